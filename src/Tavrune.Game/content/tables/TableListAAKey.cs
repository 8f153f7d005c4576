/*
 * Holds the AAKey rows, found by text or integer key through indexers that throw
 * KeyNotFoundException when the index lacks the key.
 */
namespace Corvane.Excel2Json.Export;

public class TableAAKey : ITableValue
{
    public int Id;
    public string Name = string.Empty;
    public string UrlPath = string.Empty;
    public string DefOrder = string.Empty;
}

public class TableListAAKey : Table<TableAAKey>
{
    public TableAAKey this[string column, string key] => GetValue(column, key);

    public TableAAKey this[string column, int key] => GetValue(column, key);
}
