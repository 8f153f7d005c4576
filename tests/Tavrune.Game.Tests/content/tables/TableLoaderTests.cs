/*
 * Checks how the table text becomes typed tables and how the one shared container is built, kept
 * and dropped. AllTables.Build parses text directly and makes the result the static Instance;
 * TableHelper.AllTables does so on first access from the file TableTool/allInOne.json, decoding it
 * first if Config asks for Base64. BuildAsync and Prepare do the work across frames and therefore
 * need a HeadlessHost that is stepped. Container and settings are static, so the tests run inside
 * a TablesScope on a temporary folder, and a file or setting must be in place before the first
 * read.
 */
using System.Text;
using Corvane.Excel2Json.Export;
using Corvane.TableTool;
using Tavrune.Engine.Hosting;
using Tavrune.Game.Tests.Foundation;

namespace Tavrune.Game.Tests.Content;

/// <summary>
/// Several tests assert that no container exists before they build one, so they depend on starting
/// with nothing built.
/// </summary>
public sealed class TableLoaderTests : IDisposable
{
    // A small table file: every cell type, an unknown column and unknown top-level members, a
    // table without a name index, a name index spelt "Name" and tables left out altogether.
    private const string Sample = """
        {
          "AAKey": {
            "Data": [
              {"Id": 1, "Name": "US", "UrlPath": "aa_probe_us", "DefOrder": "EN101,EN102", "Extra": 5},
              {"Id": 2, "Name": "JP", "UrlPath": "aa_probe_jp", "DefOrder": "JP101"}
            ],
            "IntKeys": {"id": {"1": 0, "2": 1}},
            "StringKeys": {"name": {"US": 0, "JP": 1}}
          },
          "Cars": {
            "Data": [{"Index": 3, "NameID": 104, "UnlockType": "video", "UnlockNeed": 2, "Level": "B", "AddNum": 1}],
            "IntKeys": {"index": {"3": 0}, "id": {"0": 0}},
            "StringKeys": {}
          },
          "CarTrans": {
            "Data": [{"Id": 7, "Name": "result", "Pos": [1, 2.5, -3], "Rotate": [0, 90, 0], "Scale": [1, 1, 1]}],
            "IntKeys": {"id": {"7": 0}},
            "StringKeys": {}
          },
          "language": {
            "Data": [{"Id": 70, "Name": "Game_Perfect", "Chinese": {"StringValue": "完美"}, "English": {"StringValue": "Perfect"}}],
            "IntKeys": {"id": {"70": 0}},
            "StringKeys": {"Name": {"Game_Perfect": 0}}
          },
          "valueExample": {
            "Data": [{"Id": 1, "Name": "v", "IntValue": -5, "FloatValue": 0.5, "BoolValue": true, "StringValue": "文本", "LongValue": 9007199254740993, "DoubleValue": 0.1}],
            "IntKeys": {"id": {"1": 0}},
            "StringKeys": {"name": {"v": 0}}
          },
          "arrayExample": {
            "Data": [{"Id": 1, "Name": "a", "IntArray": [1, 2], "FloatArray": [0.25], "BoolArray": [true, false], "StringArray": ["x", ""], "LongArray": [-9000000000], "DoubleArray": [1e-10]}],
            "IntKeys": {"id": {"1": 0}},
            "StringKeys": {"name": {"a": 0}}
          },
          "enumExample": {
            "Data": [{"Id": 3, "Name": "acc", "EnumName": "Accessory"}],
            "IntKeys": {"id": {"3": 0}},
            "StringKeys": {"name": {"acc": 0}}
          },
          "linkExample": {
            "Data": [{"Id": 1, "Name": "l", "ValueExample": "v", "ArrayExample": "  ", "EnumExample": "acc"}],
            "IntKeys": {"id": {"1": 0}},
            "StringKeys": {"name": {"l": 0}}
          },
          "objectExample": {
            "Data": [{"Id": 1, "Name": "o", "Vector3": {"X": 1, "Y": 2, "Z": 3}, "Vector3Array": {"Vector3": [{"X": 4, "Y": 5, "Z": 6}]}}],
            "IntKeys": {"id": {"1": 0}},
            "StringKeys": {"name": {"o": 0}}
          },
          "NotATable": {"Data": []},
          "Database": {"AAKey": 1}
        }
        """;

    /// <summary>
    /// Compared as a sequence with the keys of Database, so the order matters too: a new table
    /// needs its name here at the place where it is registered.
    /// </summary>
    private static readonly string[] TableNames =
    [
        "AAKey", "AwardGift", "PostData", "AwardConfig", "WebUrlPath", "localClip", "localCover", "localMusicJson",
        "MusicTable", "ComTest", "valueExample", "arrayExample", "enumExample", "linkExample", "objectExample",
        "MoveBlockNum", "languageType", "language", "CarTrans", "Cars",
    ];

    private readonly TempFolder resources = new();
    /// <summary>
    /// Created in the constructor, not in an initializer, because it needs the path of the folder
    /// above.
    /// </summary>
    private readonly TablesScope scope;

    public TableLoaderTests()
    {
        scope = new TablesScope(resources.Path);
    }

    public void Dispose()
    {
        // The scope goes first because it was opened on the folder that is deleted next.
        scope.Dispose();
        resources.Dispose();
    }

    [Fact]
    public void Rows_are_found_by_id_name_and_index_with_every_cell_type_read()
    {
        var tables = AllTables.Build(Sample);

        Assert.Equal("JP", tables.FindTableAAKeyById(2).Name);
        // Same, not Equal: both indexes lead to one row object, not to two copies of it.
        Assert.Same(tables.FindTableAAKeyById(1), tables.FindTableAAKeyByName("US"));
        Assert.Same(tables.AAKey["name", "US"], tables.AAKey["id", 1]);
        Assert.Equal("EN101,EN102", tables.FindTableAAKeyByName("US").DefOrder);
        // The "index" map sends key 3 to row 0, whose NameID is 104.
        Assert.Equal(104, tables.FindTableCarsByIndex(3).NameID);
        Assert.Equal([1f, 2.5f, -3f], tables.FindTableCarTransById(7).Pos);
        Assert.Equal("完美", tables.FindTableLanguageById(70).Chinese!.StringValue);

        var value = tables.FindTableValueExampleByName("v");
        // 9007199254740993 is 2^53 + 1, which a double cannot hold; a reader going through double
        // would return a value ending in 992.
        Assert.Equal((-5, 0.5f, true, "文本", 9007199254740993L, 0.1), (value.IntValue, value.FloatValue, value.BoolValue, value.StringValue, value.LongValue, value.DoubleValue));
        var arrays = tables.FindTableArrayExampleById(1);
        Assert.Equal([1, 2], arrays.IntArray);
        Assert.Equal([true, false], arrays.BoolArray);
        Assert.Equal(["x", ""], arrays.StringArray);
        // Below the range of a 32-bit integer, so the elements must be read as 64-bit.
        Assert.Equal([-9000000000L], arrays.LongArray);
        Assert.Equal([1e-10], arrays.DoubleArray);
        var vectors = tables.FindTableObjectExampleByName("o");
        Assert.Equal((1f, 2f, 3f), (vectors.Vector3.X, vectors.Vector3.Y, vectors.Vector3.Z));
        Assert.Equal(6f, Assert.Single(vectors.Vector3Array.Vector3).Z);
        // __Enum is worked out from the text of the EnumName cell, here "Accessory".
        Assert.Equal(EnumEnumExample.Accessory, tables.FindTableEnumExampleById(3).__Enum);
    }

    [Fact]
    public void Car_lookups_read_the_index_column_and_fail_without_it()
    {
        var tables = AllTables.Build(Sample);

        // The file's "id" index maps 0 to the car of index 3; the car lookup must not use it.
        Assert.Equal(3, tables.Cars["id", 0].Index);
        // Row 0 is reachable as "id" 0, but the "index" map holds only key 3, so 0 is a miss.
        Assert.Throws<KeyNotFoundException>(() => tables.FindTableCarsByIndex(0));

        // Takes out just the "index" map and leaves the row with Index 3 in Data, which shows that
        // the lookup does not scan rows. The replaced text must match the sample to the character,
        // or nothing is removed and the lookup succeeds.
        var withoutIndex = AllTables.Build(Sample.Replace("\"index\": {\"3\": 0}, ", ""));
        Assert.Throws<KeyNotFoundException>(() => withoutIndex.FindTableCarsByIndex(3));
    }

    [Fact]
    public void Has_answers_false_for_a_missing_index_or_key_and_index_names_are_exact()
    {
        var tables = AllTables.Build(Sample);

        // A row named "result" exists, but the table has no name index; Has consults the indexes
        // and not the rows.
        Assert.False(tables.CarTrans.Has("name", "result"));
        Assert.True(tables.CarTrans.Has("id", 7));
        Assert.False(tables.CarTrans.Has("id", 8));
        Assert.True(tables.AAKey.Has("name", "US"));
        // Keys and index names are both case-sensitive: "us" misses the key and "Name" misses the
        // index.
        Assert.False(tables.AAKey.Has("name", "us"));
        Assert.False(tables.AAKey.Has("Name", "US"));

        // The file indexes language under "Name"; the lookup asks for "name".
        Assert.False(tables.language.Has("name", "Game_Perfect"));
        // Where Has answers false, the Find method throws, and its message names the table.
        var miss = Assert.Throws<KeyNotFoundException>(() => tables.FindTableLanguageByName("Game_Perfect"));
        Assert.Contains("language", miss.Message);

        Assert.True(tables.HasTableValue("AAKey", "name", "JP"));
        // An unknown table is answered with false here, whereas GetTable throws for it.
        Assert.False(tables.HasTableValue("NotATable", "name", "JP"));
    }

    [Fact]
    public void A_table_the_file_lacks_is_empty_and_registered_and_unknown_members_are_ignored()
    {
        var tables = AllTables.Build(Sample);

        Assert.Empty(tables.PostData.Data);
        Assert.Empty(tables.ComTest.Data);
        Assert.True(tables.HasTable("PostData"));
        // The empty table has no "id" index at all, and this ends in the same exception as a
        // missing key.
        var miss = Assert.Throws<KeyNotFoundException>(() => tables.FindTablePostDataById(1));
        Assert.Contains("PostData", miss.Message);

        // The sample's own "Database" and "NotATable" members leave no trace: the registry holds
        // the known tables alone.
        Assert.Equal(TableNames, tables.Database.Keys);
        Assert.Same(tables.AAKey, tables.GetTable("AAKey"));
        Assert.False(tables.HasTable("NotATable"));
        Assert.Throws<KeyNotFoundException>(() => tables.GetTable("NotATable"));
    }

    [Fact]
    public void A_null_table_member_counts_as_a_missing_table()
    {
        var tables = AllTables.Build("""{"ComTest": null}""");

        Assert.NotNull(tables.ComTest);
        Assert.Empty(tables.ComTest.Data);
        // The replacement for the null is also what gets registered, so the property and GetTable
        // agree.
        Assert.Same(tables.ComTest, tables.GetTable("ComTest"));
    }

    [Fact]
    public void The_base64_form_of_an_empty_object_registers_every_table_empty()
    {
        // The base64 argument decides how this text is read, so Config.FileType need not be set.
        TableHelper.CreateAllTable(Convert.ToBase64String(Encoding.UTF8.GetBytes("{}")), base64: true);
        var tables = TableHelper.AllTables;

        Assert.Equal(TableNames, tables.Database.Keys);
        Assert.All(TableNames, name => Assert.True(tables.HasTable(name)));
        Assert.Empty(tables.Cars.Data);
        Assert.Throws<KeyNotFoundException>(() => tables.FindTableAAKeyById(1));
    }

    [Fact]
    public void In_the_base64_file_type_the_packaged_text_is_decoded_before_parsing()
    {
        WriteTableFile(Convert.ToBase64String(Encoding.UTF8.GetBytes(Sample)));
        // Must be set before AllTables is read, since that first access loads and decodes the
        // file.
        Config.FileType = JsonFileType.Base64;

        Assert.Equal("完美", TableHelper.AllTables.FindTableLanguageById(70).Chinese!.StringValue);
    }

    [Fact]
    public void A_file_never_built_raises_the_not_built_error_and_the_next_access_tries_again()
    {
        // No file has been written yet, so the build that this access triggers finds nothing.
        var error = Assert.Throws<InvalidOperationException>(() => TableHelper.AllTables);
        Assert.Equal("TableTool未构建,请先构建！", error.Message);

        WriteTableFile(Sample);
        // The earlier failure is not remembered: the same property now builds from the new file.
        var first = TableHelper.AllTables;

        // Built once: the container stays even when the file goes away.
        File.Delete(resources.File("TableTool", "allInOne.json"));
        Assert.Same(first, TableHelper.AllTables);
        Assert.Same(first, AllTables.Instance);
    }

    [Fact]
    public void A_byte_order_mark_before_the_file_is_not_an_error()
    {
        // WriteTableFile writes no mark of its own, so the file starts with exactly the one given
        // here.
        WriteTableFile("\uFEFF" + Sample);

        Assert.Equal(2, TableHelper.AllTables.AAKey.Data.Length);
    }

    /// <summary>
    /// Pairs a malformed text with a fragment of its error. An index entry must point to a row from
    /// 0 to the row count less one, so row 0 of an empty table is refused just as row -1 is; a null
    /// row, a null index and text in a number cell are refused too.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid")]
    [InlineData("[]", "not valid")]
    [InlineData("null", "null")]
    [InlineData("""{"AAKey": {"Data": [null]}}""", "row 0 is null")]
    [InlineData("""{"AAKey": {"Data": [], "IntKeys": {"id": {"1": 0}}}}""", "maps key 1 to row 0, but the table has 0 rows")]
    [InlineData("""{"AAKey": {"Data": [{"Id": 1}], "StringKeys": {"name": {"US": -1}}}}""", "index \"name\" maps key US to row -1")]
    [InlineData("""{"AAKey": {"Data": [], "IntKeys": {"id": null}}}""", "index \"id\" is null")]
    [InlineData("""{"AAKey": {"Data": [{"Id": "one"}]}}""", "not valid")]
    public void A_file_not_of_the_table_shape_is_refused_and_no_container_is_kept(string json, string problem)
    {
        var error = Assert.Throws<InvalidDataException>(() => TableHelper.CreateAllTable(json, base64: false));
        Assert.Contains(problem, error.Message);

        // A refused text must leave nothing half built behind.
        Assert.Null(AllTables.Instance);
        // The access tries the folder, which holds no file, so it reports the not-built error and
        // not the parse error from before.
        Assert.Equal("TableTool未构建,请先构建！", Assert.Throws<InvalidOperationException>(() => TableHelper.AllTables).Message);
    }

    [Fact]
    public void Text_that_is_not_base64_is_refused_in_the_base64_file_type()
    {
        // Braces are outside the Base64 alphabet; the failure comes out as InvalidDataException,
        // like that of a malformed table.
        var error = Assert.Throws<InvalidDataException>(() => TableHelper.CreateAllTable("{not base64}", base64: true));
        Assert.Contains("Base64", error.Message);
    }

    [Fact]
    public void Only_the_resource_load_mode_builds()
    {
        Config.LoadMode = LoadMode.Addressable;
        Assert.Equal("Addressable模式下请调用异步方法：BuildAsync()主动构建", Assert.Throws<InvalidOperationException>(TableHelper.Build).Message);
        // Build throws on the spot, while BuildAsync returns a task that has already failed, so
        // the call itself needs no catch.
        var failed = TableHelper.BuildAsync();
        Assert.True(failed.IsFaulted);
        // A task wraps its failure in an AggregateException, hence the step to the inner one.
        Assert.Equal("请重新导表生成对应的TableTool", failed.Exception!.InnerException!.Message);

        // A value outside the enum, to reach the branch for unknown modes.
        Config.LoadMode = (LoadMode)7;
        Assert.Throws<ArgumentOutOfRangeException>(TableHelper.Build);
    }

    [Fact]
    public void The_asynchronous_build_finishes_in_a_later_frame_without_blocking_the_one_that_asked()
    {
        using var host = new HeadlessHost();
        WriteTableFile(Sample);

        var build = TableHelper.BuildAsync();
        Assert.False(build.IsCompleted);
        // The build completes only as the host runs frames, here for at most one second.
        Assert.True(host.RunUntil(() => build.IsCompleted, maxSeconds: 1));

        Assert.True(build.IsCompletedSuccessfully);
        Assert.Equal("JP", TableHelper.AllTables.FindTableAAKeyById(2).Name);
    }

    [Fact]
    public void The_worker_build_is_taken_on_the_main_thread_at_a_frame_end()
    {
        using var host = new HeadlessHost();
        WriteTableFile(Sample);

        var prepared = TableHelper.Prepare();
        // Even if the worker has finished parsing, nothing is taken over until the host steps, so
        // these two checks cannot race with it.
        Assert.False(TableHelper.IsBuilt);
        Assert.Null(AllTables.Instance);
        // Asking again while the work is under way returns the same task and starts no second
        // parse.
        Assert.Same(prepared, TableHelper.Prepare());
        host.StepUntil(() => prepared.IsCompleted, "the worker build did not hand over");

        Assert.True(TableHelper.IsBuilt);
        Assert.Same(AllTables.Instance, TableHelper.AllTables);
        Assert.Equal("JP", TableHelper.AllTables.FindTableAAKeyById(2).Name);
        // Once the container is there, Prepare has nothing to do and hands back a finished task.
        Assert.True(TableHelper.Prepare().IsCompletedSuccessfully);
    }

    [Fact]
    public void A_broken_file_prepared_on_a_worker_is_reported_by_the_next_read()
    {
        using var host = new HeadlessHost();
        WriteTableFile("""{"AAKey": {"Data": [null]}}""");

        var prepared = TableHelper.Prepare();
        host.StepUntil(() => prepared.IsCompleted, "the worker build did not hand over");

        // The task succeeds although the file is broken; awaiting it does not tell whether the
        // tables are built, IsBuilt does.
        Assert.True(prepared.IsCompletedSuccessfully);
        Assert.False(TableHelper.IsBuilt);
        // The parse error comes out here, at the read, with its original type and message.
        Assert.Contains("row 0 is null", Assert.Throws<InvalidDataException>(() => TableHelper.AllTables).Message);
    }

    [Fact]
    public void A_worker_build_that_lands_late_replaces_nothing()
    {
        using var host = new HeadlessHost();
        WriteTableFile(Sample);

        // Read on the spot before the hand-over: the container already handed out stays.
        var prepared = TableHelper.Prepare();
        // Reading the property does not wait for the worker: it builds and publishes a container
        // at once.
        var first = TableHelper.AllTables;
        host.StepUntil(() => prepared.IsCompleted, "the worker build did not hand over");
        Assert.Same(first, TableHelper.AllTables);
        Assert.Same(first, AllTables.Instance);

        // Dropped in the meantime: the parse of the old file is not taken for the new one.
        TableHelper.Reset();
        var stale = TableHelper.Prepare();
        // Disowns the parse just started: its task still completes, but its result is thrown away.
        TableHelper.Reset();
        host.StepUntil(() => stale.IsCompleted, "the worker build did not hand over");
        Assert.False(TableHelper.IsBuilt);
        Assert.Null(AllTables.Instance);
    }

    [Fact]
    public void Links_resolve_through_the_last_container_and_blank_keys_give_nothing_without_a_lookup()
    {
        // GetLink is static and works on Instance, so this has to be asserted before the first
        // Build below.
        Assert.Equal("未构建AllTable实例", Assert.Throws<InvalidOperationException>(() => AllTables.GetLink("AAKey", "name", "US")).Message);

        AllTables.Build(Sample);
        // A changed UrlPath marks the second container, so the link below shows which of the two
        // was used.
        var last = AllTables.Build(Sample.Replace("aa_probe_us", "aa_probe_last"));
        Assert.Same(last, AllTables.Instance);
        Assert.Equal("aa_probe_last", ((TableAAKey)AllTables.GetLink("AAKey", "name", "US")!).UrlPath);
        Assert.Same(last.FindTableAAKeyById(2), AllTables.GetLink("AAKey", "id", 2));

        // No lookup happens for a blank key, so even a table that does not exist is no error.
        Assert.Null(AllTables.GetLink("NoSuchTable", "name", "  "));
        // The same missing table with a real key is an error, which shows that the blank check
        // comes before the table lookup.
        Assert.Throws<KeyNotFoundException>(() => AllTables.GetLink("NoSuchTable", "name", "US"));

        // The result keeps the length and order of the keys: the blank ones at positions 1 and 2
        // give null in their places.
        var rows = AllTables.GetLink("AAKey", "name", ["JP", "", " ", "US"]);
        Assert.Equal(["JP", null, null, "US"], rows.Select(r => (r as TableAAKey)?.Name));
        Assert.Equal([2, 1], AllTables.GetLink("AAKey", "id", [2, 1]).Select(r => ((TableAAKey)r).Id));

        var typed = AllTables.GetLink<TableAAKey>("AAKey", "id", [1, 2]);
        Assert.Equal(["US", "JP"], typed.Select(r => r!.Name));
        // The rows are found but are of another type; the typed form then gives null instead of a
        // cast error.
        Assert.All(AllTables.GetLink<TableCars>("AAKey", "name", ["US", "JP"]), Assert.Null);

        // The row's cells hold keys of other tables: "v" leads to the row with IntValue -5, the
        // blank ArrayExample to null, and "acc" to the row whose enum is Accessory.
        var link = last.FindTableLinkExampleById(1);
        Assert.Equal(-5, link.__ValueExample!.IntValue);
        Assert.Null(link.__ArrayExample);
        Assert.Equal(EnumEnumExample.Accessory, link.__EnumExample!.__Enum);
    }

    /// <summary>
    /// Puts the text where TableHelper looks for it, under the resources folder. It is written
    /// without a byte order mark, so a test that wants one adds it to the text.
    /// </summary>
    private void WriteTableFile(string text)
    {
        Directory.CreateDirectory(resources.File("TableTool"));
        File.WriteAllText(resources.File("TableTool", "allInOne.json"), text, new UTF8Encoding(false));
    }
}
