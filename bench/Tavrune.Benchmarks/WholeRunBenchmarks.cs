using BenchmarkDotNet.Attributes;
using Tavrune.ContentHost;
using Tavrune.Engine.Hosting;
using Tavrune.Game.Setup;

namespace Tavrune.Benchmarks;

/// <summary>
/// A whole headless run of the longest hosted song, from scene "Game" loading to "GameResult",
/// driven by the hands-free driver at 60 frames a game second, with its run report collected.
/// The song's media come from a loopback content host before each measured run and are not
/// counted. Goal: at least 100 times faster than the song plays (EN108: 140 s of run in at most
/// 1.4 s); each run prints its factor.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class WholeRunBenchmarks
{
    private ContentServer? server;
    private HeadlessHost? host;
    private WholeRun? last;

    [Params("EN108")]
    public string Song { get; set; } = "EN108";

    [GlobalSetup]
    public void Setup() => server = HostedSong.Serve();

    [IterationSetup]
    public void LoadSong() => host = HostedSong.Load(Song);

    [Benchmark(Description = "whole headless run, media load aside")]
    public int PlaySong()
    {
        last = WholeRunDriver.Drive(host!);
        return last.Report?.hit ?? throw new InvalidOperationException(last.Failure);
    }

    [IterationCleanup]
    public void Quit()
    {
        if (last is { } run)
        {
            Console.WriteLine($"// {Song}: {run.GameSeconds:0.0} s of run in {run.RunSeconds:0.000} s, {run.GameSeconds / run.RunSeconds:0} times real time; {run.Report?.outcome}, {run.Report?.hit} of {run.Report?.hitMax} hit");
        }

        host?.Dispose();
        host = null;
    }

    [GlobalCleanup]
    public void Cleanup() => server?.Dispose();
}
