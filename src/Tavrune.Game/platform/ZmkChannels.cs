using Tavrune.Engine.Core;

namespace Quorv;

/// <summary>
/// The platform-service channel id of each mini-game channel, packed at the resource path
/// "QuorvVexaTool/ZmkChannels" (assets/QuorvVexaTool/ZmkChannels.json).
/// </summary>
public sealed class ZmkChannels
{
    public const string RESOURCES_PATH = "QuorvVexaTool/ZmkChannels";

    /// <summary>Where the asset sits in the source tree, for build tooling.</summary>
    public const string ASSET_PATH = "assets/" + RESOURCES_PATH + ".json";

    private static ZmkChannels? _cached;

    static ZmkChannels()
    {
        Application.WorldStarted += () => _cached = null;
    }

    public int ByteDanceChannelID = -1;
    public int WechatChannelID = -1;
    public int OppoChannelID = -1;
    public int VivoChannelID = -1;

    /// <summary>The id of the configured channel; -1 for a channel without one, or when the asset is absent.</summary>
    public static int GetChannelID()
    {
        // An absent asset is not an error; it is looked for again on the next call.
        if (_cached is null
            && BuildDataAsset<ZmkChannels>.TryLoad(RESOURCES_PATH, "渠道ID均按-1处理", out var asset) == BuildDataOutcome.Loaded)
        {
            _cached = asset;
        }

        if (_cached is null)
        {
            return -1;
        }

        return AppConfig.CHANNEL switch
        {
            AppChannel.ByteDanceMiniGame or AppChannel.ByteDanceMiniGameIOS => _cached.ByteDanceChannelID,
            AppChannel.WeChat => _cached.WechatChannelID,
            AppChannel.OppoMini => _cached.OppoChannelID,
            AppChannel.VivoMini => _cached.VivoChannelID,
            _ => -1,
        };
    }
}
