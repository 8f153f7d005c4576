/*
 * Checks how JSON table sources are packed into one text, by handing TablePacking.Pack sources
 * held in memory. Sources gives every table AllTables knows an empty array and lays a test's own
 * rows over it, so a test names only the tables it is about. The round-trip test builds AllTables
 * from the packed text and reads it through the lookups. The other tests feed sources that must be
 * refused and compare the errors, which say where the trouble is.
 */
using System.Text.Json;
using Corvane.Excel2Json.Export;
using Corvane.TableTool;

namespace Tavrune.Game.Tests.Content;

public sealed class TablePackingTests : IDisposable
{
    private const string Cars = """
        [
          {"Index": 0, "NameID": 101, "UnlockType": "free", "UnlockNeed": 0, "Level": "C", "AddNum": 0},
          {"Index": 1, "NameID": 102, "UnlockType": "coin", "UnlockNeed": 500, "Level": "B", "AddNum": 1}
        ]
        """;

    /// <summary>
    /// Ids start at 1 but row positions at 0, so a lookup that took the key for the position would
    /// return the JP row for Id 1.
    /// </summary>
    private const string AAKey = """
        [
          {"Id": 1, "Name": "US", "UrlPath": "aa_probe_us", "DefOrder": "EN101"},
          {"Id": 2, "Name": "JP", "UrlPath": "aa_probe_jp", "DefOrder": "JP101"}
        ]
        """;

    private const string Language = """
        [{"Id": 70, "Name": "Game_Perfect", "Chinese": {"StringValue": "完美"}, "English": {"StringValue": "Perfect"}}]
        """;

    private readonly TablesScope scope = new();

    public void Dispose() => scope.Dispose();

    [Fact]
    public void A_pack_loads_back_with_the_indexes_every_lookup_reads()
    {
        var result = TablePacking.Pack(Sources(("Cars", Cars), ("AAKey", AAKey), ("language", Language)));

        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        // The 20 counts empty tables too, because Sources supplies them all. The 5 rows are two of
        // Cars, two of AAKey and one of language. Adding a table to AllTables changes the first
        // number.
        Assert.Equal((20, 5), (result.TableCount, result.RowCount));
        var tables = AllTables.Build(result.Json!);
        Assert.Equal("JP", tables.FindTableAAKeyByName("JP").Name);
        Assert.Equal("aa_probe_us", tables.FindTableAAKeyById(1).UrlPath);
        Assert.Equal(500, tables.FindTableCarsByIndex(1).UnlockNeed);
        Assert.Equal("完美", tables.FindTableLanguageByName("Game_Perfect").Chinese!.StringValue);
        Assert.Contains("\"完美\"", result.Json);

        // Empty tables still carry their indexes, and only the ones their lookups read.
        using var file = JsonDocument.Parse(result.Json!);
        Assert.Equal(["id"], IndexNames(file, "PostData", "IntKeys"));
        Assert.Equal(["id"], IndexNames(file, "ComTest", "IntKeys"));
        Assert.Equal(["name"], IndexNames(file, "ComTest", "StringKeys"));
        Assert.Equal(["index"], IndexNames(file, "Cars", "IntKeys"));
        // Cars has text columns, such as UnlockType, but no index on them. The StringKeys member
        // must still be there, since GetProperty throws when it is absent.
        Assert.Empty(IndexNames(file, "Cars", "StringKeys"));
    }

    /// <summary>
    /// Rows count from 0, and the error names the later row first and the earlier one in brackets.
    /// In the Cars case both rows have Index 4, so row 1 is refused with a pointer to row 0.
    /// </summary>
    [Theory]
    [InlineData("AAKey", """[{"Id": 1, "Name": "US", "UrlPath": "", "DefOrder": ""}, {"Id": 1, "Name": "JP", "UrlPath": "", "DefOrder": ""}]""", "AAKey.json: row 1: duplicate Id 1 (also in row 0)")]
    [InlineData("AAKey", """[{"Id": 1, "Name": "US", "UrlPath": "", "DefOrder": ""}, {"Id": 2, "Name": "US", "UrlPath": "", "DefOrder": ""}]""", "AAKey.json: row 1: duplicate Name \"US\" (also in row 0)")]
    [InlineData("Cars", """[{"Index": 4, "NameID": 1, "UnlockType": "free", "UnlockNeed": 0, "Level": "C", "AddNum": 0}, {"Index": 4, "NameID": 2, "UnlockType": "coin", "UnlockNeed": 9, "Level": "C", "AddNum": 0}]""", "Cars.json: row 1: duplicate Index 4 (also in row 0)")]
    public void Duplicate_keys_refuse_the_whole_pack(string table, string rows, string error)
    {
        var result = TablePacking.Pack(Sources((table, rows)));

        Assert.False(result.Succeeded);
        Assert.Null(result.Json);
        // The whole list is compared, so the tables left empty must not add errors of their own.
        Assert.Equal([error], result.Errors);
    }

    /// <summary>
    /// The start pins the file and row. Where the rest of the message is left open, the last
    /// argument is the column name that must appear in it.
    /// </summary>
    [Theory]
    [InlineData("AAKey", """[{"Id": 1, "Nmae": "US", "Name": "US", "UrlPath": "", "DefOrder": ""}]""", "AAKey.json: row 0: ", "Nmae")]
    [InlineData("AAKey", """[{"Id": 1, "Name": "US", "UrlPath": ""}]""", "AAKey.json: row 0: missing column(s) DefOrder", "")]
    [InlineData("AAKey", """[{"Id": "1", "Name": "US", "UrlPath": "", "DefOrder": ""}]""", "AAKey.json: row 0: ", "Id")]
    [InlineData("AAKey", """[{"Id": 1, "Name": null, "UrlPath": "", "DefOrder": ""}]""", "AAKey.json: row 0: ", "Name")]
    [InlineData("AAKey", """{"Id": 1}""", "AAKey.json: must be a JSON array of rows", "")]
    [InlineData("AAKey", """[1]""", "AAKey.json: row 0: must be an object", "")]
    [InlineData("AAKey", """[{""", "AAKey.json: not valid JSON", "")]
    [InlineData("language", """[{"Id": 1, "Name": "k", "Chinese": {"Text": "中"}, "English": {"StringValue": "e"}}]""", "language.json: row 0: ", "Text")]
    [InlineData("Cars", """[{"Index": 0, "NameID": 1, "UnlockType": "free", "UnlockNeed": 0.5, "Level": "C", "AddNum": 0}]""", "Cars.json: row 0: ", "UnlockNeed")]
    public void A_source_row_that_does_not_fit_its_table_is_refused_with_where_it_is(string table, string rows, string start, string names)
    {
        var result = TablePacking.Pack(Sources((table, rows)));

        // Single fails on no error as well as on two, so one bad row must give one message.
        var error = Assert.Single(result.Errors);
        Assert.StartsWith(start, error);
        Assert.Contains(names, error);
    }

    [Fact]
    public void Every_table_needs_a_source_and_every_source_a_table()
    {
        // This adds a key beside "language", because the dictionary tells case apart. The real
        // table keeps its [] and is not reported missing.
        var sources = Sources(("Language", Language));
        sources.Remove("MoveBlockNum");

        var result = TablePacking.Pack(sources);

        // The order counts: the source without a table comes before the table without a source.
        Assert.Equal(
            [
                "Language.json: there is no table \"Language\" (table names are matched exactly)",
                "MoveBlockNum.json: missing; every table needs a source (write [] for an empty one)",
            ],
            result.Errors);
    }

    // Every table empty unless given.
    private static Dictionary<string, string> Sources(params (string Table, string Rows)[] given)
    {
        // Building from an empty object still fills Database with a key for each table, so the
        // list of tables comes from the code and a new table needs no change here.
        var sources = AllTables.Build("{}").Database.Keys.ToDictionary(k => k, _ => "[]");
        foreach (var (table, rows) in given)
        {
            // The indexer replaces the [] of a known table and also accepts an unknown name, which
            // the test of unmatched sources relies on.
            sources[table] = rows;
        }

        return sources;
    }

    private static IEnumerable<string> IndexNames(JsonDocument file, string table, string member) =>
        file.RootElement.GetProperty(table).GetProperty(member).EnumerateObject().Select(p => p.Name);
}
