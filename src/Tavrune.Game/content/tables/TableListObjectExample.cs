/*
 * Holds rows with nested object cells; an absent Vector3 cell reads as 0, 0, 0 and an absent
 * Vector3Array as an empty list of vectors.
 */
namespace Corvane.Excel2Json.Export;

public class TableObjectExample : ITableValue
{
    public int Id;
    public string Name = string.Empty;
    public TableItemVector3 Vector3 = new();
    public TableItemVector3Array Vector3Array = new();
}

public class TableListObjectExample : Table<TableObjectExample>
{
    public TableObjectExample this[string column, string key] => GetValue(column, key);

    public TableObjectExample this[string column, int key] => GetValue(column, key);
}
