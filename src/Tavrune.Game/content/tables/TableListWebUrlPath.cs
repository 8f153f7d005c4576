/*
 * Pairs a local path with a web path in each row, looked up through GetValue by column and text or
 * integer key.
 */
namespace Corvane.Excel2Json.Export;

public class TableWebUrlPath : ITableValue
{
    public int Id;
    public string Name = string.Empty;
    public string Localpath = string.Empty;
    public string Webpath = string.Empty;
}

public class TableListWebUrlPath : Table<TableWebUrlPath>
{
    public TableWebUrlPath this[string column, string key] => GetValue(column, key);

    public TableWebUrlPath this[string column, int key] => GetValue(column, key);
}
