using System.Text.Json;
using Tavrune.Engine.Diagnostics;

/// <summary>
/// Reads a beat map (a JSON array of {"time": ms, "pressKey": kind}) into the run's notes, in
/// file order. The entries inside a long note, between "startLong" and "endLong" (or
/// "startLightLong" and "endLightLong"), are dropped: the long note's body is built from its two
/// ends. A map that is not of this shape is refused whole with the faulty entry named, never
/// read in part, and times are read the same way under every culture.
/// </summary>
public static class BeatMapReader
{
    /// <summary>Logged for an entry whose time is written exactly as the one before it.</summary>
    public const string DuplicateTime = "has reve";

    public const string StartLong = "startLong";
    public const string EndLong = "endLong";
    public const string StartLightLong = "startLightLong";
    public const string EndLightLong = "endLightLong";

    /// <summary>Every kind the run places something for.</summary>
    public static readonly IReadOnlyList<string> Kinds =
    [
        "light", "heavy", "bang", "Jump", "startHigh", "endHigh", "DragMashion", "Swing", "lrmove",
        StartLong, EndLong, StartLightLong, EndLightLong,
    ];

    /// <exception cref="BeatMapFormatException">The text is not a beat map; <see cref="BeatMapFormatException.EntryIndex"/> says where.</exception>
    public static List<Rhythm> Read(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new BeatMapFormatException("the beat map is not valid JSON: " + e.Message, -1, e);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
            {
                throw new BeatMapFormatException($"the beat map must be a JSON array of entries, not {Describe(root.ValueKind)}", -1);
            }

            var notes = new List<Rhythm>(root.GetArrayLength());
            var inLong = false;
            var inLightLong = false;
            var previousTime = "0";
            HashSet<string>? unknownKinds = null;
            var entry = 0;
            foreach (var element in root.EnumerateArray())
            {
                var (time, timeText, kind) = ReadEntry(element, entry);
                if (timeText == previousTime)
                {
                    Log.Info(DuplicateTime);
                }

                bool keep;
                if (inLong)
                {
                    keep = kind == EndLong;
                    inLong = !keep;
                }
                else if (inLightLong)
                {
                    keep = kind == EndLightLong;
                    inLightLong = !keep;
                }
                else
                {
                    keep = true;
                    inLong = kind == StartLong;
                    inLightLong = kind == StartLightLong;
                }

                if (keep)
                {
                    // The spawner places nothing for an unknown kind; say so once, as it is most
                    // likely a misspelling in the map.
                    if (!IsKnown(kind) && (unknownKinds ??= []).Add(kind))
                    {
                        Log.Warning($"谱面第{entry}项的类型\"{kind}\"未知，路上不会放置任何物体");
                    }

                    notes.Add(new Rhythm { time = time, pressKey = kind });
                }

                previousTime = timeText;
                entry++;
            }

            return notes;
        }
    }

    private static (float Time, string TimeText, string Kind) ReadEntry(JsonElement element, int entry)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new BeatMapFormatException($"beat map entry {entry} is {Describe(element.ValueKind)}, not an object", entry);
        }

        if (!element.TryGetProperty("time", out var timeValue))
        {
            throw new BeatMapFormatException($"beat map entry {entry} has no \"time\"", entry);
        }

        if (timeValue.ValueKind != JsonValueKind.Number)
        {
            throw new BeatMapFormatException($"beat map entry {entry}: \"time\" must be a number, not {Describe(timeValue.ValueKind)} {timeValue.GetRawText()}", entry);
        }

        var timeText = timeValue.GetRawText();

        // JSON numbers have one spelling, so this parse never depends on the player's culture.
        if (!timeValue.TryGetSingle(out var time) || !float.IsFinite(time))
        {
            throw new BeatMapFormatException($"beat map entry {entry}: \"time\" {timeText} is out of range", entry);
        }

        if (!element.TryGetProperty("pressKey", out var kindValue))
        {
            throw new BeatMapFormatException($"beat map entry {entry} has no \"pressKey\"", entry);
        }

        if (kindValue.ValueKind != JsonValueKind.String)
        {
            throw new BeatMapFormatException($"beat map entry {entry}: \"pressKey\" must be a text, not {Describe(kindValue.ValueKind)} {kindValue.GetRawText()}", entry);
        }

        return (time, timeText, SharedKind(kindValue));
    }

    // The known kinds come back as the shared constants, so a long map does not hold
    // thousands of copies of "light".
    private static string SharedKind(JsonElement kindValue)
    {
        foreach (var kind in Kinds)
        {
            if (kindValue.ValueEquals(kind))
            {
                return kind;
            }
        }

        return kindValue.GetString()!;
    }

    private static bool IsKnown(string kind)
    {
        foreach (var known in Kinds)
        {
            if (ReferenceEquals(known, kind))
            {
                return true;
            }
        }

        return false;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a bool",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
