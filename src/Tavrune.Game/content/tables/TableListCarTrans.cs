/*
 * Holds position, rotation and scale per row, found by key through the inherited indexes.
 */
namespace Corvane.Excel2Json.Export;

public class TableCarTrans : ITableValue
{
    public int Id;
    public string Name = string.Empty;

    // x, y, z; Rotate in degrees.
    public float[] Pos = [];
    /// <summary>
    /// An absent cell leaves an empty array, not three zeros, so check the length before reading an
    /// element.
    /// </summary>
    public float[] Rotate = [];
    public float[] Scale = [];
}

public class TableListCarTrans : Table<TableCarTrans>
{
    public TableCarTrans this[string column, string key] => GetValue(column, key);

    public TableCarTrans this[string column, int key] => GetValue(column, key);
}
