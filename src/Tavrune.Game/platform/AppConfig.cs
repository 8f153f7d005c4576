using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;

namespace Quorv;

/// <summary>
/// The build configuration: channel, SDK switch, version and build stamp, packed with the build at
/// the resource path "QuorvVexaTool_AppConfig" (assets/QuorvVexaTool_AppConfig.json).
/// </summary>
public sealed class AppConfigAsset
{
    public const string RESOURCES_PATH = "QuorvVexaTool_AppConfig";

    private static AppConfigAsset? _instance;
    private static AppConfigAsset? fallback;
    private static bool missingReported;

    static AppConfigAsset()
    {
        Application.WorldStarted += () => missingReported = false;
    }

    public AppChannel CHANNEL = AppChannel.Olm;
    public bool SDK_ON = true;
    public string BYTE_DANCE_VIDEO_AD_ID = "";
    public string BYTE_DANCE_INTERS_AD_ID = "";
    public string VERSION = "1.0.0";
    public BuildType BUILD_TYPE = BuildType.Release;
    public string BUILD_DATE_TIME = "230830";
    public int BYTE_DANCE_ANDROID_CHANNEL_ID = -1;
    public bool BYTE_DANCE_GE_IS_ON = true;

    // The reporting token and key are settings of a build that reports; none is built in.
    public string BYTE_DANCE_GE_ACCESS_TOKEN = "";
    public string BYTE_DANCE_GE_AES_KEY = "";
    public int BYTE_DANCE_GE_VERSION = 0;

    /// <summary>
    /// The asset as the resources hold it now, fetched on every access so a changed asset counts
    /// from the next read. Without a readable asset, a fresh record's defaults.
    /// </summary>
    public static AppConfigAsset Instance
    {
        get
        {
            const string usingDefaults = "使用默认构建配置";
            switch (BuildDataAsset<AppConfigAsset>.TryLoad(RESOURCES_PATH, usingDefaults, out var asset))
            {
                case BuildDataOutcome.Loaded:
                    missingReported = false;
                    // Loaded always comes with the asset.
                    _instance = asset!;
                    break;
                case BuildDataOutcome.Missing:
                    // Every platform decision reads this, so say it once, not on every read.
                    if (!missingReported)
                    {
                        missingReported = true;
                        Log.Error($"构建配置资源 {RESOURCES_PATH} 缺失，{usingDefaults}");
                    }

                    _instance = fallback ??= new AppConfigAsset();
                    break;
                default:
                    // The damage was logged when the text was first read.
                    missingReported = false;
                    _instance = fallback ??= new AppConfigAsset();
                    break;
            }

            return _instance;
        }
    }
}

/// <summary>The build configuration, read from <see cref="AppConfigAsset.Instance"/> at every call; nothing is cached.</summary>
public static class AppConfig
{
    public static AppChannel CHANNEL => ChannelOverride ?? AppConfigAsset.Instance.CHANNEL;

    public static bool SDK_ON => SdkOnOverride ?? AppConfigAsset.Instance.SDK_ON;

    /// <summary>A developer's SDK switch for one launch, over the packed configuration's; none: the packed one.</summary>
    public static bool? SdkOnOverride { get; set; }

    /// <summary>A developer's channel for one launch, over the packed configuration's; none: the packed one.</summary>
    public static AppChannel? ChannelOverride { get; set; }

    public static string VERSION => AppConfigAsset.Instance.VERSION;

    public static BuildType BUILD_TYPE => AppConfigAsset.Instance.BUILD_TYPE;

    public static string BUILD_DATE_TIME => AppConfigAsset.Instance.BUILD_DATE_TIME;

    public static string BYTE_DANCE_VIDEO_AD_ID => AppConfigAsset.Instance.BYTE_DANCE_VIDEO_AD_ID;

    public static string BYTE_DANCE_INTERS_AD_ID => AppConfigAsset.Instance.BYTE_DANCE_INTERS_AD_ID;

    public static int BYTE_DANCE_ANDROID_CHANNEL_ID => AppConfigAsset.Instance.BYTE_DANCE_ANDROID_CHANNEL_ID;

    public static bool BYTE_DANCE_GE_IS_ON => AppConfigAsset.Instance.BYTE_DANCE_GE_IS_ON;

    public static string BYTE_DANCE_GE_ACCESS_TOKEN => AppConfigAsset.Instance.BYTE_DANCE_GE_ACCESS_TOKEN;

    public static string BYTE_DANCE_GE_AES_KEY => AppConfigAsset.Instance.BYTE_DANCE_GE_AES_KEY;

    public static int BYTE_DANCE_GE_VERSION => AppConfigAsset.Instance.BYTE_DANCE_GE_VERSION;
}
