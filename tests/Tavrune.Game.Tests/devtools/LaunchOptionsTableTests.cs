/*
 * Keeps three lists of command-line flags equal: the names in the parser's own source, the first
 * cells of the README's options table and the names in the help text. Two helpers read the first
 * two from disk as text, so the layout of the parser's switch and of the README table matters to
 * them. The first test compares the sets in both directions and then hands each flag to the real
 * parser. The other tests parse combinations of options and check which are taken and which end in
 * a FormatException.
 */
using System.Text.RegularExpressions;
using Tavrune.App;
using Tavrune.Game.Tests.Content;

namespace Tavrune.Game.Tests.DevTools;

/// <summary>The README's table of options and the options the game takes are one list.</summary>
[Trait("Category", "DevTools")]
public sealed partial class LaunchOptionsTableTests
{
    [Fact]
    public void Every_option_the_game_takes_is_a_row_of_the_readme_table_and_every_row_is_an_option()
    {
        var parsed = ParserFlags();
        var table = ReadmeFlags();

        // One flag known to exist shows that the pattern still finds names in the source; without
        // it, two empty sets would pass the comparisons below.
        Assert.Contains("--dev-tools", parsed);
        Assert.Empty(parsed.Except(table));
        Assert.Empty(table.Except(parsed));

        // --help names the same options, each at the start of its own line.
        var help = LaunchOptions.Usage.Split('\n')
            .SelectMany(l => HelpLine().Match(l) is { Success: true } m ? HelpFlag().Matches(m.Groups["names"].Value).Select(f => f.Groups[1].Value) : [])
            .ToHashSet(StringComparer.Ordinal);
        Assert.Empty(parsed.Except(help));
        Assert.Empty(help.Except(parsed));

        // Each is truly known to the parser: only an unknown option is refused for being one.
        foreach (var flag in table)
        {
            try
            {
                // The flag is given without a value, so an option that needs one may be refused
                // here. That is accepted as long as the message does not call the option unknown;
                // any other type of exception fails the test.
                LaunchOptions.Parse([flag]);
            }
            catch (FormatException e)
            {
                Assert.DoesNotContain("unknown option", e.Message);
            }
        }
    }

    [Theory]
    [InlineData("--test-scene", "JumpTest", true)]
    [InlineData("--test-scene", "PlayerJumpTest", true)]
    [InlineData("--test-scene", "Hall", false)]
    public void A_test_scene_is_one_of_the_jump_scenes(string flag, string value, bool taken)
    {
        if (taken)
        {
            Assert.Equal(value, LaunchOptions.Parse([flag, value]).TestScene);
        }
        else
        {
            Assert.Throws<FormatException>(() => LaunchOptions.Parse([flag, value]));
        }
    }

    [Fact]
    public void The_developer_switches_parse_and_a_test_scene_is_not_a_run()
    {
        var options = LaunchOptions.Parse(["--dev-tools", "--region-picker"]);
        Assert.True(options.DevTools);
        Assert.True(options.RegionPicker);
        // The theory above takes JumpTest alone, so the refusal here comes from the --play beside
        // it.
        Assert.Throws<FormatException>(() => LaunchOptions.Parse(["--test-scene", "JumpTest", "--play", "EN101"]));
    }

    [Theory]
    [InlineData("--player returning --hall", true)]
    [InlineData("--player new --play EN101", true)]
    [InlineData("--player returning", false)]
    [InlineData("--player returning --gallery ui", false)]
    [InlineData("--seed 3 --hall", false)]
    [InlineData("--autoplay --hall", false)]
    public void The_player_is_set_up_for_a_run_or_the_hall_and_only_a_run_takes_a_seed(string line, bool taken)
    {
        var args = line.Split(' ');
        if (taken)
        {
            Assert.NotNull(LaunchOptions.Parse(args).Player);
        }
        else
        {
            Assert.Throws<FormatException>(() => LaunchOptions.Parse(args));
        }
    }

    /// <summary>The options of the parser's table of names, read from its source, so a flag added there is seen here.</summary>
    private static HashSet<string> ParserFlags()
    {
        var source = File.ReadAllText(Repository.File("src", "Tavrune.App", "LaunchOptions.cs"));
        var flags = new HashSet<string>(StringComparer.Ordinal);
        // An arm may name several flags before its arrow: a line such as "-x" or "--xyz" => is one
        // match, and the inner loop takes both names from it.
        foreach (Match arm in SwitchArm().Matches(source))
        {
            foreach (Match name in Flag().Matches(arm.Groups["names"].Value))
            {
                flags.Add(name.Groups[1].Value);
            }
        }

        return flags;
    }

    /// <summary>The options named in the first cell of each row of the README's options table.</summary>
    private static HashSet<string> ReadmeFlags()
    {
        var lines = File.ReadAllLines(Repository.File("README.md"));
        var start = Array.FindIndex(lines, l => l.StartsWith("| option | what it does |", StringComparison.Ordinal));
        Assert.True(start >= 0, "the README has no options table");
        var flags = new HashSet<string>(StringComparer.Ordinal);
        // Starts two lines below the header, past the separator row, and ends at the first line
        // that does not begin with a bar.
        for (var i = start + 2; i < lines.Length && lines[i].StartsWith('|'); i++)
        {
            // The line begins with a bar, so the split gives an empty piece at index 0 and the
            // first cell at index 1.
            var cell = lines[i].Split('|')[1];
            foreach (Match name in Flag().Matches(cell))
            {
                flags.Add(name.Groups[1].Value);
            }
        }

        return flags;
    }

    /// <summary>
    /// Takes the text from a quote and dash at the start of a line up to the arrow. It may hold no
    /// equals sign or line break, so the names and the arrow must share one line.
    /// </summary>
    [GeneratedRegex(@"^\s*(?<names>""-[^=\n]*?)\s*=>", RegexOptions.Multiline)]
    private static partial Regex SwitchArm();

    /// <summary>
    /// The dash must follow two to four spaces of indent, so flags mentioned inside a description
    /// are not taken. A second name is read after a comma, as in "-x, --xyz".
    /// </summary>
    [GeneratedRegex(@"^ {2,4}(?<names>-[a-z-]+(, --?[a-z][a-z0-9-]*)?)")]
    private static partial Regex HelpLine();

    [GeneratedRegex(@"(--?[a-z][a-z0-9-]*)")]
    private static partial Regex HelpFlag();

    /// <summary>
    /// The name must follow a quote mark, as in the source, or a backtick, as in the README; group
    /// 1 leaves that mark out.
    /// </summary>
    [GeneratedRegex(@"[""`](--?[a-z][a-z0-9-]*)")]
    private static partial Regex Flag();
}
