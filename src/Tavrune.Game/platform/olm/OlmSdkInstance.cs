using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;

namespace Quorv;

/// <summary>
/// The Android channel's adapter: every advert, login and channel question goes to the
/// aggregation SDK; analytics go to the host activity.
/// </summary>
public class OlmSdkInstance : AndroidSdk, IOlmSdk, IAnswersDesktopVideo
{
    private readonly IOlmVendor? vendor;
    private readonly ReportDataCreator? _reportDataCreator;
    private readonly Listener listener;
    private Action<bool>? _videoResult;
    private ActionHandler? _loginSuccess;
    private ActionHandler? _loginFail;

    /// <summary>An adapter with the switch off and nothing behind it.</summary>
    public OlmSdkInstance()
    {
        listener = new Listener(this);
    }

    public OlmSdkInstance(bool isEnable, IOlmVendor vendor, IHostActivity? activity)
        : base(isEnable, activity)
    {
        ArgumentNullException.ThrowIfNull(vendor);
        this.vendor = vendor;
        _reportDataCreator = new ReportDataCreator();
        listener = new Listener(this);
    }

    /// <summary>
    /// Makes the desktop's adapter the Olm channel's, over the SDK <paramref name="vendor"/> gives
    /// and the host <paramref name="activity"/>.
    /// </summary>
    public static void Register(Func<IOlmVendor> vendor, IHostActivity? activity)
    {
        ArgumentNullException.ThrowIfNull(vendor);
        SdkAdapters.Register(AppChannel.Olm, isEnable => new OlmSdkInstance(isEnable, vendor(), activity));
    }

    public virtual void ShowBanner(int position) =>
        vendor?.ShowBanner(position.ToString(System.Globalization.CultureInfo.InvariantCulture), QuorvADListener.BannerHandler.Actions());

    public void ShowBanner(BannerType type) => ShowBanner((int)type);

    public virtual void HideBanner() => vendor?.HideBanner();

    public virtual bool GetIntersFlag() => vendor?.IntersFlag() ?? false;

    public virtual void ShowInters() => vendor?.ShowInters(QuorvADListener.InterHandler.Actions());

    public virtual void ShowInters(string sceneName) => ShowInters();

    public virtual void ShowVideo(string sceneName) => ShowVideo();

    public virtual void ShowVideo() =>
        vendor?.ShowVideo(() => _videoResult?.Invoke(true), () => _videoResult?.Invoke(false), QuorvADListener.VideoHandler.Actions());

    public virtual bool GetVideoFlag() => vendor?.VideoFlag() ?? false;

    public virtual void Exit() => vendor?.Exit();

    public virtual bool IsSupportExit() => vendor?.IsSupportExit() ?? false;

    public virtual void ShuShuDotEvent(string eventName, string field, string value, int level) =>
        Report(_reportDataCreator?.CreateReportJson(eventName, field, value, level));

    public virtual void ShuShuDotEvent(string eventName, string field, float value, int level) =>
        Report(_reportDataCreator?.CreateReportJson(eventName, field, value, level));

    public virtual void ShuShuDotEvent(string eventName, string field, int value, int level) =>
        Report(_reportDataCreator?.CreateReportJson(eventName, field, value, level));

    public virtual void ShuShuDotEvent(string eventName, object[] keyValues, int level) =>
        Report(_reportDataCreator?.CreateReportJson(eventName, keyValues, level));

    public virtual bool GetBigNativeFlag() => vendor?.BigNativeFlag() ?? false;

    public virtual void ShowBigNative() => vendor?.ShowBigNative(QuorvADListener.BigNativeHandler.Actions());

    public virtual void HideBigNative() => vendor?.HideBigNative();

    public virtual int GetChannelName() => vendor?.ChannelValue() ?? (int)ChannelName.Unknown;

    /// <summary>The overseas packages have no game counsel.</summary>
    public virtual bool HasGameCounsel() =>
        GetChannelName() is not ((int)ChannelName.HuaWei_Sea or (int)ChannelName.Honor_Sea);

    public virtual void InitializeSdk(Action<bool> videoResult)
    {
        _videoResult = videoResult;
        vendor?.SetListener(listener);
    }

    /// <summary>
    /// Logs in; success or fail runs once, for the first result only. One sub-channel's package
    /// logs in by itself, so it is told success at once and the SDK's own answer is dropped.
    /// </summary>
    public virtual void Login(Action? success, Action? fail)
    {
        _loginSuccess = new ActionHandler(success);
        _loginFail = new ActionHandler(fail);
        var subChannel = GetChannelName();
        vendor?.Login();
        if (subChannel == (int)ChannelName.MoMoYu_Unite)
        {
            OnLoginResult(true);
        }
    }

    /// <summary>
    /// User properties as alternating keys and values; an odd or empty list, or a pair with a null
    /// key or value, sends nothing, as an analytics event with one is dropped.
    /// </summary>
    public virtual void SetUserProperty(object[] data)
    {
        if (data is null || data.Length == 0 || data.Length % 2 != 0)
        {
            return;
        }

        if (_reportDataCreator?.CreateDataReportJson(data, 0) is { } json)
        {
            vendor?.SetUserProperty(json);
        }
    }

    public virtual void ShowFloatIcon(float x, float y) => vendor?.ShowFloatIcon(x, y, QuorvADListener.FloatIconHandler.Actions());

    public virtual void HideFloatIcon() => vendor?.HideFloatIcon();

    public virtual void OpenMoreGame() => vendor?.OpenMoreGame();

    public virtual bool GetSpecialGameSwitch() => vendor?.CustomSwitch() ?? false;

    private void Report(string? json)
    {
        if (json is not null)
        {
            Call(DesktopHostActivity.ReportEvent, json);
        }
    }

    private void OnLoginResult(bool ok)
    {
        var success = _loginSuccess;
        var fail = _loginFail;
        _loginSuccess = null;
        _loginFail = null;
        (ok ? success : fail)?.Invoke(true);
    }

    // The two packages of one store must leave the game when their account logs out.
    private void OnLoginOut()
    {
        if (GetChannelName() is not ((int)ChannelName._4399_AD or (int)ChannelName._4399))
        {
            return;
        }

        if (IsSupportExit())
        {
            Exit();
        }

        Application.Quit();
    }

    private sealed class Listener(OlmSdkInstance sdk) : IOlmVendorListener
    {
        public void OnLoginSuccess(string message)
        {
            DebugLog("登录成功,进入游戏...");
            DebugLog("Login successful, enter the game...");
            sdk.OnLoginResult(true);
        }

        public void OnLoginFail()
        {
            Log.Error("登录失败！");
            Log.Error("Login failed!");
            sdk.OnLoginResult(false);
        }

        public void OnInitSuccess()
        {
            DebugLog("初始化成功，登录游戏");
            DebugLog("SDK Initialization succeeded. Login to the game");
        }

        public void OnInitFail()
        {
            Log.Error("SDK初始化失败！");
            Log.Error("SDK initialization failed!");
        }

        public void OnSwitchAccount()
        {
            Log.Error("切换账号成功！");
            Log.Error("Account switching succeeded");
            sdk.OnLoginResult(true);
        }

        public void OnLogout()
        {
            Log.Error("登出账号成功！");
            Log.Error("Account logout succeeded");
            sdk.OnLoginOut();
        }
    }
}
