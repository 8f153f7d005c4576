/*
 * Holds the MusicTable rows, with Pt and Localpath as plain text, and finds them by key through
 * the indexes read from the file.
 */
namespace Corvane.Excel2Json.Export;

public class TableMusicTable : ITableValue
{
    public int Id;
    public string Name = string.Empty;
    public string Pt = string.Empty;
    public string Localpath = string.Empty;
}

public class TableListMusicTable : Table<TableMusicTable>
{
    public TableMusicTable this[string column, string key] => GetValue(column, key);

    public TableMusicTable this[string column, int key] => GetValue(column, key);
}
