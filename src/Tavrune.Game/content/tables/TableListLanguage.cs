namespace Corvane.Excel2Json.Export;

public class TableLanguage : ITableValue
{
    public int Id;
    public string Name = string.Empty;
    // No cell unless the row has one: a row without a language's cell shows its key, which an
    // empty cell made here would hide behind an empty text.
    public TableItemChinese? Chinese;
    public TableItemEnglish? English;
}

public class TableListLanguage : Table<TableLanguage>
{
    public TableLanguage this[string column, string key] => GetValue(column, key);

    public TableLanguage this[string column, int key] => GetValue(column, key);
}
