/*
 * Holds rows whose Id doubles as an EnumEnumExample value, found by key through the inherited
 * indexes.
 */
namespace Corvane.Excel2Json.Export;

public class TableEnumExample : ITableValue
{
    public int Id;
    public string Name = string.Empty;
    public string EnumName = string.Empty;

    /// <summary>
    /// Cast from Id alone, without a check: 2 gives Armor, 7 gives a value with no name.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public EnumEnumExample __Enum => (EnumEnumExample)Id;
}

public class TableListEnumExample : Table<TableEnumExample>
{
    public TableEnumExample this[string column, string key] => GetValue(column, key);

    public TableEnumExample this[string column, int key] => GetValue(column, key);
}
