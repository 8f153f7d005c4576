using System.Security.Cryptography;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Storage;
using Tavrune.Engine.Web;

namespace Tavrune.Engine.Catalogue;

/// <summary>How a key list picks its entries: those matching any key, or those matching every key.</summary>
public enum MergeMode
{
    Union,
    Intersection,
}

/// <summary>
/// The remote asset catalogue: a JSON list of assets on the content host ("aa/catalog.json"),
/// fetched files cached under the data folder's "catalogue" folder and checked against their
/// SHA-256, and loads by key, by label or by key lists. Start operations on the main thread;
/// every one returns a handle that completes in step 8. File work and decoding run on workers;
/// template builders run on the main thread, since they make scene objects.
/// </summary>
public static class Catalogue
{
    public const string DefaultPath = "aa/catalog.json";
    public const string CatalogueId = "aa/catalog.json";

    private static readonly Dictionary<string, Func<byte[], object>> builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Loaded> loaded = new(StringComparer.Ordinal);
    private static CatalogueData? current;
    private static CatalogueData? checkedRemote;
    private static string? catalogueUrl;
    private static CatalogueHandle? initialising;
    private static int filesFetched;

    /// <summary>The catalogue in use; null before <see cref="Initialize"/> has succeeded.</summary>
    public static CatalogueData? Current => current;

    /// <summary>How many times a file was fetched from the host (tests and benchmarks read it).</summary>
    public static int FilesFetched => Volatile.Read(ref filesFetched);

    /// <summary>Registers how template entries naming <paramref name="name"/> are built from their data file.</summary>
    public static void RegisterBuilder(string name, Func<byte[], object> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = build;
    }

    /// <summary>Forgets the catalogue, the loaded assets and the builders (tests); the cached files stay.</summary>
    public static void Reset()
    {
        current = null;
        checkedRemote = null;
        catalogueUrl = null;
        initialising = null;
        loaded.Clear();
        builders.Clear();
        filesFetched = 0;
    }

    /// <summary>
    /// Sets the catalogue up: the copy kept from the last update when there is one, else the
    /// host's. <paramref name="url"/> defaults to "aa/catalog.json" on the content host. A second
    /// call returns the first call's handle.
    /// </summary>
    public static CatalogueHandle Initialize(string? url = null)
    {
        if (initialising is { } running && running.Status != CatalogueStatus.Failed && (url is null || url == catalogueUrl))
        {
            return running;
        }

        catalogueUrl = url ?? ContentHostAddress.Resolve(DefaultPath);
        var handle = new CatalogueHandle("初始化资源目录");
        initialising = handle;
        Run(handle, async () =>
        {
            var kept = DataFolder.Resolve("catalogue/catalog.json");
            byte[]? bytes = null;
            if (File.Exists(kept))
            {
                try
                {
                    bytes = await System.Threading.Tasks.Task.Run(() => File.ReadAllBytes(kept)).ConfigureAwait(false);
                    var keptData = CatalogueData.Parse(bytes);
                    return Adopt(keptData, null);
                }
                catch (Exception e) when (e is IOException or FormatException)
                {
                    Log.Warning("保存的资源目录已损坏，改从主机读取：" + e.Message);
                }
            }

            bytes = await FetchAsync(catalogueUrl).ConfigureAwait(false);
            if (bytes is null)
            {
                return Fail("资源目录无法读取：" + catalogueUrl);
            }

            var data = CatalogueData.Parse(bytes);
            await System.Threading.Tasks.Task.Run(() => Files.WriteAtomic(kept, bytes)).ConfigureAwait(false);
            return Adopt(data, null);
        });
        return handle;
    }

    /// <summary>
    /// Asks the host whether its catalogue differs from the one in use; succeeds with the ids of
    /// the catalogues to update (empty when none need it).
    /// </summary>
    public static CatalogueHandle<IReadOnlyList<string>> CheckForCatalogUpdates()
    {
        var handle = new CatalogueHandle<IReadOnlyList<string>>("检查资源目录更新");
        Run(handle, async () =>
        {
            await WhenInitialised().ConfigureAwait(false);
            var bytes = await FetchAsync(catalogueUrl).ConfigureAwait(false);
            if (bytes is null)
            {
                return Fail("资源目录无法读取：" + catalogueUrl);
            }

            var remote = CatalogueData.Parse(bytes);
            return () =>
            {
                checkedRemote = remote;
                IReadOnlyList<string> ids = current is null || remote.Version != current.Version ? [CatalogueId] : [];
                return (CatalogueStatus.Succeeded, ids, null);
            };
        });
        return handle;
    }

    /// <summary>
    /// Takes the host's catalogue for the ids a check returned and keeps it for the next start;
    /// succeeds with the ids updated.
    /// </summary>
    public static CatalogueHandle<IReadOnlyList<string>> UpdateCatalogs(IReadOnlyList<string>? ids = null)
    {
        var handle = new CatalogueHandle<IReadOnlyList<string>>("更新资源目录");
        Run(handle, async () =>
        {
            await WhenInitialised().ConfigureAwait(false);
            var remote = checkedRemote;
            if (remote is null)
            {
                var bytes = await FetchAsync(catalogueUrl).ConfigureAwait(false);
                if (bytes is null)
                {
                    return Fail("资源目录无法读取：" + catalogueUrl);
                }

                remote = CatalogueData.Parse(bytes);
            }

            var json = remote.ToJson();
            await System.Threading.Tasks.Task.Run(() => Files.WriteAtomic(DataFolder.Resolve("catalogue/catalog.json"), json)).ConfigureAwait(false);
            IReadOnlyList<string> updated = ids is { Count: > 0 } ? [.. ids] : [CatalogueId];
            return Adopt(remote, updated);
        });
        return handle;
    }

    /// <summary>The bytes still to fetch for the entries of <paramref name="keys"/> (union of keys and labels).</summary>
    public static CatalogueHandle<long> GetDownloadSize(IEnumerable<string> keys)
    {
        var list = keys.ToList();
        var handle = new CatalogueHandle<long>("下载大小：" + string.Join(",", list));
        Run(handle, async () =>
        {
            await WhenInitialised().ConfigureAwait(false);
            var entries = Select(list, MergeMode.Union);
            var missing = await System.Threading.Tasks.Task.Run(() => entries.Where(e => !IsCached(e)).Sum(e => e.Size)).ConfigureAwait(false);
            return Done(missing);
        });
        return handle;
    }

    /// <summary>Fetches every file that the entries of <paramref name="keys"/> need and the cache lacks; progress on the handle.</summary>
    public static CatalogueHandle DownloadDependencies(IEnumerable<string> keys, MergeMode mode = MergeMode.Union)
    {
        var list = keys.ToList();
        var handle = new CatalogueHandle("下载依赖：" + string.Join(",", list));
        Run(handle, async () =>
        {
            await WhenInitialised().ConfigureAwait(false);
            var entries = Select(list, mode);
            if (entries.Count == 0)
            {
                return Fail("目录中没有这些资源");
            }

            var missing = await System.Threading.Tasks.Task.Run(() => entries.Where(e => !IsCached(e)).ToList()).ConfigureAwait(false);
            var total = Math.Max(1, missing.Sum(e => e.Size));
            long got = 0;
            foreach (var entry in missing)
            {
                if (await FetchEntryAsync(entry).ConfigureAwait(false) is null)
                {
                    return Fail("下载失败：" + entry.Key);
                }

                got += entry.Size;
                handle.PercentComplete = (float)got / total;
            }

            return Done(null);
        });
        return handle;
    }

    /// <summary>Loads the asset under <paramref name="key"/>; fails for a key the catalogue lacks or an asset of another type.</summary>
    public static CatalogueHandle<T> LoadAssetAsync<T>(string key)
        where T : class
    {
        var handle = new CatalogueHandle<T>(key);
        Run(handle, async () =>
        {
            await WhenInitialised().ConfigureAwait(false);
            var entry = current?.Entries.FirstOrDefault(e => e.Key == key);
            if (entry is null)
            {
                return Fail("目录中没有资源[" + key + "]");
            }

            var make = await PrepareAsync(entry).ConfigureAwait(false);
            if (make is null)
            {
                return Fail("资源[" + key + "]下载失败");
            }

            return () =>
            {
                var asset = Materialise(entry, make);
                return asset is T ? (CatalogueStatus.Succeeded, asset, null) : (CatalogueStatus.Failed, null, "资源[" + key + "]不是" + typeof(T).Name);
            };
        });
        return handle;
    }

    /// <summary>Loads every asset under one key or label, calling <paramref name="each"/> for each in the catalogue's order.</summary>
    public static CatalogueHandle<IReadOnlyList<T>> LoadAssetsAsync<T>(string keyOrLabel, Action<T>? each)
        where T : class => LoadAssetsAsync([keyOrLabel], each, MergeMode.Union);

    /// <summary>
    /// Loads the assets whose key or labels match any (union) or all (intersection) of
    /// <paramref name="keys"/>. Fails when nothing matches or any asset fails; assets of another
    /// type than T are left out.
    /// </summary>
    public static CatalogueHandle<IReadOnlyList<T>> LoadAssetsAsync<T>(IEnumerable<string> keys, Action<T>? each, MergeMode mode)
        where T : class
    {
        var list = keys.ToList();
        var handle = new CatalogueHandle<IReadOnlyList<T>>(string.Join(",", list));
        Run(handle, async () =>
        {
            await WhenInitialised().ConfigureAwait(false);
            var entries = Select(list, mode);
            if (entries.Count == 0)
            {
                return Fail("目录中没有[" + string.Join(",", list) + "]的资源");
            }

            var makes = new List<Func<object?>>(entries.Count);
            foreach (var entry in entries)
            {
                var make = await PrepareAsync(entry).ConfigureAwait(false);
                if (make is null)
                {
                    return Fail("资源[" + entry.Key + "]下载失败");
                }

                makes.Add(make);
            }

            return () =>
            {
                var assets = new List<T>(entries.Count);
                for (var i = 0; i < entries.Count; i++)
                {
                    if (Materialise(entries[i], makes[i]) is T asset)
                    {
                        assets.Add(asset);
                        try
                        {
                            each?.Invoke(asset);
                        }
                        catch (Exception e)
                        {
                            Log.Exception(e, "catalogue asset action of " + entries[i].Key);
                        }
                    }
                }

                return (CatalogueStatus.Succeeded, (IReadOnlyList<T>)assets, null);
            };
        });
        return handle;
    }

    /// <summary>Lets go of a load's result; the assets the caller took stay usable.</summary>
    public static void Release(CatalogueHandle? handle)
    {
        if (handle is null || handle.IsReleased)
        {
            return;
        }

        handle.IsReleased = true;
        foreach (var key in KeysOf(handle.ResultObject).ToList())
        {
            if (loaded.TryGetValue(key, out var entry) && --entry.Count <= 0)
            {
                loaded.Remove(key);
            }
        }
    }

    /// <summary>Lets go of every load's hold on <paramref name="asset"/>.</summary>
    public static void ReleaseAsset(object? asset)
    {
        foreach (var key in KeysOf(asset).ToList())
        {
            loaded.Remove(key);
        }
    }

    /// <summary>Whether the asset under <paramref name="key"/> is held by a load now.</summary>
    public static bool IsLoaded(string key) => loaded.ContainsKey(key);

    /// <summary>The cached file of an entry.</summary>
    public static string CachePath(CatalogueEntry entry) => DataFolder.Resolve("catalogue/files/" + entry.File);

    private static IEnumerable<string> KeysOf(object? result)
    {
        if (result is null)
        {
            yield break;
        }

        var assets = result is System.Collections.IEnumerable many and not string ? many.Cast<object>() : [result];
        foreach (var asset in assets)
        {
            foreach (var (key, held) in loaded.ToList())
            {
                if (ReferenceEquals(held.Asset, asset))
                {
                    yield return key;
                }
            }
        }
    }

    private static List<CatalogueEntry> Select(List<string> keys, MergeMode mode)
    {
        if (current is null || keys.Count == 0)
        {
            return [];
        }

        return mode == MergeMode.Union
            ? current.Entries.Where(e => keys.Any(e.Matches)).ToList()
            : current.Entries.Where(e => keys.All(e.Matches)).ToList();
    }

    private static bool IsCached(CatalogueEntry entry)
    {
        var path = CachePath(entry);
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length != entry.Size)
            {
                return false;
            }

            return HashOf(File.ReadAllBytes(path)) == entry.Sha256.ToLowerInvariant();
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static string HashOf(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    // The checked bytes of an entry: from the cache when they match, else fetched, checked and
    // written to the cache. Null when the host cannot give the right bytes.
    private static async Task<byte[]?> FetchEntryAsync(CatalogueEntry entry)
    {
        var path = CachePath(entry);
        var cached = await System.Threading.Tasks.Task.Run(() => IsCached(entry) ? File.ReadAllBytes(path) : null).ConfigureAwait(false);
        if (cached is not null)
        {
            return cached;
        }

        var url = catalogueUrl is null ? null : new Uri(new Uri(catalogueUrl), entry.File).AbsoluteUri;
        var bytes = await FetchAsync(url, entry.Size).ConfigureAwait(false);
        if (bytes is null)
        {
            return null;
        }

        Interlocked.Increment(ref filesFetched);
        return await System.Threading.Tasks.Task.Run(() =>
        {
            if (HashOf(bytes) != entry.Sha256.ToLowerInvariant())
            {
                Log.Error("资源[" + entry.Key + "]的校验值不符，已丢弃");
                return null;
            }

            Files.WriteAtomic(path, bytes);
            return bytes;
        }).ConfigureAwait(false);
    }

    // Decodes what can be decoded off the main thread; the returned maker runs on the main thread.
    private static async Task<Func<object?>?> PrepareAsync(CatalogueEntry entry)
    {
        var bytes = await FetchEntryAsync(entry).ConfigureAwait(false);
        if (bytes is null)
        {
            return null;
        }

        var name = Path.GetFileNameWithoutExtension(entry.File);
        switch (entry.Kind)
        {
            case "audio":
                var clip = await System.Threading.Tasks.Task.Run(() => AudioClip.FromBytes(name, bytes)).ConfigureAwait(false);
                return () => clip;
            case "texture":
                var texture = await System.Threading.Tasks.Task.Run(() => Texture.Decode(name, bytes)).ConfigureAwait(false);
                return () => texture;
            case "text":
                return () => new TextAsset(name, bytes);
            case "template":
                return () => builders.TryGetValue(entry.Builder ?? "", out var build) ? build(bytes) : null;
            default:
                Log.Error("资源[" + entry.Key + "]的类型未知：" + entry.Kind);
                return () => null;
        }
    }

    // One loaded asset per key while any load holds it, so two loads of a key share the asset.
    private static object? Materialise(CatalogueEntry entry, Func<object?> make)
    {
        if (loaded.TryGetValue(entry.Key, out var held))
        {
            held.Count++;
            return held.Asset;
        }

        var asset = make();
        if (asset is null)
        {
            Log.Error("资源[" + entry.Key + "]无法生成" + (entry.Kind == "template" ? "（构建器[" + entry.Builder + "]未注册）" : ""));
            return null;
        }

        loaded[entry.Key] = new Loaded(asset) { Count = 1 };
        return asset;
    }

    private static async Task WhenInitialised()
    {
        if (current is null)
        {
            var init = await Initialize().Task.ConfigureAwait(false);
            if (current is null)
            {
                throw new InvalidOperationException("资源目录未能初始化：" + init.Error);
            }
        }
    }

    // A file of the catalogue may bring no more than the size the catalogue declares for it.
    private static async Task<byte[]?> FetchAsync(string? url, long maxBytes = DownloadLimits.Text)
    {
        if (url is null)
        {
            return null;
        }

        using var request = WebRequest.Get(url, new RawDownload { MaxBytes = maxBytes });
        request.Timeout = TimeSpan.FromSeconds(30);
        await request.SendAsync().Task.ConfigureAwait(false);
        return request.Result == WebResult.Success ? request.Bytes : null;
    }

    // The catalogue in use changes only in step 8, so a frame never sees it change under it.
    private static Func<(CatalogueStatus, object?, string?)> Adopt(CatalogueData data, object? result) => () =>
    {
        current = data;
        checkedRemote = null;
        return (CatalogueStatus.Succeeded, result, null);
    };

    private static Func<(CatalogueStatus, object?, string?)> Done(object? result) => () => (CatalogueStatus.Succeeded, result, null);

    private static Func<(CatalogueStatus, object?, string?)> Fail(string error) => () => (CatalogueStatus.Failed, null, error);

    // The work runs wherever its awaits take it; its ending is always handed to step 8.
    private static void Run(CatalogueHandle handle, Func<Task<Func<(CatalogueStatus Status, object? Result, string? Error)>>> work)
    {
        // The world the operation started in answers it, as a web request's does.
        var mainThread = World.Current.Context;
        System.Threading.Tasks.Task.Run(async () =>
        {
            Func<(CatalogueStatus, object?, string?)> end;
            try
            {
                end = await work().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                var message = e.Message;
                end = () => (CatalogueStatus.Failed, null, message);
            }

            mainThread.Post(_ =>
            {
                (CatalogueStatus, object?, string?) outcome;
                try
                {
                    outcome = end();
                }
                catch (Exception e)
                {
                    outcome = (CatalogueStatus.Failed, null, e.Message);
                }

                handle.Complete(outcome.Item1, outcome.Item2, outcome.Item3);
            }, null);
        });
    }

    private sealed class Loaded(object asset)
    {
        public object Asset { get; } = asset;

        public int Count { get; set; }
    }
}
