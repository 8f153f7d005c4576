using Tavrune.Engine.Diagnostics;

namespace Quorv;

/// <summary>
/// The Google channel's adapter on the desktop. Its remote configuration is the content host's
/// "config/remote.json", read through the text source it is given (the content layer hands it a
/// fetch from the host; tests hand it a text in memory). There is no advert network here: rewarded
/// videos are granted at once, interstitials are never ready, banners and the review page do
/// nothing, and analytics go to the log.
/// </summary>
public sealed class GoogleSdkInstance : IGoolgeSdk
{
    /// <summary>Where the remote configuration lives on the content host.</summary>
    public const string REMOTE_CONFIG_PATH = "config/remote.json";

    private readonly Func<string, Task<string>> fetchText;
    private readonly ReportDataCreator _reportDataCreator = new();
    private Action<bool>? _videoResult;

    /// <param name="isEnable">The SDK switch; the facade makes no adapter while it is off.</param>
    /// <param name="fetchText">Fetches the text at a path of the content host.</param>
    public GoogleSdkInstance(bool isEnable, Func<string, Task<string>> fetchText)
    {
        ArgumentNullException.ThrowIfNull(fetchText);
        IsEnable = isEnable;
        this.fetchText = fetchText;
    }

    public bool IsEnable { get; }

    /// <summary>Makes this the Google channel's adapter, reading the remote configuration through <paramref name="fetchText"/>.</summary>
    public static void Register(Func<string, Task<string>> fetchText)
    {
        ArgumentNullException.ThrowIfNull(fetchText);
        SdkAdapters.Register(AppChannel.Google, isEnable => new GoogleSdkInstance(isEnable, fetchText));
    }

    public void InitializeSdk(Action<bool> videoResult, Action<CallBackCode, string> intersCallBack) => _videoResult = videoResult;

    /// <summary>
    /// Answers once with the file's text, or with "" when it cannot be had, so the caller falls
    /// back to its defaults at once instead of at the time-out.
    /// </summary>
    public void RequestRemoteConfig(Action<string> complete)
    {
        Task<string> fetch;
        try
        {
            fetch = fetchText(REMOTE_CONFIG_PATH);
        }
        catch (Exception e)
        {
            Refused(e);
            complete("");
            return;
        }

        _ = Deliver(fetch, complete);
    }

    public void ShowVideo(string sceneName) => _videoResult?.Invoke(true);

    public void ShowVideo() => _videoResult?.Invoke(true);

    public bool GetVideoFlag() => true;

    public bool GetIntersFlag() => false;

    public void ShowInters()
    {
    }

    public void ShowInters(string sceneName)
    {
    }

    public void ShowBanner(BannerType type)
    {
    }

    public void HideBanner()
    {
    }

    public void SetADLoadingState(bool isOn)
    {
    }

    public void OpenReview()
    {
    }

    public void SetUserProperty(object[] data)
    {
    }

    public void ShuShuDotEvent(string eventName, string field, string value, int level) =>
        Report(_reportDataCreator.CreateReportJson(eventName, field, value, level));

    public void ShuShuDotEvent(string eventName, string field, float value, int level) =>
        Report(_reportDataCreator.CreateReportJson(eventName, field, value, level));

    public void ShuShuDotEvent(string eventName, string field, int value, int level) =>
        Report(_reportDataCreator.CreateReportJson(eventName, field, value, level));

    public void ShuShuDotEvent(string eventName, object[] keyValues, int level) =>
        Report(_reportDataCreator.CreateReportJson(eventName, keyValues, level));

    private static async Task Deliver(Task<string> fetch, Action<string> complete)
    {
        string text;
        try
        {
            // Resumes on the main thread: the facade's callers are all there.
            text = await fetch ?? "";
        }
        catch (Exception e)
        {
            Refused(e);
            text = "";
        }

        try
        {
            complete(text);
        }
        catch (Exception e)
        {
            // Nothing awaits this task, so a fault in the caller's action would vanish unseen.
            Log.Exception(e, "远程配置回调");
        }
    }

    private static void Refused(Exception e) => Log.Warning("远程配置 " + REMOTE_CONFIG_PATH + " 读取失败: " + e.Message);

    private static void Report(string? json)
    {
        if (json is not null)
        {
            Log.Info("ReportEvent " + json);
        }
    }
}
