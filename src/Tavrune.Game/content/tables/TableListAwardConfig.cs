/*
 * Holds rows that pair an id and name with a CoinNum, which stays 0 when the JSON omits it.
 */
namespace Corvane.Excel2Json.Export;

public class TableAwardConfig : ITableValue
{
    public int Id;
    public string Name = string.Empty;
    public int CoinNum;
}

public class TableListAwardConfig : Table<TableAwardConfig>
{
    public TableAwardConfig this[string column, string key] => GetValue(column, key);

    public TableAwardConfig this[string column, int key] => GetValue(column, key);
}
