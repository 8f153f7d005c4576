using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tavrune.Engine.Diagnostics;

/// <summary>
/// Reads a beat map (a JSON array of {"time": ms, "pressKey": kind}) into the run's notes, in
/// file order. The entries inside a long note, between "startLong" and "endLong" (or
/// "startLightLong" and "endLightLong"), are dropped: the long note's body is built from its two
/// ends. A "time" may be a number or a text holding one ("1500"). A map that is not of this shape
/// is refused whole with the faulty entry named, never read in part, and times are read the same
/// way under every culture.
/// </summary>
public static class BeatMapReader
{
    /// <summary>Logged, once a map with a count, for entries whose time is written exactly as the one before.</summary>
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

    private static readonly byte[][] kindBytes = Kinds.Select(Encoding.UTF8.GetBytes).ToArray();

    /// <exception cref="BeatMapFormatException">The text is not a beat map; <see cref="BeatMapFormatException.EntryIndex"/> says where.</exception>
    public static List<Rhythm> Read(string json) => Read(json, quiet: false);

    /// <summary>
    /// Whether the text reads as a beat map, saying nothing of what it holds: a loader checks a
    /// map before it keeps it, and the run that reads it later is the one that tells its oddities.
    /// </summary>
    /// <exception cref="BeatMapFormatException">The text is not a beat map.</exception>
    public static void Check(string json) => Read(json, quiet: true);

    private static List<Rhythm> Read(string json, bool quiet)
    {
        ArgumentNullException.ThrowIfNull(json);
        var bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(json, bytes);
            return Read(bytes.AsSpan(0, length), quiet);
        }
        catch (JsonException e)
        {
            throw new BeatMapFormatException("the beat map is not valid JSON: " + e.Message, -1, e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    // One pass of the reader over the text: a map of thousands of entries is read while the
    // loading screen animates, so nothing is built per entry but the note itself.
    private static List<Rhythm> Read(ReadOnlySpan<byte> json, bool quiet)
    {
        var reader = new Utf8JsonReader(json);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
        {
            throw new BeatMapFormatException($"the beat map must be a JSON array of entries, not {Describe(reader.TokenType)}", -1);
        }

        // About 40 bytes an entry; a guess that saves the list most of its regrowth.
        var notes = new List<Rhythm>(json.Length / 40);
        var inLong = false;
        var inLightLong = false;
        var times = new TimeTexts();
        HashSet<string>? unknownKinds = null;
        var repeated = 0;
        var firstRepeated = -1;
        var entry = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            var kind = ReadEntry(ref reader, entry, ref times, out var time);

            // Counted, not logged per entry: a generated map can repeat a time a million times.
            if (times.RepeatsPrevious)
            {
                repeated++;
                firstRepeated = firstRepeated < 0 ? entry : firstRepeated;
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
                if (!quiet && !IsKnown(kind) && (unknownKinds ??= []).Add(kind))
                {
                    Log.Warning($"谱面第{entry}项的类型\"{kind}\"未知，路上不会放置任何物体");
                }

                notes.Add(new Rhythm { time = time, pressKey = kind });
            }

            times.MoveOn();
            entry++;
        }

        // Reads to the end, so text after the array is refused like any other broken JSON.
        while (reader.Read())
        {
        }

        if (repeated > 0 && !quiet)
        {
            var what = repeated == 1 ? "entry repeats the time of the entry before it" : "entries repeat the time of the entry before them";
            Log.Info($"{DuplicateTime}: {repeated} {what}, the first at entry {firstRepeated}");
        }

        return notes;
    }

    // The time text is the value as written: a number's own digits, or what a text holds.
    private static string ReadEntry(ref Utf8JsonReader reader, int entry, ref TimeTexts times, out float time)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new BeatMapFormatException($"beat map entry {entry} is {Describe(reader.TokenType)}, not an object", entry);
        }

        time = 0f;
        var hasTime = false;
        string? kind = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (NameIs(ref reader, "time"u8, entry))
            {
                reader.Read();
                if (reader.TokenType is not (JsonTokenType.Number or JsonTokenType.String))
                {
                    throw new BeatMapFormatException($"beat map entry {entry}: \"time\" must be a number, not {Describe(reader.TokenType)} {RawText(ref reader)}", entry);
                }

                var text = times.Take(ref reader, entry);

                // JSON numbers have one spelling; a text is read the same on every player's
                // machine too, without group separators, so a "1,5" meant as a decimal is refused
                // rather than read as 15. A number that does not fit a float is out of range.
                var isNumber = reader.TokenType == JsonTokenType.Number;
                if (!isNumber && !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out time))
                {
                    throw new BeatMapFormatException($"beat map entry {entry}: \"time\" {RawText(ref reader)} is not a number", entry);
                }

                if ((isNumber && !reader.TryGetSingle(out time)) || !float.IsFinite(time))
                {
                    throw new BeatMapFormatException($"beat map entry {entry}: \"time\" {RawText(ref reader)} is out of range", entry);
                }

                hasTime = true;
            }
            else if (NameIs(ref reader, "pressKey"u8, entry))
            {
                reader.Read();
                if (reader.TokenType != JsonTokenType.String)
                {
                    throw new BeatMapFormatException($"beat map entry {entry}: \"pressKey\" must be a text, not {Describe(reader.TokenType)} {RawText(ref reader)}", entry);
                }

                kind = SharedKind(ref reader, entry);
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }

        if (!hasTime)
        {
            throw new BeatMapFormatException($"beat map entry {entry} has no \"time\"", entry);
        }

        return kind ?? throw new BeatMapFormatException($"beat map entry {entry} has no \"pressKey\"", entry);
    }

    // The known kinds come back as the shared constants, so a long map does not hold
    // thousands of copies of "light".
    private static string SharedKind(ref Utf8JsonReader reader, int entry)
    {
        if (reader.ValueIsEscaped)
        {
            var text = Unescaped(ref reader, entry, "\"pressKey\"");
            foreach (var kind in Kinds)
            {
                if (kind == text)
                {
                    return kind;
                }
            }

            return text;
        }

        var value = reader.ValueSpan;
        for (var i = 0; i < kindBytes.Length; i++)
        {
            if (value.SequenceEqual(kindBytes[i]))
            {
                return Kinds[i];
            }
        }

        return reader.GetString()!;
    }

    // The map is one span, so a name written without escapes is its own bytes.
    private static bool NameIs(ref Utf8JsonReader reader, ReadOnlySpan<byte> name, int entry) =>
        reader.ValueIsEscaped ? EscapedNameIs(ref reader, name, entry) : reader.ValueSpan.SequenceEqual(name);

    private static bool EscapedNameIs(ref Utf8JsonReader reader, ReadOnlySpan<byte> name, int entry)
    {
        try
        {
            return reader.ValueTextEquals(name);
        }
        catch (InvalidOperationException e)
        {
            throw NotText(ref reader, entry, "a member name", e);
        }
    }

    private static string Unescaped(ref Utf8JsonReader reader, int entry, string what)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            throw NotText(ref reader, entry, what, e);
        }
    }

    // JSON lets "\ud800" stand alone, but no text holds half a character.
    private static BeatMapFormatException NotText(ref Utf8JsonReader reader, int entry, string what, Exception inner) =>
        new($"beat map entry {entry}: {what} {Encoding.UTF8.GetString(reader.ValueSpan)} escapes half a character (a lone surrogate)", entry, inner);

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

    // A wrong value shown in an error, however it is written.
    private static string RawText(ref Utf8JsonReader reader)
    {
        var copy = reader;
        using var value = JsonDocument.ParseValue(ref copy);
        return value.RootElement.GetRawText();
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a text",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a bool",
        JsonTokenType.Null => "null",
        _ => "nothing",
    };

    // The "time" texts of this entry and of the one before, compared as written. A number's
    // digits and a plain text are slices of the map itself; an escaped text is unescaped into a
    // buffer, and the two buffers take turns so the one before stays whole.
    private ref struct TimeTexts
    {
        private ReadOnlySpan<byte> previous;
        private ReadOnlySpan<byte> current;
        private byte[]? buffer;
        private byte[]? spare;
        private bool currentInBuffer;

        public TimeTexts()
        {
            previous = "0"u8;
        }

        public readonly bool RepeatsPrevious => current.SequenceEqual(previous);

        public ReadOnlySpan<byte> Take(ref Utf8JsonReader reader, int entry)
        {
            currentInBuffer = reader.ValueIsEscaped;
            if (!currentInBuffer)
            {
                current = reader.ValueSpan;
                return current;
            }

            // Unescaping never lengthens a text.
            if (buffer is null || buffer.Length < reader.ValueSpan.Length)
            {
                buffer = new byte[Math.Max(32, reader.ValueSpan.Length)];
            }

            try
            {
                current = buffer.AsSpan(0, reader.CopyString(buffer));
            }
            catch (InvalidOperationException e)
            {
                throw NotText(ref reader, entry, "\"time\"", e);
            }

            return current;
        }

        public void MoveOn()
        {
            previous = current;
            if (currentInBuffer)
            {
                (buffer, spare) = (spare, buffer);
            }
        }
    }
}
