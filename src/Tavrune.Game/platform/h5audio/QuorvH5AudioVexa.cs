using System.Collections;
using Tavrune.Engine.Core;
using EngineLog = Tavrune.Engine.Diagnostics.Log;

namespace Quorv;

/// <summary>
/// The sound service off the mini-game channels: every sound is fetched once into the cache
/// folder and played from there by an <see cref="H5AudioInstance"/>. Asking a sound to play before
/// its file is in fetches and loads it, and the asked actions follow in order.
/// </summary>
public sealed class QuorvH5AudioVexa : Component, IQuorvH5Audio
{
    public const string DownloadFailed = "下载失败";

    private QuorvH5AudioInstanceInVexa? files;
    private string? bgmUrl;

    /// <summary>The address in the background-music slot, if any.</summary>
    public string? BgmUrl => bgmUrl;

    private QuorvH5AudioInstanceInVexa Files => files ??= GetComponent<QuorvH5AudioInstanceInVexa>() ?? SceneObject.AddComponent<QuorvH5AudioInstanceInVexa>();

    public static QuorvH5AudioVexa CreateInstance()
    {
        H5AudioCache.EnsureFolder();
        var holder = new SceneObject("QuorvH5AudioVexa");
        Scenes.KeepAcrossLoads(holder);
        return holder.AddComponent<QuorvH5AudioVexa>();
    }

    public void PreDownloadAudioFiles(string[] urls, Action? success, Action<string>? fail) =>
        Files.PreDownloadAudioFiles(urls, success, fail is null ? null : () => fail(DownloadFailed));

    public void PrepareAudioInstance(H5AudioPrepareData[] datas)
    {
        ArgumentNullException.ThrowIfNull(datas);
        foreach (var data in datas)
        {
            Ensure(data.url, data.isLong);
        }
    }

    public void GetCacheSizeAsync(Action<long> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartRoutine(MeasureCache(callback));
    }

    /// <summary>Deletes every cached sound but those of <paramref name="ignores"/>, off the frame; nothing waits for it.</summary>
    public void ClearCacheAudioFiles(string[]? ignores)
    {
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var url in ignores ?? [])
        {
            if (url is not null)
            {
                keep.Add(H5AudioCache.FileName(url));
            }
        }

        var folder = H5AudioCache.FolderPath;
        _ = Task.Run(() =>
        {
            foreach (var file in CacheFiles(folder))
            {
                if (!keep.Contains(Path.GetFileName(file)))
                {
                    Tavrune.Engine.Storage.Files.Delete(file);
                }
            }
        });
    }

    public float GetVolume(string url) => Source(url)?.Volume ?? 0f;

    public float GetCurrentTime(string url) => Source(url)?.Time ?? 0f;

    public float GetClipLength(string url) => Source(url)?.Length ?? 0f;

    public void SetVolume(string url, float volume) => Ensure(url).Do(new H5AudioActionData(H5AudioActionType.SetVolume, volume));

    public void SetLoop(string url, bool loop) => Ensure(url).Do(new H5AudioActionData(H5AudioActionType.SetLoop, loop));

    public void Play(string url) => Ensure(url).Do(new H5AudioActionData(H5AudioActionType.Play));

    public void Pause(string url) => Ensure(url).Do(new H5AudioActionData(H5AudioActionType.Pause));

    public void Stop(string url) => Ensure(url).Do(new H5AudioActionData(H5AudioActionType.Stop));

    public void Seek(string url, float position) => Ensure(url).Do(new H5AudioActionData(H5AudioActionType.Seek, position));

    /// <summary>Lets the sound go; a load still on its way is released when it lands.</summary>
    public void Destroy(string url)
    {
        if (bgmUrl == url)
        {
            bgmUrl = null;
        }

        if (Files.Audios.Remove(url, out var audio) && audio.IsAlive)
        {
            audio.source?.Clip?.Destroy();
            EngineObject.Destroy(audio.SceneObject);
        }
    }

    /// <summary>One background music at a time: a new address stops the one before it.</summary>
    public void PlayBgm(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (bgmUrl is not null && bgmUrl != url)
        {
            Stop(bgmUrl);
        }

        bgmUrl = url;
        Ensure(url, isLong: true);
        SetLoop(url, true);
        Play(url);
    }

    public void StopBgm()
    {
        if (bgmUrl is not null)
        {
            Stop(bgmUrl);
            bgmUrl = null;
        }
    }

    private static IEnumerable<string> CacheFiles(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        // Only finished cache files, named by their hash: a write in progress keeps its temp file.
        return Directory.EnumerateFiles(folder).Where(f => Path.GetFileName(f).Length == 47);
    }

    private IEnumerator MeasureCache(Action<long> callback)
    {
        var folder = H5AudioCache.FolderPath;
        var size = Task.Run(() => CacheFiles(folder).Sum(f => new FileInfo(f).Length));
        yield return size;
        if (!size.IsCompletedSuccessfully)
        {
            EngineLog.Warning("H5 audio cache size unreadable: " + size.Exception?.InnerException?.Message);
        }

        callback(size.IsCompletedSuccessfully ? size.Result : 0L);
    }

    private Tavrune.Engine.Audio.AudioSource? Source(string url) =>
        Files.Audios.TryGetValue(url, out var audio) && audio.IsAlive ? audio.source : null;

    private H5AudioInstance Ensure(string url, bool isLong = false)
    {
        ArgumentNullException.ThrowIfNull(url);

        // Checked before anything is made, so an unsupported address leaves no instance behind.
        H5AudioCache.GetAudioType(url);
        var audio = Files.CreateOrGetAudio(url, isLong);
        if (audio.LoadStarted)
        {
            return audio;
        }

        audio.LoadStarted = true;
        Files.PreDownloadAudioFiles(
            [url],
            () => Files.LoadCached(url, audio.IsLong),
            () => audio.LoadStarted = false);
        return audio;
    }
}
