using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tavrune.Game.Tests.Platform.Net;

/// <summary>
/// A small HTTP server on 127.0.0.1 that writes down every request whole (method, raw path, query,
/// headers, body) and answers each path as a test says, with exactly the headers it is given: no
/// Date unless asked for, which a framework server would add on its own.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new(TimeSpan.FromMinutes(2));
    private readonly ConcurrentDictionary<string, Func<Received, Task<Reply>>> answers = new(StringComparer.Ordinal);

    public LoopbackServer()
    {
        listener.Start();
        BaseUrl = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        _ = Task.Run(AcceptAsync);
    }

    public Uri BaseUrl { get; }

    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>Steps frames in real time until <paramref name="done"/>, as an answer over the network needs; fails after 15 s.</summary>
    public static void Pump(Tavrune.Engine.Hosting.HeadlessHost host, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            host.Step();
            Thread.Sleep(1);
        }

        Assert.True(done(), "no answer within 15 s");
    }

    /// <summary>Steps frames in real time for <paramref name="seconds"/>.</summary>
    public static void PumpFor(Tavrune.Engine.Hosting.HeadlessHost host, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            host.Step();
            Thread.Sleep(1);
        }
    }

    public string Url(string path) => BaseUrl.AbsoluteUri + path.TrimStart('/');

    public Received[] For(string path) => [.. Requests.Where(r => r.Path == path)];

    public LoopbackServer On(string path, Func<Received, Task<Reply>> answer)
    {
        answers[path] = answer;
        return this;
    }

    public LoopbackServer On(string path, Reply reply) => On(path, _ => Task.FromResult(reply));

    public LoopbackServer On(string path, string body) => On(path, new Reply(200, body));

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var received = await ReadAsync(stream);
            Requests.Enqueue(received);
            var reply = answers.TryGetValue(received.Path, out var answer) ? await answer(received) : new Reply(404, "not here");
            var body = Encoding.UTF8.GetBytes(reply.Body);
            var head = new StringBuilder($"HTTP/1.1 {reply.Status} Status\r\nContent-Length: {body.Length}\r\nConnection: close\r\n");
            foreach (var (name, value) in reply.Headers ?? [])
            {
                head.Append(name).Append(": ").Append(value).Append("\r\n");
            }

            head.Append("\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);
            await stream.WriteAsync(body, stop.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private async Task<Received> ReadAsync(Stream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (bytes.Count < 65536 && !(bytes.Count >= 4 && bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, stop.Token) == 0)
            {
                break;
            }

            bytes.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString([.. bytes]).Split("\r\n");
        var first = lines[0].Split(' ');
        var target = first.Length > 1 ? first[1] : "/";
        var headers = new List<KeyValuePair<string, string>>();
        foreach (var line in lines.Skip(1).Where(l => l.Contains(':')))
        {
            var at = line.IndexOf(':');
            headers.Add(new(line[..at].Trim(), line[(at + 1)..].Trim()));
        }

        var length = headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value is { } declared
            ? int.Parse(declared, System.Globalization.CultureInfo.InvariantCulture)
            : 0;
        var body = new byte[length];
        var got = 0;
        while (got < length)
        {
            var read = await stream.ReadAsync(body.AsMemory(got), stop.Token);
            if (read == 0)
            {
                break;
            }

            got += read;
        }

        var query = target.IndexOf('?');
        return new Received(
            first[0],
            query < 0 ? target : target[..query],
            query < 0 ? "" : target[(query + 1)..],
            headers,
            Encoding.UTF8.GetString(body, 0, got));
    }

    internal sealed record Received(string Method, string Path, string Query, List<KeyValuePair<string, string>> Headers, string Body)
    {
        public string? Header(string name) => Headers.FirstOrDefault(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;
    }

    internal sealed record Reply(int Status, string Body, Dictionary<string, string>? Headers = null);
}
