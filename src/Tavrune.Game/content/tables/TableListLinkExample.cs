/*
 * Holds rows that store links as names and look up the target row at each read, so nothing is
 * cached in the row. The lookup goes through AllTables.Instance, which must be set or the read
 * throws InvalidOperationException.
 */
using System.Text.Json.Serialization;

namespace Corvane.Excel2Json.Export;

/// <summary>A row whose text cells name rows of other tables by their <c>Name</c>.</summary>
public class TableLinkExample : ITableValue
{
    public int Id;
    public string Name = string.Empty;
    public string ValueExample = string.Empty;
    public string ArrayExample = string.Empty;
    public string EnumExample = string.Empty;

    /// <summary>
    /// A blank cell gives null, but a name missing from the target table's index throws
    /// KeyNotFoundException. JsonIgnore keeps the computed row out of the JSON mapping.
    /// </summary>
    [JsonIgnore]
    public TableValueExample? __ValueExample => AllTables.GetLink("valueExample", "name", ValueExample) as TableValueExample;

    [JsonIgnore]
    public TableArrayExample? __ArrayExample => AllTables.GetLink("arrayExample", "name", ArrayExample) as TableArrayExample;

    [JsonIgnore]
    public TableEnumExample? __EnumExample => AllTables.GetLink("enumExample", "name", EnumExample) as TableEnumExample;
}

public class TableListLinkExample : Table<TableLinkExample>
{
    public TableLinkExample this[string column, string key] => GetValue(column, key);

    public TableLinkExample this[string column, int key] => GetValue(column, key);
}
