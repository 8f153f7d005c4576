/*
 * Runs catalogue operations as async chains of one shape: a method makes a handle, Start puts its
 * work on the world's context, and Run turns the outcome, or an exception, into the handle's
 * completion. Work that needs a catalogue first waits on WhenInitialised. Loads then pass through
 * Prepare, which has workers fetch and decode, and Materialise, which counts holds in the loaded
 * table; Release and ReleaseAsset take holds away. The state has no locks, so Touch guards it on
 * entry and again after awaits, and workers are given locals or FetchJob values instead of fields.
 */
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Storage;
using Tavrune.Engine.Web;

namespace Tavrune.Engine.Catalogue;

/// <summary>How an operation ended, as the main thread hands it to its handle.</summary>
internal readonly record struct CatalogueOutcome(CatalogueStatus Status, object? Result, string? Error, bool NotFound)
{
    public static CatalogueOutcome Done(object? result) => new(CatalogueStatus.Succeeded, result, null, false);

    public static CatalogueOutcome Failed(string error) => new(CatalogueStatus.Failed, null, error, false);

    /// <summary>
    /// Still a Failed status, but with NotFound set, which tells a key the catalogue lacks from a
    /// fetch that went wrong.
    /// </summary>
    public static CatalogueOutcome Missing(string error) => new(CatalogueStatus.Failed, null, error, true);
}

/// <summary>
/// One world's asset catalogue. Its state (the catalogue in use, the address, the running
/// initialisation, the loaded assets, the fetches in flight) belongs to the world's main thread:
/// every operation runs there as an async chain that resumes in step 8, and hands only values
/// to workers, which fetch, hash, write and decode and hand values back. A touch of the state
/// from any other thread is a fault; it is counted and thrown, so a test sees it at once.
/// </summary>
internal sealed class CatalogueService
{
    private readonly MainThreadContext context;
    /// <summary>
    /// Keyed by entry key. An asset is listed here while its count of holds is above zero, and
    /// IsLoaded answers from this table.
    /// </summary>
    private readonly Dictionary<string, Loaded> loaded = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by SHA-256 and file name, so operations that want the same content join one task.
    /// </summary>
    private readonly Dictionary<string, Task<FetchedFile>> fetches = new(StringComparer.Ordinal);
    private CatalogueData? current;
    /// <summary>
    /// The catalogue the last check fetched, kept so that UpdateCatalogs can take it without asking
    /// the host again; Adopt clears it.
    /// </summary>
    private CatalogueData? checkedRemote;
    /// <summary>
    /// Also the base that the entries' relative file names are resolved against in JobOf.
    /// </summary>
    private string? catalogueUrl;
    /// <summary>
    /// Kept after it succeeds, so later calls get the same handle; a failed one is replaced by the
    /// next call.
    /// </summary>
    private CatalogueHandle? initialising;
    private int filesFetched;
    /// <summary>
    /// The one field written from other threads, hence the interlocked increment and the volatile
    /// read.
    /// </summary>
    private int offThreadTouches;

    private CatalogueService(World world)
    {
        context = world.Context;
    }

    public static CatalogueService Of(World world) => world.Service(static w => new CatalogueService(w));

    public CatalogueData? Current
    {
        get
        {
            Touch();
            return current;
        }
    }

    public int FilesFetched
    {
        get
        {
            Touch();
            return filesFetched;
        }
    }

    /// <summary>How many times the state was touched off the main thread (each touch also threw).</summary>
    public int OffThreadTouches => Volatile.Read(ref offThreadTouches);

    /// <summary>
    /// The count of off-thread touches is not cleared, so faults seen before a reset still show
    /// after it.
    /// </summary>
    public void Reset()
    {
        Touch();
        current = null;
        checkedRemote = null;
        catalogueUrl = null;
        initialising = null;
        loaded.Clear();
        fetches.Clear();
        filesFetched = 0;
    }

    public CatalogueHandle Initialize(string? url)
    {
        Touch();
        // A running or succeeded initialisation is reused when the caller names no address or the
        // same one. A failure, or another address, starts afresh.
        if (initialising is { } running && running.Status != CatalogueStatus.Failed && (url is null || url == catalogueUrl))
        {
            return running;
        }

        catalogueUrl = url ?? ContentHostAddress.Resolve(Catalogue.DefaultPath);
        var handle = new CatalogueHandle("初始化资源目录");
        initialising = handle;
        // Copied on the main thread because the lambda given to Task.Run must not read the
        // service's fields.
        var address = catalogueUrl;
        var keptPath = KeptPath;
        return Start(handle, async () =>
        {
            var (data, damage, error) = await Task.Run(() => CatalogueWorker.OpenAsync(keptPath, address));
            // Damage and data can come together: the kept copy was unreadable and the host's was
            // taken instead. That is only worth a warning; the operation fails when there is no
            // data at all.
            if (damage is not null)
            {
                Log.Warning("保存的资源目录已损坏，改从主机读取：" + damage);
            }

            return data is null ? CatalogueOutcome.Failed(error ?? "资源目录无法读取") : Adopt(data, null);
        });
    }

    public CatalogueHandle<IReadOnlyList<string>> CheckForCatalogUpdates() =>
        Start(new CatalogueHandle<IReadOnlyList<string>>("检查资源目录更新"), async () =>
        {
            if (await WhenInitialised() is { } notReady)
            {
                return notReady;
            }

            var address = catalogueUrl;
            var (remote, error) = await Task.Run(() => CatalogueWorker.FetchCatalogueAsync(address));
            Touch();
            if (remote is null)
            {
                return CatalogueOutcome.Failed(error ?? "资源目录无法读取");
            }

            // Stored even when the versions agree, so an update asked for next works from this
            // same answer.
            checkedRemote = remote;
            // Versions are compared for equality and not for order, so an older one on the host is
            // offered too. The catalogue in use can be null here if Reset ran while the fetch was
            // out.
            IReadOnlyList<string> ids = current is null || remote.Version != current.Version ? [Catalogue.CatalogueId] : [];
            return CatalogueOutcome.Done(ids);
        });

    public CatalogueHandle<IReadOnlyList<string>> UpdateCatalogs(IReadOnlyList<string>? ids)
    {
        // The ids only become the handle's result, since there is one catalogue to update; null or
        // an empty list stands for its id. The copy keeps later changes to the caller's list out
        // of the result.
        IReadOnlyList<string> updated = ids is { Count: > 0 } ? [.. ids] : [Catalogue.CatalogueId];
        return Start(new CatalogueHandle<IReadOnlyList<string>>("更新资源目录"), async () =>
        {
            if (await WhenInitialised() is { } notReady)
            {
                return notReady;
            }

            var remote = checkedRemote;
            if (remote is null)
            {
                var address = catalogueUrl;
                var (fetched, error) = await Task.Run(() => CatalogueWorker.FetchCatalogueAsync(address));
                if (fetched is null)
                {
                    return CatalogueOutcome.Failed(error ?? "资源目录无法读取");
                }

                remote = fetched;
            }

            var json = remote.ToJson();
            var keptPath = KeptPath;
            // Written before it is adopted: if the write throws, Run fails the handle and the
            // catalogue in use stays as it was.
            await Task.Run(() => Files.WriteAtomic(keptPath, json));
            return Adopt(remote, updated);
        });
    }

    public CatalogueHandle<long> GetDownloadSize(List<string> keys) =>
        Start(new CatalogueHandle<long>("下载大小：" + string.Join(",", keys)), async () =>
        {
            if (await WhenInitialised() is { } notReady)
            {
                return notReady;
            }

            // The jobs are built here because JobOf reads the service's state; the worker then
            // tests the cache with nothing but these values. Keys that match nothing give an empty
            // list, and the handle succeeds with 0.
            var jobs = Select(keys, MergeMode.Union).Select(JobOf).ToList();
            var missing = await Task.Run(() => jobs.Where(j => !CatalogueWorker.IsCached(j.Entry, j.CachePath)).Sum(j => j.Entry.Size));
            return CatalogueOutcome.Done(missing);
        });

    public CatalogueHandle DownloadDependencies(List<string> keys, MergeMode mode)
    {
        var handle = new CatalogueHandle("下载依赖：" + string.Join(",", keys));
        return Start(handle, async () =>
        {
            if (await WhenInitialised() is { } notReady)
            {
                return notReady;
            }

            var entries = Select(keys, mode);
            if (entries.Count == 0)
            {
                return CatalogueOutcome.Missing("目录中没有这些资源");
            }

            var jobs = entries.Select(JobOf).ToList();
            var missing = await Task.Run(() => jobs.Where(j => !CatalogueWorker.IsCached(j.Entry, j.CachePath)).Select(j => j.Entry).ToList());
            // At least 1, so that entries whose stated size is 0 cannot make the progress a
            // division by zero.
            var total = Math.Max(1, missing.Sum(e => e.Size));
            // Needs no lock, as the continuations below resume one at a time on the main thread.
            // With files of 300 and 100 bytes missing, the arrival of the larger moves the
            // progress to 0.75.
            long got = 0;
            string? failure = null;

            // All asked for at once (the worker bounds how many reach the host together); each
            // arrival moves the progress on the main thread.
            await Task.WhenAll(missing.Select(async entry =>
            {
                var file = await FetchEntry(entry, decode: false);
                if (file.Bytes is null)
                {
                    // Only the first failure is reported. The other downloads carry on, and what
                    // they bring is still counted in the progress.
                    failure ??= "下载失败：" + entry.Key;
                    return;
                }

                got += entry.Size;
                handle.PercentComplete = (float)got / total;
            }));
            return failure is null ? CatalogueOutcome.Done(null) : CatalogueOutcome.Failed(failure);
        });
    }

    public CatalogueHandle<T> LoadAssetAsync<T>(string key)
        where T : class =>
        Start(new CatalogueHandle<T>(key), async () =>
        {
            if (await WhenInitialised() is { } notReady)
            {
                return notReady;
            }

            // Matches the key alone; labels count only in the operations that go through Select.
            var entry = current?.Entries.FirstOrDefault(e => e.Key == key);
            if (entry is null)
            {
                return CatalogueOutcome.Missing("目录中没有资源[" + key + "]");
            }

            var (made, error) = await Prepare(entry);
            if (error is not null)
            {
                return CatalogueOutcome.Failed(error);
            }

            // The value made is null when Prepare found the key already held. Prepare then
            // finishes without waiting, so nothing can release the asset before Materialise looks
            // it up.
            var asset = Materialise(entry, made!);
            return asset is T ? CatalogueOutcome.Done(asset) : CatalogueOutcome.Failed("资源[" + key + "]不是" + typeof(T).Name);
        });

    public CatalogueHandle<IReadOnlyList<T>> LoadAssetsAsync<T>(List<string> keys, Action<T>? each, MergeMode mode)
        where T : class =>
        Start(new CatalogueHandle<IReadOnlyList<T>>(string.Join(",", keys)), async () =>
        {
            if (await WhenInitialised() is { } notReady)
            {
                return notReady;
            }

            var entries = Select(keys, mode);
            if (entries.Count == 0)
            {
                return CatalogueOutcome.Missing("目录中没有[" + string.Join(",", keys) + "]的资源");
            }

            // Prepared side by side, but the results come back in the order of the entries, which
            // lets the loop below pair the two lists by index.
            var prepared = await Task.WhenAll(entries.Select(Prepare));
            // Checked before anything is materialised, so a failed list load takes no holds. With
            // no failure the default tuple is returned, whose Error is null.
            if (prepared.FirstOrDefault(p => p.Error is not null).Error is { } failure)
            {
                return CatalogueOutcome.Failed(failure);
            }

            var assets = new List<T>(entries.Count);
            for (var i = 0; i < entries.Count; i++)
            {
                if (Materialise(entries[i], prepared[i].Made) is T asset)
                {
                    assets.Add(asset);
                    // The asset is already in the list, so an action that throws is logged and
                    // costs neither this asset nor the ones after it. The actions run before the
                    // handle completes.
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

            return CatalogueOutcome.Done((IReadOnlyList<T>)assets);
        });

    public void Release(CatalogueHandle? handle)
    {
        Touch();
        if (handle is null || handle.IsReleased)
        {
            return;
        }

        // Set before the counts are lowered and tested above, so releasing a handle twice gives up
        // its hold once.
        handle.IsReleased = true;
        foreach (var key in KeysOf(handle.ResultObject))
        {
            // Two loads of one key make a count of 2: the first release leaves 1 and the asset
            // stays loaded, the second removes it.
            if (loaded.TryGetValue(key, out var entry) && --entry.Count <= 0)
            {
                loaded.Remove(key);
            }
        }
    }

    /// <summary>
    /// Removes the key whatever its count, so one call ends the holds of all the loads that share
    /// the asset.
    /// </summary>
    public void ReleaseAsset(object? asset)
    {
        Touch();
        foreach (var key in KeysOf(asset))
        {
            loaded.Remove(key);
        }
    }

    public bool IsLoaded(string key)
    {
        Touch();
        return loaded.ContainsKey(key);
    }

    /// <summary>
    /// UpdateCatalogs writes this file and Initialize reads it at the next start.
    /// </summary>
    private static string KeptPath => DataFolder.Resolve("catalogue/catalog.json");

    /// <summary>
    /// Has to be repeated after an await that precedes use of the state, since it checks the thread
    /// of that moment and not of the whole operation.
    /// </summary>
    private void Touch()
    {
        if (!context.IsMainThread)
        {
            Interlocked.Increment(ref offThreadTouches);
            throw new InvalidOperationException("the asset catalogue was touched off its world's main thread (thread " + Environment.CurrentManagedThreadId + ")");
        }
    }

    // Runs the operation on the main thread: it starts in step 8 (never during the call), each
    // await of a worker resumes in a later step 8, and its ending completes the handle there.
    private TH Start<TH>(TH handle, Func<Task<CatalogueOutcome>> work)
        where TH : CatalogueHandle
    {
        Touch();
        // The async chain captures whichever context is current when it first awaits, so the
        // world's is put in place for that moment and the caller's is restored afterwards, even on
        // an exception.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            // The task is dropped because the outcome travels through the handle; Run catches what
            // the work throws.
            _ = Run(handle, work);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        return handle;
    }

    private async Task Run(CatalogueHandle handle, Func<Task<CatalogueOutcome>> work)
    {
        // Posts the rest to the context. Without it the work would run inside the caller's call up
        // to its first real wait, and could complete the handle before the caller has received it.
        await Task.Yield();
        CatalogueOutcome outcome;
        try
        {
            outcome = await work();
        }
        catch (Exception e)
        {
            outcome = CatalogueOutcome.Failed(e.Message);
        }

        Touch();
        handle.Complete(outcome.Status, outcome.Result, outcome.Error, outcome.NotFound);
    }

    // Null once the catalogue is in use; else the failure every operation waiting on it ends with.
    private async Task<CatalogueOutcome?> WhenInitialised()
    {
        Touch();
        if (current is null)
        {
            // Joins the initialisation already under way, or starts one at the default address
            // when there is none or the last one failed. An operation may therefore be started
            // without calling Initialize first.
            var init = Initialize(null);
            await init.Task;
            Touch();
            // Tests the catalogue itself, which is what the waiting operations are about to use.
            if (current is null)
            {
                return CatalogueOutcome.Failed("资源目录未能初始化：" + init.Error);
            }
        }

        return null;
    }

    // The catalogue in use changes only on the main thread, in step 8, so a frame never sees it change under it.
    private CatalogueOutcome Adopt(CatalogueData data, object? result)
    {
        Touch();
        current = data;
        // The checked copy was compared with the catalogue just replaced, so the next update
        // without a new check fetches again.
        checkedRemote = null;
        return CatalogueOutcome.Done(result);
    }

    private List<CatalogueEntry> Select(List<string> keys, MergeMode mode)
    {
        Touch();
        // The test for no keys matters to an intersection: All is true over an empty list, so
        // without it the entire catalogue would be selected.
        if (current is null || keys.Count == 0)
        {
            return [];
        }

        // Filtering the entries, and not looking up the keys, keeps the published order and lists
        // an entry once even when several keys match it. For the keys "ui" and "hd", an entry
        // labelled only "ui" is in the union but not in the intersection.
        return mode == MergeMode.Union
            ? current.Entries.Where(e => keys.Any(e.Matches)).ToList()
            : current.Entries.Where(e => keys.All(e.Matches)).ToList();
    }

    private FetchJob JobOf(CatalogueEntry entry)
    {
        Touch();
        // Resolved beside the catalogue: with the catalogue at aa/catalog.json, the file img/a.png
        // becomes aa/img/a.png on the same host.
        var url = catalogueUrl is null ? null : new Uri(new Uri(catalogueUrl), entry.File).AbsoluteUri;
        return new FetchJob(entry, Catalogue.CachePath(entry), url);
    }

    // One fetch per file at a time, shared by every operation that needs it. A load asks the
    // worker to decode in the same trip, so a cached asset is back in one hand-over.
    private Task<FetchedFile> FetchEntry(CatalogueEntry entry, bool decode)
    {
        Touch();
        // The hash is part of the key, so a file whose content changed with an update does not
        // join a fetch of its former content.
        var key = entry.Sha256 + "/" + entry.File;
        if (!fetches.TryGetValue(key, out var running))
        {
            // The decode flag counts only for the caller that starts the fetch. A load that joins
            // a plain download gets bare bytes and has them decoded in Prepare.
            running = FetchAndHandBack(key, JobOf(entry), decode);
            fetches[key] = running;
        }

        return running;
    }

    private async Task<FetchedFile> FetchAndHandBack(string key, FetchJob job, bool decode)
    {
        var file = await Task.Run(() => CatalogueWorker.FetchEntryAsync(job, decode));
        Touch();
        fetches.Remove(key);
        if (file.Fetched)
        {
            filesFetched++;
        }

        // Logged here, once per fetch, however many operations share the task.
        if (file.Error is not null)
        {
            Log.Error(file.Error);
        }

        return file;
    }

    // The entry's asset as a worker decodes it (a template's bytes for its builder), or why not.
    private async Task<(object? Made, string? Error)> Prepare(CatalogueEntry entry)
    {
        // Null for both means there is nothing to fetch and nothing went wrong; Materialise will
        // hand out the asset already held.
        if (IsHeld(entry.Key))
        {
            return (null, null);
        }

        var file = await FetchEntry(entry, decode: true);
        if (file.Bytes is not { } bytes)
        {
            return (null, "资源[" + entry.Key + "]下载失败");
        }

        // The worker has already tried to decode, and whatever stopped it is passed on as the
        // error.
        if (file.IsDecoded)
        {
            return (file.Decoded, file.DecodeError);
        }

        // The file came through a download that did not decode it.
        try
        {
            return (await Task.Run(() => CatalogueWorker.Decode(entry, bytes)), null);
        }
        catch (Exception e)
        {
            return (null, "资源[" + entry.Key + "]无法解码：" + e.Message);
        }
    }

    private bool IsHeld(string key)
    {
        Touch();
        return loaded.ContainsKey(key);
    }

    // One loaded asset per key while any load holds it, so two loads of a key share the asset.
    private object? Materialise(CatalogueEntry entry, object? made)
    {
        Touch();
        // Looked up again because another load of the key may have finished while this one was
        // being prepared. The first asset stored wins, and the copy made for this load is dropped.
        if (loaded.TryGetValue(entry.Key, out var held))
        {
            held.Count++;
            return held.Asset;
        }

        var asset = made;
        if (entry.Kind == "template" && made is byte[] data)
        {
            // The builder runs here, on the main thread, and an unregistered name gives null,
            // which is logged below and never stored.
            asset = Catalogue.TryGetBuilder(entry.Builder, out var build) ? build(data) : null;
        }

        if (asset is null)
        {
            Log.Error("资源[" + entry.Key + "]无法生成" + (entry.Kind == "template" ? "（构建器[" + entry.Builder + "]未注册）" : ""));
            return null;
        }

        // The count of 1 is the hold of the load that is running now.
        loaded[entry.Key] = new Loaded(asset) { Count = 1 };
        return asset;
    }

    private List<string> KeysOf(object? result)
    {
        var keys = new List<string>();
        if (result is null)
        {
            return keys;
        }

        // A list load's result is taken apart into its assets. A string can be enumerated too, but
        // as characters, so a text asset is treated as one object.
        var assets = result is System.Collections.IEnumerable many and not string ? many.Cast<object>() : [result];
        foreach (var asset in assets)
        {
            foreach (var (key, held) in loaded)
            {
                // Compared by identity, so two separate text assets with the same words are told
                // apart. The keys go into a list of their own, which lets the callers remove from
                // the loaded table while they walk it.
                if (ReferenceEquals(held.Asset, asset))
                {
                    keys.Add(key);
                }
            }
        }

        return keys;
    }

    private sealed class Loaded(object asset)
    {
        public object Asset { get; } = asset;

        /// <summary>
        /// Holds not yet released. It changes in place because Loaded is a class; a struct read
        /// from the dictionary would be a copy.
        /// </summary>
        public int Count { get; set; }
    }
}
