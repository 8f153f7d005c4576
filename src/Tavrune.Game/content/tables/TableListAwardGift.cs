/*
 * Holds the AwardGift rows, which carry a text Key instead of a Name, and finds them through the
 * indexes inherited from Table.
 */
namespace Corvane.Excel2Json.Export;

public class TableAwardGift : ITableValue
{
    public int Id;
    public string Key = string.Empty;
    public int Finish;
    public int Idx;
}

public class TableListAwardGift : Table<TableAwardGift>
{
    public TableAwardGift this[string column, string key] => GetValue(column, key);

    public TableAwardGift this[string column, int key] => GetValue(column, key);
}
