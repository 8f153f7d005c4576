/*
 * Holds one row per language, whose Id doubles as an EnumLanguageType value.
 */
namespace Corvane.Excel2Json.Export;

public class TableLanguageType : ITableValue
{
    public int Id;
    public string Name = string.Empty;
    public string EnumName = string.Empty;

    /// <summary>
    /// Computed from Id, not from EnumName: 1 gives English, and a row whose JSON omits Id reads as
    /// Chinese, which is 0.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public EnumLanguageType __Enum => (EnumLanguageType)Id;
}

public class TableListLanguageType : Table<TableLanguageType>
{
    public TableLanguageType this[string column, string key] => GetValue(column, key);

    public TableLanguageType this[string column, int key] => GetValue(column, key);
}
