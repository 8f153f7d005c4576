/*
 * Holds the localMusicJson rows, each with a LoadPath as text; nothing here loads what the path
 * names, a lookup only returns the row.
 */
namespace Corvane.Excel2Json.Export;

public class TableLocalMusicJson : ITableValue
{
    public int Id;
    public string Name = string.Empty;
    public string LoadPath = string.Empty;
    public string InAALable = string.Empty;
}

public class TableListLocalMusicJson : Table<TableLocalMusicJson>
{
    public TableLocalMusicJson this[string column, string key] => GetValue(column, key);

    public TableLocalMusicJson this[string column, int key] => GetValue(column, key);
}
