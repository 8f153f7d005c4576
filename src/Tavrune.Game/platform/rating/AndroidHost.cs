namespace Quorv;

/// <summary>A view intent as the host is asked to start it.</summary>
public sealed record AndroidIntent(string Action, string Data, string? Package = null)
{
    public const string ACTION_VIEW = "android.intent.action.VIEW";
}

/// <summary>The engine's host player class as the game reaches it: its static "currentActivity".</summary>
public static class VexaPlayer
{
    public const string ClassName = "com.vexa.player.VexaPlayer";

    /// <summary>Whether the class can be reached; the desktop host always can.</summary>
    public static bool Reachable { get; set; } = true;

#pragma warning disable IDE1006 // The host's own field name.
    public static DesktopHostActivity? currentActivity { get; set; } = new();
#pragma warning restore IDE1006
}

/// <summary>The host's browser plug-in, made with no arguments; its one method opens an address and says how it went.</summary>
public sealed class BrowserUtil
{
    public const string ClassName = "com.example.wuv.openbrowser.BrowserUtil";

    public string OpenBrowser(string url) => BrowserPort.Open(url) ? "opened " + url : "not opened " + url;
}
