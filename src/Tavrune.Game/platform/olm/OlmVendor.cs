namespace Quorv;

/// <summary>
/// The Android channel's advertising and login aggregation SDK, as its adapter calls it. On the
/// desktop the simulated SDK stands in; tests hand the adapter their own.
/// </summary>
public interface IOlmVendor
{
    /// <summary>Where the SDK sends its login and lifetime notices.</summary>
    void SetListener(IOlmVendorListener listener);

    void Login();

    void ShowVideo(Action success, Action fail, AdResultActions results);

    bool VideoFlag();

    void ShowInters(AdResultActions results);

    bool IntersFlag();

    /// <param name="position">"0" bottom, "1" top.</param>
    void ShowBanner(string position, AdResultActions results);

    void HideBanner();

    bool BigNativeFlag();

    void ShowBigNative(AdResultActions results);

    void HideBigNative();

    void ShowFloatIcon(float x, float y, AdResultActions results);

    void HideFloatIcon();

    void Exit();

    bool IsSupportExit();

    /// <summary>The sub-channel of the installed package, a <see cref="ChannelName"/> value.</summary>
    int ChannelValue();

    void OpenMoreGame();

    bool CustomSwitch();

    void SetUserProperty(string json);
}

/// <summary>The SDK's notices about login and its own start.</summary>
public interface IOlmVendorListener
{
    void OnLoginSuccess(string message);

    void OnLoginFail();

    void OnInitSuccess();

    void OnInitFail();

    void OnSwitchAccount();

    void OnLogout();
}
