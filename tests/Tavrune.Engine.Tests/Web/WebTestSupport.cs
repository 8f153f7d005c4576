using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Tavrune.ContentHost;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Web;
using WebRequest = Tavrune.Engine.Web.WebRequest;

namespace Tavrune.Engine.Tests.Web;

/// <summary>
/// A content folder served by the real content host on loopback, a secret file beside the folder
/// that must never be served, and a few endpoints of the test's own for what a folder of files
/// cannot do (echo a POST, answer slowly, answer with a chosen status).
/// </summary>
public sealed class LoopbackSite : IDisposable
{
    public const string Secret = "the key under the mat";

    /// <summary>2 x 2 pixels: red, green / blue, half-transparent white (RGBA, rows from the top).</summary>
    public static readonly byte[] CoverPixels = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128];

    private readonly string folder;
    private readonly WebApplication endpoints;

    public LoopbackSite()
    {
        folder = Path.Combine(Path.GetTempPath(), "tavrune-tests", "site-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(folder, "site");
        Directory.CreateDirectory(Path.Combine(Root, "sub"));
        File.WriteAllText(Path.Combine(folder, "secret.txt"), Secret);
        File.WriteAllText(Path.Combine(Root, "hello.txt"), "hello, road");
        File.WriteAllBytes(Path.Combine(Root, "empty.txt"), []);
        File.WriteAllText(Path.Combine(Root, "data.json"), """{"songs":[1,2]}""");
        File.WriteAllBytes(Path.Combine(Root, "song.mp3"), Enumerable.Range(0, 4096).Select(i => (byte)i).ToArray());
        File.WriteAllBytes(Path.Combine(Root, "cover.png"), TinyPng.Encode(2, 2, CoverPixels));
        File.WriteAllText(Path.Combine(Root, "sub", "inner.txt"), "inner");
        File.WriteAllText(Path.Combine(Root, ".hidden"), Secret);
        File.WriteAllText(Path.Combine(Root, "notes.tavrunenotes"), Secret);

        Server = ContentServer.Start(Root, IPAddress.Loopback, 0);
        endpoints = StartEndpoints(out var endpointsUrl);
        EndpointsUrl = endpointsUrl;
    }

    /// <summary>The folder the content host serves.</summary>
    public string Root { get; }

    public string SecretPath => Path.Combine(folder, "secret.txt");

    public ContentServer Server { get; }

    /// <summary>Base address of the test's own endpoints.</summary>
    public Uri EndpointsUrl { get; }

    public string Url(string path) => new Uri(Server.BaseUrl, path).AbsoluteUri;

    public string Endpoint(string pathAndQuery) => EndpointsUrl.AbsoluteUri.TrimEnd('/') + pathAndQuery;

    public void Dispose()
    {
        Server.Dispose();
        Task.Run(async () => await endpoints.DisposeAsync()).GetAwaiter().GetResult();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// /echo answers with the request's method, its X-Test header, its content type and its body;
    /// /slow-headers and /slow-body wait ms milliseconds (at most 5 s) before the answer or
    /// halfway through its body; /status answers with code; /multi sends one header twice.
    /// </summary>
    private static WebApplication StartEndpoints(out Uri url)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Run(async context =>
        {
            var request = context.Request;
            var response = context.Response;
            var wait = TimeSpan.FromMilliseconds(Math.Min(5000, int.TryParse(request.Query["ms"], out var ms) ? ms : 0));
            switch (request.Path.Value)
            {
                case "/echo":
                    response.Headers["X-Method"] = request.Method;
                    response.Headers["X-Test"] = request.Headers["X-Test"];
                    response.ContentType = request.ContentType;
                    await request.Body.CopyToAsync(response.Body, context.RequestAborted);
                    break;
                case "/slow-headers":
                    await Task.Delay(wait, context.RequestAborted);
                    await response.WriteAsync("late", context.RequestAborted);
                    break;
                case "/slow-body":
                    response.ContentLength = 8;
                    await response.WriteAsync("half", context.RequestAborted);
                    await response.Body.FlushAsync(context.RequestAborted);
                    await Task.Delay(wait, context.RequestAborted);
                    await response.WriteAsync("done", context.RequestAborted);
                    break;
                case "/status":
                    response.StatusCode = int.Parse(request.Query["code"].ToString(), System.Globalization.CultureInfo.InvariantCulture);
                    if (response.StatusCode != StatusCodes.Status204NoContent)
                    {
                        await response.WriteAsync($"status {response.StatusCode}", context.RequestAborted);
                    }

                    break;
                case "/multi":
                    response.Headers.Append("X-Multi", "a");
                    response.Headers.Append("X-Multi", "b");
                    break;
                default:
                    response.StatusCode = StatusCodes.Status404NotFound;
                    break;
            }
        });
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        url = new Uri(app.Urls.First());
        return app;
    }
}

/// <summary>Frames stepped until requests complete, bounded in real time since the work is on other threads.</summary>
internal static class WebPump
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    public static WebRequest Finish(HeadlessHost host, WebRequest request)
    {
        var operation = request.Operation ?? request.SendAsync();
        StepUntil(host, () => operation.IsDone);
        Assert.True(operation.IsDone, $"{request} did not complete within {Bound.TotalSeconds} s");
        return request;
    }

    public static void StepUntil(HeadlessHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < Bound)
        {
            host.Step();
            Thread.Sleep(1);
        }
    }
}

/// <summary>Sends one request line exactly as written (no client tidies the path) and returns the status and body.</summary>
internal static class RawHttp
{
    public static async Task<(int Status, string Text)> GetAsync(Uri host, string target)
    {
        using var tcp = new TcpClient();
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await tcp.ConnectAsync(IPAddress.Loopback, host.Port, bound.Token);
        var stream = tcp.GetStream();
        var request = $"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request), bound.Token);
        using var answer = new MemoryStream();
        await stream.CopyToAsync(answer, bound.Token);
        var text = Encoding.UTF8.GetString(answer.ToArray());
        var status = int.Parse(text.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, text);
    }
}
