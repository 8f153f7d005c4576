using System.Diagnostics;
using Tavrune.Engine.Audio;
using Tavrune.Engine.RaylibBackend;
using Tavrune.Tests.Shared;
using Xunit.Abstractions;

namespace Tavrune.Game.Tests.Hall.Settings;

/// <summary>
/// The alignment page on a sound device that plays in real time: the line must stand where the
/// click track is as the device plays it, or the offset a player sets against it would carry the
/// line's own error into every run.
/// </summary>
[Trait("Category", "AudioDevice")]
public sealed class AlignmentDeviceTests(ITestOutputHelper output) : IDisposable
{
    private readonly SettingsRig rig = new(beforeBuild: () => Assert.True(RaylibAudio.Open(), "the sound device did not open"));

    public void Dispose()
    {
        rig.Dispose();
        RaylibAudio.Close();
    }

    [RealTimeSoundDeviceFact]
    public void The_line_keeps_to_the_click_tracks_time_as_the_device_plays_it_sweep_after_sweep()
    {
        rig.Manager.OpenPage(SetBtnManager.MusicAlignmentPage);
        var page = rig.PageComponent<AlignmentSetPage>(SetBtnManager.MusicAlignmentPage);
        var source = page.source!;
        var line = page.line!;
        var stream = ((RaylibAudioBackend)AudioSetup.Backend).Streams.Last(v => v.Clip == page.clip);

        // Each frame: where the line says the track is, the game's clock of the track, and the
        // device's own position, which moves in mixer-buffer steps.
        var sweeps = new List<List<(double Now, double Line, double Clock, double Native)>>();
        var previousY = float.MaxValue;
        var start = Now;
        var last = start;
        for (var n = 1; n <= 9 * 3 * 60 && sweeps.Count <= 8; n++)
        {
            WaitUntil(start + (n / 60.0));
            var now = Now;
            rig.Host.Step(now - last);
            last = now;
            var y = line.AnchoredPosition.Y;
            if (y > previousY || sweeps.Count == 0)
            {
                sweeps.Add([]);
            }

            previousY = y;
            var lineSeconds = (page.baseY - y) / page.offsetV.Y;
            if (source.IsPlaying && lineSeconds < page.clip!.Length)
            {
                sweeps[^1].Add((Now, lineSeconds, source.Time, stream.NativePosition));
            }
        }

        // The first sweep holds the sound server's start; the last may be cut short.
        var measured = sweeps.Skip(1).SkipLast(1).ToList();
        Assert.True(measured.Count >= 6, $"only {sweeps.Count} sweeps in {Now - start:0.0} s");
        var device = new List<double>();
        var clock = new List<double>();
        foreach (var sweep in measured)
        {
            // A real-time device's position runs with the wall clock: its steps' leading edge,
            // where a step is seen the frame it lands, gives the track's time at every frame.
            var landed = sweep.Where((r, i) => i > 0 && r.Native != sweep[i - 1].Native && r.Native > 0.1).ToList();
            var lag = landed.Min(r => r.Now - r.Native);
            device.AddRange(sweep.Where(r => r.Now - lag > 0.1).Select(r => r.Line - (r.Now - lag)));
            clock.AddRange(sweep.Select(r => r.Line - r.Clock));
        }

        var p99 = Quantile(device.Select(Math.Abs), 0.99);
        Report($"alignment line against the click track as the device plays it, {device.Count} frames over {measured.Count} sweeps: mean {device.Average() * 1000:0.00} ms, p99 |error| {p99 * 1000:0.00} ms, worst {device.Max(Math.Abs) * 1000:0.00} ms");
        Report($"alignment line against the game's clock of the track: mean {clock.Average() * 1000:0.00} ms, p99 |error| {Quantile(clock.Select(Math.Abs), 0.99) * 1000:0.00} ms");
        Assert.True(p99 <= 0.010, $"p99 {p99 * 1000:0.00} ms off the track as the device plays it");
    }

    private static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private static void WaitUntil(double due)
    {
        while (Now < due - 0.002)
        {
            Thread.Sleep(1);
        }

        while (Now < due)
        {
            Thread.SpinWait(20);
        }
    }

    private static double Quantile(IEnumerable<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
    }

    // The runner shows nothing of a test that passed: CI prints the file TAVRUNE_MEASUREMENTS names.
    private void Report(string line)
    {
        output.WriteLine(line);
        if (Environment.GetEnvironmentVariable("TAVRUNE_MEASUREMENTS") is { Length: > 0 } path)
        {
            File.AppendAllText(path, line + Environment.NewLine);
        }
    }
}
