namespace Quorv;

/// <summary>A view intent as the host is asked to start it.</summary>
public sealed record AndroidIntent(string Action, string Data, string? Package = null)
{
    public const string ACTION_VIEW = "android.intent.action.VIEW";
}

/// <summary>
/// The running activity of the host player. On the desktop an intent for a web address goes to
/// the browser; any other (a store app's "market://" page) has no app here and is logged and
/// recorded as not opened.
/// </summary>
public sealed class HostActivity
{
    private readonly List<AndroidIntent> started = [];

    public IReadOnlyList<AndroidIntent> Started => started;

    public bool StartActivity(AndroidIntent intent)
    {
        ArgumentNullException.ThrowIfNull(intent);
        started.Add(intent);
        if (intent.Action == AndroidIntent.ACTION_VIEW && BrowserPort.IsOpenable(intent.Data, out _))
        {
            return BrowserPort.Open(intent.Data);
        }

        return BrowserPort.Note(intent.Data, false, $"no app here for {intent.Action} in {intent.Package ?? "any package"}");
    }
}

/// <summary>The engine's host player class as the game reaches it: its static "currentActivity".</summary>
public static class VexaPlayer
{
    public const string ClassName = "com.vexa.player.VexaPlayer";

    /// <summary>Whether the class can be reached; the desktop host always can.</summary>
    public static bool Reachable { get; set; } = true;

#pragma warning disable IDE1006 // The host's own field name.
    public static HostActivity? currentActivity { get; set; } = new();
#pragma warning restore IDE1006
}

/// <summary>The host's browser plug-in, made with no arguments; its one method opens an address and says how it went.</summary>
public sealed class BrowserUtil
{
    public const string ClassName = "com.example.wuv.openbrowser.BrowserUtil";

    public string OpenBrowser(string url) => BrowserPort.Open(url) ? "opened " + url : "not opened " + url;
}
