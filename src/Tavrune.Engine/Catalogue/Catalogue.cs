using Tavrune.Engine.Core;
using Tavrune.Engine.Storage;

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
/// SHA-256, and loads by key, by label or by key lists. Each world has its own catalogue, whose
/// state lives on the world's main thread: start operations there; every one returns a handle
/// that completes in step 8. File work and decoding run on workers; template builders run on
/// the main thread, since they make scene objects.
/// </summary>
public static class Catalogue
{
    public const string DefaultPath = "aa/catalog.json";
    public const string CatalogueId = "aa/catalog.json";

    // Builders are code, registered once for the process like scene builders, not catalogue state.
    private static readonly Dictionary<string, Func<byte[], object>> builders = new(StringComparer.Ordinal);

    /// <summary>The catalogue in use; null before <see cref="Initialize"/> has succeeded.</summary>
    public static CatalogueData? Current => Service.Current;

    /// <summary>How many times a file was fetched from the host (tests and benchmarks read it).</summary>
    public static int FilesFetched => Service.FilesFetched;

    /// <summary>How often this world's catalogue state was touched off its main thread; each touch also threw.</summary>
    internal static int OffThreadTouches => Service.OffThreadTouches;

    private static CatalogueService Service => CatalogueService.Of(World.Current);

    /// <summary>Registers how template entries naming <paramref name="name"/> are built from their data file.</summary>
    public static void RegisterBuilder(string name, Func<byte[], object> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (builders)
        {
            builders[name] = build;
        }
    }

    /// <summary>Forgets this world's catalogue and loaded assets, as a new start would (tests); the cached files and the builders stay.</summary>
    internal static void Reset() => Service.Reset();

    /// <summary>
    /// Sets the catalogue up: the copy kept from the last update when there is one, else the
    /// host's. <paramref name="url"/> defaults to "aa/catalog.json" on the content host; with no
    /// host the handle fails. A second call returns the first call's handle.
    /// </summary>
    public static CatalogueHandle Initialize(string? url = null) => Service.Initialize(url);

    /// <summary>
    /// Asks the host whether its catalogue differs from the one in use; succeeds with the ids of
    /// the catalogues to update (empty when none need it).
    /// </summary>
    public static CatalogueHandle<IReadOnlyList<string>> CheckForCatalogUpdates() => Service.CheckForCatalogUpdates();

    /// <summary>
    /// Takes the host's catalogue for the ids a check returned and keeps it for the next start;
    /// succeeds with the ids updated.
    /// </summary>
    public static CatalogueHandle<IReadOnlyList<string>> UpdateCatalogs(IReadOnlyList<string>? ids = null) => Service.UpdateCatalogs(ids);

    /// <summary>The bytes still to fetch for the entries of <paramref name="keys"/> (union of keys and labels).</summary>
    public static CatalogueHandle<long> GetDownloadSize(IEnumerable<string> keys) => Service.GetDownloadSize([.. keys]);

    /// <summary>Fetches every file that the entries of <paramref name="keys"/> need and the cache lacks; progress on the handle.</summary>
    public static CatalogueHandle DownloadDependencies(IEnumerable<string> keys, MergeMode mode = MergeMode.Union) =>
        Service.DownloadDependencies([.. keys], mode);

    /// <summary>
    /// Loads the asset under <paramref name="key"/>; fails for an asset of another type, and for a
    /// key the catalogue lacks with <see cref="CatalogueHandle.NotFound"/> set.
    /// </summary>
    public static CatalogueHandle<T> LoadAssetAsync<T>(string key)
        where T : class => Service.LoadAssetAsync<T>(key);

    /// <summary>Loads every asset under one key or label, calling <paramref name="each"/> for each in the catalogue's order.</summary>
    public static CatalogueHandle<IReadOnlyList<T>> LoadAssetsAsync<T>(string keyOrLabel, Action<T>? each)
        where T : class => LoadAssetsAsync([keyOrLabel], each, MergeMode.Union);

    /// <summary>
    /// Loads the assets whose key or labels match any (union) or all (intersection) of
    /// <paramref name="keys"/>. Fails when any asset fails, and when nothing matches with
    /// <see cref="CatalogueHandle.NotFound"/> set; assets of another type than T are left out.
    /// </summary>
    public static CatalogueHandle<IReadOnlyList<T>> LoadAssetsAsync<T>(IEnumerable<string> keys, Action<T>? each, MergeMode mode)
        where T : class => Service.LoadAssetsAsync([.. keys], each, mode);

    /// <summary>Lets go of a load's result; the assets the caller took stay usable.</summary>
    public static void Release(CatalogueHandle? handle) => Service.Release(handle);

    /// <summary>Lets go of every load's hold on <paramref name="asset"/>.</summary>
    public static void ReleaseAsset(object? asset) => Service.ReleaseAsset(asset);

    /// <summary>Whether the asset under <paramref name="key"/> is held by a load now.</summary>
    public static bool IsLoaded(string key) => Service.IsLoaded(key);

    /// <summary>The cached file of an entry.</summary>
    public static string CachePath(CatalogueEntry entry) => DataFolder.Resolve("catalogue/files/" + entry.File);

    internal static bool TryGetBuilder(string? name, out Func<byte[], object> build)
    {
        lock (builders)
        {
            return builders.TryGetValue(name ?? "", out build!);
        }
    }
}
