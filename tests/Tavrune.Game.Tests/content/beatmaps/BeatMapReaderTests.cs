/*
 * Pins how beat map JSON becomes a list of notes: what is kept, what a long note swallows, what is
 * logged and what is refused with a BeatMapFormatException. Input comes from fixtures, inline JSON
 * and randomly damaged text, and goes straight into BeatMapReader.Read. A memory sink on the
 * static log lets tests count the lines a read writes. The JsonLoad and SubRhythmLen tests work on
 * files in the data folder and so create a headless host of their own.
 */
using System.Globalization;
using System.Text;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Storage;
using Tavrune.Game.Tests.Foundation;

namespace Tavrune.Game.Tests.Content;

public sealed class BeatMapReaderTests : IDisposable
{
    private readonly MemoryLogSink log = new();

    public BeatMapReaderTests() => Log.AddSink(log);

    /// <summary>
    /// The log is static, so a sink left in place would go on collecting lines after its test has
    /// ended.
    /// </summary>
    public void Dispose() => Log.RemoveSink(log);

    // Each fixture with the notes it yields, as "kind@time" in list order.
    [Theory]
    [InlineData("empty.json", "")]
    [InlineData("long-pair-drops-what-it-spans.json", "light@1000 startLong@2000 endLong@3000 light@3500")]
    [InlineData("light-long-pair-swallows-a-long-pair.json", "startLightLong@1000 endLightLong@1600")]
    [InlineData("unclosed-long-pair.json", "startLong@1000")]
    [InlineData("stray-end-markers.json", "endLong@500 endLightLong@600 light@700")]
    [InlineData("duplicate-times.json", "light@0 heavy@0 light@500 bang@500")]
    [InlineData("unknown-kind.json", "light@100 Heavy@200 Heavy@300 light@400")]
    [InlineData("extra-members.json", "Swing@100 lrmove@200")]
    [InlineData("fractional-times.json", "light@1000.5 Jump@2000 DragMashion@-250.25")]
    [InlineData("file-order-is-kept.json", "startHigh@3000 endHigh@1000 light@2000")]
    [InlineData("quoted-times.json", "light@1500 heavy@1500 Jump@2000 bang@2000 lrmove@-2500")]
    public void A_beat_map_yields_its_notes_in_file_order_without_what_long_notes_span(string fixture, string notes)
    {
        var read = BeatMapReader.Read(Repository.BeatMap(fixture));

        Assert.Equal(notes, Show(read));
        // Index, style and len have these values on each note, including those of the fixture with
        // extra members: the reader fills in the kind and the time alone.
        Assert.All(read, note => Assert.Equal((0, BlockStyle.blue_Block, 0f), (note.index, note.style, note.len)));
    }

    // A quoted time compares by what it holds: "2\u0030\u00300" repeats nothing, "2000" after it does.
    [Theory]
    [InlineData("duplicate-times.json", 3, 0)]
    [InlineData("quoted-times.json", 2, 1)]
    public void Times_written_as_the_one_before_are_kept_and_counted_in_one_line_and_the_first_compares_with_0(string fixture, int repeats, int first)
    {
        // In duplicate-times the times are 0, 0, 500, 500. The comparison starts from 0, so entry
        // 0 already counts, then entries 1 and 3: three repeats, the first at entry 0. In
        // quoted-times the first time is 1500, so the count starts at entry 1 and reaches two with
        // entry 3.
        BeatMapReader.Read(Repository.BeatMap(fixture));

        var line = Assert.Single(log.Entries, e => e.Text.Contains("has reve"));
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.StartsWith("has reve", line.Text);
        Assert.Contains($"{repeats} entries", line.Text);
        Assert.Contains($"the first at entry {first}", line.Text);
    }

    [Fact]
    public void A_map_of_a_hundred_thousand_equal_times_logs_one_line()
    {
        // All times are 0 and the first is compared with 0 too, so the line reports 100000 entries
        // and not 99999.
        var map = "[" + string.Join(",", Enumerable.Repeat("""{"time":0,"pressKey":"light"}""", 100_000)) + "]";

        Assert.Equal(100_000, BeatMapReader.Read(map).Count);

        Assert.Equal(1, log.Count(LogLevel.Info, "has reve"));
        Assert.True(log.Contains(LogLevel.Info, "100000 entries"));
    }

    [Fact]
    public void A_map_without_repeated_times_logs_nothing_of_them()
    {
        BeatMapReader.Read(Repository.BeatMap("long-pair-drops-what-it-spans.json"));

        // The first time in this fixture is 1000; a map starting at 0 would log a repeat even if
        // its times all differed.
        Assert.False(log.Contains(LogLevel.Info, "has reve"));
    }

    [Fact]
    public void An_unknown_kind_is_kept_with_one_warning_naming_it()
    {
        BeatMapReader.Read(Repository.BeatMap("unknown-kind.json"));

        // The fixture has this kind at 200 and at 300, so a single warning shows that it is given
        // per kind and not per note.
        Assert.Equal(1, log.Count(LogLevel.Warning, "\"Heavy\""));
        Assert.False(log.Contains(LogLevel.Warning, "\"light\""));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    public void Times_read_the_same_under_any_culture(string culture)
    {
        // Under de-DE the point is a group separator, so a parse bound to the culture would read
        // 1000.5 as 10005.
        using var scope = new CultureScope(culture);

        var read = BeatMapReader.Read(Repository.BeatMap("fractional-times.json"));

        Assert.Equal([1000.5f, 2000f, -250.25f], read.Select(n => n.time));
    }

    /// <summary>
    /// A refusal is all or nothing: one bad entry throws and no notes are returned, even if the
    /// entries before it are good. Entry numbers count from 0, and -1 means that the document as a
    /// whole is at fault. The last row has its bad entry between startLong and endLong, so entries
    /// are checked even where the long note would drop them. A time of 1e39 is valid JSON but
    /// exceeds the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("not json", -1, "not valid JSON")]
    [InlineData("""[{"time": 1, "pressKey": "light"},""", -1, "not valid JSON")]
    [InlineData("""[{"time": 1, "pressKey": "light"}] []""", -1, "not valid JSON")]
    [InlineData("", -1, "not valid JSON")]
    [InlineData("""{"time": 1, "pressKey": "light"}""", -1, "must be a JSON array of entries, not an object")]
    [InlineData("""[{"time": 1, "pressKey": "light"}, 7]""", 1, "entry 1 is a number, not an object")]
    [InlineData("""[{"time": 1, "pressKey": "light"}, {"pressKey": "light"}]""", 1, "entry 1 has no \"time\"")]
    [InlineData("""[{"time": 1, "pressKey": "light"}, {"time": 2}]""", 1, "entry 1 has no \"pressKey\"")]
    [InlineData("""[{"time": "soon", "pressKey": "light"}]""", 0, "\"time\" \"soon\" is not a number")]
    [InlineData("""[{"time": "", "pressKey": "light"}]""", 0, "\"time\" \"\" is not a number")]
    [InlineData("""[{"time": "0x10", "pressKey": "light"}]""", 0, "\"time\" \"0x10\" is not a number")]
    [InlineData("""[{"time": null, "pressKey": "light"}]""", 0, "\"time\" must be a number, not null")]
    [InlineData("""[{"time": true, "pressKey": "light"}]""", 0, "\"time\" must be a number, not a bool true")]
    [InlineData("""[{"time": [1], "pressKey": "light"}]""", 0, "\"time\" must be a number, not an array [1]")]
    [InlineData("""[{"time": 1e39, "pressKey": "light"}]""", 0, "\"time\" 1e39 is out of range")]
    [InlineData("""[{"time": "1e39", "pressKey": "light"}]""", 0, "\"time\" \"1e39\" is out of range")]
    [InlineData("""[{"time": "NaN", "pressKey": "light"}]""", 0, "\"time\" \"NaN\" is out of range")]
    [InlineData("""[{"time": "-Infinity", "pressKey": "light"}]""", 0, "\"time\" \"-Infinity\" is out of range")]
    [InlineData("""[{"time": 1, "pressKey": 5}]""", 0, "\"pressKey\" must be a text, not a number 5")]
    [InlineData("""[{"time": 1, "pressKey": "startLong"}, {"time": 2}, {"time": 3, "pressKey": "endLong"}]""", 1, "entry 1 has no \"pressKey\"")]
    public void A_malformed_beat_map_is_refused_whole_with_the_faulty_entry_named(string json, int entry, string problem)
    {
        var error = Assert.Throws<BeatMapFormatException>(() => BeatMapReader.Read(json));

        Assert.Equal(entry, error.EntryIndex);
        Assert.Contains(problem, error.Message);
    }

    // Each was an undocumented exception before: JSON may escape half a character, no text holds one.
    [Theory]
    [InlineData("lone-surrogate-in-kind.json", 1, "\"pressKey\" \\ud83d escapes half a character")]
    [InlineData("lone-surrogate-in-time.json", 1, "\"time\" 15\\udc00 escapes half a character")]
    [InlineData("lone-surrogate-in-member-name.json", 1, "a member name \\ud800pressKey escapes half a character")]
    [InlineData("time-text-not-a-number.json", 1, "\"time\" \"1,5\" is not a number")]
    public void A_regression_map_is_refused_with_a_format_error_naming_the_entry(string fixture, int entry, string problem)
    {
        var error = Assert.Throws<BeatMapFormatException>(() => BeatMapReader.Read(Repository.BeatMap(fixture)));

        Assert.Equal(entry, error.EntryIndex);
        Assert.Contains(problem, error.Message);
    }

    // Damaged maps, made from a good one by a seeded run of edits that lean on what JSON escapes,
    // quotes and numbers are made of: every one is read or refused as a beat map, nothing else.
    [Fact]
    public void A_damaged_map_is_read_or_refused_with_a_format_error_never_another_exception()
    {
        // Joins two good arrays into one: the first loses its closing bracket, the second its
        // opening one, and a comma goes between. White space is trimmed first, since a trailing
        // line break would keep TrimEnd from reaching the bracket.
        var good = Repository.BeatMap("quoted-times.json").TrimEnd().TrimEnd(']') + "," + Repository.BeatMap("long-pair-drops-what-it-spans.json").TrimStart().TrimStart('[');
        // A doubled backslash puts the escape itself into the JSON text, while the last piece is a
        // real lone surrogate character, so both written forms of half a character are tried.
        string[] pieces = ["\\ud800", "\\udfff", "\\ud83d\\ude00", "\\u0031", "\\\"", "\"", "\"time\"", "\"pressKey\"", ":", ",", "{", "}", "[", "]", "1e39", "-", ".", "0", "9", " ", "null", "\uD800"];
        // The fixed seed gives the same maps on each run, so a map number in a failure message can
        // be reproduced.
        var random = new Random(20261226);
        var read = 0;
        for (var map = 0; map < 3000; map++)
        {
            var text = new StringBuilder(good);
            // The upper bound is exclusive, so each map gets one to three edits. An edit removes
            // at most five characters, so the text cannot run empty and the position drawn below
            // stays valid.
            for (var edit = random.Next(1, 4); edit > 0; edit--)
            {
                var at = random.Next(text.Length);
                switch (random.Next(3))
                {
                    case 0:
                        text.Insert(at, pieces[random.Next(pieces.Length)]);
                        break;
                    case 1:
                        // Remove throws when asked for more than is left, so the length is capped:
                        // with two characters left, a draw of 5 removes 2.
                        text.Remove(at, Math.Min(random.Next(1, 6), text.Length - at));
                        break;
                    default:
                        // Overwrites one character with the first of a piece, so an escape piece
                        // leaves a bare backslash and "null" leaves an n.
                        text[at] = pieces[random.Next(pieces.Length)][0];
                        break;
                }
            }

            try
            {
                BeatMapReader.Read(text.ToString());
                read++;
            }
            catch (BeatMapFormatException)
            {
            }
            catch (Exception e)
            {
                // Prints the whole damaged text, so the case can be replayed without running the
                // loop.
                Assert.Fail($"map {map} threw {e.GetType().Name}: {e.Message}\n{text}");
            }
        }

        // Both outcomes are exercised, or the edits say nothing.
        Assert.InRange(read, 100, 2900);
    }

    [Fact]
    public void The_comparer_orders_notes_by_time()
    {
        var notes = new List<Rhythm> { new() { time = 3000 }, new() { time = -5 }, new() { time = 1000.5f } };

        notes.Sort(new RhythmComparer());

        Assert.Equal([-5f, 1000.5f, 3000f], notes.Select(n => n.time));
        // A null note sorts before any real one instead of throwing.
        Assert.True(new RhythmComparer().Compare(null, notes[0]) < 0);
    }

    [Fact]
    public void The_reader_manager_gives_each_caller_its_own_list_and_reads_files_of_the_data_folder_only()
    {
        using var host = new HeadlessHost();
        var reader = JsonLoad.Instance!;
        var map = Repository.BeatMap("long-pair-drops-what-it-spans.json");

        var first = reader.ParseENJsonToObj(map);
        // If the manager handed out one shared or cached list, this Clear would empty the next
        // result as well; the fixture yields four notes.
        first.Clear();
        Assert.Equal(4, reader.ParseENJsonToObj(map).Count);

        File.WriteAllText(Path.Combine(DataFolder.Path, "map.json"), map);
        // The leading slash does not make the path absolute: it is resolved under the data folder.
        // A path that climbs out is refused as unsafe, which is a different exception from that
        // for a missing file.
        Assert.Equal(map, reader.ReadData("/map.json"));
        Assert.Throws<FileNotFoundException>(() => reader.ReadData("/none.json"));
        Assert.Throws<UnsafePathException>(() => reader.ReadData("/../outside.json"));
    }

    [Fact]
    public void The_time_shift_tool_cuts_the_intro_and_replaces_its_last_export_whole()
    {
        using var host = new HeadlessHost();
        var export = Path.Combine(DataFolder.Path, "SaveSubLenFile");

        // The first export has three entries and the next has two, so any text left over from the
        // longer file would show up in the comparison below.
        var longer = Shift("""[{"time": 20000, "pressKey": "light"}, {"time": 30000, "pressKey": "light"}, {"time": 40000, "pressKey": "light"}]""");
        // The write must have ended before the next tool exports to the same file.
        Written(longer);

        var tool = Shift("""[{"time": 9909, "pressKey": "light"}, {"time": 9910, "pressKey": "heavy"}, {"time": 10000, "pressKey": "bang", "extra": 1}]""");
        Written(tool);

        // Each time drops by 9120: 9910 becomes 790 and 10000 becomes 880. The entry at 9909 is
        // left out, and so is the member "extra".
        Assert.Equal("""[{"time":790,"pressKey":"heavy"},{"time":880,"pressKey":"bang"}]""", File.ReadAllText(export));
        // The tool keeps the entries as read in rhythms and the shifted ones in rs, hence three
        // against two.
        Assert.Equal(3, tool.rhythms.Count);
        Assert.Equal([790, 880], tool.rs.Select(r => r.time));

        // A map the tool cannot read leaves the last export as it was.
        var broken = Shift("""[{"time": 10000.5, "pressKey": "light"}]""");
        // This tool refuses a fractional time, though BeatMapReader accepts one. No write is
        // started, so Export stays null and Written must not be called on this tool.
        Assert.Null(broken.Export);
        Assert.True(host.Logs.Contains(LogLevel.Error, "SubRhythmLen"));
        Assert.Equal("""[{"time":790,"pressKey":"heavy"},{"time":880,"pressKey":"bang"}]""", File.ReadAllText(export));
    }

    // The tool works when its object wakes, so its map is set while the object is inactive.
    private static SubRhythmLen Shift(string map)
    {
        var holder = new SceneObject("SubRhythmLen");
        holder.SetActive(false);
        var tool = holder.AddComponent<SubRhythmLen>();
        tool.a = new TextAsset("map", Encoding.UTF8.GetBytes(map));
        holder.SetActive(true);
        return tool;
    }

    // The write runs on a worker; the host's main-thread context must not be waited on here.
    private static void Written(SubRhythmLen tool)
    {
        Assert.True(SpinWait.SpinUntil(() => tool.Export!.IsCompleted, TimeSpan.FromSeconds(10)));
        // IsCompleted is also true for a faulted write, so success is checked separately.
        Assert.True(tool.Export!.IsCompletedSuccessfully);
    }

    private static string Show(IEnumerable<Rhythm> notes) =>
        string.Join(" ", notes.Select(n => n.pressKey + "@" + n.time.ToString(CultureInfo.InvariantCulture)));
}
