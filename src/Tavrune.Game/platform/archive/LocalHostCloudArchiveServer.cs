using Tavrune.Engine.Core;
using Tavrune.Engine.Storage;
using EngineLog = Tavrune.Engine.Diagnostics.Log;

namespace Quorv;

/// <summary>
/// The cloud archive kept in the device's stored settings, for every channel without the maker's
/// archive service. On a device it runs in direct mode: each write is stored at once.
/// </summary>
/// <remarks>
/// A store hands the text to the settings' background writer and returns; it never waits for the
/// disk, which on a busy one takes over a hundred milliseconds of the frame.
/// </remarks>
public sealed class LocalHostCloudArchiveServer : Component
{
    public const string KEY_LOCAL_HOST_CLOUD_ARCHIVE_SERVER_PLAYER_PREFS_KEY = "QUORV_SDK_KEY_LOCAL_HOST_CLOUD_ARCHIVE_SERVER_PLAYER_PREFS_KEY";

    /// <summary>Where a stored archive that no longer parses is kept, so the next write does not destroy what may still be read by hand.</summary>
    public const string DAMAGED_ARCHIVE_KEY = KEY_LOCAL_HOST_CLOUD_ARCHIVE_SERVER_PLAYER_PREFS_KEY + "_DAMAGED";

    private const string ConnectFailed = "连接服务器失败！";
    private const string VisitFailed = "访问服务器失败！";

    private static LocalHostCloudArchiveServer? instance;

    // The damaged stored text, until it is kept aside by the first store.
    private string? damaged;

    static LocalHostCloudArchiveServer()
    {
        Application.WorldStarted += () => instance = null;
    }

    public static LocalHostCloudArchiveServer Instance
    {
        get
        {
            if (!Exists(instance))
            {
                var host = new SceneObject("本地云存档模拟");
                Scenes.KeepAcrossLoads(host);
                instance = host.AddComponent<LocalHostCloudArchiveServer>();
            }

            return instance!;
        }
    }

    /// <summary>The emulated server's copy, the one that is stored.</summary>
    public LocalHostCloudArchive Cloud { get; private set; } = new();

    /// <summary>The writes of development mode, not yet uploaded.</summary>
    public LocalHostCloudArchive Cache { get; private set; } = new();

    public float AutoSyncTime { get; private set; } = 30f;

    public float CurrentTime { get; private set; }

    public bool IsRunning { get; private set; }

    public bool Modify { get; private set; }

    /// <summary>Development mode: writes wait in <see cref="Cache"/> for an upload. Tests turn it on after starting.</summary>
    public bool IsVexaEditor { get; internal set; }

    public void StartServer(int seconds)
    {
        IsVexaEditor = false;
        var stored = StoredSettings.GetString(KEY_LOCAL_HOST_CLOUD_ARCHIVE_SERVER_PLAYER_PREFS_KEY, "");
        if (LocalHostCloudArchive.TryFromJson(stored, out var cloud))
        {
            damaged = null;
        }
        else
        {
            damaged = stored;
            EngineLog.Warning($"stored cloud archive is damaged ({stored.Length} characters); starting empty, the old text is kept under {DAMAGED_ARCHIVE_KEY} at the next write");
        }

        Cloud = cloud;
        AutoSyncTime = seconds < 1 ? 5f : seconds;
        Cache = Cloud.Copy();
        CurrentTime = 0f;
        IsRunning = true;
        Modify = false;
    }

    public void SetData(string key, long version, string content)
    {
        var item = new LocalHostCloudArchive.DataItem(key, version, content);
        if (IsVexaEditor)
        {
            Cache.Data[key] = item;
            Modify = true;
            return;
        }

        Cloud.Data[key] = item;
        Modify = false;
        Store();
    }

    public void GetData(string key, Action<CloudArchiveGetDateResult>? success, Action<string>? fail)
    {
        if (IsVexaEditor && !IsRunning)
        {
            fail?.Invoke(ConnectFailed);
            return;
        }

        success?.Invoke(Cloud.Data.TryGetValue(key, out var item)
            ? new CloudArchiveGetDateResult(item.Key, item.Version, item.Content)
            : new CloudArchiveGetDateResult(key, 0, ""));
    }

    public void GetKeys(Action<CloudArchiveGetKeysResult>? success, Action<string>? fail)
    {
        if (IsVexaEditor && !IsRunning)
        {
            fail?.Invoke(VisitFailed);
            return;
        }

        var keys = new ArchiveKeyInfo[Cloud.Data.Count];
        var i = 0;
        foreach (var (key, item) in Cloud.Data)
        {
            keys[i++] = new ArchiveKeyInfo(key, item.Version);
        }

        success?.Invoke(new CloudArchiveGetKeysResult(keys));
    }

    public void UploadSync()
    {
        if (!IsVexaEditor)
        {
            Store();
            Modify = false;
            return;
        }

        if (!IsRunning)
        {
            return;
        }

        QuorvSdk.InvokeOnCloudArchiveSyncBegin();
        Cloud = Cache.Copy();
        QuorvSdk.InvokeOnCloudArchiveSyncEnd();
        Modify = false;
    }

    public void TryAutoUploadSync()
    {
        if (Modify)
        {
            UploadSync();
        }
    }

    protected override void Update()
    {
        if (!IsVexaEditor || !IsRunning)
        {
            return;
        }

        CurrentTime += Time.deltaTime;
        if (CurrentTime > AutoSyncTime)
        {
            TryAutoUploadSync();
            CurrentTime = 0f;
        }
    }

    private void Store()
    {
        var store = StoredSettings.Current;
        if (damaged is not null)
        {
            store.SetString(DAMAGED_ARCHIVE_KEY, damaged);
            damaged = null;
        }

        store.SetString(KEY_LOCAL_HOST_CLOUD_ARCHIVE_SERVER_PLAYER_PREFS_KEY, Cloud.ToJson());
        store.FlushIfDirty();
    }
}
