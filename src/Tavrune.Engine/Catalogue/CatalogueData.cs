using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tavrune.Engine.Catalogue;

/// <summary>One asset of the catalogue: where its file lies (relative to the catalogue) and how to check and decode it.</summary>
public sealed class CatalogueEntry
{
    [JsonPropertyName("key")]
    public string Key { get; set; } = "";

    [JsonPropertyName("labels")]
    public List<string> Labels { get; set; } = [];

    /// <summary>"audio", "texture", "text" or "template".</summary>
    [JsonPropertyName("kind")]
    public string Kind { get; set; } = "";

    [JsonPropertyName("file")]
    public string File { get; set; } = "";

    [JsonPropertyName("size")]
    public long Size { get; set; }

    /// <summary>Lower-case hex of the file's SHA-256.</summary>
    [JsonPropertyName("sha256")]
    public string Sha256 { get; set; } = "";

    /// <summary>For a template: the name of the builder registered in code that makes it from the file.</summary>
    [JsonPropertyName("builder")]
    public string? Builder { get; set; }

    public bool Matches(string keyOrLabel) => Key == keyOrLabel || Labels.Contains(keyOrLabel);
}

/// <summary>The catalogue file: a version and the entries in their published order.</summary>
public sealed class CatalogueData
{
    [JsonPropertyName("version")]
    public string Version { get; set; } = "";

    [JsonPropertyName("entries")]
    public List<CatalogueEntry> Entries { get; set; } = [];

    private static readonly JsonSerializerOptions options = new() { WriteIndented = true };

    /// <exception cref="FormatException">The text is not a catalogue.</exception>
    public static CatalogueData Parse(byte[] json)
    {
        CatalogueData? data;
        try
        {
            // A catalogue saved by an editor may start with a byte-order mark.
            var text = json.AsSpan();
            if (text.StartsWith("\uFEFF"u8))
            {
                text = text[3..];
            }

            data = JsonSerializer.Deserialize<CatalogueData>(text, options);
        }
        catch (JsonException e)
        {
            throw new FormatException("the catalogue is not valid JSON: " + e.Message, e);
        }

        if (data is null || string.IsNullOrEmpty(data.Version))
        {
            throw new FormatException("the catalogue has no version");
        }

        foreach (var entry in data.Entries)
        {
            if (string.IsNullOrEmpty(entry.Key) || string.IsNullOrEmpty(entry.File) || entry.Sha256.Length != 64)
            {
                throw new FormatException("a catalogue entry lacks its key, file or sha256: \"" + entry.Key + "\"");
            }

            if (!IsPlainRelative(entry.File))
            {
                // Files lie beside the catalogue; anything else could fetch from another host or
                // write outside the cache.
                throw new FormatException("a catalogue file must be a relative path inside the catalogue's folder: \"" + entry.File + "\"");
            }
        }

        return data;
    }

    private static bool IsPlainRelative(string file) =>
        !file.Contains(':') && !file.Contains('\\') && !file.StartsWith('/') && !file.Contains('?') && !file.Contains('#')
        && file.Split('/').All(part => part.Length > 0 && part != "." && part != "..");

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, options);
}
