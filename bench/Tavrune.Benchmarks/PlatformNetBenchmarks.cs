using System.Net;
using System.Text;
using BenchmarkDotNet.Attributes;
using Quorv;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Storage;

namespace Tavrune.Benchmarks;

/// <summary>
/// The cloud archive's write on the main thread (goal: 64512 bytes into an archive of 16 full keys
/// at most 4 ms), and apart from it the stored settings' background write that follows, which the
/// game never waits for.
/// </summary>
[MemoryDiagnoser]
public class CloudArchiveBenchmarks
{
    private const int FullKeys = 16;
    private string folder = "";
    private HeadlessHost? host;
    private LocalHostCloudArchiveServer? server;
    private string[] contents = [];
    private int turn;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("tavrune-bench-archive-").FullName;
        host = new HeadlessHost(folder);
        Scenes.Register("bench", () => { });
        host.Boot("bench");
        server = LocalHostCloudArchiveServer.Instance;
        server.StartServer(30);

        // Two full contents that differ, so every write changes what is stored.
        contents = [new string('档', QuorvSdk.CLOUD_ARCHIVE_MAX_BYTES / 2), new string('存', QuorvSdk.CLOUD_ARCHIVE_MAX_BYTES / 2)];
        for (var i = 0; i < FullKeys; i++)
        {
            server.SetData("slot" + i, 1, contents[0]);
        }

        StoredSettings.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Description = "CloudArchive_SetData: 64512 bytes into 16 full keys, on the main thread")]
    public void SetData() => QuorvSdk.Instance.CloudArchive_SetData("slot3", 2, contents[turn++ & 1]);

    [Benchmark(Description = "CloudArchive_SetData and the stored settings' background write of it (never waited for in the game)")]
    public void SetDataAndStoreWrite()
    {
        QuorvSdk.Instance.CloudArchive_SetData("slot3", 2, contents[turn++ & 1]);
        StoredSettings.Save();
    }
}

/// <summary>
/// The platform layer's HTTP client on loopback: a 1 KB GET (goal: at most 3 ms) and an upload of
/// 10 archive entries to the archive service (goal: at most 300 ms), each from the call until the
/// answer is handed over at the end of a headless frame.
/// </summary>
[MemoryDiagnoser]
public class PlatformHttpBenchmarks
{
    private readonly byte[] kilobyte = Encoding.ASCII.GetBytes(new string('k', 1024));
    private HttpListener? listener;
    private HeadlessHost? host;
    private XHttpClient? client;
    private ZmkCloudArchive? archive;
    private string baseUrl = "";
    private bool synced;

    [GlobalSetup]
    public void Setup()
    {
        var port = FreePort();
        baseUrl = $"http://127.0.0.1:{port}/";
        listener = new HttpListener();
        listener.Prefixes.Add(baseUrl);
        listener.Start();
        _ = Task.Run(ServeAsync);

        host = new HeadlessHost();
        Scenes.Register("bench", () => { });
        host.Boot("bench");
        client = XHttpClient.CreateInstance();
        PlatformHosts.ArchiveService = new Uri(baseUrl);
        archive = ZmkCloudArchive.CreateInstance();
        archive.Initialize(1, "bench-token", null, () => synced = true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PlatformHosts.Clear();
        host?.Dispose();
        listener?.Stop();
    }

    [Benchmark(Description = "XHttpClient: 1 KB GET from loopback")]
    public int Get()
    {
        var got = -1;
        client!.Get(baseUrl + "kb", r => got = r.Data.Length, e => throw new InvalidOperationException(e), null, 5);
        while (got < 0)
        {
            host!.Step();
        }

        return got;
    }

    [Benchmark(Description = "Cloud archive: upload of 10 entries to the archive service on loopback")]
    public void SyncTenEntries()
    {
        for (var i = 0; i < 10; i++)
        {
            archive!.SetArchiveData("slot" + i, 1, "{\"coins\":" + i + "}");
        }

        synced = false;
        archive!.TrySync();

        // Frames as long as the real time between them, as in the game: stepping faster would
        // run the archive's 20 s upload clock ahead of the network and start the upload again.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        while (!synced)
        {
            var now = clock.Elapsed.TotalSeconds;
            host!.Step(Math.Max(now - last, 1e-6));
            last = now;
        }
    }

    private static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        var ok = Encoding.ASCII.GetBytes("{\"ret\":\"ok\"}");
        while (listener!.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // Read the body whole, as a real service does before answering.
            await context.Request.InputStream.CopyToAsync(Stream.Null);
            var body = context.Request.HttpMethod == "GET" ? kilobyte : ok;
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
    }
}
