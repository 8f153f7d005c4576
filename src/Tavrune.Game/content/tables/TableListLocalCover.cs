/*
 * Holds the localCover rows and finds them by key; the fields match those of TableLocalClip, but
 * the row types are unrelated.
 */
namespace Corvane.Excel2Json.Export;

public class TableLocalCover : ITableValue
{
    public int Id;
    public string Name = string.Empty;
    public string LoadPath = string.Empty;
    public string InAALable = string.Empty;
}

public class TableListLocalCover : Table<TableLocalCover>
{
    public TableLocalCover this[string column, string key] => GetValue(column, key);

    public TableLocalCover this[string column, int key] => GetValue(column, key);
}
