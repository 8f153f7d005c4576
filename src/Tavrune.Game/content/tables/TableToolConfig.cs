namespace Corvane.TableTool;

public enum LoadMode
{
    Resource = 0,
    Addressable = 1,
}

public enum JsonFileType
{
    Json = 0,
    Base64 = 1,
}

/// <summary>
/// How <see cref="Corvane.Excel2Json.Export.TableHelper"/> finds the table file. The game never
/// changes these, so the file is read from the packaged resources as plain JSON.
/// </summary>
public static class Config
{
    public static LoadMode LoadMode { get; set; } = LoadMode.Resource;

    public static JsonFileType FileType { get; set; } = JsonFileType.Json;

    public static string Address { get; set; } = string.Empty;
}
