using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tavrune.Tests.Shared;

/// <summary>Writes one answer on a connection: the status line, headers and as much body as it likes.</summary>
public delegate Task HostileAnswer(Stream connection, CancellationToken stop);

/// <summary>
/// A web server on 127.0.0.1 that answers the way a broken or hostile host would, byte by byte,
/// which no real server will do on request: an endless body, a body shorter than it declares, a
/// compressed bomb. It is bounded: an answer stops after <see cref="MaxBytesPerAnswer"/> or
/// <see cref="MaxAnswerTime"/>, and the whole server stops after <see cref="Lifetime"/> or when
/// disposed, whichever comes first.
/// </summary>
public sealed class HostileServer : IDisposable
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(2);
    public static readonly TimeSpan MaxAnswerTime = TimeSpan.FromSeconds(20);
    public const long MaxBytesPerAnswer = 1L << 30;

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new(Lifetime);
    private readonly ConcurrentDictionary<string, HostileAnswer> answers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Func<string, Stream, CancellationToken, Task>> headAnswers = new(StringComparer.Ordinal);
    private readonly Task accepting;

    public HostileServer()
    {
        listener.Start();
        stop.Token.Register(listener.Stop);
        BaseUrl = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        accepting = Task.Run(AcceptAsync);
    }

    public Uri BaseUrl { get; }

    /// <summary>Requests by path, as they came.</summary>
    public ConcurrentDictionary<string, int> Requests { get; } = new(StringComparer.Ordinal);

    /// <summary>Request heads by path, the last one of each.</summary>
    public ConcurrentDictionary<string, string> Heads { get; } = new(StringComparer.Ordinal);

    public int RequestsFor(string path) => Requests.TryGetValue(path, out var n) ? n : 0;

    public string Url(string path) => new Uri(BaseUrl, path.TrimStart('/')).AbsoluteUri;

    /// <summary>Answers <paramref name="path"/> (such as "/bgm/a.mp3") with <paramref name="answer"/>; other paths get a 404.</summary>
    public HostileServer On(string path, HostileAnswer answer)
    {
        answers[path] = answer;
        return this;
    }

    /// <summary>
    /// Answers <paramref name="path"/> with <paramref name="answer"/>, which gets the request's head
    /// as well and may read the body that follows it from the connection.
    /// </summary>
    public HostileServer On(string path, Func<string, Stream, CancellationToken, Task> answer)
    {
        headAnswers[path] = answer;
        return this;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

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
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        bound.CancelAfter(MaxAnswerTime);
        try
        {
            var connection = client.GetStream();
            var head = await ReadHeadAsync(connection, bound.Token);
            var path = head.Split(' ', 3) is [_, var target, _] ? target.Split('?')[0] : "/";
            Requests.AddOrUpdate(path, 1, (_, n) => n + 1);
            Heads[path] = head;
            if (headAnswers.TryGetValue(path, out var withHead))
            {
                await withHead(head, connection, bound.Token);
                return;
            }

            var answer = answers.TryGetValue(path, out var found) ? found : HostileAnswers.Status(404);
            await answer(new BoundedStream(connection, MaxBytesPerAnswer), bound.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client hanging up mid-answer is what most of these answers are for.
        }
    }

    private static async Task<string> ReadHeadAsync(Stream connection, CancellationToken token)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (head.Length < 16384 && !head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await connection.ReadAsync(one, token) == 0)
            {
                break;
            }

            head.Append((char)one[0]);
        }

        return head.ToString();
    }

    // Stops an answer that would write past the bound, whatever the answer means to do.
    private sealed class BoundedStream(Stream inner, long bound) : Stream
    {
        private long written;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => written; set => throw new NotSupportedException(); }

        public override void Flush() => inner.Flush();

        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            written += buffer.Length;
            if (written > bound)
            {
                throw new IOException("the answer reached the server's bound");
            }

            await inner.WriteAsync(buffer, cancellationToken);
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
    }
}

/// <summary>The answers a <see cref="HostileServer"/> gives.</summary>
public static class HostileAnswers
{
    private static readonly Lazy<byte[]> gzipBomb = new(() => Compress(1L << 30, gzip: true));
    private static readonly Lazy<byte[]> pictureBomb = new(() => PictureBomb(20000, 20000));

    /// <summary>1 GB of zeros in about 1 MB of gzip.</summary>
    public static byte[] GzipBomb => gzipBomb.Value;

    /// <summary>
    /// A complete grey PNG of 20000 x 20000 black pixels in 390 KB: decoded as RGBA, it is 1.6 GB
    /// of pixels (and as much again on the way).
    /// </summary>
    public static byte[] PictureBomb() => pictureBomb.Value;

    /// <summary>The body, whole, with its length.</summary>
    public static HostileAnswer Whole(byte[] body, string type = "application/octet-stream") => async (connection, stop) =>
    {
        await Head(connection, $"200 OK\r\nContent-Type: {type}\r\nContent-Length: {body.Length}", stop);
        await connection.WriteAsync(body, stop);
    };

    /// <summary>Only the status (and a line of text).</summary>
    public static HostileAnswer Status(int code) => async (connection, stop) =>
    {
        var text = Encoding.ASCII.GetBytes($"status {code}");
        await Head(connection, $"{code} Status\r\nContent-Length: {text.Length}", stop);
        await connection.WriteAsync(text, stop);
    };

    /// <summary>A redirect to <paramref name="location"/>, written as it is.</summary>
    public static HostileAnswer Redirect(string location, int code = 302) => (connection, stop) =>
        Head(connection, $"{code} Moved\r\nLocation: {location}\r\nContent-Length: 0", stop);

    /// <summary>Zeros until the client gives up, with no length and no end.</summary>
    public static HostileAnswer Endless(string type = "application/octet-stream") => async (connection, stop) =>
    {
        await Head(connection, $"200 OK\r\nContent-Type: {type}", stop);
        var zeros = new byte[64 << 10];
        while (true)
        {
            await connection.WriteAsync(zeros, stop);
        }
    };

    /// <summary>Declares <paramref name="length"/> bytes and sends zeros until the client gives up.</summary>
    public static HostileAnswer Declares(long length) => async (connection, stop) =>
    {
        await Head(connection, $"200 OK\r\nContent-Length: {length}", stop);
        var zeros = new byte[64 << 10];
        for (long sent = 0; sent < length; sent += zeros.Length)
        {
            await connection.WriteAsync(zeros, stop);
        }
    };

    /// <summary>Declares the whole body but sends only its first <paramref name="sent"/> bytes, then hangs up.</summary>
    public static HostileAnswer Short(byte[] body, int sent) => async (connection, stop) =>
    {
        await Head(connection, $"200 OK\r\nContent-Length: {body.Length}", stop);
        await connection.WriteAsync(body.AsMemory(0, sent), stop);
    };

    /// <summary><paramref name="body"/> as it is, labelled as gzip, without a length: the client inflates it.</summary>
    public static HostileAnswer Gzipped(byte[] body) => async (connection, stop) =>
    {
        await Head(connection, "200 OK\r\nContent-Encoding: gzip", stop);
        await connection.WriteAsync(body, stop);
    };

    /// <summary>A grey PNG that declares <paramref name="width"/> x <paramref name="height"/> and holds every one of its (black) pixels.</summary>
    public static byte[] PictureBomb(int width, int height) =>

        // Every row is a zero filter byte and zero pixels, so the whole image is zeros.
        TinyPng.Wrap(width, height, Compress((width + 1L) * height, gzip: false), colorType: 0);

    /// <summary><paramref name="zeros"/> zero bytes, gzip- or zlib-compressed.</summary>
    public static byte[] Compress(long zeros, bool gzip)
    {
        using var packed = new MemoryStream();
        using (Stream packer = gzip
            ? new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)
            : new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            var block = new byte[1 << 20];
            for (var left = zeros; left > 0; left -= block.Length)
            {
                packer.Write(block, 0, (int)Math.Min(block.Length, left));
            }
        }

        return packed.ToArray();
    }

    private static Task Head(Stream connection, string statusAndHeaders, CancellationToken stop) =>
        connection.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {statusAndHeaders}\r\nConnection: close\r\n\r\n"), stop).AsTask();
}
