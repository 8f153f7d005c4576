using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tavrune.Engine.Catalogue;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Game.Content;
using Assets = Tavrune.Engine.Catalogue.Catalogue;

/// <summary>The batch list data asset: ordered batches of catalogue keys; only the first is downloaded.</summary>
public sealed class SO_AADownloadBatch
{
    public const string ResourcePath = "Data/SO_AADownloadBatch";

    public List<List<string>> DownLoadBatchList { get; set; } = [];

    /// <summary>The asset from the packaged resources; null when it is missing.</summary>
    public static SO_AADownloadBatch? Load()
    {
        var asset = Resources.Load<TextAsset>(ResourcePath);
        return asset is null ? null : JsonSerializer.Deserialize<SO_AADownloadBatch>(asset.Bytes) ?? new SO_AADownloadBatch();
    }
}

/// <summary>One shared load of one asset: every requester's action waits on one stack.</summary>
public sealed class AOData<T>
    where T : class
{
    public CatalogueHandle<T> loadHandle = null!;
    public Stack<Action<T>?> onFinish = new();
    public T? data;
}

/// <summary>One batch request: its actions, its download and whether the batch is on the device.</summary>
public sealed class MyAADownLoadInfo(Action<long>? onGetSizeFinish, Action? onTotalFinish)
{
    public Action<long>? OnGetSizeFinish = onGetSizeFinish;
    public Action? OnTotalFinish = onTotalFinish;
    public CatalogueHandle? handle;
    public bool isTotalFinish;
    public long size;
}

/// <summary>
/// The game's layer over the remote asset catalogue: keeps the catalogue up to date, downloads
/// the first preload batch, and shares loads by key so every caller of a key gets the one asset
/// from one load. Everything here runs on the main thread; the catalogue completes in step 8.
/// </summary>
public sealed class MyAAManager : MonoSingleton<MyAAManager>
{
    public const string InitBatchKey = "下载aa";

    private static readonly Dictionary<string, string> sceneLabels = new(StringComparer.Ordinal)
    {
        ["Gameroot"] = "根场景",
        ["LoadHall"] = "加载大厅",
        ["Game"] = "游戏",
        ["LoadGame"] = "加载游戏",
        ["Hall"] = "大厅",
        ["GameResult"] = "结算页",
    };

    public bool isUpdateCatalog;
    public Dictionary<string, object>? aaDic;
    public Dictionary<AssetReference, object> arDic = [];
    public Dictionary<string, MyAADownLoadInfo> AADownLoadRequestDic = new(StringComparer.Ordinal);
    private SO_AADownloadBatch? _soAaDownloadBatch;

    public SO_AADownloadBatch? soAaDownloadBatch => _soAaDownloadBatch ??= SO_AADownloadBatch.Load();

    public void Init()
    {
        aaDic = new Dictionary<string, object>(StringComparer.Ordinal);
        arDic = [];
        AADownLoadRequestDic = new Dictionary<string, MyAADownLoadInfo>(StringComparer.Ordinal);
        UpdateCatalog(null);
        var batches = soAaDownloadBatch ?? throw new InvalidOperationException("资源[" + SO_AADownloadBatch.ResourcePath + "]不存在");
        RequestDownLoad(InitBatchKey, batches.DownLoadBatchList[0], null, null);
    }

    public void UpdateCatalog(Action? onFinish)
    {
        Assets.Initialize().Completed += _ =>
        {
            var check = Assets.CheckForCatalogUpdates();
            check.Completed += _ => OnCatalogChecked(check, onFinish);
        };
    }

    public void RequestDownLoad(string key, List<string> downloadKeys, Action<long>? onSizeFinish, Action? totalFinish)
    {
        if (AADownLoadRequestDic.ContainsKey(key))
        {
            return;
        }

        if (isUpdateCatalog)
        {
            AADownLoadRequestDic[key] = new MyAADownLoadInfo(onSizeFinish, totalFinish);
            DownloadBatch(key, downloadKeys);
            return;
        }

        UpdateCatalog(() =>
        {
            Log.Info("下载请求先搁置，进行目录更新");
            AADownLoadRequestDic[key] = new MyAADownLoadInfo(onSizeFinish, totalFinish);
            DownloadBatch(key, downloadKeys);
        });
    }

    public bool IsBeginDownload(string key) => AADownLoadRequestDic.ContainsKey(key);

    public bool IsDownloadFinish(string key) => AADownLoadRequestDic.TryGetValue(key, out var info) && info.isTotalFinish;

    public void RequestAA<T>(string key, Action<T>? onFinish)
        where T : class
    {
        aaDic ??= new Dictionary<string, object>(StringComparer.Ordinal);
        if (aaDic.TryGetValue(key, out var found))
        {
            if (found is not AOData<T> shared)
            {
                Log.Error("资源[" + key + "]已按其他类型加载，无法作为" + typeof(T).Name + "取用");
                return;
            }

            if (!HasFailed(shared.loadHandle))
            {
                Join(shared, onFinish);
                return;
            }

            // A failed load (a host that was down, a file missing for a while) is asked for
            // again. Whoever joined it was never answered and may be gone (a closed screen), so
            // the new load answers only the requests made from now on.
            Log.Info("资源[" + key + "]上次加载失败，重新加载");
        }

        aaDic[key] = Share(Assets.LoadAssetAsync<T>(key), onFinish);
    }

    private static bool HasFailed(CatalogueHandle handle) => handle is { IsDone: true, Status: CatalogueStatus.Failed };

    // An answered load calls at once; one in flight (or failed) keeps the action for its ending.
    private static void Join<T>(AOData<T> shared, Action<T>? onFinish)
        where T : class
    {
        if (shared.loadHandle is { IsDone: true, Status: CatalogueStatus.Succeeded })
        {
            onFinish?.Invoke(shared.data!);
        }
        else
        {
            shared.onFinish.Push(onFinish);
        }
    }

    // The last requester is answered first: the actions wait on a stack.
    private static AOData<T> Share<T>(CatalogueHandle<T> load, Action<T>? onFinish)
        where T : class
    {
        var record = new AOData<T> { loadHandle = load };
        record.onFinish.Push(onFinish);
        load.Completed += handle =>
        {
            if (handle.Status != CatalogueStatus.Succeeded)
            {
                Log.Info(handle.DebugName + "加载出错？？");
                return;
            }

            record.data = load.Result;
            while (record.onFinish.Count > 0)
            {
                record.onFinish.Pop()?.Invoke(record.data!);
            }
        };
        return record;
    }

    public void RequestAA<T>(List<string> keyList, List<Action<T>?>? onFinishList)
        where T : class
    {
        if (onFinishList is not null && onFinishList.Count != keyList.Count)
        {
            return;
        }

        for (var i = 0; i < keyList.Count; i++)
        {
            RequestAA(keyList[i], onFinishList?[i]);
        }
    }

    public void RequestAA<T>(AssetReference key, Action<T>? onFinish)
        where T : class
    {
        if (arDic.TryGetValue(key, out var found) && found is AOData<T> shared)
        {
            if (!HasFailed(shared.loadHandle))
            {
                Join(shared, onFinish);
                return;
            }

            // The reference holds its failed load; it must let go of it before it can load again.
            key.ReleaseAsset();
        }

        arDic[key] = Share(key.LoadAssetAsync<T>(), onFinish);
    }

    public void RequestAA<T>(List<AssetReference> keyList, Action<List<T>>? onFinishList)
        where T : class
    {
        var results = new T?[keyList.Count];
        var told = false;
        for (var i = 0; i < keyList.Count; i++)
        {
            var index = i;
            RequestAA<T>(keyList[i], asset =>
            {
                results[index] = asset;
                if (!told && results.All(r => r is not null))
                {
                    told = true;
                    onFinishList?.Invoke([.. results.Select(r => r!)]);
                }
            });
        }
    }

    public void Release<T>(string key)
        where T : class
    {
        if (aaDic is not null && aaDic.Remove(key, out var record) && record is AOData<T> shared)
        {
            Assets.Release(shared.loadHandle);
        }
    }

    public void Release<T>(List<string> keyList)
        where T : class
    {
        foreach (var key in keyList)
        {
            Release<T>(key);
        }
    }

    public void Release(AssetReference key)
    {
        if (arDic.Remove(key))
        {
            key.ReleaseAsset();
        }
    }

    public void Release(List<AssetReference> keyList)
    {
        foreach (var key in keyList)
        {
            Release(key);
        }
    }

    public void ShowAllARDic<T>()
        where T : class
    {
        var map = aaDic ?? [];
        Log.Error(map.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var (key, record) in map)
        {
            if (record is AOData<T> shared)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "{0}   {1}  {2}", shared.onFinish is null, shared.data is null, shared.loadHandle.Status));
            }
            else
            {
                Log.Error(key + " ");
            }
        }
    }

    /// <summary>
    /// Loads the scene whose name the catalogue keeps under <paramref name="key"/>, replacing the
    /// open scenes when <paramref name="isActiveOnLoad"/> is set; <paramref name="onFinish"/> runs
    /// when the load has completed, whatever its outcome. Scenes are built in code, so the
    /// catalogue holds only the name.
    /// </summary>
    public CatalogueHandle<TextAsset> RequestAAScene(string key, bool isActiveOnLoad, Action? onFinish)
    {
        var load = Assets.LoadAssetAsync<TextAsset>(key);
        load.Completed += _ =>
        {
            if (load.Status == CatalogueStatus.Succeeded && isActiveOnLoad)
            {
                Scenes.Load(load.Result!.Text.Trim());
            }

            onFinish?.Invoke();
        };
        return load;
    }

    /// <summary>
    /// A car load whose actions are kept per scene name, so only the active scene's callers are
    /// answered. Nothing creates one: the shared loads by key took its place.
    /// </summary>
    public sealed class CarAndAO
    {
        public string name = "";
        public CatalogueHandle<SceneObject>? loadHandle;
        public Dictionary<string, Stack<Action<SceneObject>?>> sceneActions = new(StringComparer.Ordinal);
        private readonly Stopwatch clock = Stopwatch.StartNew();

        public void Add(string sceneName, Action<SceneObject>? action)
        {
            if (!sceneActions.TryGetValue(sceneName, out var stack))
            {
                stack = new Stack<Action<SceneObject>?>();
                sceneActions[sceneName] = stack;
            }

            stack.Push(action);
        }

        public void OnLoaded(SceneObject car)
        {
            if (!sceneActions.TryGetValue(Scenes.ActiveName, out var stack) || stack.Count == 0)
            {
                Log.Info("车辆[" + name + "]加载完成，但是没有当前场景需要执行的回调");
                return;
            }

            var count = stack.Count;
            while (stack.Count > 0)
            {
                stack.Pop()?.Invoke(car);
            }

            Log.Info(string.Format(CultureInfo.InvariantCulture, "车辆[{0}]加载及回调完毕，用时{1}毫秒，共有回调{2}个", name, clock.ElapsedMilliseconds, count));
        }
    }

    /// <summary>The active scene's name as the log texts and analytics label it; empty for other scenes.</summary>
    public static string GetCurrentUploadSceneOrViewName() =>
        sceneLabels.TryGetValue(Scenes.ActiveName, out var label) ? label : "";

    private void OnCatalogChecked(CatalogueHandle<IReadOnlyList<string>> check, Action? onFinish)
    {
        Log.Info("目录检查状态： " + check.Status);
        if (check.Status == CatalogueStatus.Succeeded)
        {
            var ids = check.Result ?? [];
            if (ids.Count == 0)
            {
                Log.Info("目录无需更新");
                isUpdateCatalog = true;
                onFinish?.Invoke();
            }
            else
            {
                Log.Info("开始下载目录");
                var update = Assets.UpdateCatalogs(ids);
                update.Completed += _ =>
                {
                    if (update.Result is not { } locators)
                    {
                        Log.Error("目录更新结果无法读取：" + update.Status);
                        return;
                    }

                    foreach (var id in locators)
                    {
                        Log.Info("目录下载： " + id);
                    }

                    Log.Info("AA目录下载状态 " + update.Status);
                    isUpdateCatalog = true;
                    onFinish?.Invoke();
                };
            }
        }

        Assets.Release(check);
    }

    private void DownloadBatch(string key, List<string> keys)
    {
        var sizeQuery = Assets.GetDownloadSize(keys);
        sizeQuery.Completed += _ =>
        {
            var clock = Stopwatch.StartNew();
            var size = sizeQuery.Result;
            if (size <= 0)
            {
                Log.Error("批次【" + key + "】已经在本地无需下载");
                if (!AADownLoadRequestDic.TryGetValue(key, out var present))
                {
                    present = new MyAADownLoadInfo(null, null);
                    AADownLoadRequestDic[key] = present;
                }

                present.isTotalFinish = true;
                Assets.Release(sizeQuery);
                return;
            }

            var info = AADownLoadRequestDic[key];
            info.OnGetSizeFinish?.Invoke(size);
            info.size = size;
            var scene = GetCurrentUploadSceneOrViewName();
            var megabytes = size.ToMBFloat();
            Log.Error(string.Format(CultureInfo.InvariantCulture, "开始下载批次【{0}】，共计大小：[{1}]\r\n上报事件：\r\nname：{2}\r\nstart_scene：{3}\r\nsize：{4}", key, size.ToMBString(), key, scene, megabytes));
            Report(["name", key, "start_scene", scene, "size", megabytes]);

            var download = Assets.DownloadDependencies(keys, MergeMode.Union);
            info.handle = download;
            download.Completed += _ =>
            {
                if (download is { IsDone: true, Status: CatalogueStatus.Succeeded })
                {
                    clock.Stop();
                    var seconds = clock.Elapsed.TotalSeconds;
                    var rounded = Math.Round(seconds, 3, MidpointRounding.AwayFromZero);
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "批次{0}下载完成，共用时[{1}]秒\r\n上报事件：\r\nname：{2}end_scene：{3}\r\nsize：{4},time：{5}  ====原时长：{6}秒", key, seconds, key, GetCurrentUploadSceneOrViewName(), megabytes, rounded, seconds));
                    Report(["name", key, "end_scene", GetCurrentUploadSceneOrViewName(), "size", megabytes, "time", rounded]);
                    info.OnTotalFinish?.Invoke();
                    info.isTotalFinish = true;
                }
                else
                {
                    Log.Error("批次下载出错：" + download.Status);
                }

                Assets.Release(download);
                Assets.Release(sizeQuery);
            };
        };
    }

    private static void Report(object[] pairs)
    {
        if (ZuAdsManager.Instance is { dotType: DotType.vantor } ads)
        {
            ads.DoEventMultiple("aa_download", pairs);
        }
    }
}
