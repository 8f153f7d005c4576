/*
 * Declares a row with int, float, bool, string, long and double cells, and a table that looks rows
 * up through GetValue by column and text or integer key.
 */
namespace Corvane.Excel2Json.Export;

public class TableValueExample : ITableValue
{
    public int Id;
    public string Name = string.Empty;
    public int IntValue;
    public float FloatValue;
    public bool BoolValue;
    public string StringValue = string.Empty;
    public long LongValue;
    public double DoubleValue;
}

public class TableListValueExample : Table<TableValueExample>
{
    public TableValueExample this[string column, string key] => GetValue(column, key);

    public TableValueExample this[string column, int key] => GetValue(column, key);
}
