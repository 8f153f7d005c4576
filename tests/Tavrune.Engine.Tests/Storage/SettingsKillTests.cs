using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Tavrune.Engine.Storage;
using Xunit.Abstractions;

namespace Tavrune.Engine.Tests.Storage;

/// <summary>
/// The game killed at any moment (a phone reclaiming memory, a crash, a pulled plug short of the
/// power cut) must leave a settings file that reads back whole: the values of one moment, never a
/// mix, never older than the last <see cref="SettingsStore.Save"/> that returned.
/// </summary>
public sealed class SettingsKillTests
{
    private const int Lanes = 8;
    private const int RunsPerLane = 25;
    private const string KeyText = "key of the kill test";

    private readonly ITestOutputHelper output;

    public SettingsKillTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [Fact]
    public void A_game_killed_while_it_changes_and_saves_leaves_the_old_or_the_new_settings_and_the_next_open_cleans_up()
    {
        using var log = new LogCapture();
        var problems = new ConcurrentQueue<string>();
        var leftoversSeen = 0;
        var runsWithSaves = 0;
        var clock = Stopwatch.StartNew();

        // Lanes of runs side by side, each over its own folder, so 200 process starts take seconds.
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            using var folder = new TempFolder();
            var random = new Random(lane);
            var generation = 0;
            for (var run = 0; run < RunsPerLane; run++)
            {
                var where = $"lane {lane}, run {run}";
                var child = KillChildAfter(folder.Path, TimeSpan.FromMilliseconds(random.Next(0, 60)), where, problems);
                if (child is null)
                {
                    return;
                }

                if (child.Value.LastSaved > 0)
                {
                    Interlocked.Increment(ref runsWithSaves);
                }

                Interlocked.Add(ref leftoversSeen, TempFiles(folder.Path).Length);
                generation = CheckWhatWasLeft(folder.Path, generation, child.Value, where, problems);
            }
        });

        output.WriteLine($"{Lanes * RunsPerLane} kills in {clock.Elapsed.TotalSeconds:F1} s; {runsWithSaves} runs had a save return before the kill; " +
                         $"{leftoversSeen} temp file(s) of cut writes were left and removed by the next open.");
        Assert.True(problems.IsEmpty, string.Join("\n", problems.Take(20)));
        Assert.Equal(0, log.Errors);
    }

    /// <summary>What the child said before it died: the last generation it began to hand over and the last one a Save confirmed.</summary>
    private readonly record struct ChildReport(int LastSet, int LastSaved);

    private static ChildReport? KillChildAfter(string folder, TimeSpan delay, string where, ConcurrentQueue<string> problems)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(SettingsChild).Assembly.Location);
        start.ArgumentList.Add(SettingsChild.Role);
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(KeyText);
        start.Environment.Remove(SettingsKey.EnvironmentVariable);

        using var ready = new ManualResetEventSlim();
        var lastSet = 0;
        var lastSaved = 0;
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            switch (e.Data?.Split(' '))
            {
                case ["ready"]:
                    ready.Set();
                    break;
                case ["set", var n]:
                    Volatile.Write(ref lastSet, int.Parse(n, System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case ["saved", var n]:
                    Volatile.Write(ref lastSaved, int.Parse(n, System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data))
            {
                problems.Enqueue($"{where}: the child wrote to standard error: {e.Data}");
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!ready.Wait(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            problems.Enqueue($"{where}: the child never opened its store");
            return null;
        }

        Thread.Sleep(delay);
        process.Kill();

        // Also waits for the end of its output, so every line it wrote before it died is counted.
        process.WaitForExit();
        return new ChildReport(Volatile.Read(ref lastSet), Volatile.Read(ref lastSaved));
    }

    /// <summary>Checks the file against what the child said; returns the generation it holds.</summary>
    private static int CheckWhatWasLeft(string folder, int before, ChildReport child, string where, ConcurrentQueue<string> problems)
    {
        var path = Path.Combine(folder, SettingsStore.FileName);
        if (File.Exists(path))
        {
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            }
            catch (JsonException e)
            {
                problems.Enqueue($"{where}: the file does not parse: {e.Message}");
            }
        }

        using var store = new SettingsStore(folder, SettingsKey.FromText(KeyText));
        if (Directory.GetFiles(folder, SettingsStore.FileName + SettingsStore.CorruptSuffix + "*").Length > 0)
        {
            problems.Enqueue($"{where}: the file was found damaged and kept aside");
        }

        if (TempFiles(folder) is { Length: > 0 } left)
        {
            problems.Enqueue($"{where}: the open left {left.Length} temp file(s)");
        }

        var held = store.GetInt("generation");
        if (!SettingsChild.Holds(store, held, out var mismatch))
        {
            problems.Enqueue($"{where}: the file mixes generations: \"generation\" is {held} but {mismatch}");
        }

        if (held < child.LastSaved || held < before)
        {
            problems.Enqueue($"{where}: the file holds generation {held}, older than the last save that returned ({child.LastSaved}) or the file before the run ({before})");
        }

        if (held > Math.Max(child.LastSet, before))
        {
            problems.Enqueue($"{where}: the file holds generation {held}, which the child never set (last {child.LastSet})");
        }

        return held;
    }

    private static string[] TempFiles(string folder) => Directory.GetFiles(folder, $".{SettingsStore.FileName}.*.tmp");
}

/// <summary>
/// The program the kill test starts and kills: it changes every setting to the next generation
/// each frame, hands the frame to the writer as the engine does, and saves every third frame,
/// saying on standard output what it began and what a save confirmed.
/// </summary>
internal static class SettingsChild
{
    public const string Role = "settings-child";

    // Enough text that a write takes a while, so kills land inside writes too.
    private const int TextKeys = 300;
    private static readonly string padding = new('x', 80);

    public static int Run(string folder, string keyText)
    {
        using var store = new SettingsStore(folder, SettingsKey.FromText(keyText));
        var generation = store.GetInt("generation");
        var output = Console.Out;
        output.WriteLine("ready");

        // The test kills it long before this; the limit only stops a child whose test died first.
        var stopAt = Stopwatch.StartNew();
        while (stopAt.Elapsed < TimeSpan.FromSeconds(30))
        {
            generation++;
            output.WriteLine($"set {generation}");
            store.SetInt("generation", generation);
            for (var i = 0; i < TextKeys; i++)
            {
                store.SetString(TextKey(i), TextValue(generation, i));
            }

            store.SetEncryptedInt("generation", generation);
            store.FlushIfDirty();
            if (generation % 3 == 0 && store.Save())
            {
                output.WriteLine($"saved {generation}");
            }
        }

        return 0;
    }

    /// <summary>Whether every setting holds <paramref name="generation"/>; otherwise which one does not.</summary>
    public static bool Holds(SettingsStore store, int generation, out string mismatch)
    {
        if (generation == 0)
        {
            // Nothing written yet: nothing at all may be there.
            mismatch = store.HasKey(TextKey(0)) ? "a text entry is there" : string.Empty;
            return mismatch.Length == 0;
        }

        if (store.GetEncryptedInt("generation") != generation)
        {
            mismatch = $"the encrypted one is {store.GetEncryptedInt("generation")}";
            return false;
        }

        for (var i = 0; i < TextKeys; i++)
        {
            var text = store.GetString(TextKey(i), "absent");
            if (text != TextValue(generation, i))
            {
                mismatch = $"\"{TextKey(i)}\" is \"{text[..Math.Min(text.Length, 20)]}\"";
                return false;
            }
        }

        mismatch = string.Empty;
        return true;
    }

    private static string TextKey(int i) => "k" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);

    private static string TextValue(int generation, int i) => $"{generation}:{i}:{padding}";
}
