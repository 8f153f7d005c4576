using System.Net.Http.Headers;
using System.Text;
using Tavrune.Engine.Rendering;

namespace Tavrune.Engine.Web;

/// <summary>
/// Holds the body of a request's answer: its bytes and their text, and for the decoding kinds
/// what the bytes decode to. It belongs to its request and is released with it; its contents are
/// there from the completion (step 8) until then.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private byte[] bytes = [];
    private string? contentType;
    private string? text;
    private bool disposed;
    private long maxBytes = DownloadLimits.Text;

    /// <summary>
    /// The most body this handler takes, counted after decompression (see <see cref="DownloadLimits"/>
    /// for the limits by kind); a longer answer fails the request with <see cref="WebResult.TooLarge"/>.
    /// </summary>
    public long MaxBytes
    {
        get => maxBytes;
        init
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            maxBytes = value;
        }
    }

    /// <summary>The body as received (also for an error status); empty until the request completes.</summary>
    public byte[] Bytes
    {
        get
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return bytes;
        }
    }

    /// <summary>The body as text, in the charset the answer names, else UTF-8.</summary>
    public string Text
    {
        get
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return text ??= DecodeText(bytes, contentType);
        }
    }

    public bool IsDisposed => disposed;

    /// <summary>Lets go of the body and what it decoded to (a texture or clip taken from it lives on).</summary>
    public void Dispose()
    {
        disposed = true;
        bytes = [];
        text = null;
        Forget();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Turns the body of a successful answer into this handler's item. Runs on a worker thread,
    /// so a large picture or clip never holds up a frame; <paramref name="name"/> is the file
    /// name of the address without its extension.
    /// </summary>
    internal virtual object? Decode(string name, byte[] body) => null;

    /// <summary>The hand-over on the main thread, in step 8.</summary>
    internal void Fill(byte[] body, string? type, object? decoded, string? decodeError)
    {
        if (disposed)
        {
            return;
        }

        bytes = body;
        contentType = type;
        text = null;
        Accept(decoded, decodeError);
    }

    private protected virtual void Accept(object? decoded, string? decodeError)
    {
    }

    private protected virtual void Forget()
    {
    }

    private static string DecodeText(byte[] body, string? contentType)
    {
        if (body.Length == 0)
        {
            return string.Empty;
        }

        var encoding = Encoding.UTF8;
        if (contentType is not null && MediaTypeHeaderValue.TryParse(contentType, out var type) && type.CharSet is { Length: > 0 } charset)
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset is read as UTF-8, which most hosts mean anyway.
            }
        }

        // GetString keeps a byte-order mark as U+FEFF; a text asset should not start with one.
        var decoded = encoding.GetString(body);
        return decoded.Length > 0 && decoded[0] == '\uFEFF' ? decoded[1..] : decoded;
    }
}

/// <summary>The plain kind: bytes and text only.</summary>
public sealed class RawDownload : DownloadHandler
{
}

/// <summary>
/// A body decoded into an item by a function (a texture, an audio clip) on a worker thread.
/// A body that does not decode still counts as a successful request: <see cref="Value"/> stays
/// empty and <see cref="DecodeError"/> says why.
/// </summary>
public class DecodedDownload<T> : DownloadHandler
    where T : class
{
    private readonly Func<string, byte[], T?> decode;

    /// <param name="decode">Makes the item from (name, bytes); null or an exception means the bytes are not one. Called on a worker thread.</param>
    public DecodedDownload(Func<string, byte[], T?> decode)
    {
        ArgumentNullException.ThrowIfNull(decode);
        this.decode = decode;
    }

    /// <summary>The decoded item, or null before completion, after a failure or when the body did not decode.</summary>
    public T? Value { get; private set; }

    /// <summary>Why a successful body gave no item; null otherwise.</summary>
    public string? DecodeError { get; private set; }

    internal override object? Decode(string name, byte[] body) =>
        decode(name, body) ?? throw new InvalidDataException($"\"{name}\" could not be decoded as {typeof(T).Name}");

    private protected override void Accept(object? decoded, string? decodeError)
    {
        Value = decoded as T;
        DecodeError = decodeError;
    }

    private protected override void Forget() => Value = null;
}

/// <summary>A body decoded as a PNG or JPEG picture, kept readable (its pixels stay in memory).</summary>
public sealed class TextureDownload : DecodedDownload<Texture>
{
    public TextureDownload()
        : base(Texture.Decode)
    {
        MaxBytes = DownloadLimits.Picture;
    }

    public Texture? Texture => Value;
}
