/*
 * Turns the command line into one endpoint and one request, then has a task per client send it
 * over and over until a shared timer cancels them. Within a client the next request waits for the
 * whole previous answer, so a slower host also receives fewer requests. The clients share the
 * request bytes, the stopwatch and the stop token but only read them; each fills its own result,
 * and Main merges these once every task has ended, so no locks are needed. Latencies stay in
 * stopwatch ticks until they are printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tavrune.Tools.HostLoad;

/// <summary>
/// Loads a content host on this machine with keep-alive clients, each sending one GET after
/// another on its own connection, and reports requests per second and the latency spread. Loopback
/// only, and bounded: at most 1000 clients for at most 60 s.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: HostLoad --url http://127.0.0.1:PORT/PATH [--clients N] [--seconds S] [--warmup S]
          --url URL     the file to ask for, on a loopback host
          --clients N   keep-alive connections, each with one request at a time (default 200, at most 1000)
          --seconds S   how long to measure (default 10, at most 60)
          --warmup S    how long to run before measuring (default 2)
        """;

    /// <summary>
    /// Exit codes: 0 when at least one measured request was answered, 1 when none was, 64 for a
    /// refused command line.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        Uri? url = null;
        int clients = 200, seconds = 10, warmup = 2;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                // Every option takes a value, so this is checked before the name is: an unknown
                // option in last place is reported as lacking a value.
                var value = i + 1 < args.Length ? args[i + 1] : throw new FormatException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--url":
                        // A malformed address throws UriFormatException, a FormatException, so it
                        // ends in the usage message too.
                        url = new Uri(value);
                        break;
                    case "--clients":
                        clients = Bounded(value, 1, 1000);
                        break;
                    case "--seconds":
                        seconds = Bounded(value, 1, 60);
                        break;
                    case "--warmup":
                        warmup = Bounded(value, 0, 30);
                        break;
                    default:
                        throw new FormatException($"unknown option \"{args[i]}\"");
                }

                i++;
            }

            if (url is null || url.Scheme != Uri.UriSchemeHttp || !IsLoopback(url))
            {
                throw new FormatException("--url takes an http:// address on this machine (127.0.0.1, [::1] or localhost)");
            }
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"HostLoad: {e.Message}");
            Console.Error.Write(Usage);
            return 64;
        }

        var endpoint = new IPEndPoint(url.HostNameType == UriHostNameType.Dns ? IPAddress.Loopback : IPAddress.Parse(url.DnsSafeHost), url.Port);
        var request = Encoding.ASCII.GetBytes($"GET {url.PathAndQuery} HTTP/1.1\r\nHost: {url.Authority}\r\n\r\n");
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(warmup + seconds));
        var clock = Stopwatch.StartNew();
        // In stopwatch ticks, to compare directly with ElapsedTicks.
        var measureFrom = Stopwatch.Frequency * warmup;
        var results = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(() => RunClientAsync(endpoint, request, clock, measureFrom, stop.Token))));

        var latencies = results.SelectMany(r => r.Latencies).Order().ToArray();
        var failures = results.Sum(r => r.Failures);
        var connections = results.Sum(r => r.Connections);
        Console.WriteLine($"{clients} clients, {seconds} s measured after {warmup} s, {url}");
        // Milliseconds needs at least one value, so an empty run must return before the
        // percentiles.
        if (latencies.Length == 0)
        {
            Console.WriteLine($"no request was answered; {failures} failures");
            return 1;
        }

        // Requests and failures cover the measured time only, while connections also include those
        // opened during the warm-up.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"requests {latencies.Length}, {latencies.Length / (double)seconds:F0} per second; failures {failures}; connections opened {connections}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"latency ms: p50 {Milliseconds(latencies, 0.50):F2}, p90 {Milliseconds(latencies, 0.90):F2}, p99 {Milliseconds(latencies, 0.99):F2}, max {Milliseconds(latencies, 1.0):F2}"));
        return 0;
    }

    private static bool IsLoopback(Uri url) =>
        url.IsLoopback && (url.HostNameType != UriHostNameType.Dns || url.Host == "localhost");

    /// <summary>
    /// NumberStyles.None refuses signs, spaces and separators, and a number too large for an int
    /// fails the same way as one out of range.
    /// </summary>
    private static int Bounded(string text, int low, int high)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < low || value > high)
        {
            throw new FormatException($"\"{text}\" is not a whole number from {low} to {high}");
        }

        return value;
    }

    /// <summary>
    /// Nearest rank on an ascending array: for 5 values p50 gives ceil(2.5) - 1 = index 2, the
    /// middle one, and 1.0 gives the last.
    /// </summary>
    private static double Milliseconds(long[] sorted, double quantile)
    {
        var index = Math.Min(sorted.Length - 1, (int)Math.Ceiling(quantile * sorted.Length) - 1);
        return sorted[Math.Max(0, index)] * 1000.0 / Stopwatch.Frequency;
    }

    private static async Task<ClientResult> RunClientAsync(IPEndPoint endpoint, byte[] request, Stopwatch clock, long measureFrom, CancellationToken stop)
    {
        var result = new ClientResult();
        var buffer = new byte[64 * 1024];
        Socket? socket = null;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (socket is null)
                {
                    socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    await socket.ConnectAsync(endpoint, stop);
                    result.Connections++;
                }

                // Taken after connecting, so the latency never includes the connection set-up.
                var started = clock.ElapsedTicks;
                await socket.SendAsync(request, SocketFlags.None, stop);
                if (!await ReadResponseAsync(socket, buffer, stop))
                {
                    throw new IOException("the host closed the connection");
                }

                // The start decides: a request sent during the warm-up is left out even if its
                // answer arrives later.
                if (started >= measureFrom)
                {
                    result.Latencies.Add(clock.ElapsedTicks - started);
                }
            }
            catch (OperationCanceledException)
            {
                // A request cut off by the end of the run counts neither as answered nor as
                // failed.
                break;
            }
            catch (Exception e) when (e is SocketException or IOException)
            {
                if (clock.ElapsedTicks >= measureFrom)
                {
                    result.Failures++;
                }

                // The old connection may still hold part of an answer, which would be read as the
                // start of the next one; null makes the next turn connect anew.
                socket?.Dispose();
                socket = null;
            }
        }

        socket?.Dispose();
        return result;
    }

    /// <summary>Reads one response with a Content-Length body; false when the connection ended first.</summary>
    private static async Task<bool> ReadResponseAsync(Socket socket, byte[] buffer, CancellationToken stop)
    {
        var filled = 0;
        var headerEnd = -1;
        // Counted from the start of the buffer, and unknown until the headers are complete. With
        // headerEnd 100 and a body of 200000 it becomes 200104, then drops by 65536 for each full
        // buffer: 134568, 69032, 3496.
        long needed = long.MaxValue;
        while (filled < needed)
        {
            // Receiving into an empty slice would return 0, which below means a closed connection.
            if (filled == buffer.Length)
            {
                // The body is not kept; only its length matters.
                needed -= filled;
                filled = 0;
            }

            var read = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, stop);
            if (read == 0)
            {
                return false;
            }

            filled += read;
            // Searches from the start of the buffer each time, so a blank line split between two
            // reads is still found.
            if (headerEnd < 0 && (headerEnd = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8)) >= 0)
            {
                var headers = Encoding.ASCII.GetString(buffer, 0, headerEnd);
                if (!headers.StartsWith("HTTP/1.1 200", StringComparison.Ordinal))
                {
                    // Any other status, redirects included, thus counts as a failure and costs the
                    // client its connection, leaving the unread body behind.
                    throw new IOException($"the host answered {headers.Split('\r')[0]}");
                }

                needed = headerEnd + 4 + ContentLength(headers);
            }
        }

        return true;
    }

    /// <summary>
    /// The length is the only way the reader knows where a body ends, so a chunked answer without
    /// this header is a failure.
    /// </summary>
    private static long ContentLength(string headers)
    {
        foreach (var line in headers.Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                return long.Parse(line.AsSpan("Content-Length:".Length).Trim(), CultureInfo.InvariantCulture);
            }
        }

        throw new IOException("the answer has no Content-Length");
    }

    private sealed class ClientResult
    {
        public List<long> Latencies { get; } = new(4096);

        public int Failures { get; set; }

        public int Connections { get; set; }
    }
}
