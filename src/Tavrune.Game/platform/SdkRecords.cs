namespace Quorv;

/// <summary>The kind of network the device is on.</summary>
public enum NetworkType
{
    WIFI = 0,
    _5G = 1,
    _4G = 2,
    _3G = 3,
    _2G = 4,
    NO = 5,
    UnKnown = 6,
}

/// <summary>The kind of device the game runs on, as the mini-game hosts report it.</summary>
public enum DeviceType
{
    UnKnown = 0,
    Window = 1,
    Android = 2,
    Ios = 3,
    Mac = 4,
    Devtools = 5,
}

/// <summary>Where the player is, as the area look-up answers.</summary>
public sealed class AreaData
{
    public string country = "";
    public string short_name = "";
    public string province = "";
    public string city = "";
    public string area = "";
    public string isp = "";
    public string net = "";
    public string ip = "";
    public long code;
    public string desc = "";
}

/// <summary>One entry of the cross-promotion list.</summary>
public sealed class MPushContent
{
    public string name = "";
    public string icon = "";
    public long content_id;
}
