/*
 * Carries the game's SDK calls to the iOS host through IIOSNative and brings the host's answers
 * back to the caller's actions. An enabled adapter puts an IOSSdkCallBack on a scene object named
 * CallBackObjectName, and that component calls the On methods here when messages arrive. Login and
 * initialisation each hold one success and fail pair until the answer, so a second call before it
 * replaces the first pair. Commands go through Out, which sends nothing while the adapter is
 * disabled.
 */
using Tavrune.Engine.Core;

namespace Quorv;

/// <summary>The iOS host as the adapter calls it: native calls out, and the host's few answers to questions.</summary>
public interface IIOSNative
{
    void Call(string name, string arg);

    bool HasInters();

    bool HasVideo();

    string GetCountry();
}

/// <summary>
/// The iOS channels' adapter. Calls go out as native calls; the host answers later with messages
/// to the root "QUORV_SDK_IOS_CALLBACK", which its callback component turns into the results below.
/// </summary>
public sealed class IOSSdkInstance : IIOSSdk
{
    public const string CallBackObjectName = "QUORV_SDK_IOS_CALLBACK";

    private readonly IIOSNative? native;
    private readonly ReportDataCreator _reportDataCreator = new();
    private IOSSdkCallBack? _callBack;
    private Action<bool>? _videoCallBack;
    private Action? _onInitSdkSuccess;
    private Action? _onInitSdkFail;
    private Action? _onLoginSuccess;
    private Action? _onLoginFail;

    public IOSSdkInstance(bool isEnable, IIOSNative? native)
    {
        IsEnable = isEnable;
        this.native = native;
        // A disabled adapter makes no scene object, so CallBack stays null and no host message
        // comes back to it.
        if (!isEnable)
        {
            return;
        }

        var host = new SceneObject(CallBackObjectName);
        // An answer may come after a scene change, so the object that receives it has to outlive
        // scene loads.
        Scenes.KeepAcrossLoads(host);
        _callBack = host.AddComponent<IOSSdkCallBack>();
        _callBack.Initialize(OnVideoSuccess, OnIntersSuccess, OnLogin, OnInitSdk);
    }

    public bool IsEnable { get; }

    public IOSSdkCallBack? CallBack => _callBack;

    /// <summary>Makes this the adapter of both iOS channels, over the native side <paramref name="native"/> gives.</summary>
    public static void Register(Func<IIOSNative> native)
    {
        ArgumentNullException.ThrowIfNull(native);
        // The native side is made when a channel's adapter is made, not at registration, and once
        // for each adapter.
        SdkAdapters.Register(AppChannel.IOSInland, isEnable => new IOSSdkInstance(isEnable, native()));
        SdkAdapters.Register(AppChannel.IOSOverseas, isEnable => new IOSSdkInstance(isEnable, native()));
    }

    public void Initialize(Action<bool> videoCallBack) => _videoCallBack = videoCallBack;

    public void CallShowBanner() => Out(nameof(CallShowBanner), "");

    public void CallHideBanner() => Out(nameof(CallHideBanner), "");

    public void CallShowInters(string scene) => Out(nameof(CallShowInters), scene);

    public void CallShowVideo(string scene) => Out(nameof(CallShowVideo), scene);

    public void CallOpenReview() => Out(nameof(CallOpenReview), "");

    public void CallOpenSettings() => Out(nameof(CallOpenSettings), "");

    /// <summary>The host's answer reaches exactly these actions, once.</summary>
    public void CallXSdkInit(Action? success, Action? fail)
    {
        // Stored before the call goes out, so that even an answer given during the call finds its
        // actions.
        _onInitSdkSuccess = success;
        _onInitSdkFail = fail;
        Out(nameof(CallXSdkInit), "");
    }

    /// <summary>The host's answer reaches exactly these actions, once.</summary>
    public void CallXLogin(Action? success, Action? fail)
    {
        _onLoginSuccess = success;
        _onLoginFail = fail;
        Out(nameof(CallXLogin), "");
    }

    public void CallXLogout() => Out(nameof(CallXLogout), "");

    public void CallXSubmitExtraData(string data) => Out(nameof(CallXSubmitExtraData), data);

    /// <summary>
    /// A native call takes one argument, so name and JSON are joined by a line feed: "start" and
    /// "{}" travel as "start\n{}". This goes straight to the native side and does not pass through
    /// Out.
    /// </summary>
    public void DotEvent(string name, string json) => native?.Call(nameof(DotEvent), name + "\n" + json);

    public bool HasInters() => native?.HasInters() ?? false;

    public bool HasVideo() => native?.HasVideo() ?? false;

    public string CallGetCountry() => native?.GetCountry() ?? "cn";

    public void ShuShuDotEvent(string eventName, string field, string value, int level) =>
        DotEvent(eventName, _reportDataCreator.CreateDataReportJson(field, value, level));

    public void ShuShuDotEvent(string eventName, string field, float value, int level) =>
        DotEvent(eventName, _reportDataCreator.CreateDataReportJson(field, value, level));

    public void ShuShuDotEvent(string eventName, string field, int value, int level) =>
        DotEvent(eventName, _reportDataCreator.CreateDataReportJson(field, value, level));

    public void ShuShuDotEvent(string eventName, object[] keyValues, int level)
    {
        // When the creator gives null for the array, no event is sent.
        if (_reportDataCreator.CreateDataReportJson(keyValues, level) is { } json)
        {
            DotEvent(eventName, json);
        }
    }

    /// <summary>
    /// The callback is kept after use, so one Initialize serves every later video.
    /// </summary>
    public void OnVideoSuccess() => _videoCallBack?.Invoke(true);

    public void OnIntersSuccess()
    {
    }

    public void OnLogin(bool ok)
    {
        var (success, fail) = (_onLoginSuccess, _onLoginFail);
        // Cleared before the action runs, so a login started from inside that action keeps its own
        // pair, and a repeated answer finds null and does nothing.
        _onLoginSuccess = _onLoginFail = null;
        (ok ? success : fail)?.Invoke();
    }

    public void OnInitSdk(bool ok)
    {
        var (success, fail) = (_onInitSdkSuccess, _onInitSdkFail);
        // Taken and cleared first, as in OnLogin, so a retry of the initialisation from the fail
        // action is not wiped out.
        _onInitSdkSuccess = _onInitSdkFail = null;
        (ok ? success : fail)?.Invoke();
    }

    private void Out(string name, string arg)
    {
        if (IsEnable)
        {
            native?.Call(name, arg);
        }
    }
}
