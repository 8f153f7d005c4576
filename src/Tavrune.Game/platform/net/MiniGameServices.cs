/*
 * Declares a small interface for each group of mini-game features, so an adapter implements only
 * what its channel offers. QuorvSdk looks for the interface on the current channel's adapter and
 * calls it; without one it gives a default, calls an action or does nothing, depending on the
 * method. Results that take time come back through the nullable actions passed in.
 */
using QuorvHttpModel;

namespace Quorv;

// What a mini-game channel's adapter implements to serve the facade's look-ups and services; an
// adapter without one of these gives that row's neutral answer.

public interface IGetNetworkCountryIso
{
    string GetNetWorkCountryIso();
}

public interface IGetDevice
{
    DeviceType GetDevice();
}

public interface IGetNetworkType
{
    NetworkType GetNetworkType();
}

public interface IGetSdkUserId
{
    /// <summary>
    /// On mini-game channels this id is also the last part of QuorvSdk.GetDeviceUniqueID, so
    /// changing its form changes that id too.
    /// </summary>
    string GetSdkUserId();
}

public interface IGetMiniGameScreenSize
{
    (int Width, int Height) GetMiniGameScreenSize();
}

public interface IByteDanceRecord
{
    bool CanRecord();

    bool StartRecord();

    /// <summary>
    /// QuorvSdk answers true here when no adapter serves the call, but false for CanRecord and
    /// StartRecord.
    /// </summary>
    bool StopRecord();

    float GetRecordDuration();

    bool CanShareRecord();

    void ShareRecord(Action? success, Action<string>? fail, Action? cancel, string title, string[] topics);

    void ClearRecord();
}

public interface IOpenCustomerService
{
    void OpenCustomerService(Action? success, Action? fail);
}

public interface ICreateShortcut
{
    bool IsSupportShortcut();

    void CreateShortcut(Action? success, Action? fail);
}

public interface IIsEnterFromSidebar
{
    bool IsEnterFromSidebar();
}

public interface IShareApp
{
    void ShareApp(string title, string imageUrl, string imageUrlId, Action<bool>? result);

    void SetShareStyle(string title, string imageUrl, string imageUrlId);
}

public interface IUmaTrack
{
    void UmaTrackEvent(string eventId);

    void UmaTrackEvent(string eventId, Dictionary<string, string> keyValues);
}

public interface IMPush
{
    void MPush_ReqItems(string planId, int count, Action<MPushReqItemsData>? success, Action<string>? fail);

    void MPush_ClickItem(MPushContent content, Action? success, Action<string>? fail);
}

public interface IPlayMiniGameBgm
{
    void PlayMiniGameBgm(string url);

    void StopMiniGameBgm();
}

public interface IZmkApi
{
    void ZmkApi_User(string route, string body, Action<ZmkApiResponse>? response, Action<string>? fail);
}

public interface IShareVideoToRank
{
    bool CanShareVideoToRank();

    void ShareVideoToRank(string title, string desc, string tag, string[] topics, Action<ShareAppSuccessResult>? success, Action<string>? fail, Action? cancel);

    /// <summary>
    /// The items in the answer carry the videoId that NavigateToVideoView takes.
    /// </summary>
    void RequestVideoLikeRank(string tag, Action<VideoRankRsp>? success, Action<string>? fail, int numOfTop, RankType rankType, bool showToast);

    void RequestVideoTimeRank(string tag, Action<VideoRankRsp>? success, Action<string>? fail, int numOfTop, bool showToast);

    void NavigateToVideoView(string videoId, Action? success, Action? fail, Action? complete);
}
