using System.Text;
using Tavrune.Engine.Core;

namespace Tavrune.Engine.Web;

/// <summary>
/// One HTTP request and, once it completes, its answer: GET or POST with headers and an optional
/// time-out, over one shared pooled client; the body may be as long as its download handler's
/// <see cref="DownloadHandler.MaxBytes"/>, no longer. A GET of an absolute path or a file:// address reads
/// a file under the data folder instead, on a worker thread. The answer (result, status, headers,
/// body) appears all at once in step 8 of a frame on the main thread, when
/// <see cref="WebOperation.Completed"/> runs; until then the properties of the answer keep their
/// empty values. Set the request up, then <see cref="SendAsync"/> once; release it with
/// <see cref="Dispose"/>, which also releases its download handler.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly IReadOnlyDictionary<string, string> noHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private readonly List<KeyValuePair<string, string>> headers = [];
    private readonly CancellationTokenSource abort = new();
    private TimeSpan? timeout;
    private WebOperation? operation;
    private bool disposed;
    private bool followRedirects = true;

    private WebRequest(string method, string? url, DownloadHandler download, byte[]? body = null, string? contentType = null)
    {
        Method = method;

        // Addresses come from data (song lists, tables): a missing one fails the request like
        // any address that leads nowhere, in step 8, instead of throwing at the caller.
        Url = url ?? "";
        Download = download;
        Body = body;
        ContentType = contentType;
    }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    public string Url { get; }

    /// <summary>What is sent with a POST; null for a GET.</summary>
    public byte[]? Body { get; }

    /// <summary>The content type of <see cref="Body"/>.</summary>
    public string? ContentType { get; }

    /// <summary>Holds the answer's body and what it decodes to.</summary>
    public DownloadHandler Download { get; }

    /// <summary>
    /// How long the whole request may take, from the send to the last byte of the body; null (the
    /// default) waits as long as the connection lives. Set before sending.
    /// </summary>
    public TimeSpan? Timeout
    {
        get => timeout;
        set
        {
            ThrowIfSent();
            if (value is { } t && t <= TimeSpan.Zero)
            {
                throw new ArgumentOutOfRangeException(nameof(value), t, "a time-out must be longer than zero; null means none");
            }

            timeout = value;
        }
    }

    /// <summary>
    /// Whether a redirect answer is followed (the default). A request whose body carries a
    /// credential turns this off: a 307 or 308 would send that body again to wherever the answer
    /// points, and a redirect it meets then fails the request instead. Set before sending.
    /// </summary>
    public bool FollowRedirects
    {
        get => followRedirects;
        set
        {
            ThrowIfSent();
            followRedirects = value;
        }
    }

    /// <summary>The headers to send, in the order they were set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => headers;

    public WebResult Result { get; private set; }

    /// <summary>True once the answer is in (step 8 of the frame it arrived in).</summary>
    public bool IsDone => Result != WebResult.InProgress;

    /// <summary>True once the request has completed with anything but success.</summary>
    public bool IsError => Result is not (WebResult.InProgress or WebResult.Success);

    /// <summary>The HTTP status of the answer (200 for a file that was read); 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Why the request failed, in a line; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The answer's headers (names in any case); several values of a name are joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = noHeaders;

    /// <summary>The body as received; shorthand for <see cref="Download"/>'s bytes.</summary>
    public byte[] Bytes => Download.Bytes;

    /// <summary>The body as text; shorthand for <see cref="Download"/>'s text.</summary>
    public string Text => Download.Text;

    /// <summary>The running or finished operation; null before <see cref="SendAsync"/>.</summary>
    public WebOperation? Operation => operation;

    internal CancellationToken AbortToken => abort.Token;

    /// <summary>A GET whose body is kept as bytes and text, up to <see cref="DownloadLimits.Text"/>.</summary>
    public static WebRequest Get(string? url) => new("GET", url, new RawDownload());

    /// <summary>A GET whose body goes to <paramref name="download"/>, up to its <see cref="DownloadHandler.MaxBytes"/>.</summary>
    public static WebRequest Get(string? url, DownloadHandler download)
    {
        ArgumentNullException.ThrowIfNull(download);
        return new WebRequest("GET", url, download);
    }

    /// <summary>A GET whose body is decoded as a PNG or JPEG picture (see <see cref="TextureDownload"/>).</summary>
    public static WebRequest GetTexture(string? url) => new("GET", url, new TextureDownload());

    /// <summary>
    /// A GET whose body is decoded as an audio clip by <paramref name="decode"/> (name, bytes) on a
    /// worker thread; read the clip from the request's <see cref="DecodedDownload{T}"/>. The body
    /// may be up to <see cref="DownloadLimits.Audio"/>.
    /// </summary>
    public static WebRequest GetAudioClip<TClip>(string? url, Func<string, byte[], TClip?> decode)
        where TClip : class => new("GET", url, new DecodedDownload<TClip>(decode) { MaxBytes = DownloadLimits.Audio });

    /// <summary>A POST of <paramref name="body"/> as <paramref name="contentType"/>; the answer is kept as bytes and text.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        return new WebRequest("POST", url, new RawDownload(), body, contentType);
    }

    /// <summary>A POST of <paramref name="body"/> in UTF-8, as <paramref name="contentType"/> (a charset is added when it names none).</summary>
    public static WebRequest Post(string url, string body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        var type = contentType.Contains("charset=", StringComparison.OrdinalIgnoreCase) ? contentType : contentType + "; charset=utf-8";
        return new WebRequest("POST", url, new RawDownload(), Encoding.UTF8.GetBytes(body), type);
    }

    /// <summary>Adds a header to send; a name set again is sent with each value. Set before sending.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        headers.Add(new KeyValuePair<string, string>(name, value));
    }

    /// <summary>The last value set for header <paramref name="name"/>, or null.</summary>
    public string? GetRequestHeader(string name)
    {
        for (var i = headers.Count - 1; i >= 0; i--)
        {
            if (string.Equals(headers[i].Key, name, StringComparison.OrdinalIgnoreCase))
            {
                return headers[i].Value;
            }
        }

        return null;
    }

    /// <summary>An answer header, or null when the answer had none of that name.</summary>
    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>
    /// Sends the request. The work runs off the main thread; the answer is handed over in step 8
    /// of a later frame of the current world, on the main thread. Once per request.
    /// </summary>
    public WebOperation SendAsync()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ThrowIfSent();
        operation = new WebOperation(this);
        WebTransport.Start(this, operation, World.Current.Context);
        return operation;
    }

    /// <summary>
    /// Gives up on a request in flight: it completes (in step 8, as always) with a connection
    /// error. Nothing happens to a request that is done or was never sent.
    /// </summary>
    public void Abort()
    {
        if (!disposed && operation is { IsDone: false })
        {
            abort.Cancel();
        }
    }

    /// <summary>Aborts the request if it is in flight and releases its download handler.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        Abort();
        disposed = true;
        Download.Dispose();

        // An aborted request still completes and reads the token until then.
        if (operation is null or { IsDone: true })
        {
            abort.Dispose();
        }
    }

    public override string ToString() => $"{Method} {Url} ({Result}{(StatusCode != 0 ? $" {StatusCode}" : "")})";

    /// <summary>The hand-over of the answer, on the main thread.</summary>
    internal void Complete(in WebOutcome outcome)
    {
        Result = outcome.Result;
        StatusCode = outcome.StatusCode;
        Error = outcome.Error;
        ResponseHeaders = outcome.Headers ?? noHeaders;
        Download.Fill(outcome.Body, outcome.ContentType, outcome.Decoded, outcome.DecodeError);
        if (disposed)
        {
            abort.Dispose();
        }
    }

    private void ThrowIfSent()
    {
        if (operation is not null)
        {
            throw new InvalidOperationException($"{Method} {Url} was already sent; set it up before sending");
        }
    }
}
