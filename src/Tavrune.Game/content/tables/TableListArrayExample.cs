/*
 * Holds rows whose cells are arrays of plain values, found through the inherited indexes; a cell
 * absent from the JSON stays an empty array, so loops over it need no null test.
 */
namespace Corvane.Excel2Json.Export;

public class TableArrayExample : ITableValue
{
    public int Id;
    public string Name = string.Empty;
    public int[] IntArray = [];
    public float[] FloatArray = [];
    public bool[] BoolArray = [];
    public string[] StringArray = [];
    public long[] LongArray = [];
    public double[] DoubleArray = [];
}

public class TableListArrayExample : Table<TableArrayExample>
{
    public TableArrayExample this[string column, string key] => GetValue(column, key);

    public TableArrayExample this[string column, int key] => GetValue(column, key);
}
