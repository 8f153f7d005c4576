namespace Quorv;

// The operations that reach the channel adapter. Each one reads the SDK switch and the channel at
// the call; with the switch off, on a channel that does not serve it, or without the channel's
// adapter, it gives its neutral answer.
public sealed partial class QuorvSdk
{
    private Action? _videoSuccess;
    private Action? _videoFail;
    private Action? _intersClose;

    // One result per request: some channels report a rewarded video twice (a success and then a
    // close as a failure, or the same success again), and a reward must never be paid twice.
    private bool videoPending;

    /// <summary>
    /// How the desktop answers rewarded videos, so a developer (or a test) can walk the paths a
    /// player without an advert, or one who closes it early, would take. It stays as set across
    /// worlds: whoever sets it puts it back.
    /// </summary>
    public static DesktopVideoAnswer DesktopVideo { get; set; } = DesktopVideoAnswer.Grant;

    public void InitSdk(Action? success, Action? fail)
    {
        if (Forward<IInitSdk>(InitSdkChannels, nameof(InitSdk)) is { } sdk)
        {
            sdk.InitSdk(success, fail);
        }
        else if (Forward<IIOSSdk>(Ios, nameof(InitSdk)) is { } ios)
        {
            ios.CallXSdkInit(success, fail);
        }
        else
        {
            success?.Invoke();
        }
    }

    public void Login(Action? success, Action? fail)
    {
        if (Forward<ILogin>(LoginChannels, nameof(Login)) is { } sdk)
        {
            sdk.Login(success, fail);
        }
        else if (Forward<IIOSSdk>(Ios, nameof(Login)) is { } ios)
        {
            ios.CallXLogin(success, fail);
        }
        else
        {
            success?.Invoke();
        }
    }

    /// <summary>
    /// Shows a rewarded video; success or fail runs once when it ends. With the SDK off (or the
    /// channel's adapter missing) the reward is granted at once, without the reward event; on a
    /// channel without videos the actions are kept and nothing fires.
    /// </summary>
    public void ShowVideo(string sceneName, Action? success, Action? fail)
    {
        if (!DesktopVideoGrants && !AdapterAnswersDesktopVideo)
        {
            fail?.Invoke();
            return;
        }

        if (!IsEnable || IsMissing(Adverts | Ios))
        {
            if (IsEnable)
            {
                ReportMissing(Channel, nameof(ShowVideo));
            }

            success?.Invoke();
            return;
        }

        _videoSuccess = success;
        _videoFail = fail;
        videoPending = true;
        if (Forward<IVideoAd>(Adverts, nameof(ShowVideo)) is { } video)
        {
            video.ShowVideo(sceneName);
        }
        else
        {
            Forward<IIOSSdk>(Ios, nameof(ShowVideo))?.CallShowVideo(sceneName);
        }
    }

    public bool HasVideo() =>
        (DesktopVideo != DesktopVideoAnswer.None || AdapterAnswersDesktopVideo)
        && (Forward<IVideoAd>(Adverts, nameof(HasVideo))?.GetVideoFlag()
            ?? Forward<IIOSSdk>(Ios, nameof(HasVideo))?.HasVideo()
            ?? true);

    private static bool DesktopVideoGrants => DesktopVideo is DesktopVideoAnswer.Grant or DesktopVideoAnswer.Auto;

    // The desktop's simulated SDK plays the developer's answer itself, so the facade must not
    // answer for it.
    private bool AdapterAnswersDesktopVideo => IsEnable && AdapterOf(Channel) is IAnswersDesktopVideo;

    public bool HasInters() =>
        Forward<IIntersAd>(Adverts, nameof(HasInters))?.GetIntersFlag()
        ?? Forward<IIOSSdk>(Ios, nameof(HasInters))?.HasInters()
        ?? false;

    /// <summary>
    /// Shows an interstitial. Only the Google channel reports its close; elsewhere the close action
    /// is kept but never runs.
    /// </summary>
    public void ShowInters(string sceneName, Action? onClose = null)
    {
        if (!IsEnable)
        {
            return;
        }

        _intersClose = onClose;
        if (Forward<IIntersAd>(Adverts, nameof(ShowInters)) is { } inters)
        {
            inters.ShowInters(sceneName);
        }
        else
        {
            Forward<IIOSSdk>(Ios, nameof(ShowInters))?.CallShowInters(sceneName);
        }
    }

    public void ShowBanner(BannerType type)
    {
        if (Forward<IBannerAd>(Adverts, nameof(ShowBanner)) is { } banner)
        {
            banner.ShowBanner(type);
        }
        else
        {
            // The iOS host has one banner place.
            Forward<IIOSSdk>(Ios, nameof(ShowBanner))?.CallShowBanner();
        }
    }

    public void ShowBanner(string sceneName) => Forward<ISceneBanner>(WeChat, nameof(ShowBanner) + "(scene)")?.ShowBanner(sceneName);

    public void HideBanner()
    {
        if (Forward<IBannerAd>(Adverts, nameof(HideBanner)) is { } banner)
        {
            banner.HideBanner();
        }
        else
        {
            Forward<IIOSSdk>(Ios, nameof(HideBanner))?.CallHideBanner();
        }
    }

    public bool HasBigNative() => Forward<IBigNativeAd>(BigNative, nameof(HasBigNative))?.GetBigNativeFlag() ?? false;

    public void ShowBigNative() => Forward<IBigNativeAd>(BigNative, nameof(ShowBigNative))?.ShowBigNative();

    public void HideBigNative() => Forward<IBigNativeAd>(BigNative, nameof(HideBigNative))?.HideBigNative();

    public void ShowFloatIconAd(float x, float y) => Forward<IFloatIconAd>(Olm, nameof(ShowFloatIconAd))?.ShowFloatIcon(x, y);

    public void HideFloatIcon() => Forward<IFloatIconAd>(Olm, nameof(HideFloatIcon))?.HideFloatIcon();

    public void ShowCustomAd(string type, float x, float y) => Forward<ICustomAd>(WeChat, nameof(ShowCustomAd))?.ShowCustomAd(type, x, y);

    public void HideCustomAd(string type) => Forward<ICustomAd>(WeChat, nameof(HideCustomAd))?.HideCustomAd(type);

    public void ShowCustomAdPos(string name, float pivotX, float pivotY, float x, float y) =>
        Forward<ICustomAd>(WeChat, nameof(ShowCustomAdPos))?.ShowCustomAdPos(name, pivotX, pivotY, x, y);

    /// <summary>The pivot as fractions of the advert: columns and rows at 0, 0.5 and 1, from the upper left.</summary>
    public void ShowCustomAdPos(string name, PivotType pivot, float x, float y)
    {
        // An unknown pivot is a mistake in the caller, so it is refused whether or not the SDK is on.
        if (pivot is < PivotType.UpperLeft or > PivotType.BottomRight)
        {
            throw new ArgumentOutOfRangeException(nameof(pivot), pivot, string.Format("未处理的类型:{0}", pivot));
        }

        var index = (int)pivot;
        ShowCustomAdPos(name, index % 3 * 0.5f, index / 3 * 0.5f, x, y);
    }

    public void HideCustomAdPos(string name) => Forward<ICustomAd>(WeChat, nameof(HideCustomAdPos))?.HideCustomAdPos(name);

    public void SetADLoadingState(bool isOn) => Forward<ISetADLoadingState>(Google, nameof(SetADLoadingState))?.SetADLoadingState(isOn);

    public bool HasExit() => Forward<IExit>(ExitDialog, nameof(HasExit))?.IsSupportExit() ?? false;

    public void Exit() => Forward<IExit>(ExitDialog, nameof(Exit))?.Exit();

    /// <summary>The sub-channel as a <see cref="ChannelName"/> value; -1 (unknown) off the Olm channel.</summary>
    public int GetChannelName() => Forward<IGetSubChannel>(Olm, nameof(GetChannelName))?.GetChannelName() ?? (int)ChannelName.Unknown;

    public bool HasGameCounsel() => Forward<IHasGameCounsel>(GameCounsel, nameof(HasGameCounsel))?.HasGameCounsel() ?? false;

    public void OpenReview()
    {
        if (Forward<IOpenReview>(Google, nameof(OpenReview)) is { } review)
        {
            review.OpenReview();
        }
        else
        {
            Forward<IIOSSdk>(Ios, nameof(OpenReview))?.CallOpenReview();
        }
    }

    /// <summary>Only the Oppo store's package has a wall of the maker's other games.</summary>
    public bool HasMoreGame() =>
        Forward<IGetSubChannel>(Olm, nameof(HasMoreGame)) is { } sub && sub.GetChannelName() == (int)ChannelName.Oppo;

    public void OpenMoreGame() => Forward<IOpenMoreGame>(Olm, nameof(OpenMoreGame))?.OpenMoreGame();

    public bool GetSpecialGameSwitch() => Forward<IGetSpecialGameSwitch>(Olm, nameof(GetSpecialGameSwitch))?.GetSpecialGameSwitch() ?? false;

    /// <summary>User properties as alternating keys and values.</summary>
    public void SetUserProperty(object[] data)
    {
        if (UserPropertyIsEnable)
        {
            Forward<ISetUserProperty>(UserProperty, nameof(SetUserProperty))?.SetUserProperty(data);
        }
    }

    public void SetUserProperty(KVItems items) => SetUserProperty(Flatten(items));

    /// <summary>The adapters' rewarded-video result: the first result of a request runs its action, any later one is dropped.</summary>
    public void OnRewardVideoCallBack(bool success)
    {
        if (!videoPending)
        {
            Log("激励视频结果已处理，忽略重复结果: " + success);
            return;
        }

        videoPending = false;
        if (success)
        {
            InvokeVideoSuccess();
        }
        else
        {
            InvokeVideoFail();
        }
    }

    /// <summary>The interstitial callback (the Google channel's): a close runs the pending close action.</summary>
    public void OnIntersCallBack(CallBackCode code, string data)
    {
        if (code == CallBackCode.IntersOnClose)
        {
            _intersClose?.Invoke();
        }
    }

    private void InvokeVideoSuccess()
    {
        var success = TakeVideoAction(_videoSuccess);
        success?.Invoke();
        OnVideoRewardSuccessEvent?.Invoke();
    }

    private void InvokeVideoFail() => TakeVideoAction(_videoFail)?.Invoke();

    // Both actions are forgotten before either runs, so an action that shows the next video keeps
    // that video's actions.
    private Action? TakeVideoAction(Action? action)
    {
        _videoSuccess = null;
        _videoFail = null;
        return action;
    }

    /// <summary>The dictionary as key1, value1, key2, value2 ... in its enumeration order.</summary>
    private static object[] Flatten(KVItems items)
    {
        var flat = new object[items.Count * 2];
        var i = 0;
        foreach (var (key, value) in items)
        {
            flat[i++] = key;
            flat[i++] = value;
        }

        return flat;
    }
}

/// <summary>The desktop's answer to a rewarded video.</summary>
public enum DesktopVideoAnswer
{
    /// <summary>Every video is ready and watched to its end; a drawn advert waits for the player's Close.</summary>
    Grant,

    /// <summary>As <see cref="Grant"/>, but a drawn advert closes itself when its countdown ends.</summary>
    Auto,

    /// <summary>No video is ever ready.</summary>
    None,

    /// <summary>A video is ready, but watching it fails.</summary>
    Refuse,
}

/// <summary>An adapter whose SDK answers rewarded videos as the desktop's developer set, instead of the facade.</summary>
public interface IAnswersDesktopVideo
{
}
