namespace Quorv;

// What the adapter of each channel family serves. The facade keeps one reference per family,
// typed by these, and routes each operation to the feature the channel has.

public interface IOlmSdk
    : IInitializeSdk, ILogin, IVideoAd, IIntersAd, IBannerAd, IBigNativeAd, IFloatIconAd, IExit,
      IGetSubChannel, IHasGameCounsel, IOpenMoreGame, IGetSpecialGameSwitch, ISetUserProperty,
      IShuShuDotEventCaller
{
}

public interface IGoolgeSdk
    : IVideoAd, IIntersAd, IBannerAd, ISetADLoadingState, IOpenReview, ISetUserProperty,
      IRequestRemoteConfig, IShuShuDotEventCaller
{
    /// <summary>This channel also reports when an interstitial closes.</summary>
    void InitializeSdk(Action<bool> videoResult, Action<CallBackCode, string> intersCallBack);
}

public interface IByteDanceSdk
    : IInitializeSdk, ILogin, IVideoAd, IIntersAd, IBannerAd, IHasGameCounsel
{
}

public interface IWxSdk
    : IInitializeSdk, IInitSdk, ILogin, IVideoAd, IIntersAd, IBannerAd, ISceneBanner, IBigNativeAd,
      ICustomAd, IExit, IHasGameCounsel, IShuShuDotEventCaller, IHttpGet, IHttpPost
{
}

public interface IOppoMiniSdk
    : IInitializeSdk, IInitSdk, ILogin, IVideoAd, IIntersAd, IBannerAd, IBigNativeAd, IExit,
      IHasGameCounsel
{
}

public interface IVivoMiniSdk
    : IInitializeSdk, IInitSdk, ILogin, IVideoAd, IIntersAd, IBannerAd, IBigNativeAd, IHasGameCounsel
{
}

/// <summary>
/// The iOS adapter as the facade calls it: native calls to the iOS host, answered by messages that
/// come back later. The adapter class implements this.
/// </summary>
public interface IIOSSdk : IShuShuDotEventCaller
{
    void Initialize(Action<bool> videoCallBack);

    void CallXSdkInit(Action? success, Action? fail);

    void CallXLogin(Action? success, Action? fail);

    void CallShowVideo(string scene);

    bool HasVideo();

    bool HasInters();

    void CallShowInters(string scene);

    void CallShowBanner();

    void CallHideBanner();

    void CallOpenReview();

    string CallGetCountry();
}
