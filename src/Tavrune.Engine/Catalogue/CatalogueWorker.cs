using System.Security.Cryptography;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Content;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Storage;
using Tavrune.Engine.Web;

namespace Tavrune.Engine.Catalogue;

/// <summary>What a worker needs to bring one entry's file: all values, so it never reads the catalogue's state.</summary>
internal readonly record struct FetchJob(CatalogueEntry Entry, string CachePath, string? Url);

/// <summary>
/// An entry's checked bytes, or why there are none; <see cref="Fetched"/> tells a host fetch from
/// a cache hit. When decoding was asked for, <see cref="IsDecoded"/> is set and the asset (or why
/// it did not decode) comes with them.
/// </summary>
internal readonly record struct FetchedFile(byte[]? Bytes, bool Fetched, string? Error)
{
    public bool IsDecoded { get; init; }

    public object? Decoded { get; init; }

    public string? DecodeError { get; init; }
}

/// <summary>
/// The catalogue's work off the main thread: reading and checking cached files, fetching from
/// the host, hashing, atomic writes and decoding. Everything here takes values and returns
/// values; only the catalogue service, on the main thread, looks at or changes what is loaded.
/// </summary>
internal static class CatalogueWorker
{
    private static readonly TimeSpan fetchTimeout = TimeSpan.FromSeconds(30);

    // Enough to keep a loopback or a phone connection busy without a socket per entry of a label.
    private static readonly SemaphoreSlim hostFetches = new(6);

    /// <summary>
    /// The body at <paramref name="url"/>, or the reason there is none. A missing address is a
    /// failure, not a throw. A body past <paramref name="maxBytes"/> (an entry's declared size) fails too.
    /// </summary>
    public static async Task<(byte[]? Bytes, string? Error)> FetchAsync(string? url, long maxBytes = DownloadLimits.Text)
    {
        if (string.IsNullOrEmpty(url))
        {
            return (null, "no content host address");
        }

        using var request = WebRequest.Get(url, new RawDownload { MaxBytes = maxBytes });
        request.Timeout = fetchTimeout;
        var outcome = await WebTransport.RunAsync(request).ConfigureAwait(false);
        return outcome.Result == WebResult.Success ? (outcome.Body, null) : (null, outcome.Error ?? outcome.Result.ToString());
    }

    /// <summary>
    /// The catalogue to start with: the copy kept by the last update, else the host's, which is
    /// then kept. Null with the reason when neither can be had; a damaged kept copy is named.
    /// </summary>
    public static async Task<(CatalogueData? Data, string? Damage, string? Error)> OpenAsync(string keptPath, string? url)
    {
        var (kept, damage) = ReadKept(keptPath);
        if (kept is not null)
        {
            return (kept, null, null);
        }

        var (data, error) = await FetchCatalogueAsync(url).ConfigureAwait(false);
        if (data is not null)
        {
            Files.WriteAtomic(keptPath, data.ToJson());
        }

        return (data, damage, error);
    }

    /// <summary>The catalogue kept by the last update, or null when there is none or it is damaged (with the reason).</summary>
    private static (CatalogueData? Data, string? Damage) ReadKept(string path)
    {
        if (!File.Exists(path))
        {
            return (null, null);
        }

        try
        {
            return (CatalogueData.Parse(File.ReadAllBytes(path)), null);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
    }

    /// <summary>Fetches the host's catalogue and parses it.</summary>
    public static async Task<(CatalogueData? Data, string? Error)> FetchCatalogueAsync(string? url)
    {
        var (bytes, error) = await FetchAsync(url).ConfigureAwait(false);
        if (bytes is null)
        {
            return (null, "资源目录无法读取：" + url + "（" + error + "）");
        }

        try
        {
            return (CatalogueData.Parse(bytes), null);
        }
        catch (FormatException e)
        {
            return (null, "资源目录格式错误：" + e.Message);
        }
    }

    public static bool IsCached(CatalogueEntry entry, string path)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists || file.Length != entry.Size)
            {
                return false;
            }

            return HashOf(File.ReadAllBytes(path)) == entry.Sha256.ToLowerInvariant();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The checked bytes of an entry: from the cache when they match, else fetched, checked and
    /// written to the cache. A host file failing its check is never cached.
    /// </summary>
    public static async Task<FetchedFile> FetchEntryAsync(FetchJob job, bool decode)
    {
        var file = await BringEntryAsync(job).ConfigureAwait(false);
        if (!decode || file.Bytes is not { } bytes)
        {
            return file;
        }

        try
        {
            return file with { IsDecoded = true, Decoded = Decode(job.Entry, bytes) };
        }
        catch (Exception e)
        {
            return file with { IsDecoded = true, DecodeError = "资源[" + job.Entry.Key + "]无法解码：" + e.Message };
        }
    }

    private static async Task<FetchedFile> BringEntryAsync(FetchJob job)
    {
        var entry = job.Entry;
        if (IsCached(entry, job.CachePath))
        {
            try
            {
                return new FetchedFile(File.ReadAllBytes(job.CachePath), false, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone between the check and the read: fetch it again.
            }
        }

        byte[]? bytes;
        string? error;
        await hostFetches.WaitAsync().ConfigureAwait(false);
        try
        {
            (bytes, error) = await FetchAsync(job.Url, entry.Size).ConfigureAwait(false);
        }
        finally
        {
            hostFetches.Release();
        }

        if (bytes is null)
        {
            return new FetchedFile(null, false, "资源[" + entry.Key + "]下载失败：" + error);
        }

        if (HashOf(bytes) != entry.Sha256.ToLowerInvariant())
        {
            return new FetchedFile(null, true, "资源[" + entry.Key + "]的校验值不符，已丢弃");
        }

        try
        {
            Files.WriteAtomic(job.CachePath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The bytes are good; only the next start will have to fetch them again.
            return new FetchedFile(bytes, true, "资源[" + entry.Key + "]未能缓存：" + e.Message);
        }

        return new FetchedFile(bytes, true, null);
    }

    /// <summary>
    /// Decodes what can be decoded off the main thread. A template comes back as its bytes: its
    /// builder makes scene objects, so it runs on the main thread.
    /// </summary>
    public static object? Decode(CatalogueEntry entry, byte[] bytes)
    {
        var name = Path.GetFileNameWithoutExtension(entry.File);
        return entry.Kind switch
        {
            "audio" => AudioClip.FromBytes(name, bytes),
            "texture" => Texture.Decode(name, bytes),
            "text" => new TextAsset(name, bytes),
            "template" => bytes,
            _ => throw new FormatException("资源[" + entry.Key + "]的类型未知：" + entry.Kind),
        };
    }

    private static string HashOf(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
