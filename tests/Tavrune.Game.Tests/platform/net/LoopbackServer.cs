/*
 * Scripts HTTP answers for the network tests and keeps what the client sent. On hands the wrapped
 * server a handler that reads the rest of the request, queues it in Requests, awaits the test's
 * answer and writes it out byte by byte as given. The test meanwhile steps its host with Pump or
 * PumpFor, since the client's callbacks need frames, and afterwards inspects the requests through
 * For.
 */
using System.Collections.Concurrent;
using System.Text;
using Tavrune.Engine.Hosting;
using Tavrune.Tests.Shared;

namespace Tavrune.Game.Tests.Platform.Net;

/// <summary>
/// A web service on 127.0.0.1 that writes down every request whole (method, raw path, query,
/// headers, body) and answers each path as a test says, with exactly the headers it is given: no
/// Date unless asked for, which a framework server would add on its own.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HostileServer server = new();

    public Uri BaseUrl => server.BaseUrl;

    /// <summary>
    /// Filled by the handlers that On registers, so a request to an unregistered path shows up in
    /// RequestCount alone. Handlers can overlap with the test thread, hence the concurrent queue.
    /// </summary>
    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>Every request that arrived, on any path, answered or not.</summary>
    public int RequestCount => server.Requests.Values.Sum();

    /// <summary>Steps frames in real time until <paramref name="done"/>, as an answer over the network needs; fails after 15 s.</summary>
    public static void Pump(HeadlessHost host, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            host.Step();
            Thread.Sleep(1);
        }

        // Evaluates the condition once more, so it must be repeatable and free of side effects.
        Assert.True(done(), "no answer within 15 s");
    }

    /// <summary>Steps frames in real time for <paramref name="seconds"/>.</summary>
    public static void PumpFor(HeadlessHost host, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// BaseUrl ends in a slash, so the path's own leading slash is dropped to avoid a double one.
    /// </summary>
    public string Url(string path) => BaseUrl.AbsoluteUri + path.TrimStart('/');

    /// <summary>
    /// Matches the path exactly and without its query: For("/a") finds a request to /a?x=1.
    /// </summary>
    public Received[] For(string path) => [.. Requests.Where(r => r.Path == path)];

    public LoopbackServer On(string path, Func<Received, Task<Reply>> answer)
    {
        server.On(path, async (head, connection, stop) =>
        {
            var received = await ReadAsync(head, connection, stop);
            // Queued before the answer is awaited, so a test can see a request whose answer is
            // still pending.
            Requests.Enqueue(received);
            var reply = await answer(received);
            // Content-Length counts bytes, not characters: "你好 body" has 7 characters but 11
            // bytes.
            var body = Encoding.UTF8.GetBytes(reply.Body);
            var text = new StringBuilder($"HTTP/1.1 {reply.Status} Status\r\nContent-Length: {body.Length}\r\nConnection: close\r\n");
            foreach (var (name, value) in reply.Headers ?? [])
            {
                text.Append(name).Append(": ").Append(value).Append("\r\n");
            }

            text.Append("\r\n");
            await connection.WriteAsync(Encoding.ASCII.GetBytes(text.ToString()), stop);
            await connection.WriteAsync(body, stop);
        });
        return this;
    }

    public LoopbackServer On(string path, Reply reply) => On(path, _ => Task.FromResult(reply));

    public LoopbackServer On(string path, string body) => On(path, new Reply(200, body));

    public void Dispose() => server.Dispose();

    private static async Task<Received> ReadAsync(string head, Stream connection, CancellationToken stop)
    {
        var lines = head.Split("\r\n");
        var first = lines[0].Split(' ');
        var target = first.Length > 1 ? first[1] : "/";
        var headers = new List<KeyValuePair<string, string>>();
        foreach (var line in lines.Skip(1).Where(l => l.Contains(':')))
        {
            var at = line.IndexOf(':');
            headers.Add(new(line[..at].Trim(), line[(at + 1)..].Trim()));
        }

        // Without the header, FirstOrDefault yields an empty pair whose Value is null, and the
        // body is taken as empty.
        var length = headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value is { } declared
            ? int.Parse(declared, System.Globalization.CultureInfo.InvariantCulture)
            : 0;
        var body = new byte[length];
        var got = 0;
        // One read may bring only part of the body, so reading goes on until the declared length
        // is reached or the client closes; only the bytes received are decoded.
        while (got < length)
        {
            var read = await connection.ReadAsync(body.AsMemory(got), stop);
            if (read == 0)
            {
                break;
            }

            got += read;
        }

        // Path and query stay as sent, with escapes such as %3A intact, so tests can check the
        // escaping.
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
        /// <summary>
        /// Ignores case and gives null when the header was not sent.
        /// </summary>
        public string? Header(string name) => Headers.FirstOrDefault(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;
    }

    internal sealed record Reply(int Status, string Body, Dictionary<string, string>? Headers = null);
}
