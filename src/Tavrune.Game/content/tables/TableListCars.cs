namespace Corvane.Excel2Json.Export;

public class TableCars : ITableValue
{
    public int Index;

    // The language row id of the name.
    public int NameID;

    // "free", "coin", "play_num"; anything else means rewarded videos.
    public string UnlockType = string.Empty;

    // Coins, runs played or videos, by the unlock type.
    public int UnlockNeed;
    public string Level = string.Empty;

    // Extra lives.
    public int AddNum;
}

public class TableListCars : Table<TableCars>
{
    public TableCars this[string column, string key] => GetValue(column, key);

    public TableCars this[string column, int key] => GetValue(column, key);
}
