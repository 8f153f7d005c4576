namespace Corvane.Excel2Json.Export;

// Nested cells of the tables: a text per language, and vectors of three floats.
public class TableItemChinese
{
    public string StringValue = string.Empty;
}

public class TableItemEnglish
{
    public string StringValue = string.Empty;
}

public class TableItemVector3
{
    public float X;
    public float Y;
    public float Z;
}

public class TableItemVector3Array
{
    public TableItemVector3[] Vector3 = [];
}
