using System.Text.Json;

namespace Quorv;

/// <summary>The local emulation's copy of the archive: key to entry.</summary>
public sealed class LocalHostCloudArchive
{
    /// <summary>Where development tools keep an archive; nothing is read from it on a device.</summary>
    public const string PATH = "Assets/QuorvVexaTool_Gen/Editor/LocalHostCloudArchive.asset";

    public Dictionary<string, DataItem> Data { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>The JSON of <see cref="Data"/>, without white space: each member {"Key", "Version", "Content"} in that order.</summary>
    public string ToJson() => JsonSerializer.Serialize(Data, XJson.Options);

    /// <summary>The archive <paramref name="json"/> holds; empty for a blank text or one that does not parse.</summary>
    public static LocalHostCloudArchive FromJson(string? json) => TryFromJson(json, out var archive) ? archive : new LocalHostCloudArchive();

    /// <summary>False when <paramref name="json"/> holds text that is no archive; a blank text is an empty archive.</summary>
    public static bool TryFromJson(string? json, out LocalHostCloudArchive archive)
    {
        archive = new LocalHostCloudArchive();
        if (string.IsNullOrWhiteSpace(json))
        {
            return true;
        }

        try
        {
            if (JsonSerializer.Deserialize<Dictionary<string, DataItem>>(json, XJson.Options) is { } data)
            {
                archive.Data = new Dictionary<string, DataItem>(data, StringComparer.Ordinal);
            }

            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            return false;
        }
    }

    public LocalHostCloudArchive Copy()
    {
        var copy = new LocalHostCloudArchive();
        foreach (var (key, item) in Data)
        {
            copy.Data[key] = item;
        }

        return copy;
    }

    public readonly record struct DataItem(string Key, long Version, string Content);
}
