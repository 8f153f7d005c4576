/*
 * Holds the localClip rows, whose LoadPath and InAALable are plain text that is empty, not null,
 * when the JSON omits it.
 */
namespace Corvane.Excel2Json.Export;

public class TableLocalClip : ITableValue
{
    public int Id;
    public string Name = string.Empty;
    public string LoadPath = string.Empty;
    public string InAALable = string.Empty;
}

public class TableListLocalClip : Table<TableLocalClip>
{
    public TableLocalClip this[string column, string key] => GetValue(column, key);

    public TableLocalClip this[string column, int key] => GetValue(column, key);
}
