using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using Quorv;
using Tavrune.ContentHost;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;

namespace Tavrune.Benchmarks;

/// <summary>
/// Twenty 200 KB sounds pre-downloaded from a loopback host into the sound cache, from the call
/// until success is told at the end of a headless frame (goal: at most 500 ms). The downloads and
/// the cache writes run off the frame; the longest frame of each pre-download is kept, and the
/// worst of them is printed at the end (goal: no frame over 2 ms of main-thread work).
/// </summary>
[MemoryDiagnoser]
public class H5AudioBenchmarks
{
    private const int Sounds = 20;
    private const int SoundBytes = 200 * 1024;

    private string root = "";
    private ContentServer? server;
    private HeadlessHost? host;
    private QuorvH5AudioInstanceInVexa? audio;
    private string[] urls = [];
    private readonly List<double> iterationWorstMs = [];
    private readonly List<double> iterationWorstLessGcMs = [];

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("tavrune-h5bench-").FullName;
        var bytes = new byte[SoundBytes];
        new Random(7).NextBytes(bytes);
        for (var i = 0; i < Sounds; i++)
        {
            File.WriteAllBytes(Path.Combine(root, $"sfx{i}.mp3"), bytes);
        }

        server = ContentServer.Start(root, IPAddress.Loopback, 0);
        urls = [.. Enumerable.Range(0, Sounds).Select(i => new Uri(server.BaseUrl, $"sfx{i}.mp3").AbsoluteUri)];
        host = new HeadlessHost();
        Scenes.Register("bench", () => { });
        host.Boot("bench");
        audio = QuorvH5AudioInstanceInVexa.CreateInstance();
    }

    [IterationSetup]
    public void EmptyCache()
    {
        foreach (var file in Directory.GetFiles(H5AudioCache.FolderPath))
        {
            File.Delete(file);
        }
    }

    [Benchmark(Description = "pre-download 20 x 200 KB sounds from loopback into the cache")]
    public int PreDownload()
    {
        var done = false;
        var failed = false;
        audio!.PreDownloadAudioFiles(urls, () => done = true, () => failed = true);
        var frames = 0;
        var frame = new Stopwatch();
        var worst = 0.0;
        var worstWithoutGc = 0.0;
        while (!done && !failed)
        {
            var paused = GC.GetTotalPauseDuration();
            frame.Restart();
            host!.Step();
            var elapsed = frame.Elapsed;
            worst = Math.Max(worst, elapsed.TotalMilliseconds);
            if (elapsed.TotalMilliseconds > 2 && Environment.GetEnvironmentVariable("H5_TRACE") is not null)
            {
                Console.WriteLine($"// slow frame {frames}: {elapsed.TotalMilliseconds:0.000} ms");
            }

            worstWithoutGc = Math.Max(worstWithoutGc, (elapsed - (GC.GetTotalPauseDuration() - paused)).TotalMilliseconds);
            frames++;
        }

        iterationWorstMs.Add(worst);
        iterationWorstLessGcMs.Add(worstWithoutGc);
        return failed ? throw new InvalidOperationException("a download failed") : frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The first pre-downloads of a process pay for compiling the code paths; the steady ones are the goal.
        var steady = iterationWorstMs.Skip(Math.Min(10, iterationWorstMs.Count / 2)).Order().ToArray();
        if (steady.Length > 0)
        {
            Console.WriteLine(
                $"// H5 pre-download, longest frame of main-thread work: first {iterationWorstMs[0]:0.000} ms;"
                + $" steady median {steady[steady.Length / 2]:0.000} ms, worst {steady[^1]:0.000} ms over {steady.Length} pre-downloads,"
                + $" {steady.Count(ms => ms > 2.0)} with a frame over 2 ms; gen2 collections {GC.CollectionCount(2)};"
                + $" worst frame less collector pauses {iterationWorstLessGcMs.Skip(iterationWorstMs.Count - steady.Length).Max():0.000} ms");
        }

        host?.Dispose();
        server?.Dispose();
        Directory.Delete(root, recursive: true);
    }
}
