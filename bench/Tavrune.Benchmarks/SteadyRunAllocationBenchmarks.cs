using BenchmarkDotNet.Attributes;
using Tavrune.ContentHost;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Game.Run;
using Tavrune.Game.Setup;

namespace Tavrune.Benchmarks;

/// <summary>
/// What scene "Game" allocates once a run is steady: a headless autoplayed run of a hosted song,
/// measured over the middle 20 s of the song at 60 frames a second, read from the main thread's
/// allocation counter. Each run prints the bytes a frame, the bytes a hit and the gen-2
/// collections of the window. Goal: at most 64 B a frame (the boxed car-position payloads the
/// event bus carries), no gen-2 collection. A second figure takes the whole stretch the window's
/// report measures, from the song's first second to the result.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class SteadyRunAllocationBenchmarks
{
    private const double WindowSeconds = 20.0;
    private const int WindowFrames = (int)(WindowSeconds * 60);

    private ContentServer? server;
    private HeadlessHost? host;

    [Params("EN104", "EN108")]
    public string Song { get; set; } = "EN104";

    [GlobalSetup]
    public void Setup() => server = HostedSong.Serve();

    [IterationSetup(Target = nameof(SteadyWindow))]
    public void LoadSong()
    {
        host = HostedSong.Load(Song);

        // The report's own lists grow with the run; the window measures the game, not the tool.
        RunReport.Collecting = false;
        var length = MusicCenter.Instance?.nowclip?.Length ?? throw new InvalidOperationException("no song");
        host.RunFor(Math.Max(0.0, (length - WindowSeconds) / 2));
    }

    [Benchmark(Description = "middle 20 s of an autoplayed run, 60 fps")]
    public long SteadyWindow()
    {
        var score = ScoreManager.Instance ?? throw new InvalidOperationException("no run");
        var hits = score.hit;
        var collections = GC.CollectionCount(2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < WindowFrames; i++)
        {
            host!.Step();
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        hits = score.hit - hits;
        if (Scenes.ActiveName != GameSceneBuilder.Name)
        {
            throw new InvalidOperationException($"the run left scene {GameSceneBuilder.Name} inside the window");
        }

        Console.WriteLine($"// {Song}: {bytes / (double)WindowFrames:0.0} B a frame, {bytes / (double)Math.Max(1, hits):0} B a hit ({hits} hits), {GC.CollectionCount(2) - collections} gen-2 collections");
        return bytes;
    }

    [IterationSetup(Target = nameof(WholeSong))]
    public void LoadSongToItsFirstSecond()
    {
        host = HostedSong.Load(Song);
        RunReport.Collecting = false;
        var car = Role.Instance ?? throw new InvalidOperationException("no car");
        var first = GameClock.SongTarget(0.0, ConfigCenter.Instance?.Alignment_offset ?? 0f) + RunReporter.DriftFromSongSeconds;
        while (car.gameTime < first)
        {
            host.Step();
        }
    }

    /// <summary>
    /// The stretch the window's run report measures: from the song's first second until the result
    /// scene loads, the run's first-time costs (copies woken from the pools, stores growing to
    /// their size) and its finish included.
    /// </summary>
    [Benchmark(Description = "song's first second to the result, 60 fps")]
    public long WholeSong()
    {
        // The frame that loads the result scene is the result's, not the run's: the report stops before it.
        var frames = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var beforeLast = before;
        while (Scenes.ActiveName == GameSceneBuilder.Name && frames < 60 * 600)
        {
            beforeLast = GC.GetAllocatedBytesForCurrentThread();
            host!.Step();
            frames++;
        }

        frames--;
        var bytes = beforeLast - before;
        Console.WriteLine($"// {Song}: {bytes / (double)Math.Max(1, frames):0.0} B a frame over {frames} frames to the result");
        return bytes;
    }

    [IterationCleanup]
    public void Quit()
    {
        host?.Dispose();
        host = null;
    }

    [GlobalCleanup]
    public void Cleanup() => server?.Dispose();
}
