/*
 * Holds one row of bloom, colour and exposure settings as public fields, and a table whose
 * indexers pass a column name and a text or integer key on to GetValue.
 */
namespace Corvane.Excel2Json.Export;

public class TablePostData : ITableValue
{
    public int Id;
    public string Name = string.Empty;
    public float BloomAmount;
    public float BloomDiffuse;
    public float BloomThreshold;
    public float BloomSoftness;
    public float Contrast;
    public float Brightness;
    public float Saturation;
    public float Exposure;
    public float Gamma;
    public float Sharpness;
}

public class TableListPostData : Table<TablePostData>
{
    public TablePostData this[string column, string key] => GetValue(column, key);

    public TablePostData this[string column, int key] => GetValue(column, key);
}
