using Tavrune.Engine.Audio;
using Tavrune.Engine.Content;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Storage;
using Tavrune.Engine.Web;
using Tavrune.Game.Content;

/// <summary>What one fetch of a medium gave: the item (null when there is none) and the bytes it came from.</summary>
internal readonly record struct FetchedMedium<T>(T? Item, byte[] Bytes, string? Error)
    where T : class;

/// <summary>
/// The in-memory items of one medium, keyed by song id, and the one load in flight per id that
/// every request for that id waits on. Everything here runs on the main thread.
/// </summary>
internal sealed class SharedMediaLoads<T>
    where T : class
{
    private readonly string kind;
    private readonly Func<string, byte[], T?> decode;
    private readonly long maxBytes;
    private readonly Func<T, bool> alive;

    /// <param name="decode">Makes the item of a body on a worker thread; null or an exception means the body is not one.</param>
    /// <param name="maxBytes">The most a body of this medium may bring (see <see cref="DownloadLimits"/>).</param>
    public SharedMediaLoads(string kind, Func<string, byte[], T?> decode, long maxBytes, Func<T, bool> alive)
    {
        this.kind = kind;
        this.decode = decode;
        this.maxBytes = maxBytes;
        this.alive = alive;
    }

    public Dictionary<string, T> Items { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Task<T?>> Loads { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Task<T?>> Catalogue { get; } = new(StringComparer.Ordinal);

    // Bumped by a release, so a download still in flight for a released id hands its item to
    // the waiters without putting it back in memory behind the release's back.
    private readonly Dictionary<string, int> releases = new(StringComparer.Ordinal);

    /// <summary>Forgets the id's load in flight; what it brings is delivered but not kept.</summary>
    public void ForgetLoad(string id)
    {
        Loads.Remove(id);
        releases[id] = releases.GetValueOrDefault(id) + 1;
    }

    public bool TryGet(string id, out T item)
    {
        if (Items.TryGetValue(id, out var found) && alive(found))
        {
            item = found;
            return true;
        }

        item = null!;
        return false;
    }

    /// <summary>The medium from memory, else from its cache file, else from the content host.</summary>
    public async Task<T?> LoadHttp(string id, string httpPath, string cachePath)
    {
        if (TryGet(id, out var have))
        {
            return have;
        }

        if (!Loads.TryGetValue(id, out var load))
        {
            load = Download(id, httpPath, cachePath);
            Loads[id] = load;
        }

        try
        {
            // Every waiter hears the outcome, the starter and those who joined alike: a joiner
            // left without an answer would sit on a loading screen until its own time-out.
            return await load;
        }
        finally
        {
            if (Loads.TryGetValue(id, out var now) && now == load)
            {
                Loads.Remove(id);
            }
        }
    }

    public async Task<T?> LoadLocal<TAsset>(string id, string key, Func<TAsset, T?> convert)
        where TAsset : class
    {
        if (TryGet(id, out var have))
        {
            return have;
        }

        if (!Catalogue.TryGetValue(id, out var load))
        {
            load = FromCatalogue(id, key, convert);
            Catalogue[id] = load;
        }

        var item = await load;
        if (item is null && Catalogue.TryGetValue(id, out var now) && now == load)
        {
            // A failed catalogue load is asked again next time instead of failing for good.
            Catalogue.Remove(id);
        }

        return item;
    }

    private async Task<T?> FromCatalogue<TAsset>(string id, string key, Func<TAsset, T?> convert)
        where TAsset : class
    {
        var done = new TaskCompletionSource<TAsset?>();
        AssetCatalogueRegistry.Current.LoadAsset<TAsset>(
            key, (status, asset) => done.TrySetResult(status == CatalogueLoadStatus.Succeeded ? asset : null));
        var asset = await done.Task;
        var item = asset is null ? null : convert(asset);
        if (item is null)
        {
            Log.Error($"{kind} of song \"{id}\" is not in the asset catalogue under \"{key}\"");
            return null;
        }

        Items[id] = item;
        return item;
    }

    private async Task<T?> Download(string id, string httpPath, string cachePath)
    {
        var release = releases.GetValueOrDefault(id);
        if (cachePath.Length == 0)
        {
            Log.Error($"{kind} of song \"{id}\" refused: its cache file would lie outside the cache folder");
            return null;
        }

        if (Files.Exists(cachePath))
        {
            if (Files.Length(cachePath) > 0)
            {
                var cached = await Fetch(cachePath, fromCache: true);
                if (cached.Item is not null)
                {
                    return Keep(id, cached.Item, release);
                }

                Log.Warning($"{kind} cache file {cachePath} of song \"{id}\" is damaged ({cached.Error}); fetching it again");
            }

            MediaCacheFile.Delete(cachePath);
        }

        // Cache files are read by path; an address from the song list must never be one.
        if (!Uri.TryCreate(httpPath, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"{kind} of song \"{id}\" has no web address (\"{httpPath}\")");
            return null;
        }

        var got = await Fetch(httpPath, fromCache: false);
        if (got.Item is null)
        {
            Log.Error($"{kind} of song \"{id}\" could not be loaded from {httpPath}: {got.Error}");
            return null;
        }

        // Whole file or nothing: a cut write must never leave a short file that reads as a cache
        // hit; the checksum written after it catches what happens to the file later.
        _ = MediaCacheFile.WriteAsync(cachePath, got.Bytes).ContinueWith(
            t => Log.Warning($"{kind} of song \"{id}\" was not cached at {cachePath}: {t.Exception?.GetBaseException().Message}"),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted,
            TaskScheduler.Default);
        return Keep(id, got.Item, release);
    }

    private T Keep(string id, T item, int release)
    {
        if (releases.GetValueOrDefault(id) == release)
        {
            Items[id] = item;
        }

        return item;
    }

    /// <summary>
    /// A web load of one address with the reason it gave nothing. A body read back from the cache
    /// must match its checksum before it is decoded; both run on the worker.
    /// </summary>
    private async Task<FetchedMedium<T>> Fetch(string address, bool fromCache)
    {
        T? Verified(string name, byte[] bytes)
        {
            MediaCacheFile.Verify(address, bytes);
            return decode(name, bytes);
        }

        var handler = new DecodedDownload<T>(fromCache ? Verified : decode) { MaxBytes = maxBytes };
        FetchedMedium<T> result = new(null, [], "no answer");
        await VexaWebLoader.LoadAsyncFromLoader<DecodedDownload<T>>(
            address,
            handler,
            h => result = h.Value is null
                ? new FetchedMedium<T>(null, [], "the body does not decode: " + h.DecodeError)
                : new FetchedMedium<T>(h.Value, h.Bytes, null),
            null,
            request => result = new FetchedMedium<T>(null, [], request.Error ?? "HTTP " + request.StatusCode));
        return result;
    }
}

/// <summary>The songs' audio clips.</summary>
public sealed class SongClips
{
    // A clip is made only of a whole song: its frames are walked to the end on the worker.
    private readonly SharedMediaLoads<AudioClip> loads = new("audio", AudioClip.FromBytes, DownloadLimits.Audio, AudioClip.Exists);

    public Dictionary<string, AudioClip> Clips => loads.Items;

    public Dictionary<string, Task<AudioClip?>> httpState => loads.Loads;

    public Dictionary<string, Task<AudioClip?>> localState => loads.Catalogue;

    public bool HasClip(string musicId) => loads.TryGet(musicId, out _);

    public AudioClip? GetClip(string musicId) => loads.TryGet(musicId, out var clip) ? clip : null;

    public async Task LoadClipAsync(
        MusicClipInfo info, Action<AudioClip>? success, Action<AudioClip, float>? success2, float time, Action? fail)
    {
        var clip = await Load(info);
        if (clip is null)
        {
            fail?.Invoke();
            return;
        }

        success?.Invoke(clip);
        success2?.Invoke(clip, time);
    }

    public async Task<ResultState> LoadClipAsync(MusicClipInfo info) =>
        await Load(info) is null ? ResultState.Fail : ResultState.Success;

    public void Release(string musicId)
    {
        loads.ForgetLoad(musicId);
        if (loads.Catalogue.Remove(musicId))
        {
            // The catalogue owns its clips; forgetting is all that is ours to do.
            loads.Items.Remove(musicId);
            return;
        }

        if (loads.Items.Remove(musicId, out var clip))
        {
            clip.Destroy();
        }
    }

    private async Task<AudioClip?> Load(MusicClipInfo info)
    {
        var clip = info.AddressType == AddressType.Local
            ? await loads.LoadLocal<AudioClip>(info.MusicId, info.AddressablePath, c => c)
            : await loads.LoadHttp(info.MusicId, info.HttpPath, info.CachePath);
        if (clip is not null)
        {
            clip.Name = info.MusicId;
        }

        return clip;
    }
}

/// <summary>The songs' cover pictures; they stay in memory while the app runs.</summary>
public sealed class CoverLoader
{
    private readonly SharedMediaLoads<Texture> loads = new("cover", Texture.Decode, DownloadLimits.Picture, _ => true);

    public Dictionary<string, Texture> Textures => loads.Items;

    public Dictionary<string, Task<Texture?>> httpLoaderState => loads.Loads;

    public Dictionary<string, Task<Texture?>> localLoaderState => loads.Catalogue;

    public bool HasTextures(string musicId) => loads.TryGet(musicId, out _);

    public Texture? GetTexture(string musicId) => loads.TryGet(musicId, out var texture) ? texture : null;

    /// <summary>Delivers the cover to <paramref name="success"/>; a cover that cannot be had is only logged.</summary>
    public async Task LoadTextureAsync(CoverInfo info, Action<Texture>? success)
    {
        var texture = info.AddressType == AddressType.Local
            ? await loads.LoadLocal<Texture>(info.MusicId, info.AddressablePath, t => t)
            : await loads.LoadHttp(info.MusicId, info.HttpPath, info.CachePath);
        if (texture is not null)
        {
            success?.Invoke(texture);
        }
    }
}

/// <summary>The songs' beat-map texts; they stay in memory while the app runs.</summary>
public sealed class MusicJsonLoader
{
    // A text is only a beat map once it reads as one; the check runs off the main thread, as a
    // long map can take a while to parse.
    private readonly SharedMediaLoads<string> loads = new("beat map", BeatMapText, DownloadLimits.Text, _ => true);

    public Dictionary<string, string> Jsons => loads.Items;

    public Dictionary<string, Task<string?>> loadingState => loads.Loads;

    public Dictionary<string, Task<string?>> localState => loads.Catalogue;

    public bool HasJson(string musicId) => loads.TryGet(musicId, out _);

    public string? GetJson(string musicId) => loads.TryGet(musicId, out var json) ? json : null;

    public async Task LoadJsonAsync(MusicJsonInfo info, Action<string>? success, Action? fail)
    {
        var json = info.AddressType == AddressType.Local
            ? await loads.LoadLocal<TextAsset>(info.MusicId, info.LocalPath, t => t.Text)
            : await loads.LoadHttp(info.MusicId, info.HttpPath, info.CachePath);
        if (json is null)
        {
            fail?.Invoke();
            return;
        }

        success?.Invoke(json);
    }

    private static string? BeatMapText(string name, byte[] bytes)
    {
        var text = System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
        BeatMapReader.Check(text);
        return text;
    }
}
