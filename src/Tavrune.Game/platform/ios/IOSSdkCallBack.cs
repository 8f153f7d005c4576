/*
 * Takes the iOS host's messages by method name and either passes them to a callback or pauses and
 * resumes the game. IOSSdkInstance hands over the callbacks in Initialize; a result that arrives
 * earlier finds null and is dropped. StopGame and ResumeGame work as a pair over _isPauseByIOS and
 * _cacheTimeScale, so repeating either one changes nothing.
 */
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;

namespace Quorv;

/// <summary>Turns the iOS host's messages into the adapter's results, and pauses the game while the host asks.</summary>
public sealed class IOSSdkCallBack : Component, IHostMessageReceiver
{
    private Action? _videoSuccessCallBack;
    private Action? _interSuccessCallBack;
    private Action<bool>? _loginCallBack;
    private Action<bool>? _initSdkCallBack;
    private bool _isPauseByIOS;
    private float _cacheTimeScale = 1f;

    public bool IsPauseByIOS => _isPauseByIOS;

    public void Initialize(Action videoSuccess, Action interSuccess, Action<bool> login, Action<bool> initSdk)
    {
        _videoSuccessCallBack = videoSuccess;
        _interSuccessCallBack = interSuccess;
        _loginCallBack = login;
        _initSdkCallBack = initSdk;
    }

    /// <summary>
    /// True means the name is handled here, even if no callback was set; false is given only for an
    /// unknown name.
    /// </summary>
    public bool ReceiveMessage(string method, string text)
    {
        switch (method)
        {
            case nameof(VideoPlaybackComplete):
                VideoPlaybackComplete();
                return true;
            case nameof(IntersPlaybackComplete):
                IntersPlaybackComplete();
                return true;
            case nameof(OnLoginIn):
                OnLoginIn(text);
                return true;
            case nameof(SDKInitSuccess):
                SDKInitSuccess(text);
                return true;
            case nameof(StopGame):
                StopGame();
                return true;
            case nameof(ResumeGame):
                ResumeGame();
                return true;
            default:
                return false;
        }
    }

    public void VideoPlaybackComplete() => _videoSuccessCallBack?.Invoke();

    public void IntersPlaybackComplete() => _interSuccessCallBack?.Invoke();

    /// <summary>
    /// Only the exact text "1" counts as success; "0", "true" or "" reaches the callback as false.
    /// </summary>
    public void OnLoginIn(string text) => _loginCallBack?.Invoke(text == "1");

    public void SDKInitSuccess(string text) => _initSdkCallBack?.Invoke(text == "1");

    public void StopGame()
    {
        Log.Info("##Quorv StopGame");
        // A second stop must not get past here: it would cache the time scale 0 set by the first,
        // and ResumeGame would leave the game frozen.
        if (_isPauseByIOS)
        {
            return;
        }

        AudioListener.Volume = 0f;
        _isPauseByIOS = true;
        _cacheTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        Log.Info("##Quorv IOS端暂停游戏");
        QuorvSdk.InvokeIOSPauseEvent(true);
    }

    /// <summary>Resumes at full volume whatever it was before, as the host expects.</summary>
    public void ResumeGame()
    {
        Log.Info("##Quorv ResumeGame");
        if (!_isPauseByIOS)
        {
            return;
        }

        AudioListener.Volume = 1f;
        _isPauseByIOS = false;
        // Gives back the speed in force at the pause, so a game running at 2 resumes at 2.
        Time.timeScale = _cacheTimeScale;
        Log.Info("##Quorv IOS端恢复游戏");
        QuorvSdk.InvokeIOSPauseEvent(false);
    }
}
