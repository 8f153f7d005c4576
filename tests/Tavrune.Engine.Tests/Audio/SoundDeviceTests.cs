using System.Diagnostics;
using Raylib_cs;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.RaylibBackend;
using Tavrune.Tests.Shared;
using Xunit.Abstractions;
using static Tavrune.Engine.Tests.Audio.AudioFixtures;
using static Tavrune.Engine.Tests.Audio.ClockFit;

namespace Tavrune.Engine.Tests.Audio;

/// <summary>The window's backend on a real device, driven by a headless host at the wall clock's pace.</summary>
[Trait("Category", "AudioDevice")]
public sealed unsafe class SoundDeviceTests : IDisposable
{
    private static float loudest;

    private readonly HeadlessHost host = new();
    private readonly ITestOutputHelper output;

    public SoundDeviceTests(ITestOutputHelper output)
    {
        this.output = output;

        // After the host, whose start installs the virtual device: the world makes its backend
        // on first use, from whatever was installed last.
        Assert.True(RaylibAudio.Open(), "the sound device did not open");

        // A sound server starts playing one to two seconds after the device opens (ALSA at
        // once): wait for that here, so the tests measure the playback, not the server.
        var tone = Open(Tone);
        var warmUp = Source("warm-up", tone);
        warmUp.Loop = true;
        warmUp.Play();
        var stream = StreamOf(tone);
        var start = stream.NativePosition;
        Assert.True(RunRealUntil(() => stream.NativePosition > start + 0.05, 3.0), "the sound device never started playing");
        warmUp.Stop();
    }

    private static RaylibAudioBackend Backend => (RaylibAudioBackend)AudioSetup.Backend;

    public void Dispose()
    {
        host.Dispose();
        RaylibAudio.Close();
    }

    [SoundDeviceFact]
    public void An_mpeg_song_plays_and_its_time_rises_smoothly_through_a_seek_to_its_end()
    {
        Assert.Equal("raylib", AudioSetup.Backend.Name);
        // A downloaded song: the native decoder reads it from memory as it plays.
        var song = AudioClip.FromBytes("10001", File.ReadAllBytes(PathOf(Song)));
        var source = Source("music", song);
        source.Play();

        var times = new List<float>();
        RunReal(0.4, () => times.Add(source.Time));
        Assert.True(source.IsPlaying);
        Assert.True(times[^1] > 0.1f, $"time after 0.4 s: {times[^1]}");
        for (var i = 1; i < times.Count; i++)
        {
            Assert.True(times[i] >= times[i - 1], $"time went back from {times[i - 1]} to {times[i]}");
        }

        // More distinct readings than native steps: the clock fills in between them.
        Assert.True(times.Distinct().Count() > times.Count / 2, string.Join(" ", times));

        // The native decoder seeks by decoding its way there: that far, a worker does it while
        // the time waits at the target, and the song goes on from there once it is done and
        // the buffers queued before the seek have played out.
        source.Time = 30f;
        Assert.True(Backend.IsSeeking);
        Assert.Equal(30f, source.Time);
        Assert.True(RunRealUntil(() => !Backend.IsSeeking, 1.0), "the seek did not finish");
        RunReal(0.2, () => { });
        Assert.InRange(source.Time, 30.01f, 31.5f);

        // A couple of seconds on from where it plays, it decodes only those: no worker.
        source.Time += 2f;
        Assert.False(Backend.IsSeeking);
        RunReal(0.2, () => { });
        Assert.InRange(source.Time, 32.01f, 33.5f);

        source.Pause();
        var paused = source.Time;
        RunReal(0.1, () => { });
        Assert.Equal(paused, source.Time);

        source.UnPause();
        source.Time = song.Length - 0.3f;
        Assert.True(RunRealUntil(() => !source.IsPlaying, 3.0), "the song did not end");
        Assert.Equal(0f, source.Time);
    }

    [SoundDeviceFact]
    public void Two_one_shots_of_one_effect_in_one_frame_sound_as_two_aliases()
    {
        var effect = Source("boom");
        var tone = AudioClip.FromBytes("attack", File.ReadAllBytes(PathOf(Tone)));

        // ALSA's null device mixes as fast as it can, a 2 s clip in a few milliseconds; a try
        // the test thread lost the processor in the middle of is tried again.
        var sounding = 0;
        for (var attempt = 0; attempt < 5 && sounding < 2; attempt++)
        {
            effect.Stop();
            effect.PlayOneShot(tone, 2f);
            effect.PlayOneShot(tone, 2f);
            sounding = Backend.SoundingEffects;
        }

        Assert.Equal(2, sounding);
        Assert.True(RunRealUntil(() => effect.PlayingOneShots == 0, 3.0), "the one-shots did not end");
    }

    [SoundDeviceFact]
    public void A_one_shot_at_a_volume_scale_of_2_comes_out_twice_as_loud()
    {
        var effect = Source("uieffct");
        var tick = Open(Tick);
        Raylib.AttachAudioMixedProcessor(&Listen);
        try
        {
            float PeakAt(float scale)
            {
                Volatile.Write(ref loudest, 0f);
                effect.PlayOneShot(tick, scale);
                RunRealUntil(() => effect.PlayingOneShots == 0, 3.0);
                return Volatile.Read(ref loudest);
            }

            var normal = PeakAt(1f);
            var doubled = PeakAt(2f);
            Assert.True(normal > 0.1f, $"peak at scale 1: {normal}");
            Assert.Equal(2.0, doubled / normal, 0.05);
        }
        finally
        {
            Raylib.DetachAudioMixedProcessor(&Listen);
        }
    }

    [RealTimeSoundDeviceFact]
    public void A_playing_songs_time_keeps_to_a_straight_line_never_runs_back_and_follows_a_seek_at_once()
    {
        var song = AudioClip.FromBytes("10001", File.ReadAllBytes(PathOf(Song)));
        var source = Source("music", song);
        source.Play();
        var stream = StreamOf(song);
        var reads = RunFrames(7.0, source, stream);
        AssertNeverBack(Times(reads));

        // The first second holds the start-up: the device's first step and the settling after it.
        var measured = reads.Where(r => r.Time >= 1).ToList();
        var (rms, peak) = OffLine(Times(measured));
        var (steppedRms, steppedPeak) = OffLine(ReanchoredAtEachStep(reads).Where((_, i) => reads[i].Time >= 1).ToList());
        Report($"song time off a straight line after its first second, {measured.Count} frames at 60 fps: rms {rms * 1000:0.00} ms, peak {peak * 1000:0.00} ms");
        Report($"the same device reads re-anchored at every native step: rms {steppedRms * 1000:0.00} ms, peak {steppedPeak * 1000:0.00} ms");
        Assert.True(peak <= 0.015, $"{peak * 1000:0.00} ms off the line (rms {rms * 1000:0.00} ms)");

        // Back to 2 s: the time says so at once, then waits there while the buffers queued before
        // the seek play out (under 0.1 s), then runs on with the song.
        source.Time = 2f;
        var seekAt = Now;
        Assert.Equal(2f, source.Time);
        var after = RunFrames(1.0, source, stream);
        AssertNeverBack(Times(after));
        Assert.All(after, r => Assert.True(r.Time >= 2f, $"{r.Time} before the target"));
        var elapsed = after[^1].Now - seekAt;
        Assert.InRange(after[^1].Time, 2 + elapsed - 0.12, 2 + elapsed + 0.015);
    }

    [RealTimeSoundDeviceFact]
    public void A_looping_songs_time_goes_back_to_the_start_at_each_loop_and_only_there()
    {
        var tone = Open(Tone);
        var source = Source("loop", tone);
        source.Loop = true;
        source.Play();
        var reads = RunFrames(5.0, source, StreamOf(tone));

        // The native loop plays the encoder's padding too, so a lap is a little over 2 s.
        var laps = 0;
        for (var i = 1; i < reads.Count; i++)
        {
            if (reads[i].Time < reads[i - 1].Time)
            {
                laps++;
                Assert.True(reads[i - 1].Time >= tone.Length - 0.05f && reads[i].Time <= 0.05f, $"the loop went from {reads[i - 1].Time} to {reads[i].Time}");
            }
        }

        Assert.Equal(2, laps);
    }

    // Called on the mixer's thread with the mixed frames, before the device gets them.
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Listen(void* buffer, uint frames)
    {
        var samples = new ReadOnlySpan<float>(buffer, (int)frames * 2);
        var peak = Volatile.Read(ref loudest);
        foreach (var s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        Volatile.Write(ref loudest, peak);
    }

    private static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>A measured figure, for the test's output and for the file TAVRUNE_MEASUREMENTS names (CI prints it: the runner shows nothing of a test that passed).</summary>
    private void Report(string line)
    {
        output.WriteLine(line);
        if (Environment.GetEnvironmentVariable("TAVRUNE_MEASUREMENTS") is { Length: > 0 } path)
        {
            File.AppendAllText(path, line + Environment.NewLine);
        }
    }

    private static RaylibStreamVoice StreamOf(AudioClip clip) => Backend.Streams.Last(v => v.Clip == clip);

    private static List<(double Now, double Time)> Times(IEnumerable<(double Now, float Time, double Native)> reads) =>
        reads.Select(r => (r.Now, (double)r.Time)).ToList();

    /// <summary>
    /// A yardstick: the same reads shown as the window showed them before it smoothed them,
    /// counting on from each new native position as it is seen (at most 0.1 s past it), never back.
    /// </summary>
    private static List<(double Now, double Time)> ReanchoredAtEachStep(IReadOnlyList<(double Now, float Time, double Native)> reads)
    {
        var shown = new List<(double, double)>();
        double anchor = reads[0].Native, anchoredAt = reads[0].Now, latest = double.MinValue;
        foreach (var (now, _, native) in reads)
        {
            if (native != anchor)
            {
                anchor = native;
                anchoredAt = now;
            }

            latest = Math.Max(latest, anchor + Math.Min(now - anchoredAt, 0.1));
            shown.Add((now, latest));
        }

        return shown;
    }

    /// <summary>
    /// Frames at 60 a second by the wall clock, as the window paces them; after each, the song's
    /// time and the device's own position, read when the game would read them.
    /// </summary>
    private List<(double Now, float Time, double Native)> RunFrames(double seconds, AudioSource source, RaylibStreamVoice stream)
    {
        var reads = new List<(double, float, double)>();
        var start = Now;
        var last = start;
        for (var n = 1; n <= seconds * 60; n++)
        {
            var due = start + (n / 60.0);
            while (Now < due - 0.002)
            {
                Thread.Sleep(1);
            }

            while (Now < due)
            {
                Thread.SpinWait(20);
            }

            var now = Now;
            host.Step(now - last);
            last = now;
            var native = stream.NativePosition;
            reads.Add((Now, source.Time, native));
        }

        return reads;
    }

    private void RunReal(double seconds, Action eachFrame) => RunRealUntil(() =>
    {
        eachFrame();
        return false;
    }, seconds);

    /// <summary>Frames at the wall clock's pace, as the window would run them.</summary>
    private bool RunRealUntil(Func<bool> done, double seconds)
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (done())
            {
                return true;
            }

            Thread.Sleep(10);
            var now = clock.Elapsed.TotalSeconds;
            host.Step(now - last);
            last = now;
        }

        return done();
    }
}
