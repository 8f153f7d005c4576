/*
 * Pins the exact JSON text that ReportDataCreator writes for analytics events, and how ShuShu
 * passes reports on to its caller. The JSON tests compare whole strings, so key order, spacing,
 * escapes and number formats are all checked; Event supplies the envelope around an expected data
 * fragment. The reporter tests put a RecordingCaller behind ShuShu and read back which overload
 * ran with which arguments. xUnit builds a new instance for each test case, so creator is shared
 * only by the calls within one case, which is how the tests on dropped and consecutive events look
 * for leftover state.
 */
using Quorv;
using Tavrune.Game.Tests.Foundation;

namespace Tavrune.Game.Tests.Platform;

public sealed class AnalyticsReportTests
{
    private readonly ReportDataCreator creator = new();

    /// <summary>
    /// The data argument is the raw inside of the data object, so callers quote and escape it
    /// themselves. With two dollar signs a single brace is literal, which makes the triple brace
    /// one JSON brace plus a hole: Event("\"a\":1", 2) gives
    /// {"eventName":"home","data":{"a":1},"level":2}.
    /// </summary>
    private static string Event(string data, int level = 0) => $$"""{"eventName":"home","data":{{{data}}},"level":{{level}}}""";

    [Fact]
    public void A_text_event_is_one_compact_object_of_name_data_and_level()
    {
        Assert.Equal(
            """{"eventName":"home","data":{"view_show":"on"},"level":0}""",
            creator.CreateReportJson("home", "view_show", "on", 0));
    }

    /// <summary>
    /// Left is the value passed in, right the characters expected between the JSON quotes; the
    /// verbatim strings keep each backslash literal. Unescaped output runs from space to ~, apart
    /// from the quote and the backslash, so U+007F is escaped although it is ASCII. Escapes are per
    /// UTF-16 unit, which turns the emoji into a surrogate pair of two escapes.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { "on off/~!#", "on off/~!#" },
        { "胜利", @"\u80DC\u5229" },
        { "café", @"caf\u00E9" },
        { "\u007F\u00A0", @"\u007F\u00A0" },
        { "😀", @"\uD83D\uDE00" },
        { "say \"hi\" \\ bye", @"say \""hi\"" \\ bye" },
        { "\b\f\n\r\t", @"\b\f\n\r\t" },
        { "\u0000\u0001\u001B\u001F", @"\u0000\u0001\u001B\u001F" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Printable_ASCII_goes_out_as_it_is_and_everything_else_as_upper_case_escapes(string value, string written)
    {
        Assert.Equal(Event($"\"view_show\":\"{written}\""), creator.CreateReportJson("home", "view_show", value, 0));
    }

    [Fact]
    public void Names_and_keys_are_escaped_the_same_way_as_values()
    {
        var json = creator.CreateReportJson("关卡", ["level_status", "开始", "a\"b", 1], 3);

        Assert.Equal(
            """{"eventName":"\u5173\u5361","data":{"level_status":"\u5F00\u59CB","a\"b":1},"level":3}""",
            json);
    }

    [Fact]
    public void Numbers_are_written_in_the_invariant_culture_whatever_the_player_s_culture()
    {
        // German formatting writes 1234.5 with a decimal comma, which inside a JSON object would
        // read as a separator between members.
        using var culture = new CultureScope("de-DE");

        Assert.Equal(Event("\"fps\":-1234567", 2), creator.CreateReportJson("home", "fps", -1234567, 2));
        Assert.Equal(Event("\"fps\":1234.5"), creator.CreateReportJson("home", "fps", 1234.5f, 0));
        Assert.Equal(
            Event("\"a\":0.25,\"b\":1234.5,\"c\":10000000000,\"d\":-3"),
            creator.CreateReportJson("home", ["a", 0.25f, "b", 1234.5, "c", 10_000_000_000L, "d", -3], 0));
    }

    [Fact]
    public void A_single_field_float_is_widened_as_it_is_but_a_multi_key_float_goes_through_its_own_text()
    {
        // The nearest float to 0.1 is slightly larger, and widening it to double exposes those
        // digits. The array form formats the float itself first, so the short text 0.1 survives.
        // The two forms therefore give different JSON for the same number.
        Assert.Equal(Event("\"t\":0.10000000149011612"), creator.CreateReportJson("home", "t", 0.1f, 0));
        Assert.Equal(Event("\"t\":0.1"), creator.CreateReportJson("home", ["t", 0.1f], 0));
    }

    /// <summary>
    /// Integers, floating-point numbers and booleans are written bare; strings and enum names are
    /// quoted and escaped. The last four rows show the fallback: decimal, short and non-finite
    /// numbers become quoted text, the latter because JSON has no literal for NaN or Infinity. A
    /// whole float keeps its decimal point, so 2f is 2.0 and not 2.
    /// </summary>
    public static TheoryData<object, string> MultiKeyValues => new()
    {
        { 7, "7" },
        { long.MinValue, "-9223372036854775808" },
        { 2f, "2.0" },
        { 1e-7, "1E-07" },
        { true, "true" },
        { false, "false" },
        { "text", "\"text\"" },
        { EnumDotData.win, "\"win\"" },
        { EnumDotData.胜利, @"""\u80DC\u5229""" },
        { 1.5m, "\"1.5\"" },
        { (short)5, "\"5\"" },
        { double.NaN, "\"NaN\"" },
        { float.PositiveInfinity, "\"Infinity\"" },
    };

    [Theory]
    [MemberData(nameof(MultiKeyValues))]
    public void A_multi_key_value_is_written_by_its_run_time_type(object value, string written)
    {
        Assert.Equal(Event($"\"k\":{written}"), creator.CreateReportJson("home", ["k", value], 0));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t\n")]
    public void A_blank_field_gives_an_empty_data_object(string field)
    {
        // A blank key drops only the pair: the event is still produced, with its name and level
        // around an empty object. The text, float and int overloads are each called, since each
        // takes the key separately.
        Assert.Equal(Event(""), creator.CreateReportJson("home", field, "on", 0));
        Assert.Equal(Event(""), creator.CreateReportJson("home", field, 1.5f, 0));
        Assert.Equal(Event(""), creator.CreateReportJson("home", field, 3, 0));
        Assert.Equal("{}", creator.CreateDataReportJson(field, "on", 0));
    }

    [Fact]
    public void An_unpaired_last_key_is_ignored_and_a_repeated_key_replaces_its_value_in_place()
    {
        Assert.Equal(Event("\"a\":1"), creator.CreateReportJson("home", ["a", 1, "b"], 0));
        // The repeated key keeps its first position but takes its last value: a=1, b=2, a=3 comes
        // out as a:3, b:2.
        Assert.Equal(Event("\"a\":3,\"b\":2"), creator.CreateReportJson("home", ["a", 1, "b", 2, "a", 3], 0));
        Assert.Equal(Event(""), creator.CreateReportJson("home", [], 0));
    }

    [Fact]
    public void A_null_key_or_value_drops_the_event_and_the_creator_goes_on()
    {
        // The valid pair before the null key is not sent on its own; one null makes the whole
        // result null instead of throwing.
        Assert.Null(creator.CreateReportJson("home", ["a", 1, null!, 2], 0));
        Assert.Null(creator.CreateReportJson("home", ["a", null!], 0));
        Assert.Null(creator.CreateReportJson("home", (object[])null!, 0));
        Assert.Null(creator.CreateDataReportJson(["a", null!], 0));

        // Runs on the same creator after four failed calls, so a half-written object left behind
        // by them would show up here.
        Assert.Equal(Event("\"b\":2"), creator.CreateReportJson("home", ["b", 2], 0));
    }

    [Fact]
    public void Two_events_in_a_row_on_one_creator_share_nothing()
    {
        // The result is ignored; this call only fills the creator with two pairs and level 5, none
        // of which may appear in the outputs below.
        creator.CreateReportJson("home", ["a", 1, "b", 2], 5);

        Assert.Equal("""{"eventName":"shop","data":{"c":"x"},"level":1}""", creator.CreateReportJson("shop", "c", "x", 1));
        Assert.Equal("""{"d":4}""", creator.CreateDataReportJson("d", 4, 9));
        Assert.Equal(Event("\"e\":true"), creator.CreateReportJson("home", ["e", true], 0));
    }

    [Fact]
    public void The_data_report_is_the_data_object_alone_without_the_level()
    {
        Assert.Equal("""{"view_show":"on"}""", creator.CreateDataReportJson("view_show", "on", 4));
        Assert.Equal("""{"t":0.5}""", creator.CreateDataReportJson("t", 0.5f, 4));
        Assert.Equal("""{"n":-2}""", creator.CreateDataReportJson("n", -2, 4));
        Assert.Equal("""{"name":"\u91D1\u5E01","num":30}""", creator.CreateDataReportJson(["name", "金币", "num", 30], 4));
    }

    /// <summary>
    /// Each overload writes its own prefix, so the list shows which one was chosen as well as the
    /// arguments and the order of the calls.
    /// </summary>
    private sealed class RecordingCaller : IShuShuDotEventCaller
    {
        public List<string> Calls { get; } = [];

        public void ShuShuDotEvent(string eventName, string field, string value, int level) => Calls.Add($"text {eventName} {field} {value} {level}");

        public void ShuShuDotEvent(string eventName, string field, float value, int level) => Calls.Add($"float {eventName} {field} {value} {level}");

        public void ShuShuDotEvent(string eventName, string field, int value, int level) => Calls.Add($"int {eventName} {field} {value} {level}");

        public void ShuShuDotEvent(string eventName, object[] keyValues, int level) => Calls.Add($"multi {eventName} {string.Join(",", keyValues)} {level}");
    }

    [Fact]
    public void The_reporter_hands_each_form_to_its_slot_with_the_level_s_number()
    {
        var caller = new RecordingCaller();
        var reporter = new ShuShu(caller);

        reporter.DotEvent("home", "view_show", "on", EventLevel.Level_3);
        reporter.DotEvent("level", "level_time", 1.5f, EventLevel.Level_10);
        reporter.DotEvent("level", "num", 4, EventLevel.Level_1);
        reporter.DotEvent("ue", ["button", "返回"], EventLevel.Level_2);

        Assert.Same(caller, reporter.Caller);
        // The level arrives as a plain number equal to the digits in the member's name, so
        // Level_10 is recorded as 10.
        Assert.Equal(["text home view_show on 3", "float level level_time 1.5 10", "int level num 4 1", "multi ue button,返回 2"], caller.Calls);
    }

    [Fact]
    public void An_empty_text_value_goes_out_as_the_count_one_at_level_zero()
    {
        var caller = new RecordingCaller();

        new ShuShu(caller).DotEvent("home", "view_show", "", EventLevel.Level_5);

        // Both the overload and the level change on this path: the text call becomes an int call
        // with value 1, and the Level_5 passed in is replaced by 0.
        Assert.Equal(["int home view_show 1 0"], caller.Calls);
    }

    [Fact]
    public void Without_a_caller_every_report_is_a_no_op()
    {
        // Each DotEvent overload is called, as is the empty-text path, because a missing null
        // check in one of them would throw only there.
        var reporter = new ShuShu(null);

        reporter.DotEvent("home", "view_show", "on", EventLevel.Level_0);
        reporter.DotEvent("home", "view_show", "", EventLevel.Level_0);
        reporter.DotEvent("home", "t", 1f, EventLevel.Level_0);
        reporter.DotEvent("home", "n", 1, EventLevel.Level_0);
        reporter.DotEvent("home", ["a", 1], EventLevel.Level_0);

        Assert.Null(reporter.Caller);
    }

    [Fact]
    public void Report_fields_keep_their_call_order()
    {
        var data = new ReportEventData();
        data.AddItem("name", "金币");
        data.AddItem("time", 1.5);
        data.AddItem("num", 30L);

        // Values are compared as boxed objects, so the type counts too: 30L would not equal an int
        // 30.
        Assert.Equal([("name", (object)"金币"), ("time", 1.5), ("num", 30L)], data.items.Select(i => (i.key, i.value!)));
    }
}
