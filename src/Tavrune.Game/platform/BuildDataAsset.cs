using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tavrune.Engine.Content;
using Tavrune.Engine.Diagnostics;

namespace Quorv;

/// <summary>How a build data asset came back from the resources.</summary>
internal enum BuildDataOutcome
{
    Loaded,
    Missing,
    Damaged,
}

/// <summary>
/// Reads a build data asset by resource path: an instance registered in code, or a JSON file under
/// the assets whose keys are the record's field names and whose enumerations are written by name
/// (or number).
/// </summary>
internal static class BuildDataAsset<T>
    where T : class
{
    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        // A misspelt key or a null text in a build configuration is a mistake worth hearing about,
        // not something to fill in quietly with a default.
        RespectNullableAnnotations = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter() },
    };

    // The resources hand back the same text until the asset changes, so each text is parsed (and a
    // damaged one reported) once, however often the settings are read.
    private static readonly ConditionalWeakTable<TextAsset, Parsed> parsed = new();

    /// <summary>Loads the asset at <paramref name="path"/>; a damaged one is logged once, with <paramref name="fallback"/> saying what is used instead.</summary>
    public static BuildDataOutcome TryLoad(string path, string fallback, out T? asset)
    {
        switch (Resources.Load(path))
        {
            case T made:
                asset = made;
                return BuildDataOutcome.Loaded;
            case TextAsset text:
                // The settings are read many times a frame: the parse closure is made only on a miss.
                asset = (parsed.TryGetValue(text, out var known) ? known : ParseOnce(text, path, fallback)).Asset;
                return asset is null ? BuildDataOutcome.Damaged : BuildDataOutcome.Loaded;
            case null:
                asset = null;
                return BuildDataOutcome.Missing;
            case var other:
                Log.Error($"资源 {path} 类型错误（{other.GetType().Name}，应为 {typeof(T).Name}），{fallback}");
                asset = null;
                return BuildDataOutcome.Damaged;
        }
    }

    private static Parsed ParseOnce(TextAsset text, string path, string fallback) => parsed.GetValue(text, t => Parse(t, path, fallback));

    private static Parsed Parse(TextAsset text, string path, string fallback)
    {
        string reason;
        try
        {
            if (JsonSerializer.Deserialize<T>(text.Text, options) is { } asset)
            {
                return new Parsed(asset);
            }

            reason = "内容为空";
        }
        catch (JsonException e)
        {
            reason = e.Message;
        }

        Log.Error($"资源 {path} 已损坏（{reason}），{fallback}");
        return new Parsed(null);
    }

    private sealed class Parsed(T? asset)
    {
        public T? Asset { get; } = asset;
    }
}
