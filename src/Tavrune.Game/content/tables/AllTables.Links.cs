/*
 * Resolves cells that name rows of other tables, one at a time or as arrays. A static GetLink
 * takes the container from Current and hands over to the matching GetLinkTableValue, which finds
 * the table through Database and then the row through that table's index. Initialize must have run
 * first, since it sets Instance and fills Database. A key that the index lacks throws
 * KeyNotFoundException, as does an unknown table name.
 */
namespace Corvane.Excel2Json.Export;

// Links: a cell that names a row of another table. The static forms resolve through the
// container initialised last; a blank text key is "no link" and costs no lookup.
public partial class AllTables
{
    private const string NoInstance = "未构建AllTable实例";

    public static ITableValue? GetLink(string table, string column, string key) =>
        Current().GetLinkTableValue(table, column, key);

    public static ITableValue GetLink(string table, string column, int key) =>
        Current().GetLinkTableValue(table, column, key);

    public static ITableValue?[] GetLink(string table, string column, string[] keys) =>
        Current().GetLinkTableValue(table, column, keys);

    public static ITableValue[] GetLink(string table, string column, int[] keys) =>
        Current().GetLinkTableValue(table, column, keys);

    public static T?[] GetLink<T>(string table, string column, string[] keys)
        where T : class, ITableValue => Current().GetLinkTableValue<T>(table, column, keys);

    public static T?[] GetLink<T>(string table, string column, int[] keys)
        where T : class, ITableValue => Current().GetLinkTableValue<T>(table, column, keys);

    /// <summary>
    /// The blank test comes before GetTable, so a blank key gives null even when the table name is
    /// unknown.
    /// </summary>
    public ITableValue? GetLinkTableValue(string table, string column, string key) =>
        string.IsNullOrWhiteSpace(key) ? null : GetTable(table).Get(column, key);

    /// <summary>
    /// An integer has no blank form: 0 is looked up like any other key and throws when the index
    /// lacks it.
    /// </summary>
    public ITableValue GetLinkTableValue(string table, string column, int key) => GetTable(table).Get(column, key);

    /// <summary>
    /// Blank keys keep their place as null: "a", "", "b" give row, null, row. One unknown key
    /// throws, and no array is returned.
    /// </summary>
    public ITableValue?[] GetLinkTableValue(string table, string column, string[] keys)
    {
        var rows = new ITableValue?[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            rows[i] = GetLinkTableValue(table, column, keys[i]);
        }

        return rows;
    }

    public ITableValue[] GetLinkTableValue(string table, string column, int[] keys)
    {
        var rows = new ITableValue[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            rows[i] = GetLinkTableValue(table, column, keys[i]);
        }

        return rows;
    }

    /// <summary>
    /// A missing key throws during the lookup, before OfType can turn a row of another type into
    /// null.
    /// </summary>
    public T?[] GetLinkTableValue<T>(string table, string column, string[] keys)
        where T : class, ITableValue => OfType<T>(GetLinkTableValue(table, column, keys));

    public T?[] GetLinkTableValue<T>(string table, string column, int[] keys)
        where T : class, ITableValue => OfType<T>(GetLinkTableValue(table, column, keys));

    private static AllTables Current() => Instance ?? throw new InvalidOperationException(NoInstance);

    // Keeps the positions: a row of another type leaves an empty element, not a shorter array.
    private static T?[] OfType<T>(ITableValue?[] rows)
        where T : class, ITableValue
    {
        var typed = new T?[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            typed[i] = rows[i] as T;
        }

        return typed;
    }
}
