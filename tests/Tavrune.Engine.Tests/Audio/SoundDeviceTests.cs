using System.Diagnostics;
using Raylib_cs;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.RaylibBackend;
using static Tavrune.Engine.Tests.Audio.AudioFixtures;

namespace Tavrune.Engine.Tests.Audio;

/// <summary>
/// Runs only where a sound device is promised: TAVRUNE_AUDIO_DEVICE=1, as CI sets it with ALSA's
/// null device (an asoundrc of <c>pcm.!default { type null }</c> under XDG_CONFIG_HOME/alsa/).
/// </summary>
public sealed class SoundDeviceFactAttribute : FactAttribute
{
    public SoundDeviceFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("TAVRUNE_AUDIO_DEVICE") != "1")
        {
            Skip = "needs a sound device: set TAVRUNE_AUDIO_DEVICE=1 with one configured";
        }
    }
}

/// <summary>The window's backend on a real device, driven by a headless host at the wall clock's pace.</summary>
[Trait("Category", "AudioDevice")]
public sealed unsafe class SoundDeviceTests : IDisposable
{
    private static float loudest;

    private readonly HeadlessHost host = new();

    public SoundDeviceTests()
    {
        // After the host, whose start installs the virtual device: the world makes its backend
        // on first use, from whatever was installed last.
        Assert.True(RaylibAudio.Open(), "the sound device did not open");
    }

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
        // the time waits at the target, and the song goes on from there once it is done.
        var backend = (RaylibAudioBackend)AudioSetup.Backend;
        source.Time = 30f;
        Assert.True(backend.IsSeeking);
        Assert.Equal(30f, source.Time);
        Assert.True(RunRealUntil(() => !backend.IsSeeking, 1.0), "the seek did not finish");
        RunReal(0.1, () => { });
        Assert.InRange(source.Time, 30.01f, 31.5f);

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
        var backend = (RaylibAudioBackend)AudioSetup.Backend;

        // The null device mixes as fast as it can, a 2 s clip in a few milliseconds; a try
        // the test thread lost the processor in the middle of is tried again.
        var sounding = 0;
        for (var attempt = 0; attempt < 5 && sounding < 2; attempt++)
        {
            effect.Stop();
            effect.PlayOneShot(tone, 2f);
            effect.PlayOneShot(tone, 2f);
            sounding = backend.SoundingEffects;
        }

        Assert.Equal(2, sounding);
        Assert.True(RunRealUntil(() => effect.PlayingOneShots == 0, 2.0), "the one-shots did not end");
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
            host.Step((float)(now - last));
            last = now;
        }

        return done();
    }
}
