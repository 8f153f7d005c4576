using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Storage;

namespace Tavrune.Engine.Web;

/// <summary>
/// Carries requests out off the main thread: one shared, pooled HTTP client for http and https,
/// file reads for paths under the data folder, the body decoded on the same worker. Whatever
/// happens ends in one <see cref="WebOutcome"/> posted to the main thread's queue.
/// </summary>
internal static class WebTransport
{
    private const int MaxRedirects = 10;
    private const int FirstPieceBytes = 64 << 10;
    private const int LargestPieceBytes = 4 << 20;

    private static readonly HttpClient client = CreateClient();

    public static void Start(WebRequest request, WebOperation operation, SynchronizationContext mainThread)
    {
        // Even a file address is checked and read on the pool: the main thread only ever sees the outcome.
        _ = Task.Run(async () =>
        {
            var outcome = await RunAsync(request).ConfigureAwait(false);
            mainThread.Post(_ => operation.Complete(outcome), null);
        });
    }

    internal static async Task<WebOutcome> RunAsync(WebRequest request)
    {
        var timeout = request.Timeout;
        using var timer = new CancellationTokenSource();
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(request.AbortToken, timer.Token);
        if (timeout is { } limit)
        {
            timer.CancelAfter(limit);
        }

        try
        {
            var outcome = await FetchAsync(request, stop.Token).ConfigureAwait(false);
            return outcome.Result == WebResult.Success ? DecodeBody(request, outcome) : outcome;
        }
        catch (BodyTooLargeException e)
        {
            return WebOutcome.Failed(WebResult.TooLarge, $"{request.Method} {request.Url} failed: {e.Message}", e.StatusCode);
        }
        catch (Exception e) when (e is OperationCanceledException or HttpRequestException or IOException or UnauthorizedAccessException)
        {
            // A cancelled send can surface as any of these; the token says which stop it was.
            if (request.AbortToken.IsCancellationRequested)
            {
                return WebOutcome.Failed(WebResult.ConnectionError, "the request was aborted");
            }

            if (timer.IsCancellationRequested && timeout is { } passed)
            {
                var seconds = passed.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
                return WebOutcome.Failed(WebResult.TimedOut, $"no whole answer from {request.Url} within {seconds} s");
            }

            return WebOutcome.Failed(WebResult.ConnectionError, $"{request.Method} {request.Url} failed: {e.Message}");
        }
        catch (Exception e)
        {
            // Not a network failure but a fault of ours; the request must still complete.
            Log.Exception(e, $"{request.Method} {request.Url}");
            return WebOutcome.Failed(WebResult.ConnectionError, $"{request.Method} {request.Url} failed: {e.Message}");
        }
    }

    private static Task<WebOutcome> FetchAsync(WebRequest request, CancellationToken token)
    {
        var url = request.Url;
        if (IsFilePath(url))
        {
            return ReadFileAsync(request, url, token);
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return Task.FromResult(WebOutcome.Failed(WebResult.ConnectionError, $"\"{url}\" is not an address"));
        }

        if (uri.IsFile)
        {
            return uri.Host.Length == 0 || uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
                ? ReadFileAsync(request, uri.LocalPath, token)
                : Task.FromResult(WebOutcome.Failed(WebResult.RefusedPath, $"refused {url}: a file address on another machine"));
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            return Task.FromResult(WebOutcome.Failed(WebResult.ConnectionError, $"\"{url}\" is not an http, https or file address"));
        }

        return SendHttpAsync(request, uri, token);
    }

    private static async Task<WebOutcome> ReadFileAsync(WebRequest request, string path, CancellationToken token)
    {
        if (request.Method != "GET")
        {
            return WebOutcome.Failed(WebResult.RefusedPath, $"refused {request.Method} {path}: files are only read, with GET");
        }

        if (!DataFolder.TryResolve(path, out var full))
        {
            return WebOutcome.Failed(WebResult.RefusedPath, $"refused to read {path}: files are read only from under the data folder");
        }

        if (!File.Exists(full))
        {
            return WebOutcome.Failed(WebResult.ConnectionError, $"no file at {full}");
        }

        var limit = request.Download.MaxBytes;
        var length = new FileInfo(full).Length;
        if (length > limit)
        {
            throw new BodyTooLargeException($"{full} holds {DownloadLimits.Describe(length)}, more than the limit of {DownloadLimits.Describe(limit)}", 0);
        }

        var bytes = await File.ReadAllBytesAsync(full, token).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["Content-Length"] = bytes.Length.ToString(CultureInfo.InvariantCulture),
        };
        return new WebOutcome(WebResult.Success, (int)HttpStatusCode.OK, null, headers, bytes, null, null, null);
    }

    private static async Task<WebOutcome> SendHttpAsync(WebRequest request, Uri uri, CancellationToken token)
    {
        var method = request.Method;
        var body = request.Body;
        var sameOrigin = true;
        for (var redirects = 0; ; redirects++)
        {
            using var message = Message(request, method, uri, body, sameOrigin);

            // Headers first, then the body under the same token, so a time-out covers a slow body too.
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (IsRedirect(response, uri, out var location, out var next))
            {
                if (!request.FollowRedirects)
                {
                    return WebOutcome.Failed(WebResult.RefusedPath, $"refused the redirect from {uri} to \"{location}\": this request follows none", status);
                }

                if (next is null || (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps))
                {
                    return WebOutcome.Failed(WebResult.RefusedPath, $"refused the redirect from {uri} to \"{location}\": only http and https addresses are followed", status);
                }

                if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                {
                    return WebOutcome.Failed(WebResult.RefusedPath, $"refused the redirect from {uri} to {next}: it leaves https for plain http", status);
                }

                if (redirects == MaxRedirects)
                {
                    return WebOutcome.Failed(WebResult.ConnectionError, $"{request.Method} {request.Url} failed: more than {MaxRedirects} redirects", status);
                }

                // As browsers do: a 303, and a 301 or 302 of a POST, come back as a GET without a body.
                if (status == 303 || (status is 301 or 302 && method == "POST"))
                {
                    method = "GET";
                    body = null;
                }

                sameOrigin &= Uri.Compare(uri, next, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
                uri = next;
                continue;
            }

            var bytes = await ReadBodyAsync(response.Content, request.Download.MaxBytes, status, token).ConfigureAwait(false);
            var headers = Collect(response);
            var contentType = response.Content.Headers.ContentType?.ToString();
            return status >= 400
                ? new WebOutcome(WebResult.ProtocolError, status, $"HTTP {status} {response.ReasonPhrase} from {uri}", headers, bytes, contentType, null, null)
                : new WebOutcome(WebResult.Success, status, null, headers, bytes, contentType, null, null);
        }
    }

    private static HttpRequestMessage Message(WebRequest request, string method, Uri uri, byte[]? body, bool sameOrigin)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        if (body is not null)
        {
            message.Content = new ByteArrayContent(body);
            message.Content.Headers.TryAddWithoutValidation("Content-Type", request.ContentType);
        }

        foreach (var (name, value) in request.RequestHeaders)
        {
            // Credentials are for the host they were set for, not for wherever it sends us on to.
            if (!sameOrigin && (name.Equals("Authorization", StringComparison.OrdinalIgnoreCase) || name.Equals("Cookie", StringComparison.OrdinalIgnoreCase)))
            {
                continue;
            }

            if (!message.Headers.TryAddWithoutValidation(name, value) && message.Content is { } content)
            {
                // A content header (Content-Type and the like) set by the caller replaces ours. A
                // GET has no body for one to describe, so there it is dropped.
                content.Headers.Remove(name);
                content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        return message;
    }

    /// <summary>
    /// True for a redirect answer: <paramref name="next"/> is where it sends the request, resolved
    /// against the address asked, or null when its <paramref name="location"/> is no address at all.
    /// </summary>
    private static bool IsRedirect(HttpResponseMessage response, Uri from, out string location, out Uri? next)
    {
        location = string.Empty;
        next = null;
        if ((int)response.StatusCode is not (300 or 301 or 302 or 303 or 307 or 308)
            || !response.Headers.NonValidated.TryGetValues("Location", out var values))
        {
            return false;
        }

        location = values.FirstOrDefault()?.Trim() ?? string.Empty;
        if (location.Length == 0)
        {
            return false;
        }

        next = Uri.TryCreate(from, location, out var target) ? target : null;
        return true;
    }

    /// <summary>
    /// Reads the body as it arrives, counting it against <paramref name="limit"/>: an answer that
    /// declares more fails before a byte is read, one that sends more fails at the first byte
    /// past the limit, and one that sends less than it declared fails too.
    /// </summary>
    private static async Task<byte[]> ReadBodyAsync(HttpContent content, long limit, int status, CancellationToken token)
    {
        // A decompressed body declares no length (the handler drops it); what counts is what comes out.
        var declared = content.Headers.ContentLength;
        if (declared > limit || declared > Array.MaxLength)
        {
            throw new BodyTooLargeException($"the answer declares {DownloadLimits.Describe(declared.Value)}, more than the limit of {DownloadLimits.Describe(limit)}", status);
        }

        var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            return declared is { } length
                ? await ReadDeclaredAsync(stream, (int)length, token).ConfigureAwait(false)
                : await ReadUndeclaredAsync(stream, Math.Min(limit, Array.MaxLength), status, token).ConfigureAwait(false);
        }
    }

    // A song is megabytes: with its length known it goes straight into one array of that size.
    private static async Task<byte[]> ReadDeclaredAsync(Stream stream, int length, CancellationToken token)
    {
        var bytes = length == 0 ? [] : new byte[length];
        var got = 0;
        try
        {
            while (got < length)
            {
                var read = await stream.ReadAsync(bytes.AsMemory(got), token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                got += read;
            }
        }
        catch (IOException e) when (!token.IsCancellationRequested)
        {
            throw new IOException($"the body ended after {got} of the {length} bytes it declared", e);
        }

        return got == length ? bytes : throw new IOException($"the body ended after {got} of the {length} bytes it declared");
    }

    // Without a length, the body goes into pieces that grow as it does; only a body that ends
    // within the limit is put together into one array.
    private static async Task<byte[]> ReadUndeclaredAsync(Stream stream, long limit, int status, CancellationToken token)
    {
        var pieces = new List<byte[]>();
        var piece = new byte[FirstPieceBytes];
        var filled = 0;
        long total = 0;
        while (true)
        {
            if (filled == piece.Length)
            {
                pieces.Add(piece);
                piece = new byte[Math.Min(piece.Length * 2, LargestPieceBytes)];
                filled = 0;
            }

            // One byte past the limit is enough to know it was passed.
            var room = (int)Math.Min(piece.Length - filled, limit + 1 - total);
            var read = await stream.ReadAsync(piece.AsMemory(filled, room), token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            filled += read;
            total += read;
            if (total > limit)
            {
                throw new BodyTooLargeException($"the body passed the limit of {DownloadLimits.Describe(limit)}", status);
            }
        }

        if (pieces.Count == 0 && filled == piece.Length)
        {
            return piece;
        }

        var bytes = new byte[total];
        var at = 0;
        foreach (var whole in pieces)
        {
            whole.CopyTo(bytes, at);
            at += whole.Length;
        }

        piece.AsSpan(0, filled).CopyTo(bytes.AsSpan(at));
        return bytes;
    }

    private static WebOutcome DecodeBody(WebRequest request, in WebOutcome outcome)
    {
        try
        {
            var decoded = request.Download.Decode(NameOf(request.Url), outcome.Body);
            return outcome with { Decoded = decoded };
        }
        catch (Exception e)
        {
            // A body that does not decode is still a successful request; the handler says why.
            return outcome with { DecodeError = e.Message };
        }
    }

    /// <summary>The file name of an address without its extension: what a decoded texture or clip is called.</summary>
    internal static string NameOf(string url)
    {
        var path = url;
        if (!IsFilePath(url) && Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            path = Uri.UnescapeDataString(uri.AbsolutePath);
        }

        var slash = path.LastIndexOfAny(['/', '\\']);
        var file = slash < 0 ? path : path[(slash + 1)..];
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    // A plain absolute path; Uri would take it for a file address too, but would unescape "%20" in a real file name.
    private static bool IsFilePath(string url) => Path.IsPathRooted(url) && !url.Contains("://", StringComparison.Ordinal);

    private static Dictionary<string, string> Collect(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(headers, response.Headers.NonValidated);
        Add(headers, response.Content.Headers.NonValidated);
        return headers;
    }

    private static void Add(Dictionary<string, string> into, HttpHeadersNonValidated headers)
    {
        foreach (var (name, values) in headers)
        {
            var joined = string.Join(", ", values);
            into[name] = into.TryGetValue(name, out var earlier) ? earlier + ", " + joined : joined;
        }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Pooled connections are renewed now and then, so a host that moves is found again.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,

            // Redirects are followed by hand (SendHttpAsync), so that one to a file, ftp or other
            // address is refused with a reason instead of failing somewhere inside the client.
            AllowAutoRedirect = false,
            UseCookies = false,

            // The content host is on this machine: a proxy named in the environment must never
            // carry its traffic elsewhere.
            UseProxy = false,
        };

        // Time-outs are per request (WebRequest.Timeout); the client itself waits as long as asked.
        var http = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", $"Tavrune/{Application.version}");
        return http;
    }
}

/// <summary>A body past its download limit; the request fails with <see cref="WebResult.TooLarge"/>.</summary>
internal sealed class BodyTooLargeException(string message, int statusCode) : Exception(message)
{
    public int StatusCode { get; } = statusCode;
}
