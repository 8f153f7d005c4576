using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.RaylibBackend;

namespace Tavrune.Benchmarks;

/// <summary>
/// Opening a three-minute MPEG song for playback, all on the main thread; the frame budget is
/// 50 ms. The window's cases need a sound device: run with ALSA's null device, e.g.
/// <c>XDG_CONFIG_HOME=DIR</c> with <c>DIR/alsa/asoundrc</c> holding <c>pcm.!default { type null }</c>.
/// Without one they measure the headless backend, and the native case the decoder's opening alone.
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private readonly string song = Path.Combine(AppContext.BaseDirectory, "fixtures", "audio", "song-3min.mp3");
    private byte[] songBytes = [];
    private HeadlessHost? host;
    private AudioSource? source;
    private AudioClip? clip;

    [GlobalSetup]
    public void Setup()
    {
        songBytes = File.ReadAllBytes(song);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        host = new HeadlessHost();

        // With a device, the world plays through it; without, through the virtual one.
        RaylibAudio.Open();
        source = new Tavrune.Engine.Core.SceneObject("music").AddComponent<AudioSource>();
        source.PlayOnEnable = false;
        clip = AudioClip.FromFile(song);
        Console.WriteLine($"// audio backend: {AudioSetup.Backend.Name}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        RaylibAudio.Close();
    }

    [Benchmark(Description = "AudioClip.FromFile, 3-minute song (headers only)")]
    public float OpenFromFile() => AudioClip.FromFile(song).Length;

    [Benchmark(Description = "AudioClip.FromBytes, 3-minute song (a finished download)")]
    public float OpenFromBytes() => AudioClip.FromBytes("10001", songBytes).Length;

    [Benchmark(Description = "new clip, then AudioSource.Play from the start")]
    public bool OpenAndPlay() => PlayFrom(AudioClip.FromFile(song), 0f);

    /// <summary>A far start: the seek decodes on a worker, so only its start is on the main thread.</summary>
    [Benchmark(Description = "new clip, then AudioSource.Play from 30 s (a preview)")]
    public bool OpenAndPlayFrom30s() => PlayFrom(AudioClip.FromFile(song), 30f);

    [Benchmark(Description = "seek 150 s into a playing song")]
    public float SeekFarIn()
    {
        source!.Time = 150f;
        return source.Time;
    }

    [IterationSetup(Target = nameof(SeekFarIn))]
    public void PlayFromStart()
    {
        PlayFrom(clip!, 0f);
        FinishSeeks();
    }

    // The worker's decoding and the hand-over in step 8 come after the measured part.
    [IterationCleanup(Targets = [nameof(OpenAndPlayFrom30s), nameof(SeekFarIn)])]
    public void FinishSeeks()
    {
        while (AudioSetup.Backend is RaylibAudioBackend { IsSeeking: true })
        {
            Thread.Sleep(1);
            host!.Step();
        }

        host!.Step();
    }

    [Benchmark(Description = "native stream open and close, 3-minute song")]
    public uint NativeStreamOpen()
    {
        var music = Raylib.LoadMusicStream(song);
        var frames = music.FrameCount;
        Raylib.UnloadMusicStream(music);
        return frames;
    }

    private bool PlayFrom(AudioClip played, float time)
    {
        // A new clip on the source lets the old stream go, as the game's song changes do.
        source!.Clip = played;
        source.Time = time;
        source.Play();
        return source.IsPlaying;
    }
}
