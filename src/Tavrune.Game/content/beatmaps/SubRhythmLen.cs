using System.Text;
using System.Text.Json;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Storage;

/// <summary>One beat-map entry as the time-shift tool reads and writes it.</summary>
public class JsonLenSub
{
    public int time;
    public string pressKey = string.Empty;
}

/// <summary>
/// Developer tool: when its object wakes, cuts the intro off the beat map <see cref="a"/>
/// (entries up to 9909 ms go, the rest move <see cref="sublen"/> ms earlier) and exports the
/// result to "/SaveSubLenFile" in the data folder, replacing the last export whole.
/// </summary>
public sealed class SubRhythmLen : Component
{
    public const string ExportFile = "/SaveSubLenFile";

    /// <summary>Entries at or before this time are cut.</summary>
    public const int LastCutTime = 9909;

    private static readonly JsonSerializerOptions json = new() { IncludeFields = true };

    public int sublen = 9120;

    public TextAsset? a;

    public List<JsonLenSub> rhythms = [];

    public List<JsonLenSub> rs = [];

    /// <summary>The export's write, which nothing waits for; tests do.</summary>
    internal Task? Export { get; private set; }

    public static List<JsonLenSub> Shift(IEnumerable<JsonLenSub> entries, int sublen)
    {
        var kept = new List<JsonLenSub>();
        foreach (var entry in entries)
        {
            if (entry.time > LastCutTime)
            {
                kept.Add(new JsonLenSub { time = entry.time - sublen, pressKey = entry.pressKey });
            }
        }

        return kept;
    }

    protected override void Awake()
    {
        if (a is null)
        {
            Log.Warning("SubRhythmLen没有要处理的谱面");
            return;
        }

        try
        {
            rhythms = JsonSerializer.Deserialize<List<JsonLenSub>>(a.Text, json) ?? [];
        }
        catch (JsonException e)
        {
            // Nothing is written, so the last export stays as it was.
            Log.Error($"SubRhythmLen读不了谱面{a.Name}：{e.Message}");
            return;
        }

        rs = Shift(rhythms, sublen);
        var bytes = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(rs, json));
        var path = DataFolder.Resolve(ExportFile.TrimStart('/'));
        Export = StaticUtlis.WriteAllBytesAtomicAsync(path, bytes);
        _ = Export.ContinueWith(
            t => Log.Error($"SubRhythmLen导出失败：{t.Exception?.GetBaseException().Message}"),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted,
            TaskScheduler.Default);
    }
}
