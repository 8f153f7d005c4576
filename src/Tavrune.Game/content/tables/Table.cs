using System.Text.Json.Serialization;

namespace Corvane.Excel2Json.Export;

/// <summary>Marks a row class of a data table.</summary>
public interface ITableValue
{
}

/// <summary>A data table seen without its row type (links, <see cref="AllTables.Database"/>).</summary>
public interface ITable
{
    bool Has(string column, string key);

    ITableValue Get(string column, string key);

    ITableValue Get(string column, int key);
}

public interface ITable<T> : ITable
    where T : ITableValue
{
    T GetValue(string column, string key);

    T GetValue(string column, int key);
}

/// <summary>
/// One data table: its rows in sheet order and, per index column, the row index of every key.
/// The indexes come precomputed in the packaged file, so a lookup is two hash probes and an
/// array read.
/// </summary>
public class Table<T> : ITable<T>, ITableShape
    where T : class, ITableValue
{
    public T[] Data = [];

    public Dictionary<string, Dictionary<int, int>> IntKeys;

    public Dictionary<string, Dictionary<string, int>> StringKeys;

    public Table()
    {
        IntKeys = new Dictionary<string, Dictionary<int, int>>();
        StringKeys = new Dictionary<string, Dictionary<string, int>>();
    }

    /// <summary>The table's name in the container, for the messages of failed lookups.</summary>
    [JsonIgnore]
    internal string TableName { get; set; } = typeof(T).Name;

    public virtual T GetValue(string column, string key)
    {
        if (StringKeys.TryGetValue(column, out var keys) && keys.TryGetValue(key, out var row))
        {
            return Data[row];
        }

        throw Missing(column, "\"" + key + "\"");
    }

    public virtual T GetValue(string column, int key)
    {
        if (IntKeys.TryGetValue(column, out var keys) && keys.TryGetValue(key, out var row))
        {
            return Data[row];
        }

        throw Missing(column, key.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public virtual bool Has(string column, string key) =>
        column is not null && key is not null
        && StringKeys.TryGetValue(column, out var keys) && keys.ContainsKey(key);

    public virtual ITableValue Get(string column, string key) => GetValue(column, key);

    public virtual ITableValue Get(string column, int key) => GetValue(column, key);

    public bool Has(string column, int key) =>
        column is not null && IntKeys.TryGetValue(column, out var keys) && keys.ContainsKey(key);

    // A file that maps a key to a row it does not have would fail far from its cause, in the
    // middle of a run; the container refuses it when it is built instead.
    void ITableShape.CheckShape(string tableName)
    {
        TableName = tableName;
        if (Data is null || IntKeys is null || StringKeys is null)
        {
            throw new InvalidDataException($"table {tableName}: \"Data\", \"IntKeys\" and \"StringKeys\" must not be null");
        }

        for (var i = 0; i < Data.Length; i++)
        {
            if (Data[i] is null)
            {
                throw new InvalidDataException($"table {tableName}: row {i} is null");
            }
        }

        foreach (var (column, keys) in IntKeys)
        {
            CheckIndex(tableName, column, keys);
        }

        foreach (var (column, keys) in StringKeys)
        {
            CheckIndex(tableName, column, keys);
        }
    }

    private void CheckIndex<TKey>(string tableName, string column, Dictionary<TKey, int>? keys)
        where TKey : notnull
    {
        if (keys is null)
        {
            throw new InvalidDataException($"table {tableName}: index \"{column}\" is null");
        }

        foreach (var (key, row) in keys)
        {
            if ((uint)row >= (uint)Data.Length)
            {
                throw new InvalidDataException(
                    $"table {tableName}: index \"{column}\" maps key {key} to row {row}, but the table has {Data.Length} rows");
            }
        }
    }

    private KeyNotFoundException Missing(string column, string key) =>
        new($"table {TableName} has no row with key {key} in its index \"{column}\"");
}

/// <summary>The container's check of a freshly parsed table.</summary>
internal interface ITableShape
{
    void CheckShape(string tableName);
}
