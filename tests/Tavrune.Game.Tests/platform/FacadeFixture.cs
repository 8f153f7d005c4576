using Quorv;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;

namespace Tavrune.Game.Tests.Platform;

/// <summary>
/// A headless world whose build configuration names a channel and the SDK switch, with a recording
/// adapter registered for every channel. The facade is made on first use, as in the game.
/// </summary>
internal sealed class FacadeFixture : IDisposable
{
    private readonly ResourceRootScope assets;

    public FacadeFixture(AppChannel channel, bool sdkOn, string extraConfig = "")
    {
        Host = new HeadlessHost();
        assets = new ResourceRootScope();
        Scenes.Register("facade", () => { });
        Host.Boot("facade");
        Configure(channel, sdkOn, extraConfig);
        foreach (var each in Enum.GetValues<AppChannel>())
        {
            SdkAdapters.Register(each, isEnable =>
            {
                Made++;
                return Adapter = new RecordingAdapter(isEnable) { SubChannel = SubChannel, SupportsExit = SupportsExit };
            });
        }
    }

    public HeadlessHost Host { get; }

    /// <summary>The adapter the facade made, if it made one.</summary>
    public RecordingAdapter? Adapter { get; private set; }

    /// <summary>How many adapters the facade asked the registry for.</summary>
    public int Made { get; private set; }

    /// <summary>The sub-channel the next adapter reports.</summary>
    public int SubChannel { get; set; } = (int)ChannelName.Oppo;

    /// <summary>Whether the next adapter offers an exit dialog.</summary>
    public bool SupportsExit { get; set; } = true;

    public QuorvSdk Sdk => QuorvSdk.Instance;

    /// <summary>Rewrites the build configuration; the facade reads it at every call.</summary>
    public void Configure(AppChannel channel, bool sdkOn, string extraConfig = "")
    {
        var extra = extraConfig == "" ? "" : ", " + extraConfig;
        assets.Write(
            "QuorvVexaTool_AppConfig.json",
            $$"""{ "CHANNEL": "{{channel}}", "SDK_ON": {{(sdkOn ? "true" : "false")}}{{extra}} }""");
    }

    public void Dispose()
    {
        foreach (var each in Enum.GetValues<AppChannel>())
        {
            SdkAdapters.Unregister(each);
        }

        // The desktop's own adapters back, as the game registers them: a test after this one
        // with the SDK on must find its channel's adapter, not the gap this fixture leaves.
        DesktopSdk.Register();
        QuorvSdk.HttpClientFactory = null;
        QuorvSdk.UserPropertyIsEnable = true;
        assets.Dispose();
        Host.Dispose();
    }
}

/// <summary>
/// Every channel family's adapter in one, writing down each call the facade forwards. Its answers
/// are the opposite of the neutral ones, so a forwarded answer is told from a neutral one.
/// </summary>
internal class RecordingAdapter(bool isEnable)
    : IOlmSdk, IGoolgeSdk, IByteDanceSdk, IWxSdk, IOppoMiniSdk, IVivoMiniSdk, IIOSSdk
{
    public bool IsEnable { get; } = isEnable;

    public List<string> Calls { get; } = [];

    /// <summary>The facade's rewarded-video callback, as the initialiser handed it over.</summary>
    public Action<bool>? VideoResult { get; private set; }

    public Action<CallBackCode, string>? IntersCallBack { get; private set; }

    public Action<string>? PendingRemoteConfig { get; private set; }

    public int SubChannel { get; set; } = (int)ChannelName.Oppo;

    public bool SupportsExit { get; set; } = true;

    /// <summary>Makes the set-up fail, as an adapter whose vendor library is broken does.</summary>
    public bool FailsSetUp { get; init; }

    public void InitializeSdk(Action<bool> videoResult) =>
        VideoResult = FailsSetUp ? throw new InvalidOperationException("vendor library missing") : videoResult;

    public void InitializeSdk(Action<bool> videoResult, Action<CallBackCode, string> intersCallBack)
    {
        VideoResult = videoResult;
        IntersCallBack = intersCallBack;
    }

    public void Initialize(Action<bool> videoCallBack) => VideoResult = videoCallBack;

    public void InitSdk(Action? success, Action? fail) => Calls.Add("InitSdk");

    public void Login(Action? success, Action? fail) => Calls.Add("Login");

    public void ShowVideo(string sceneName) => Calls.Add("ShowVideo " + sceneName);

    public void ShowVideo() => Calls.Add("ShowVideo");

    public bool GetVideoFlag() => Answer("GetVideoFlag", false);

    public bool GetIntersFlag() => Answer("GetIntersFlag", true);

    public void ShowInters() => Calls.Add("ShowInters");

    public void ShowInters(string sceneName) => Calls.Add("ShowInters " + sceneName);

    public void ShowBanner(BannerType type) => Calls.Add("ShowBanner " + type);

    public void ShowBanner(string sceneName) => Calls.Add("ShowBanner " + sceneName);

    public void HideBanner() => Calls.Add("HideBanner");

    public bool GetBigNativeFlag() => Answer("GetBigNativeFlag", true);

    public void ShowBigNative() => Calls.Add("ShowBigNative");

    public void HideBigNative() => Calls.Add("HideBigNative");

    public void ShowFloatIcon(float x, float y) => Calls.Add($"ShowFloatIcon {x} {y}");

    public void HideFloatIcon() => Calls.Add("HideFloatIcon");

    public void ShowCustomAd(string type, float x, float y) => Calls.Add($"ShowCustomAd {type}");

    public void HideCustomAd(string type) => Calls.Add($"HideCustomAd {type}");

    public void ShowCustomAdPos(string name, float pivotX, float pivotY, float x, float y) =>
        Calls.Add($"ShowCustomAdPos {name} {pivotX} {pivotY}");

    public void HideCustomAdPos(string name) => Calls.Add($"HideCustomAdPos {name}");

    public void SetADLoadingState(bool isOn) => Calls.Add("SetADLoadingState " + isOn);

    public void Exit() => Calls.Add("Exit");

    public bool IsSupportExit() => Answer("IsSupportExit", SupportsExit);

    public int GetChannelName()
    {
        Calls.Add("GetChannelName");
        return SubChannel;
    }

    public bool HasGameCounsel() => Answer("HasGameCounsel", true);

    public void OpenReview() => Calls.Add("OpenReview");

    public void OpenMoreGame() => Calls.Add("OpenMoreGame");

    public bool GetSpecialGameSwitch() => Answer("GetSpecialGameSwitch", true);

    public void SetUserProperty(object[] data) => Calls.Add("SetUserProperty " + string.Join(",", data));

    public void RequestRemoteConfig(Action<string> complete)
    {
        Calls.Add("RequestRemoteConfig");
        PendingRemoteConfig = complete;
    }

    public void ShuShuDotEvent(string eventName, string field, string value, int level) => Calls.Add($"ShuShuDotEvent {eventName} {field}={value} {level}");

    public void ShuShuDotEvent(string eventName, string field, float value, int level) => Calls.Add($"ShuShuDotEvent {eventName} {field}={value} {level}");

    public void ShuShuDotEvent(string eventName, string field, int value, int level) => Calls.Add($"ShuShuDotEvent {eventName} {field}={value} {level}");

    public void ShuShuDotEvent(string eventName, object[] keyValues, int level) => Calls.Add($"ShuShuDotEvent {eventName} {string.Join(",", keyValues)} {level}");

    public void HttpGet(string url, Action<HttpGetSuccessResult>? success, Action<string>? fail, Dictionary<string, string>? header, int timeOut) =>
        Calls.Add("HttpGet " + url);

    public void HttpPost(string url, string data, Action<HttpPostSuccessResult>? success, Action<string>? fail, Dictionary<string, string>? header, int timeOut) =>
        Calls.Add("HttpPost " + url);

    public void CallXSdkInit(Action? success, Action? fail) => Calls.Add("CallXSdkInit");

    public void CallXLogin(Action? success, Action? fail) => Calls.Add("CallXLogin");

    public void CallShowVideo(string scene) => Calls.Add("CallShowVideo " + scene);

    public bool HasVideo() => Answer("HasVideo", false);

    public bool HasInters() => Answer("HasInters", true);

    public void CallShowInters(string scene) => Calls.Add("CallShowInters " + scene);

    public void CallShowBanner() => Calls.Add("CallShowBanner");

    public void CallHideBanner() => Calls.Add("CallHideBanner");

    public void CallOpenReview() => Calls.Add("CallOpenReview");

    public string CallGetCountry()
    {
        Calls.Add("CallGetCountry");
        return "us";
    }

    /// <summary>Answers to give in place of the usual ones, by call.</summary>
    public Dictionary<string, bool> Answers { get; } = new(StringComparer.Ordinal);

    private bool Answer(string call, bool value)
    {
        Calls.Add(call);
        return Answers.TryGetValue(call, out var answer) ? answer : value;
    }
}
