/*
 * Answers questions about time, address, area and device, and hands channel-only services to the
 * adapter that implements them. Web look-ups end in an action: GetArea builds on GetIp, and GetIp
 * shares its cached address with GetNTP. IsSeaApp picks the source for time, address and area. The
 * services ask Forward or OnChannel for an interface on a set of channels, and fall back to a
 * default, an action or nothing when they get null. PlatformHosts must be set first for the time,
 * address and area requests.
 */
using System.Collections;
using System.Globalization;
using QuorvHttpModel;
using Tavrune.Engine.Core;
using Tavrune.Engine.Device;
using Tavrune.Engine.Web;

namespace Quorv;

// The facade's look-ups (network time, public address, area, device facts, the configuration file
// on the content host) and the services only the mini-game channels offer. Each service reads the
// switch and the channel at the call, as the adapter operations do.
public sealed partial class QuorvSdk
{
    /// <summary>
    /// Used for the time, address and area requests; LoadCdnConfig takes its limit from the caller
    /// instead.
    /// </summary>
    private const int LookupTimeOut = 60;

    private static readonly ChannelSet ByteDance = ChannelSet.Of(AppChannel.ByteDanceMiniGame, AppChannel.ByteDanceMiniGameIOS);
    /// <summary>
    /// The video rank methods are served on this one channel and not on its iOS sister, so they
    /// need a narrower set than ByteDance.
    /// </summary>
    private static readonly ChannelSet ByteDanceAndroid = ChannelSet.Of(AppChannel.ByteDanceMiniGame);
    private static readonly ChannelSet OppoMini = ChannelSet.Of(AppChannel.OppoMini);
    private static readonly ChannelSet IosOverseas = ChannelSet.Of(AppChannel.IOSOverseas);

    /// <summary>
    /// Set together with _ip, by GetIp and by the information-endpoint branch of GetNTP, and only
    /// after ReadInfo has accepted the answer. A time look-up can therefore spare a later address
    /// request.
    /// </summary>
    private bool _hasCacheIp;
    private string _ip = "";

    /// <summary>Now as whole seconds since 1970-01-01 00:00 UTC.</summary>
    public static long TimeStampNow() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>The address with the current second after "?=", so no cache on the way answers an old copy.</summary>
    public static string GetUrl(string url) => string.Format(CultureInfo.InvariantCulture, "{0}?={1}", url, TimeStampNow());

    /// <summary>
    /// Fetches a JSON object from <paramref name="url"/>; complete receives its members, or an empty
    /// dictionary when the fetch fails or the answer is no JSON object.
    /// </summary>
    public void LoadCdnConfig(string url, Action<Dictionary<string, object?>>? complete, int timeOut)
    {
        // Null means no routine is running that could call complete later, so the empty answer is
        // given at once.
        if (StartRoutine(IeLoadCdnConfig(url, complete, timeOut)) is null)
        {
            complete?.Invoke([]);
        }
    }

    private IEnumerator IeLoadCdnConfig(string url, Action<Dictionary<string, object?>>? complete, int timeOut)
    {
        // Stays empty unless a JSON object arrives, so the failure paths only have to set done.
        Dictionary<string, object?> result = [];
        var done = false;
        HttpClient().Get(
            GetUrl(url),
            answer =>
            {
                // The pattern fails on null, which is how an answer that is not a JSON object ends
                // up in the error branch.
                if (XJsonObject.FromJson(answer.Data) is { } members)
                {
                    result = members;
                    Log("load config done");
                }
                else
                {
                    Log("load config error");
                }

                // Set last, when result has its final value, because the waiting routine goes on
                // as soon as it sees this.
                done = true;
            },
            _ =>
            {
                Log("load config error");
                done = true;
            },
            null,
            timeOut > 0 ? timeOut : 0);
        // Both HTTP callbacks set done, so the wait ends on failure as well. Complete then runs
        // from the routine, once, and not inside the HTTP callback. A negative time-out has been
        // passed on as 0.
        yield return Wait.Until(() => done);
        complete?.Invoke(result);
    }

    /// <summary>The network time in whole seconds since 1970, from the first time source that answers in a form we read.</summary>
    public void GetNTP(Action<long>? success, Action<string>? fail)
    {
        // Overseas builds read the "Date" header of the listed home pages, so several sources can
        // be queued. Other builds ask the single information endpoint, whose answer also carries
        // the address.
        var isSea = IsSeaApp();
        var queue = new Queue<string>();
        if (isSea)
        {
            foreach (var source in PlatformHosts.TimeSources)
            {
                queue.Enqueue(source.AbsoluteUri);
            }

            // An empty queue would make TryGetNTP fail with an empty text, so the missing setting
            // is named here instead.
            if (queue.Count == 0)
            {
                fail?.Invoke(PlatformHosts.Unset("time source"));
                return;
            }
        }
        else if (InfoAddress() is { } info)
        {
            queue.Enqueue(info);
        }
        else
        {
            fail?.Invoke(PlatformHosts.Unset("information endpoint"));
            return;
        }

        TryGetNTP(isSea, success, fail, queue, "");
    }

    /// <summary>
    /// Takes one address off the queue and tries it. A failure calls this method again with its
    /// reason, and once the queue is empty the last reason goes to fail. With two sources, the
    /// first timing out and the second sending no "Date", fail gets only the header message. The
    /// queue is used up on the way, so it must not be shared between look-ups.
    /// </summary>
    public void TryGetNTP(bool isSea, Action<long>? success, Action<string>? fail, Queue<string> queue, string error)
    {
        if (!queue.TryDequeue(out var url))
        {
            fail?.Invoke(error);
            return;
        }

        HttpGet(
            url,
            answer =>
            {
                if (isSea)
                {
                    if (!answer.Header.TryGetValue("Date", out var date))
                    {
                        TryGetNTP(isSea, success, fail, queue, "header no  key:Date");
                    }
                    else if (DateTimeOffset.TryParse(date, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when))
                    {
                        // A date that names no zone has been read as UTC, not local time. "Thu, 01
                        // Jan 1970 00:01:00 GMT" gives 60.
                        success?.Invoke(when.ToUnixTimeSeconds());
                    }
                    else
                    {
                        TryGetNTP(isSea, success, fail, queue, "header Date unreadable: " + date);
                    }
                }
                else if (ReadInfo(answer.Data) is var (ip, seconds))
                {
                    // The answer to the time question holds the address too, so it is kept and a
                    // later GetIp needs no request.
                    _ip = ip;
                    _hasCacheIp = true;
                    success?.Invoke(seconds);
                }
                else
                {
                    TryGetNTP(isSea, success, fail, queue, InfoUnreadable);
                }
            },
            e => TryGetNTP(isSea, success, fail, queue, e),
            null,
            LookupTimeOut);
    }

    /// <summary>The device's public address as the information endpoint sees it, asked once per facade.</summary>
    public void GetIp(Action<string>? success, Action<string>? fail)
    {
        // Only a readable answer fills the cache, so after a failure the next call asks again.
        // Calls made before the first answer arrives each send their own request.
        if (_hasCacheIp)
        {
            success?.Invoke(_ip);
            return;
        }

        if (IsSeaApp())
        {
            // Overseas builds get a fixed loopback address without a request; the cache is left
            // unset.
            success?.Invoke("127.0.0.1");
            return;
        }

        if (InfoAddress() is not { } info)
        {
            fail?.Invoke(PlatformHosts.Unset("information endpoint"));
            return;
        }

        HttpGet(
            info,
            answer =>
            {
                if (ReadInfo(answer.Data) is var (ip, _))
                {
                    _ip = ip;
                    _hasCacheIp = true;
                    success?.Invoke(ip);
                }
                else
                {
                    fail?.Invoke(InfoUnreadable);
                }
            },
            fail,
            null,
            LookupTimeOut);
    }

    /// <summary>Where the device is, by its public address.</summary>
    public void GetArea(Action<AreaData>? success, Action<string>? fail)
    {
        if (IsSeaApp())
        {
            // Filled in like a successful answer, so callers need no special case for overseas
            // builds.
            success?.Invoke(new AreaData { country = "海外", ip = "127.0.0.1", code = 200, desc = "success" });
            return;
        }

        // Tested before GetIp, so a missing geolocation host fails at once and costs no address
        // request.
        if (PlatformHosts.Geolocation is not { } host)
        {
            fail?.Invoke(PlatformHosts.Unset("geolocation"));
            return;
        }

        // Two requests run one after the other, and a failure of either reaches the same fail
        // action. The address is text from another answer, so it is escaped before it goes into
        // the query: a colon, as in an IPv6 address, becomes "%3A".
        GetIp(
            ip => HttpGet(
                PlatformHosts.On(host, "json") + "?ip=" + Uri.EscapeDataString(ip),
                answer =>
                {
                    if (XJson.TryFromJson<AreaData>(answer.Data, out var area))
                    {
                        success?.Invoke(area!);
                    }
                    else
                    {
                        fail?.Invoke("the geolocation answer is no area: " + XJson.Clip(answer.Data));
                    }
                },
                fail,
                null,
                LookupTimeOut),
            fail);
    }

    /// <summary>
    /// Asks the overseas iOS adapter first, then the Google channels, and gives "" when neither
    /// serves the call. An iOS adapter without a native side answers "cn" itself, so the chain ends
    /// there.
    /// </summary>
    public string GetNetWorkCountryIso() =>
        Forward<IIOSSdk>(IosOverseas, nameof(GetNetWorkCountryIso))?.CallGetCountry()
        ?? Forward<IGetNetworkCountryIso>(Google, nameof(GetNetWorkCountryIso))?.GetNetWorkCountryIso()
        ?? "";

    public DeviceType GetDeviceType() =>
        Forward<IGetDevice>(WeChat, nameof(GetDeviceType))?.GetDevice() ?? DeviceType.UnKnown;

    /// <summary>
    /// Without an adapter only reachability is known, so UnKnown here means connected by some means
    /// and NO means not connected.
    /// </summary>
    public NetworkType GetNetworkType() =>
        Forward<IGetNetworkType>(Google, nameof(GetNetworkType))?.GetNetworkType()
        ?? (Network.IsInternetReachable ? NetworkType.UnKnown : NetworkType.NO);

    /// <summary>
    /// Mini-game channels give the adapter's user id and the others the device identifier; with the
    /// switch off the answer is "" on both.
    /// </summary>
    public string GetSDKUserID()
    {
        if (!IsEnable)
        {
            return "";
        }

        return Mini.Has(Channel)
            ? Forward<IGetSdkUserId>(Mini, nameof(GetSDKUserID))?.GetSdkUserId() ?? ""
            : DeviceInfo.DeviceUniqueIdentifier;
    }

    /// <summary>
    /// On mini-game channels the id is channel, graphics device and user joined by "_", for example
    /// "7_1234_abc". If GetSDKUserID gives "", the same device yields "7_1234_", so the id depends
    /// on the switch and on the adapter being ready to name the user.
    /// </summary>
    public string GetDeviceUniqueID() =>
        Mini.Has(Channel)
            ? string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", ZmkChannels.GetChannelID(), DeviceInfo.GraphicsDeviceId, GetSDKUserID())
            : DeviceInfo.DeviceUniqueIdentifier;

    /// <summary>
    /// Falls back to the engine's screen size on channels outside WeChat or without the feature.
    /// </summary>
    public (int Width, int Height) GetMiniGameScreenSize() =>
        Forward<IGetMiniGameScreenSize>(WeChat, nameof(GetMiniGameScreenSize))?.GetMiniGameScreenSize() ?? (Screen.width, Screen.height);

    public bool CanRecord() => Forward<IByteDanceRecord>(ByteDance, nameof(CanRecord))?.CanRecord() ?? false;

    public bool StartRecord() => Forward<IByteDanceRecord>(ByteDance, nameof(StartRecord))?.StartRecord() ?? false;

    /// <summary>
    /// True without an adapter: no recording can be running there, so the stop counts as done.
    /// </summary>
    public bool StopRecord() => Forward<IByteDanceRecord>(ByteDance, nameof(StopRecord))?.StopRecord() ?? true;

    public bool CanShareRecord() => Forward<IByteDanceRecord>(ByteDance, nameof(CanShareRecord))?.CanShareRecord() ?? false;

    public float GetRecordDuration() => Forward<IByteDanceRecord>(ByteDance, nameof(GetRecordDuration))?.GetRecordDuration() ?? 0f;

    /// <summary>
    /// Without an adapter this does nothing, and none of the three actions runs.
    /// </summary>
    public void ShareRecord(Action? success, Action<string>? fail, Action? cancel, string title, string[] topics) =>
        Forward<IByteDanceRecord>(ByteDance, nameof(ShareRecord))?.ShareRecord(success, fail, cancel, title, topics);

    public void ClearRecord() => Forward<IByteDanceRecord>(ByteDance, nameof(ClearRecord))?.ClearRecord();

    public void OpenCustomerService(Action? success, Action? fail)
    {
        if (Forward<IOpenCustomerService>(ByteDance, nameof(OpenCustomerService)) is { } service)
        {
            service.OpenCustomerService(success, fail);
        }
        else
        {
            // Called both on a channel outside ByteDance and when the adapter lacks the feature,
            // so the caller hears back either way.
            fail?.Invoke();
        }
    }

    /// <summary>
    /// Looks at the switch and the channel only, not at whether the adapter implements
    /// IOpenCustomerService.
    /// </summary>
    public bool HasCustomerService() => IsEnable && ByteDance.Has(Channel);

    public bool IsSupportShortcut() => Forward<ICreateShortcut>(ByteDance, nameof(IsSupportShortcut))?.IsSupportShortcut() ?? false;

    public void CreateShortcut(Action? success, Action? fail)
    {
        if (Forward<ICreateShortcut>(ByteDance, nameof(CreateShortcut)) is { } shortcut)
        {
            shortcut.CreateShortcut(success, fail);
        }
        else if (!IsEnable)
        {
            // With the switch off the request counts as fulfilled, so a flow that waits for the
            // shortcut can go on.
            success?.Invoke();
        }
    }

    public bool IsEnterFromSidebar() => Forward<IIsEnterFromSidebar>(ByteDance, nameof(IsEnterFromSidebar))?.IsEnterFromSidebar() ?? false;

    public void ZmkApi_User(string route, string body, Action<ZmkApiResponse>? response, Action<string>? fail) =>
        Forward<IZmkApi>(ByteDance, nameof(ZmkApi_User))?.ZmkApi_User(route, body, response, fail);

    /// <summary>A share card without an image id.</summary>
    public void ShareApp(string title, string imageUrl, Action<bool>? result) => ShareApp(title, imageUrl, "", result);

    public void ShareApp(string title, string imageUrl, string imageUrlId, Action<bool>? result) =>
        Forward<IShareApp>(WeChat, nameof(ShareApp))?.ShareApp(title, imageUrl, imageUrlId, result);

    public void SetShareStyle(string title, string imageUrl, string imageUrlId) =>
        Forward<IShareApp>(WeChat, nameof(SetShareStyle))?.SetShareStyle(title, imageUrl, imageUrlId);

    public void UmaTrackEvent(string eventId) => Forward<IUmaTrack>(WeChat, nameof(UmaTrackEvent))?.UmaTrackEvent(eventId);

    public void UmaTrackEvent(string eventId, Dictionary<string, string> keyValues) =>
        Forward<IUmaTrack>(WeChat, nameof(UmaTrackEvent))?.UmaTrackEvent(eventId, keyValues);

    /// <summary>
    /// Goes through OnChannel, so the channel set alone decides whether the row is served; the
    /// switch matters only for reporting a missing feature.
    /// </summary>
    public void MPush_ReqItems(string planId, int count, Action<MPushReqItemsData>? success, Action<string>? fail) =>
        OnChannel<IMPush>(WeChat, nameof(MPush_ReqItems))?.MPush_ReqItems(planId, count, success, fail);

    public void MPush_ClickItem(MPushContent content, Action? success, Action<string>? fail) =>
        OnChannel<IMPush>(WeChat, nameof(MPush_ClickItem))?.MPush_ClickItem(content, success, fail);

    public void PlayMiniGameBgm(string url)
    {
        // Logged before the look-up, so the call shows even on channels that ignore it.
        Log("PlayMiniGameBgm " + url);
        Forward<IPlayMiniGameBgm>(OppoMini, nameof(PlayMiniGameBgm))?.PlayMiniGameBgm(url);
    }

    public void StopMiniGameBgm()
    {
        Log("StopMiniGameBgm");
        Forward<IPlayMiniGameBgm>(OppoMini, nameof(StopMiniGameBgm))?.StopMiniGameBgm();
    }

    /// <summary>
    /// False covers a wrong channel, a missing feature and the adapter's own refusal alike.
    /// </summary>
    public bool CanShareVideoToRank() =>
        OnChannel<IShareVideoToRank>(ByteDanceAndroid, nameof(CanShareVideoToRank))?.CanShareVideoToRank() ?? false;

    public void ShareVideoToRank(string title, string desc, string tag, string[] topics, Action<ShareAppSuccessResult>? success, Action<string>? fail, Action? cancel)
    {
        Log("ShareVideoToRank title:" + title + " desc:" + desc + " tag:" + tag);
        if (OnChannel<IShareVideoToRank>(ByteDanceAndroid, nameof(ShareVideoToRank)) is { } rank)
        {
            rank.ShareVideoToRank(title, desc, tag, topics, success, fail, cancel);
        }
        else
        {
            // Reached on any other channel, and on the right one when the adapter has no rank
            // feature; the text is the same for both.
            fail?.Invoke("渠道不支持 ShareVideoToRank");
        }
    }

    public void RequestVideoLikeRank(string tag, Action<VideoRankRsp>? success, Action<string>? fail, int numOfTop, RankType rankType, bool showToast)
    {
        Log(string.Format(CultureInfo.InvariantCulture, "RequestVideoLikeRank tag：{0} numOfTop：{1}", tag, numOfTop));
        if (OnChannel<IShareVideoToRank>(ByteDanceAndroid, nameof(RequestVideoLikeRank)) is { } rank)
        {
            rank.RequestVideoLikeRank(tag, success, fail, numOfTop, rankType, showToast);
        }
        else
        {
            // Runs during the call itself, so a caller must be ready for fail before this method
            // returns.
            fail?.Invoke("渠道不支持 RequestVideoLikeRank");
        }
    }

    public void RequestVideoTimeRank(string tag, Action<VideoRankRsp>? success, Action<string>? fail, int numOfTop, bool showToast)
    {
        Log(string.Format(CultureInfo.InvariantCulture, "RequestVideoTimeRank tag：{0} numOfTop：{1}", tag, numOfTop));
        if (OnChannel<IShareVideoToRank>(ByteDanceAndroid, nameof(RequestVideoTimeRank)) is { } rank)
        {
            rank.RequestVideoTimeRank(tag, success, fail, numOfTop, showToast);
        }
        else
        {
            fail?.Invoke("渠道不支持 RequestVideoTimeRank");
        }
    }

    public void NavigateToVideoView(string videoId, Action? success, Action? fail, Action? complete)
    {
        Log("NavigateToVideoView " + videoId);
        if (OnChannel<IShareVideoToRank>(ByteDanceAndroid, nameof(NavigateToVideoView)) is { } rank)
        {
            rank.NavigateToVideoView(videoId, success, fail, complete);
        }
        else
        {
            // This fail action takes no text, so the reason can be found only in the log, if
            // OnChannel reported one.
            fail?.Invoke();
        }
    }

    private const string InfoUnreadable = "the information endpoint's answer is not \"address|seconds\"";

    /// <summary>
    /// Null means no endpoint is set, which GetNTP and GetIp turn into a failure. A host with the
    /// path "/api" gives "/api/info", since On keeps the host's path.
    /// </summary>
    private static string? InfoAddress() =>
        PlatformHosts.InfoEndpoint is { } host ? PlatformHosts.On(host, "info") : null;

    /// <summary>
    /// "address|seconds" read; null for anything else, so a broken answer is neither cached nor
    /// taken for the time.
    /// </summary>
    private static (string Ip, long Seconds)? ReadInfo(string? body)
    {
        // At least two parts are needed and anything after the second is ignored, so "a|5|x" reads
        // like "a|5". A body without a bar, or with a blank address, gives null.
        if (body is null || body.Split('|') is not [var ip, var rest, ..] || ip.Trim().Length == 0)
        {
            return null;
        }

        // The seconds may carry a fraction, which is cut off: "1700000000.9" gives 1700000000.
        // NaN, infinity and values beyond the range of long are turned away before the cast, which
        // would otherwise yield a meaningless number.
        return double.TryParse(rest.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
               && double.IsFinite(seconds) && Math.Abs(seconds) < long.MaxValue
            ? (ip.Trim(), (long)Math.Truncate(seconds))
            : null;
    }


    /// <summary>
    /// The feature for a row served on a channel whatever the switch. With the switch off no
    /// adapter is made, so such a row still answers neutrally then.
    /// </summary>
    private T? OnChannel<T>(ChannelSet servedOn, string operation)
        where T : class
    {
        // Read once, so the set test, the adapter look-up and the report all speak of the same
        // channel.
        var channel = Channel;
        if (!servedOn.Has(channel))
        {
            return null;
        }

        if (AdapterOf(channel) is T feature)
        {
            return feature;
        }

        // Without the switch a missing adapter is expected, so only an enabled facade reports it.
        if (IsEnable)
        {
            ReportMissing(channel, operation);
        }

        return null;
    }
}
