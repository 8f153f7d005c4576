using System.Collections;
using Tavrune.Engine.Core;
using EngineLog = Tavrune.Engine.Diagnostics.Log;

namespace Quorv;

// The facade's own services: remote configuration with its time-out, analytics, the version code,
// HTTP requests, toasts and timed callbacks. Analytics and the version code need no switch; HTTP and
// toasts work the same with the SDK on or off.
public sealed partial class QuorvSdk
{
    /// <summary>How long the game waits for the remote configuration before going on without it.</summary>
    public const float REMOTE_CONFIG_TIME_OUT = 3f;

    private IFacadeHttpClient? _httpClient;

    /// <summary>
    /// Test seam: makes the facade's HTTP client instead of an <see cref="XHttpClient"/>, so routing
    /// can be checked without a network.
    /// </summary>
    internal static Func<IFacadeHttpClient>? HttpClientFactory { get; set; }

    /// <summary>
    /// The remote configuration text, fetched only on the Google channel; every other channel, and
    /// the SDK switched off, answers "" at once. complete runs exactly once: with the channel's
    /// answer, or with "" when <paramref name="timeOut"/> seconds pass first.
    /// </summary>
    /// <remarks>
    /// The time-out counts real (unscaled) seconds: the request is made at start-up and from the
    /// hall, where a paused game (time scale 0) would otherwise leave the caller waiting for ever.
    /// </remarks>
    public void RequestRemoteConfig(Action<string>? complete, float timeOut = REMOTE_CONFIG_TIME_OUT)
    {
        if (Forward<IRequestRemoteConfig>(Google, nameof(RequestRemoteConfig)) is not { } remote)
        {
            complete?.Invoke("");
            return;
        }

        var holder = new ActionHandler<string>(complete);
        remote.RequestRemoteConfig(text => holder.Invoke(text ?? "", true));
        if (holder.Complete is null)
        {
            // Answered already; nothing to time out.
            return;
        }

        if (StartRoutine(IeWaitToUnscaled(timeOut, () => holder.Invoke("", true))) is null)
        {
            // No time-out can run on this host (it is going away): rather than risk waiting for
            // ever, answer now; a later answer from the channel finds the holder empty.
            holder.Invoke("", true);
        }
    }

    /// <summary>Runs callback after <paramref name="seconds"/> of scaled game time.</summary>
    public void WaitTo(float seconds, Action? callback) => StartRoutine(IeWaitTo(seconds, callback));

    public void DotEvent(string eventName, string field, string value, EventLevel level) =>
        _shuShu?.DotEvent(eventName, field, value, level);

    public void DotEvent(string eventName, string field, int value, EventLevel level) =>
        _shuShu?.DotEvent(eventName, field, value, level);

    public void DotEvent(string eventName, string field, float value, EventLevel level) =>
        _shuShu?.DotEvent(eventName, field, value, level);

    public void DoEventMultiple(string eventName, object[] keyValues) =>
        DoEventMultipleWithLevel(eventName, EventLevel.Level_0, keyValues);

    public void DoEventMultipleWithLevel(string eventName, EventLevel level, object[] keyValues) =>
        _shuShu?.DotEvent(eventName, keyValues, level);

    public void DoEventMultiple(string eventName, KVItems items, EventLevel level) =>
        DoEventMultipleWithLevel(eventName, level, Flatten(items));

    /// <summary>
    /// VERSION.BUILD_DATE_TIME_channel_build, for example 1.0.0.230830_g_r for a Google release
    /// build; the Olm channel's letter carries the sub-channel (a1007, or a-1 with the SDK off).
    /// </summary>
    public string GetVersionCode()
    {
        var channel = Channel switch
        {
            AppChannel.Olm => "a" + GetChannelName().ToString(System.Globalization.CultureInfo.InvariantCulture),
            AppChannel.Google => "g",
            AppChannel.IOSInland or AppChannel.IOSOverseas => "i",
            AppChannel.ByteDanceMiniGame => "d",
            AppChannel.WeChat => "w",
            AppChannel.ByteDanceMiniGameIOS => "di",
            AppChannel.OppoMini => "o",
            AppChannel.VivoMini => "v",
            _ => "t",
        };
        var build = AppConfig.BUILD_TYPE switch
        {
            BuildType.Release => "r",
            var other => other.ToString().ToLowerInvariant(),
        };
        return AppConfig.VERSION + "." + AppConfig.BUILD_DATE_TIME + "_" + channel + "_" + build;
    }

    /// <summary>Whether the build counts as an overseas app.</summary>
    public bool IsSeaApp() => Channel switch
    {
        AppChannel.Olm => GetChannelName() == (int)ChannelName.HuaWei_Sea,
        AppChannel.Google or AppChannel.IOSOverseas => true,
        _ => false,
    };

    /// <summary>A GET through the WeChat host on that channel with the SDK on, through the facade's own client everywhere else.</summary>
    public void HttpGet(string url, Action<HttpGetSuccessResult>? success, Action<string>? fail, Dictionary<string, string>? header, int timeOut)
    {
        if (Forward<IHttpGet>(WeChat, nameof(HttpGet)) is { } wx)
        {
            wx.HttpGet(url, success, fail, header, timeOut);
        }
        else
        {
            HttpClient().Get(url, success, fail, header, timeOut);
        }
    }

    public void HttpPost(string url, string data, Action<HttpPostSuccessResult>? success, Action<string>? fail, Dictionary<string, string>? header, int timeOut)
    {
        if (Forward<IHttpPost>(WeChat, nameof(HttpPost)) is { } wx)
        {
            wx.HttpPost(url, data, success, fail, header, timeOut);
        }
        else
        {
            HttpClient().Post(url, data, success, fail, header, timeOut);
        }
    }

    /// <summary>Shows the game's toast and returns its show number.</summary>
    public int ShowToast(string text, bool blocksRaycasts, float duration) => CustomToast.Toast(text, blocksRaycasts, duration);

    /// <summary>The game's toast view.</summary>
    public QuorvSdkToast? GetToast() => CustomToast.GetToast();

    // Made on first use on a host of its own that outlives every scene, as the facade does.
    private IFacadeHttpClient HttpClient()
    {
        if (_httpClient is null)
        {
            if (HttpClientFactory is { } make)
            {
                _httpClient = make();
            }
            else
            {
                var client = XHttpClient.CreateInstance();
                Scenes.KeepAcrossLoads(client.SceneObject);
                _httpClient = client;
            }
        }

        return _httpClient;
    }

    private static IEnumerator IeWaitTo(float seconds, Action? callback)
    {
        yield return Wait.Seconds(seconds);
        callback?.Invoke();
    }

    private static IEnumerator IeWaitToUnscaled(float seconds, Action callback)
    {
        yield return Wait.UnscaledSeconds(seconds);
        callback();
    }
}
