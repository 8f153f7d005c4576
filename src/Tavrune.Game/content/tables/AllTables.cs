using System.Text.Json;
using System.Text.Json.Serialization;

namespace Corvane.Excel2Json.Export;

/// <summary>
/// Every data table of the packaged table file, by name. A table the file lacks is an empty
/// table (no rows, no indexes), never null, so walking its rows is safe and a lookup in it
/// fails with a key-not-found error naming the table.
/// </summary>
public partial class AllTables
{
    public TableListAAKey AAKey = new();
    public TableListAwardGift AwardGift = new();
    public TableListPostData PostData = new();
    public TableListAwardConfig AwardConfig = new();
    public TableListWebUrlPath WebUrlPath = new();
    public TableListLocalClip localClip = new();
    public TableListLocalCover localCover = new();
    public TableListLocalMusicJson localMusicJson = new();
    public TableListMusicTable MusicTable = new();
    public TableListComTest ComTest = new();
    public TableListValueExample valueExample = new();
    public TableListArrayExample arrayExample = new();
    public TableListEnumExample enumExample = new();
    public TableListLinkExample linkExample = new();
    public TableListObjectExample objectExample = new();
    public TableListMoveBlockNum MoveBlockNum = new();
    public TableListLanguageType languageType = new();
    public TableListLanguage language = new();
    public TableListCarTrans CarTrans = new();
    public TableListCars Cars = new();

    [JsonIgnore]
    public Dictionary<string, ITable> Database = new(StringComparer.Ordinal);

    /// <summary>The container initialised last; links resolve through it.</summary>
    public static AllTables? Instance { get; private set; }

    /// <summary>Parses a table file and initialises the container it describes.</summary>
    /// <exception cref="InvalidDataException">The text is not JSON of the table file's shape.</exception>
    public static AllTables Build(string json)
    {
        var tables = Parse(json);
        tables.Initialize();
        return tables;
    }

    /// <summary>
    /// Parses and checks a table file without making it the container links resolve through,
    /// so a worker thread can do it while the main thread still reads the one before.
    /// </summary>
    /// <exception cref="InvalidDataException">The text is not JSON of the table file's shape.</exception>
    public static AllTables Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        AllTables? tables;
        try
        {
            tables = JsonSerializer.Deserialize(json, TableJson.Default.AllTables);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the table file is not valid: " + e.Message, e);
        }

        if (tables is null)
        {
            throw new InvalidDataException("the table file holds null instead of an object of tables");
        }

        foreach (var (name, table) in tables.Tables())
        {
            ((ITableShape)table).CheckShape(name);
        }

        return tables;
    }

    public void Initialize()
    {
        Instance = this;
        foreach (var (name, table) in Tables())
        {
            Database[name] = table;
        }
    }

    public ITable GetTable(string table) =>
        Database.TryGetValue(table, out var found)
            ? found
            : throw new KeyNotFoundException($"there is no table \"{table}\"");

    public bool HasTable(string table) => Database.ContainsKey(table);

    public bool HasTableValue(string table, string column, string key) =>
        Database.TryGetValue(table, out var found) && found.Has(column, key);

    public ITableValue GetTableValue(string table, string column, string key) => GetTable(table).Get(column, key);

    public ITableValue GetTableValue(string table, string column, int key) => GetTable(table).Get(column, key);

    /// <summary>Forgets the static instance, as at process start (tests).</summary>
    internal static void ForgetInstance() => Instance = null;

    // The registration order of the tables; a member the file set to null counts as missing.
    private IEnumerable<(string Name, ITable Table)> Tables()
    {
        yield return ("AAKey", AAKey ??= new());
        yield return ("AwardGift", AwardGift ??= new());
        yield return ("PostData", PostData ??= new());
        yield return ("AwardConfig", AwardConfig ??= new());
        yield return ("WebUrlPath", WebUrlPath ??= new());
        yield return ("localClip", localClip ??= new());
        yield return ("localCover", localCover ??= new());
        yield return ("localMusicJson", localMusicJson ??= new());
        yield return ("MusicTable", MusicTable ??= new());
        yield return ("ComTest", ComTest ??= new());
        yield return ("valueExample", valueExample ??= new());
        yield return ("arrayExample", arrayExample ??= new());
        yield return ("enumExample", enumExample ??= new());
        yield return ("linkExample", linkExample ??= new());
        yield return ("objectExample", objectExample ??= new());
        yield return ("MoveBlockNum", MoveBlockNum ??= new());
        yield return ("languageType", languageType ??= new());
        yield return ("language", language ??= new());
        yield return ("CarTrans", CarTrans ??= new());
        yield return ("Cars", Cars ??= new());
    }
}

/// <summary>The table file's JSON mapping, made at build time so the first load pays no reflection.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AllTables))]

// The generator would name the array's metadata after the class TableItemVector3Array.
[JsonSerializable(typeof(TableItemVector3[]), TypeInfoPropertyName = "TableItemVector3Items")]
internal sealed partial class TableJson : JsonSerializerContext
{
}
