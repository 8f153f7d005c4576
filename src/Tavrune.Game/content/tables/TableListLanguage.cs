namespace Corvane.Excel2Json.Export;

public class TableLanguage : ITableValue
{
    public int Id;
    public string Name = string.Empty;
    public TableItemChinese Chinese = new();
    public TableItemEnglish English = new();
}

public class TableListLanguage : Table<TableLanguage>
{
    public TableLanguage this[string column, string key] => GetValue(column, key);

    public TableLanguage this[string column, int key] => GetValue(column, key);
}
