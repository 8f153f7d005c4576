using Tavrune.Engine.Core;

namespace Quorv;

/// <summary>
/// The one sound service by address: on the mini-game channels the host page plays, elsewhere
/// the engine plays from a download cache. Made once, under a lock, and kept across scene loads.
/// </summary>
public sealed class QuorvH5Audio : Component, IQuorvH5Audio
{
    /// <summary>The root the host page sends its answers to, and the method it calls there.</summary>
    public const string ObjectName = "QuorvH5Audio";
    public const string AnswerMethod = "OnJsCallBack";

    private static readonly object locker = new();
    private static QuorvH5Audio? instance;

    private IQuorvH5Audio impl = null!;

    static QuorvH5Audio()
    {
        Application.WorldStarted += () =>
        {
            lock (locker)
            {
                instance = null;
            }
        };
    }

    public static QuorvH5Audio Instance
    {
        get
        {
            lock (locker)
            {
                if (instance is null || !instance.IsAlive)
                {
                    var holder = new SceneObject(ObjectName);
                    instance = holder.AddComponent<QuorvH5Audio>();
                    instance.Init();
                }

                return instance;
            }
        }
    }

    /// <summary>What the service forwards to on this channel.</summary>
    public IQuorvH5Audio Implementation => impl;

    /// <summary>The host page's answer to a call that carried a callback id.</summary>
    public void OnJsCallBack(string? json)
    {
        if (impl is H5PageBridge bridge)
        {
            bridge.OnAnswer(json);
        }
    }

    public void PreDownloadAudioFiles(string[] urls, Action? success, Action<string>? fail) => impl.PreDownloadAudioFiles(urls, success, fail);

    public void PrepareAudioInstance(H5AudioPrepareData[] datas) => impl.PrepareAudioInstance(datas);

    public void GetCacheSizeAsync(Action<long> callback) => impl.GetCacheSizeAsync(callback);

    public void ClearCacheAudioFiles(string[]? ignores) => impl.ClearCacheAudioFiles(ignores);

    public float GetVolume(string url) => impl.GetVolume(url);

    public float GetCurrentTime(string url) => impl.GetCurrentTime(url);

    public float GetClipLength(string url) => impl.GetClipLength(url);

    public void SetVolume(string url, float volume) => impl.SetVolume(url, volume);

    public void SetLoop(string url, bool loop) => impl.SetLoop(url, loop);

    public void Play(string url) => impl.Play(url);

    public void Pause(string url) => impl.Pause(url);

    public void Stop(string url) => impl.Stop(url);

    public void Seek(string url, float position) => impl.Seek(url, position);

    public void Destroy(string url) => impl.Destroy(url);

    public void PlayBgm(string url) => impl.PlayBgm(url);

    public void StopBgm() => impl.StopBgm();

    private void Init()
    {
        Scenes.KeepAcrossLoads(SceneObject);
        impl = AppConfig.CHANNEL switch
        {
            AppChannel.WeChat => new WechatH5Audio(),
            AppChannel.OppoMini => new OppoH5Audio(),
            AppChannel.VivoMini => new VivoH5Audio(),
            _ => QuorvH5AudioVexa.CreateInstance(),
        };
    }
}
