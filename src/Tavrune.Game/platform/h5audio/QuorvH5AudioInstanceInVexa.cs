using System.Collections;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Storage;
using Tavrune.Engine.Web;
using EngineLog = Tavrune.Engine.Diagnostics.Log;

namespace Quorv;

/// <summary>One running download of an address and who waits for its outcome.</summary>
public sealed class H5AudioDownloadTask(string url)
{
    public string Url { get; } = url;

    public List<Action> Success { get; } = [];

    public List<Action> Fail { get; } = [];
}

/// <summary>
/// The in-engine side of the sound service: downloads each address once into the cache folder
/// and loads cached sounds. Its own use is pre-downloading; the playing lives in
/// <see cref="QuorvH5AudioVexa"/>, which leans on this for its files.
/// </summary>
public sealed class QuorvH5AudioInstanceInVexa : Component, IQuorvH5Audio
{
    public const string CACHE_FOLDER_NAME = H5AudioCache.CACHE_FOLDER_NAME;

    public Dictionary<string, H5AudioInstance> Audios = new(StringComparer.Ordinal);
    public Dictionary<string, H5AudioDownloadTask> _downloadTask = new(StringComparer.Ordinal);

    public static QuorvH5AudioInstanceInVexa CreateInstance()
    {
        H5AudioCache.EnsureFolder();
        return new SceneObject("QuorvH5AudioInstance").AddComponent<QuorvH5AudioInstanceInVexa>();
    }

    public static bool HasCacheFilePath(string url) => Files.Exists(H5AudioCache.FilePath(url));

    /// <exception cref="NotSupportedException">Not an mp3, wav or aac address.</exception>
    public static H5AudioFormat GetAudioType(string url) => H5AudioCache.GetAudioType(url);

    /// <summary>
    /// Makes sure every address has its cache file; <paramref name="success"/> runs once all are
    /// there, <paramref name="fail"/> once at the first failure, and at most one of them runs.
    /// </summary>
    /// <exception cref="NotSupportedException">An address is not an mp3, wav or aac sound; nothing is fetched then.</exception>
    public void PreDownloadAudioFiles(string[] urls, Action? success, Action? fail)
    {
        ArgumentNullException.ThrowIfNull(urls);

        // All first: one bad address must not leave the others fetched for a caller told it failed.
        foreach (var url in urls)
        {
            GetAudioType(url);
        }

        var missing = new HashSet<string>(StringComparer.Ordinal);
        foreach (var url in urls)
        {
            if (!HasCacheFilePath(url))
            {
                missing.Add(url);
            }
        }

        if (missing.Count == 0)
        {
            success?.Invoke();
            return;
        }

        var waiter = new PreDownloadWaiter(missing, success, fail);
        foreach (var url in missing.ToArray())
        {
            var task = GetOrStartDownload(url);
            task.Success.Add(() => waiter.Downloaded(url));
            task.Fail.Add(waiter.Failed);
        }
    }

    public H5AudioInstance CreateOrGetAudio(string url, bool isLong = false)
    {
        if (!Audios.TryGetValue(url, out var audio) || !audio.IsAlive)
        {
            audio = H5AudioInstance.CreateInstance(url, isLong, Transform);
            Audios[url] = audio;
        }

        return audio;
    }

    /// <summary>Hands a loaded sound to its instance; one whose address was let go meanwhile is released.</summary>
    public void OnAudioClipLoadComplete(string url, bool success, AudioClip? clip)
    {
        if (!Audios.TryGetValue(url, out var audio) || !audio.IsAlive)
        {
            clip?.Destroy();
            return;
        }

        if (success && clip is not null)
        {
            audio.BindClip(clip);
        }
        else
        {
            audio.LoadStarted = false;
        }
    }

    /// <summary>Loads the cached file of <paramref name="url"/> into its instance.</summary>
    public void LoadCached(string url, bool isStream) => StartRoutine(IELoadAudioClip(url, isStream));

    public IEnumerator IELoadAudioClip(string url, bool isStream)
    {
        var path = H5AudioCache.LoadPath(url);
        if (GetAudioType(url) == H5AudioFormat.Aac)
        {
            // The file is cached for a host that can play it; this engine has no AAC decoder.
            EngineLog.Error("加载失败:" + path + "  error:没有 AAC 解码器");
            OnAudioClipLoadComplete(url, false, null);
            yield break;
        }

        // Clips are read whole here, so a long sound is not streamed whatever isStream asks.
        using var request = WebRequest.GetAudioClip(path, AudioClip.FromBytes);
        yield return request.SendAsync().Task;
        var clip = (request.Download as DecodedDownload<AudioClip>)?.Value;
        if (request.IsError || clip is null)
        {
            EngineLog.Error("加载失败:" + path);
            OnAudioClipLoadComplete(url, false, null);
            yield break;
        }

        OnAudioClipLoadComplete(url, true, clip);
    }

    // The interface's own forms belong to the playing side; here they are not offered.
    void IQuorvH5Audio.PreDownloadAudioFiles(string[] urls, Action? success, Action<string>? fail) => throw new NotImplementedException();

    public void PrepareAudioInstance(H5AudioPrepareData[] datas)
    {
    }

    public void GetCacheSizeAsync(Action<long> callback) => throw new NotImplementedException();

    public void ClearCacheAudioFiles(string[]? ignores) => throw new NotImplementedException();

    public float GetVolume(string url) => throw new NotImplementedException();

    public float GetCurrentTime(string url) => throw new NotImplementedException();

    public float GetClipLength(string url) => throw new NotImplementedException();

    public void SetVolume(string url, float volume) => throw new NotImplementedException();

    public void SetLoop(string url, bool loop) => throw new NotImplementedException();

    public void Play(string url) => throw new NotImplementedException();

    public void Pause(string url) => throw new NotImplementedException();

    public void Stop(string url) => throw new NotImplementedException();

    public void Seek(string url, float position) => throw new NotImplementedException();

    public void Destroy(string url) => throw new NotImplementedException();

    public void PlayBgm(string url) => throw new NotImplementedException();

    public void StopBgm() => throw new NotImplementedException();

    private H5AudioDownloadTask GetOrStartDownload(string url)
    {
        if (_downloadTask.TryGetValue(url, out var running))
        {
            return running;
        }

        var task = new H5AudioDownloadTask(url);
        _downloadTask[url] = task;
        StartRoutine(Download(task));
        return task;
    }

    private IEnumerator Download(H5AudioDownloadTask task)
    {
        var url = task.Url;
        var request = WebRequest.Get(url, new RawDownload { MaxBytes = DownloadLimits.Audio });
        yield return request.SendAsync().Task;
        if (request.IsError)
        {
            EngineLog.Error("下载失败：url:" + url + "  error:" + request.Error);
            request.Dispose();
            Report(task, false);
            yield break;
        }

        var bytes = request.Bytes;
        var path = H5AudioCache.FilePath(url);

        // Whole and in one step, off the frame: a cut write leaves no file that passes for cached.
        var write = Task.Run(() => Files.WriteAtomic(path, bytes));
        yield return write;
        request.Dispose();
        if (!write.IsCompletedSuccessfully)
        {
            QuorvSdk.Log("下载失败：url:" + url + "  error:缓存到本地失败：" + path);
            Report(task, false);
            yield break;
        }

        Report(task, true);
    }

    private void Report(H5AudioDownloadTask task, bool success)
    {
        _downloadTask.Remove(task.Url);
        var listeners = (success ? task.Success : task.Fail).ToArray();
        task.Success.Clear();
        task.Fail.Clear();
        foreach (var listener in listeners)
        {
            listener();
        }
    }

    /// <summary>Waits for a set of addresses and tells the outcome at most once.</summary>
    private sealed class PreDownloadWaiter(HashSet<string> waiting, Action? success, Action? fail)
    {
        public void Downloaded(string url)
        {
            if (waiting.Remove(url) && waiting.Count == 0)
            {
                Finish(success);
            }
        }

        public void Failed()
        {
            waiting.Clear();
            Finish(fail);
        }

        private void Finish(Action? outcome)
        {
            success = null;
            fail = null;
            outcome?.Invoke();
        }
    }
}
