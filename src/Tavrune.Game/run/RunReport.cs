using System.Text;
using System.Text.Json;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;

namespace Tavrune.Game.Run;

/// <summary>One hit: the time of the note it hit, where the music source was and what the run's clock said.</summary>
/// <param name="NoteMs">The note's time in the song, ms.</param>
/// <param name="AudioMs">The music source's position at the hit, ms.</param>
/// <param name="ClockS">The run's clock at the hit, s.</param>
public readonly record struct HitRecord(float NoteMs, float AudioMs, double ClockS);

/// <summary>The middle, the 99th percentile and the largest of a set of figures, ms.</summary>
public readonly record struct Spread(float P50, float P99, float Max)
{
    /// <summary>Nearest-rank percentiles of <paramref name="values"/>, which it sorts; zeros when there are none.</summary>
    public static Spread Of(List<float> values)
    {
        if (values.Count == 0)
        {
            return default;
        }

        values.Sort();
        return new Spread(Rank(values, 0.50), Rank(values, 0.99), values[^1]);
    }

    /// <summary>The frames' middle, 99th percentile and worst.</summary>
    public static Spread Of(FrameTimes frames) => new((float)frames.P50, (float)frames.P99, (float)frames.Worst);

    private static float Rank(List<float> sorted, double share) =>
        sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Count) - 1, 0, sorted.Count - 1)];
}

/// <summary>
/// How a run went, for the developers and the whole-run checks: the outcome and the score, every
/// hit against the note it hit, the car's sideways place each second of the clock, how far the
/// clock strayed from the song and what the frames cost. A <see cref="RunReporter"/> on scene
/// "Game" fills one while the run goes and hands it over when "GameResult" loads.
/// </summary>
public sealed class RunReport
{
    public string song = string.Empty;
    public int seed;

    /// <summary>"new" or "returning", as the player was when the run began.</summary>
    public string player = "returning";

    /// <summary>"win" or "lose".</summary>
    public string outcome = "lose";
    public int hit;
    public int hitMax;
    public int score;
    public int combo;
    public int comboMax;
    public int misses;
    public List<HitRecord> hits = [];

    /// <summary>The car's sideways place at every whole second of the run's clock, from 0 on.</summary>
    public List<float> carX = [];

    /// <summary>|clock − (song position + lead + alignment)| each frame while the song plays, from its first second on.</summary>
    public Spread driftMs;
    public Spread frameMs;
    public double bytesPerFrame;
    public int gen2;

    static RunReport()
    {
        // A fresh world starts with no report asked for and none of an old run's.
        Application.WorldStarted += Reset;
    }

    /// <summary>Whether scene "Game" gets a reporter: a developer flag or a whole-run check asked for one.</summary>
    public static bool Collecting { get; set; }

    /// <summary>Where the report is written when "GameResult" loads; none keeps it in memory only.</summary>
    public static string? OutputPath { get; set; }

    /// <summary>The report of the last run that reached "GameResult".</summary>
    public static RunReport? Last { get; private set; }

    /// <summary>Why the last report could not be written to <see cref="OutputPath"/>; none when it was, or when none was asked for.</summary>
    public static string? WriteError { get; private set; }

    /// <summary>Raised once a run's report is complete (and written, with an <see cref="OutputPath"/>).</summary>
    public static event Action<RunReport>? Finished;

    /// <summary>The run is over and its result scene loads: the report becomes <see cref="Last"/> and is written.</summary>
    public static void Finish(RunReport report)
    {
        Last = report;
        WriteError = null;
        if (OutputPath is { } path)
        {
            try
            {
                Write(path, report.ToJson());
                Log.Info($"run report: {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                WriteError = e.Message;
                Log.Error($"run report: {path} could not be written: {e.Message}");
            }
        }

        Finished?.Invoke(report);
    }

    /// <summary>Forgets the last report and the settings (a fresh start).</summary>
    public static void Reset()
    {
        Collecting = false;
        OutputPath = null;
        Last = null;
        WriteError = null;
        Finished = null;
    }

    /// <summary>
    /// The report as one JSON object. Without <paramref name="timing"/> the figures that depend on
    /// the machine (drift, frames, allocation, collections) are left out, so two runs of one seed
    /// compare equal.
    /// </summary>
    public string ToJson(bool timing = true)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("song", song);
            json.WriteNumber("seed", seed);
            json.WriteString("player", player);
            json.WriteString("outcome", outcome);
            json.WriteNumber("hit", hit);
            json.WriteNumber("hitMax", hitMax);
            json.WriteNumber("score", score);
            json.WriteNumber("combo", combo);
            json.WriteNumber("comboMax", comboMax);
            json.WriteNumber("misses", misses);
            json.WriteStartArray("hits");
            foreach (var h in hits)
            {
                json.WriteStartObject();
                json.WriteNumber("noteMs", h.NoteMs);
                json.WriteNumber("audioMs", h.AudioMs);
                json.WriteNumber("clockS", h.ClockS);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartArray("carX");
            foreach (var x in carX)
            {
                json.WriteNumberValue(x);
            }

            json.WriteEndArray();
            if (timing)
            {
                WriteSpread(json, "driftMs", driftMs);
                WriteSpread(json, "frameMs", frameMs);
                json.WriteNumber("bytesPerFrame", Math.Round(bytesPerFrame, 1));
                json.WriteNumber("gen2", gen2);
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteSpread(Utf8JsonWriter json, string name, Spread spread)
    {
        json.WriteStartObject(name);
        json.WriteNumber("p50", spread.P50);
        json.WriteNumber("p99", spread.P99);
        json.WriteNumber("max", spread.Max);
        json.WriteEndObject();
    }

    // A reader that polls for the file never sees half of it: it appears whole or not at all.
    private static void Write(string path, string text)
    {
        var full = Path.GetFullPath(path);
        var temp = full + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, full, overwrite: true);
    }
}
