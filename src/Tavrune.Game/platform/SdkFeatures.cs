namespace Quorv;

/// <summary>Where a banner advert sits.</summary>
public enum BannerType
{
    Bottom = 0,
    Top = 1,
}

/// <summary>What an adapter reports through the interstitial callback.</summary>
public enum CallBackCode
{
    IntersOnClose = 0,
}

/// <summary>The anchor of a positioned custom advert: rows top to bottom, columns left to right.</summary>
public enum PivotType
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
}

// The features a channel adapter may serve, one interface each. An adapter implements the ones its
// channel has; the facade asks for the feature, never for the adapter's class.

/// <summary>Hands the adapter the facade's rewarded-video result callback.</summary>
public interface IInitializeSdk
{
    void InitializeSdk(Action<bool> videoResult);
}

public interface IInitSdk
{
    void InitSdk(Action? success, Action? fail);
}

public interface ILogin
{
    void Login(Action? success, Action? fail);
}

/// <summary>Rewarded videos; the outcome comes back through the callback given to the initialiser.</summary>
public interface IVideoAd
{
    void ShowVideo(string sceneName);

    void ShowVideo();

    bool GetVideoFlag();
}

public interface IIntersAd
{
    bool GetIntersFlag();

    void ShowInters();

    void ShowInters(string sceneName);
}

public interface IBannerAd
{
    void ShowBanner(BannerType type);

    void HideBanner();
}

public interface ISceneBanner
{
    void ShowBanner(string sceneName);
}

public interface IBigNativeAd
{
    bool GetBigNativeFlag();

    void ShowBigNative();

    void HideBigNative();
}

public interface IFloatIconAd
{
    void ShowFloatIcon(float x, float y);

    void HideFloatIcon();
}

public interface ICustomAd
{
    void ShowCustomAd(string type, float x, float y);

    void HideCustomAd(string type);

    void ShowCustomAdPos(string name, float pivotX, float pivotY, float x, float y);

    void HideCustomAdPos(string name);
}

public interface ISetADLoadingState
{
    void SetADLoadingState(bool isOn);
}

/// <summary>The channel's own exit dialog.</summary>
public interface IExit
{
    void Exit();

    bool IsSupportExit();
}

/// <summary>The sub-channel (a <see cref="ChannelName"/> value) the installed package reports.</summary>
public interface IGetSubChannel
{
    int GetChannelName();
}

public interface IHasGameCounsel
{
    bool HasGameCounsel();
}

public interface IOpenReview
{
    void OpenReview();
}

public interface IOpenMoreGame
{
    void OpenMoreGame();
}

public interface IGetSpecialGameSwitch
{
    bool GetSpecialGameSwitch();
}

/// <summary>User properties as alternating keys and values.</summary>
public interface ISetUserProperty
{
    void SetUserProperty(object[] data);
}

/// <summary>The remote configuration text; the adapter answers once, the facade bounds the wait.</summary>
public interface IRequestRemoteConfig
{
    void RequestRemoteConfig(Action<string> complete);
}
