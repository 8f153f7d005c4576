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

        var bytes = await File.ReadAllBytesAsync(full, token).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["Content-Length"] = bytes.Length.ToString(CultureInfo.InvariantCulture),
        };
        return new WebOutcome(WebResult.Success, (int)HttpStatusCode.OK, null, headers, bytes, null, null, null);
    }

    private static async Task<WebOutcome> SendHttpAsync(WebRequest request, Uri uri, CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        if (request.Body is { } body)
        {
            message.Content = new ByteArrayContent(body);
            message.Content.Headers.TryAddWithoutValidation("Content-Type", request.ContentType);
        }

        foreach (var (name, value) in request.RequestHeaders)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value) && message.Content is { } content)
            {
                // A content header (Content-Type and the like) set by the caller replaces ours. A
                // GET has no body for one to describe, so there it is dropped.
                content.Headers.Remove(name);
                content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        // Headers first, then the body under the same token, so a time-out covers a slow body too.
        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var bytes = await ReadBodyAsync(response.Content, token).ConfigureAwait(false);
        var status = (int)response.StatusCode;
        var headers = Collect(response);
        var contentType = response.Content.Headers.ContentType?.ToString();
        return status >= 400
            ? new WebOutcome(WebResult.ProtocolError, status, $"HTTP {status} {response.ReasonPhrase} from {uri}", headers, bytes, contentType, null, null)
            : new WebOutcome(WebResult.Success, status, null, headers, bytes, contentType, null, null);
    }

    private static async Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        // A song is megabytes: with its length known it goes straight into one array of that
        // size, instead of a growing buffer copied at the end.
        if (content.Headers.ContentLength is not { } length || length > Array.MaxLength)
        {
            return await content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        }

        var bytes = length == 0 ? [] : new byte[length];
        var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            await stream.ReadExactlyAsync(bytes, token).ConfigureAwait(false);
        }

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
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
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
