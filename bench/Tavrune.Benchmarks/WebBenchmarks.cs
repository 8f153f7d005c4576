using System.Net;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tavrune.ContentHost;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Storage;
using WebRequest = Tavrune.Engine.Web.WebRequest;

namespace Tavrune.Benchmarks;

/// <summary>
/// A 3 MB song downloaded from the content host on loopback, as the song loading screen fetches
/// it (goal: the first download at most 300 ms), and read back from its cache file. Each measure
/// runs from the send until the answer is handed over at the end of a headless frame.
/// </summary>
[MemoryDiagnoser]
public class WebBenchmarks
{
    private readonly SongSite site = new();

    [GlobalSetup]
    public void Setup() => site.Start();

    [GlobalCleanup]
    public void Cleanup() => site.Dispose();

    [Benchmark(Description = "3 MB song: download from the loopback host (pooled connection)")]
    public int Download() => site.Fetch(site.SongUrl);

    [Benchmark(Description = "3 MB song: read from its cache file in the data folder")]
    public int ReadCacheFile() => site.Fetch(site.CachePath);
}

/// <summary>The first download in a fresh process: connection, client set-up and code paths all cold, as at a first song.</summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1)]
public class WebColdStartBenchmarks
{
    private readonly SongSite site = new();

    [GlobalSetup]
    public void Setup() => site.Start();

    [GlobalCleanup]
    public void Cleanup() => site.Dispose();

    [Benchmark(Description = "3 MB song: first download from the loopback host in a new process")]
    public int FirstDownload() => site.Fetch(site.SongUrl);
}

internal sealed class SongSite : IDisposable
{
    public const int SongBytes = 3 * 1024 * 1024;

    private string folder = "";
    private ContentServer? server;
    private HeadlessHost? host;

    public string SongUrl { get; private set; } = "";

    public string CachePath { get; private set; } = "";

    public void Start()
    {
        folder = Directory.CreateTempSubdirectory("tavrune-bench-web-").FullName;
        var song = new byte[SongBytes];
        new Random(7).NextBytes(song);
        Directory.CreateDirectory(Path.Combine(folder, "content", "songs"));
        File.WriteAllBytes(Path.Combine(folder, "content", "songs", "EN001.mp3"), song);
        server = ContentServer.Start(Path.Combine(folder, "content"), IPAddress.Loopback, 0);
        SongUrl = new Uri(server.BaseUrl, "songs/EN001.mp3").AbsoluteUri;

        host = new HeadlessHost(Path.Combine(folder, "data"));
        CachePath = DataFolder.Resolve("Download/bgm/EN001.mp3");
        Files.WriteAtomic(CachePath, song);
    }

    /// <summary>Sends, steps frames until the hand-over, and returns the bytes received.</summary>
    public int Fetch(string url)
    {
        using var request = WebRequest.Get(url);
        var operation = request.SendAsync();
        while (!operation.IsDone)
        {
            host!.Step();
        }

        return request.Result == Tavrune.Engine.Web.WebResult.Success
            ? request.Bytes.Length
            : throw new InvalidOperationException($"{request}: {request.Error}");
    }

    public void Dispose()
    {
        host?.Dispose();
        server?.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
