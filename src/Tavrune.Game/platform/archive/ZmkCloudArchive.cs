/*
 * Collects archive writes by key and sends them to an HTTP service in batches, while reads call
 * the service directly. Initialize must come first: it supplies the user and sets the running
 * flag. Update counts time and calls TrySync, which copies the pending entries into a
 * ZmkArchiveSyncWork; that work calls back into Save64KWork for one entry after another and
 * reports the outcome here. Success removes the entries that have not changed since, while failure
 * leaves them pending.
 */
using Tavrune.Engine.Core;

namespace Quorv;

/// <summary>
/// The maker's archive service for the mini-game channels: reads go straight to the service,
/// writes wait in <see cref="Modifies"/> and go up together every few seconds.
/// </summary>
/// <remarks>
/// A write made while an upload is under way may change an entry the upload already carries, so an
/// entry stops being pending only when the upload carried that very version and content.
/// </remarks>
public sealed class ZmkCloudArchive : Component, ICloudArchive, ISave64KWork, IZmkArchiveSyncWorkListener
{
    public const string ArchivePath = "zmk_archive/";
    public const string UnLogin = "unlogin,retry after login";
    private const int ApiTimeOut = 60;

    private long _userid;
    private string _userToken = "";
    private ZmkArchiveSyncWork? _syncWork;
    /// <summary>
    /// Id of the upload started last; success from a work with another id is ignored.
    /// </summary>
    private string _cacheWorkId = "";
    private Action? _onSyncBegin;
    private Action? _onSyncEnd;

    /// <summary>Seconds between uploads: 5 until the first, 20 after.</summary>
    public static float AUTO_SYNC_TIME { get; set; } = 5f;

    public bool IsRunning { get; private set; }

    public float CurrentSyncTime { get; private set; }

    /// <summary>
    /// One entry per key, holding the latest write; it stays through failed uploads until one that
    /// carried it succeeds.
    /// </summary>
    public Dictionary<string, ZmkArchiveKeyData> Modifies { get; } = new(StringComparer.Ordinal);

    /// <summary>The upload under way, if any.</summary>
    public ZmkArchiveSyncWork? SyncWork => _syncWork;

    public static ZmkCloudArchive CreateInstance() => new SceneObject("ZmkCloudArchive").AddComponent<ZmkCloudArchive>();

    public void Initialize(long userid, string userToken, Action? onSyncBegin, Action? onSyncEnd)
    {
        _userid = userid;
        _userToken = userToken ?? "";
        _onSyncBegin = onSyncBegin;
        _onSyncEnd = onSyncEnd;
        IsRunning = true;
    }

    /// <summary>
    /// A call of the archive service: callback gets whether it answered "ok", and the body or the
    /// reason it did not.
    /// </summary>
    public void Api(string route, object data, Action<bool, string> callback)
    {
        if (!IsRunning)
        {
            callback(false, "userUnLogin");
            SdkToast.Toast(UnLogin, false, 2f);
            return;
        }

        if (PlatformHosts.ArchiveService is not { } host)
        {
            callback(false, PlatformHosts.Unset("archive service"));
            return;
        }

        var body = XJson.ToJson(new Dictionary<string, object?>
        {
            ["user_id"] = _userid,
            ["user_token"] = _userToken,
            ["data"] = data,
        });
        QuorvSdk.Instance.HttpPost(
            PlatformHosts.On(host, ArchivePath) + route,
            body,
            answer =>
            {
                // Three checks in order: HTTP status 200, a body that is a JSON object, then a
                // "ret" of "ok". When only the last one fails, the whole body is passed on as the
                // reason.
                if (answer.StateCode != 200)
                {
                    callback(false, "httpStatusError:" + answer.StateCode);
                }
                else if (XJsonObject.FromJson(answer.Data) is { } reply)
                {
                    callback(reply.TryGetValue("ret", out var ret) && XJsonObject.TextOf(ret) == "ok", answer.Data);
                }
                else
                {
                    // A proxy's error page, say: this call failed, nothing else did.
                    callback(false, "notJsonObject " + XJson.Clip(answer.Data));
                }
            },
            error => callback(false, "ajaxError " + error),
            null,
            ApiTimeOut);
    }

    public void GetArchiveKeys(Action<CloudArchiveGetKeysResult>? success, Action<string>? fail) =>
        Api("/user/archive/req_allkey", new Dictionary<string, object?>(), (ok, text) =>
        {
            // An empty key list written as an object would not parse as an array, so it is
            // rewritten before parsing; the match is exact, without white space.
            if (!ok)
            {
                fail?.Invoke(text);
            }
            else if (XJson.TryFromJson<ZmkArchiveModel<ZmkArchiveReqAllKeyData>>(text.Replace("\"keys\":{}", "\"keys\":[]", StringComparison.Ordinal), out var model))
            {
                success?.Invoke(new CloudArchiveGetKeysResult(model!.data?.keys ?? []));
            }
            else
            {
                fail?.Invoke("unreadable keys " + XJson.Clip(text));
            }
        });

    public void GetArchiveData(string key, Action<CloudArchiveGetDateResult>? success, Action<string>? fail) =>
        Api("/user/archive/req_64k", new Dictionary<string, object?> { ["key"] = key }, (ok, text) =>
        {
            if (!ok)
            {
                fail?.Invoke(text);
            }
            else if (XJson.TryFromJson<ZmkArchiveModel<ZmkArchiveReq64KData>>(text, out var model))
            {
                // Missing data or a version of 0 still counts as success, answered with the asked
                // key, version 0 and empty content, so a caller tells an absent entry by its
                // version.
                success?.Invoke(model!.data is { version: > 0 } found
                    ? new CloudArchiveGetDateResult(found.key, found.version, found.content)
                    : new CloudArchiveGetDateResult(key, 0, ""));
            }
            else
            {
                fail?.Invoke("unreadable entry " + XJson.Clip(text));
            }
        });

    public void SetArchiveData(string key, long version, string content)
    {
        if (!IsRunning)
        {
            SdkToast.Toast(UnLogin, false, 2f);
            return;
        }

        // A second write to a pending key replaces the first in place, so only the last one goes
        // up.
        if (Modifies.TryGetValue(key, out var pending))
        {
            pending.Set(version, content);
        }
        else
        {
            Modifies[key] = new ZmkArchiveKeyData(key, version, content);
        }
    }

    public void UploadSyncArchive() => TrySync();

    /// <summary>
    /// Three entries go up as "do", "do", "end" under one work id.
    /// </summary>
    public void Save64KWork(string key, long version, string content, bool isEnd, string workId, Action? success, Action<string>? fail) =>
        Api(
            "/user/archive/save_64k_work",
            new Dictionary<string, object?>
            {
                ["key"] = key,
                ["version"] = version,
                ["content"] = content,
                ["work"] = isEnd ? "end" : "do",
                ["work_id"] = workId,
            },
            (ok, text) =>
            {
                if (ok)
                {
                    success?.Invoke();
                }
                else
                {
                    fail?.Invoke(text);
                }
            });

    public void TrySync()
    {
        if (!IsRunning)
        {
            SdkToast.Toast(UnLogin, false, 1f);
            return;
        }

        if (Modifies.Count > 0)
        {
            var copies = new ZmkArchiveKeyData[Modifies.Count];
            var i = 0;
            foreach (var entry in Modifies.Values)
            {
                // Cloned because SetArchiveData changes pending entries in place: with shared
                // objects the success check would compare each entry with itself and drop a write
                // made during the upload.
                copies[i++] = entry.Clone();
            }

            StartWork(copies);
        }

        // Reached with nothing pending too, so a call by hand also restarts the wait, and the
        // first call ends the short interval. The interval is static, so the change holds for
        // later instances as well.
        CurrentSyncTime = 0f;
        AUTO_SYNC_TIME = 20f;
    }

    public void OnSyncWorkSuccess(ZmkArchiveSyncWork work)
    {
        if (work.WorkId != _cacheWorkId)
        {
            return;
        }

        // An entry sent at version 3 and rewritten at version 4 meanwhile differs from the carried
        // copy and stays for the next upload.
        foreach (var carried in work.Items)
        {
            if (Modifies.TryGetValue(carried.key, out var now) && now.version == carried.version && now.content == carried.content)
            {
                Modifies.Remove(carried.key);
            }
        }

        // Cleared before the callback, so an upload started from the callback is not forgotten.
        _syncWork = null;
        _onSyncEnd?.Invoke();
    }

    public void OnSyncWorkFail(ZmkArchiveSyncWork work)
    {
        if (ReferenceEquals(work, _syncWork))
        {
            // With an interval of 20 the clock moves up to at least 17, so the retry comes about 3
            // seconds later; a clock already at 19 is left alone.
            CurrentSyncTime = Math.Max(CurrentSyncTime, AUTO_SYNC_TIME - 3f);
        }
    }

    protected override void Update()
    {
        if (!IsRunning)
        {
            return;
        }

        CurrentSyncTime += Time.unscaledDeltaTime;
        if (CurrentSyncTime > AUTO_SYNC_TIME)
        {
            TrySync();
        }
    }

    protected override void OnDestroy() => _syncWork?.Dispose();

    private void StartWork(ZmkArchiveKeyData[] items)
    {
        // Dropping the old work loses no entry: whatever it had not finished is still in Modifies,
        // and so in the new copies.
        _syncWork?.Dispose();
        var work = new ZmkArchiveSyncWork(items, this, this);
        // The work and its id are set before Start, because Api can call back before it returns,
        // as when no host is set, and the listener methods compare against both.
        _syncWork = work;
        _cacheWorkId = work.WorkId;
        _onSyncBegin?.Invoke();
        work.Start();
    }

}
