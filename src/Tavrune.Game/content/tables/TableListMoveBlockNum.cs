/*
 * Holds a MinCount and MaxCount per row, both 0 when the JSON omits them, found by key through the
 * inherited indexes.
 */
namespace Corvane.Excel2Json.Export;

public class TableMoveBlockNum : ITableValue
{
    public int Id;
    public string Name = string.Empty;
    public int MinCount;
    public int MaxCount;
}

public class TableListMoveBlockNum : Table<TableMoveBlockNum>
{
    public TableMoveBlockNum this[string column, string key] => GetValue(column, key);

    public TableMoveBlockNum this[string column, int key] => GetValue(column, key);
}
