using System.Globalization;
using Tavrune.Engine.Content;

namespace Quorv;

/// <summary>
/// The canned answers the SDK's development mode gives when it runs without a device. Nothing on
/// a device reads it.
/// </summary>
public sealed class SdkPreference
{
    public const string GlobalPath = "assets/QuorvVexaTool/SdkPreference.json";

    public bool HasVideoFlag = true;
    public bool HasBigNativeFlag = true;
    public bool HasIntersFlag = true;
    public bool VideoWatchSuccess = true;
    public int LocalHostCloudArchiveServerSaveTime = 30;
    public int ChannelName = -1;
    public string CountryIso = "CN";
    public DeviceType DeviceType = DeviceType.UnKnown;
    public string SDKUserID = "quorv_sdk_test_user_id";
    public bool UseVexaInternetReachability = true;
    public NetworkType NetworkType = NetworkType.UnKnown;
    public TextAsset? RemoteConfig;
    public bool HasMoreGame = true;
    public bool UseTestArea;
    public bool GetAreaReturn = true;
    public AreaData AreaData = DefaultAreaData();
    public bool GetSpecialGameSwitchResult = true;
    public bool CanRecord = true;
    public bool IsEnterFromSidebar = true;
    public bool ShareRecordResult = true;
    public bool IsSupportShortcut = true;
    public bool CreateShortcutReturnSuccess = true;
    public bool HasCustomerService = true;
    public bool OpenCustomerServiceResult = true;
    public bool CanShareVideoToRank = true;
    public bool ShareVideoToRankResult = true;
    public bool RequestVideoRankResult = true;
    public bool WXShareResult = true;

    public MPushContent[] MPushContents =
    [
        new() { name = "互推广告-测试1", icon = "icon_1", content_id = 1001 },
        new() { name = "互推广告-测试2", icon = "icon_2", content_id = 1002 },
        new() { name = "互推广告-测试3", icon = "icon_3", content_id = 1003 },
    ];

    public bool MPushReqItemFlag = true;
    public bool MPushClickItemFlag = true;
    public string ZmkApi_UserName = "";

    /// <summary>
    /// The device's unique identifier used in test user names. The desktop has no such identifier
    /// of its own, and a machine name should not end up in a user name, so it is made once per
    /// process until the device service provides one.
    /// </summary>
    public static Func<string> DeviceUniqueIdentifier { get; set; } = ProcessDeviceId;

    /// <summary>Makes a fresh test user name from the device and the current UTC time.</summary>
    public void ZmkApiNewTestUser()
    {
        ZmkApi_UserName = "test_dev_" + DeviceUniqueIdentifier() + "_"
            + DateTime.UtcNow.ToString("yyyyMMddHHmmssss", CultureInfo.InvariantCulture);
    }

    public string GetZmkApiUserName()
    {
        if (string.IsNullOrEmpty(ZmkApi_UserName))
        {
            ZmkApiNewTestUser();
        }

        return ZmkApi_UserName;
    }

    public void ResetAreaData() => AreaData = DefaultAreaData();

    // The development server and its message box exist only in the editor tooling.
    public void PingCloudArchiveServer()
    {
    }

    public void ClearCloudArchiveServer()
    {
    }

    public static void ShowMessage(string content, Action? success, Action? fail)
    {
    }

    private static string ProcessDeviceId() => processDeviceId.Value;

    private static readonly Lazy<string> processDeviceId = new(() => Guid.NewGuid().ToString("N"));

    private static AreaData DefaultAreaData() => new() { country = "海外", code = 200, desc = "success", ip = "127.0.0.1" };
}
