using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Quorv;

/// <summary>
/// JSON mapped by member name: public fields and properties, names as written, numbers read from
/// quoted texts too (hosts write either), members the type lacks ignored.
/// </summary>
public static class XJson
{
    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The start of an answer, for a failure's text: enough to tell an error page from JSON.</summary>
    internal static string Clip(string? text) => text is null ? "" : text.Length <= 80 ? text : text[..80] + "…";

    public static string ToJson(object? value) =>
        value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Options);

    /// <summary>The <typeparamref name="T"/> that <paramref name="json"/> holds; raises <see cref="JsonException"/> on text that is no such JSON.</summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>As <see cref="FromJson{T}"/>, but false instead of an error: hosts answer with what they like.</summary>
    public static bool TryFromJson<T>(string? json, out T? value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(json))
        {
            return false;
        }

        try
        {
            value = FromJson<T>(json);
            return value is not null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }
}

/// <summary>
/// A JSON object as a dictionary: numbers come back as long when whole and double otherwise,
/// objects as <see cref="XJsonObject"/>, arrays as lists of values.
/// </summary>
public sealed class XJsonObject : Dictionary<string, object?>
{
    public XJsonObject()
        : base(StringComparer.Ordinal)
    {
    }

    public string ToJson() => XJson.ToJson(this);

    /// <summary>The object <paramref name="json"/> holds; null when it holds something else or is no JSON.</summary>
    public static XJsonObject? FromJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(json) is JsonObject node ? Read(node) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static XJsonObject Read(JsonObject node)
    {
        var result = new XJsonObject();
        foreach (var (name, value) in node)
        {
            result[name] = Value(value);
        }

        return result;
    }

    private static object? Value(JsonNode? node) => node switch
    {
        null => null,
        JsonObject o => Read(o),
        JsonArray a => a.Select(Value).ToList(),
        JsonValue v when v.TryGetValue<JsonElement>(out var element) => element.ValueKind switch
        {
            JsonValueKind.String => element.GetString(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number => element.TryGetInt64(out var whole) ? (object)whole : element.GetDouble(),
            _ => null,
        },
        _ => null,
    };

    /// <summary>The text form of a member, as the hosts' scripts would print it; "" when absent.</summary>
    internal static string TextOf(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => XJson.ToJson(value),
    };
}
