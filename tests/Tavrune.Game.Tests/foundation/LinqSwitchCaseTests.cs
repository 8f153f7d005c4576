/*
 * Exercises the fluent switch that SwitchCase starts, Case extends and Execute runs. Actions
 * append to ran, so the list shows which cases ran and in what order. xUnit makes a new instance
 * of the class for each test case, so ran starts out empty.
 */
namespace Tavrune.Game.Tests.Foundation;

public class LinqSwitchCaseTests
{
    private readonly List<string> ran = [];

    /// <summary>
    /// Combines an equal-to case with a predicate case, so both ways of matching take part in one
    /// switch.
    /// </summary>
    private LinqSwitchCase<int> OneTwoSwitch(int value) =>
        value.SwitchCase(1, v => ran.Add($"one:{v}"))
            .Case(v => v == 2, v => ran.Add($"two:{v}"));

    /// <summary>
    /// With going through, 1 runs its own case and then the default. 3 matches nothing, so its
    /// default runs once in either mode.
    /// </summary>
    [Theory]
    [InlineData(1, false, new[] { "one:1" })]
    [InlineData(1, true, new[] { "one:1", "default:1" })]
    [InlineData(2, false, new[] { "two:2" })]
    [InlineData(3, false, new[] { "default:3" })]
    [InlineData(3, true, new[] { "default:3" })]
    public void The_first_match_ends_the_switch_unless_it_goes_through(int value, bool goThrough, string[] expected)
    {
        OneTwoSwitch(value).Execute(v => ran.Add($"default:{v}"), goThrough);

        Assert.Equal(expected, ran);
    }

    [Fact]
    public void Going_through_runs_every_matching_case_in_the_order_added()
    {
        // 5 is above 3, equals 5 and is odd, but is not negative: three cases run, then the
        // default.
        5.SwitchCase(v => v > 3, _ => ran.Add("above 3"))
            .Case(v => v < 0, _ => ran.Add("negative"))
            .Case(5, _ => ran.Add("five"))
            .Case(v => v % 2 == 1, _ => ran.Add("odd"))
            .Execute(true, _ => ran.Add("default"));

        Assert.Equal(["above 3", "five", "odd", "default"], ran);
    }

    [Fact]
    public void Without_a_default_an_unmatched_switch_does_nothing()
    {
        OneTwoSwitch(9).Execute();
        OneTwoSwitch(9).Execute(isGoThrough: true);

        Assert.Empty(ran);
    }

    /// <summary>
    /// A predicate without an action and an action without a predicate both add no case, so each
    /// switch falls to its default.
    /// </summary>
    [Fact]
    public void The_first_case_is_added_only_when_both_of_its_parts_are_given()
    {
        "a".SwitchCase(predicate: _ => true).Execute(_ => ran.Add("default"));
        "a".SwitchCase((Func<string, bool>?)null, _ => ran.Add("null matched")).Execute(_ => ran.Add("default"));

        Assert.Equal(["default", "default"], ran);
    }

    [Fact]
    public void Equal_to_cases_match_by_value_not_by_reference()
    {
        // Built at run time, so it is a different object from the literal "key" and a reference
        // comparison would fail.
        string built = new(['k', 'e', 'y']);
        built.SwitchCase("key", _ => ran.Add("key")).Execute();
        (3, "x").SwitchCase((3, "x"), _ => ran.Add("tuple")).Execute();

        Assert.Equal(["key", "tuple"], ran);
    }
}
