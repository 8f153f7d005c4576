/*
 * Holds the ComTest rows, whose Config1 is kept as plain text, and looks them up through Table's
 * GetValue.
 */
namespace Corvane.Excel2Json.Export;

public class TableComTest : ITableValue
{
    public int Id;
    public string Name = string.Empty;
    public string Config1 = string.Empty;
}

public class TableListComTest : Table<TableComTest>
{
    public TableComTest this[string column, string key] => GetValue(column, key);

    public TableComTest this[string column, int key] => GetValue(column, key);
}
