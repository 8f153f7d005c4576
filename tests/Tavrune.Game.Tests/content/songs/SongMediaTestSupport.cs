using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Tavrune.ContentHost;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Web;

namespace Tavrune.Game.Tests.Content;

/// <summary>
/// A scratch content folder served by the real content host on loopback, behind a small
/// pass-through on loopback too that counts what the game asked for, so a test can tell one
/// download from two. The game sees the pass-through as its content host.
/// </summary>
internal sealed class SongSite : IDisposable
{
    private static readonly HttpClient forward = new();
    private readonly WebApplication counter;
    private readonly Uri? previousHost = ContentHostAddress.Current;
    private readonly string previousPrefix = MusicInfoExtension.EarlierHostPrefix;
    private bool stopped;

    public SongSite()
    {
        Root = Directory.CreateTempSubdirectory("tavrune-songsite-").FullName;
        Put("bgm/EN101.mp3", File.ReadAllBytes(Repository.File("content", "bgm", "EN101.mp3")));
        Put("bgm/EN102.mp3", File.ReadAllBytes(Repository.File("content", "bgm", "EN102.mp3")));
        Put("fm/EN101fm.png", File.ReadAllBytes(Repository.File("content", "fm", "EN101fm.png")));
        Put("json/EN101tolq.json", File.ReadAllBytes(Repository.File("content", "json", "EN101tolq.json")));
        Server = ContentServer.Start(Root, IPAddress.Loopback, 0);

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        counter = builder.Build();
        counter.Run(async context =>
        {
            var path = context.Request.Path.Value ?? "/";
            Requests.AddOrUpdate(path, 1, (_, n) => n + 1);
            using var answer = await forward.GetAsync(new Uri(Server.BaseUrl, path.TrimStart('/')), context.RequestAborted);
            context.Response.StatusCode = (int)answer.StatusCode;
            await answer.Content.CopyToAsync(context.Response.Body, context.RequestAborted);
        });
        Task.Run(() => counter.StartAsync()).GetAwaiter().GetResult();
        BaseUrl = new Uri(counter.Urls.First() + "/");
        ContentHostAddress.Current = BaseUrl;
        MusicInfoExtension.EarlierHostPrefix = "http://content.tavrune.invalid/";
    }

    public string Root { get; }

    public ContentServer Server { get; }

    public Uri BaseUrl { get; }

    /// <summary>Requests the game made, by path.</summary>
    public ConcurrentDictionary<string, int> Requests { get; } = new();

    public int RequestsFor(string path) => Requests.TryGetValue(path, out var n) ? n : 0;

    public void Put(string path, byte[] bytes)
    {
        var file = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    public byte[] Served(string path) => File.ReadAllBytes(Path.Combine(Root, path));

    /// <summary>Takes the host off the network: nothing answers at its address any more.</summary>
    public void Stop()
    {
        if (stopped)
        {
            return;
        }

        stopped = true;
        Task.Run(async () => await counter.DisposeAsync()).GetAwaiter().GetResult();
        Server.Dispose();
    }

    public void Dispose()
    {
        Stop();
        ContentHostAddress.Current = previousHost;
        MusicInfoExtension.EarlierHostPrefix = previousPrefix;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

internal static class Frames
{
    /// <summary>Steps frames until <paramref name="task"/> ends, bounded in real time as the work runs on other threads.</summary>
    public static void Await(HeadlessHost host, Task task) => Until(host, () => task.IsCompleted, $"the load did not end");

    /// <summary>Steps frames until <paramref name="task"/> ends and gives its result.</summary>
    public static T Result<T>(HeadlessHost host, Task<T> task)
    {
        Await(host, task);
        return task.GetAwaiter().GetResult();
    }

    public static void Until(HeadlessHost host, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            host.Step();
            Thread.Sleep(1);
        }

        Assert.True(done(), what + " within 15 s");
    }
}
