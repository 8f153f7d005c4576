using EngineLog = Tavrune.Engine.Diagnostics.Log;

/// <summary>
/// Opens a web address through the host's browser plug-in or a plain view intent. The desktop
/// host stands in for Android here, so both really open; nothing in the game calls them yet.
/// </summary>
public sealed class BrowserWrapper : MonoSingleton<BrowserWrapper>
{
    public const string VexaPlayerClass = Quorv.VexaPlayer.ClassName;

    private Quorv.BrowserUtil? plugin;

    public void OpenBrowserWithAAR(string url)
    {
        EngineLog.Info(typeof(BrowserWrapper).FullName + "/OpenBrowserWithAAR()/");
        plugin ??= new Quorv.BrowserUtil();
        var answer = plugin.OpenBrowser(url);
        EngineLog.Info(nameof(BrowserWrapper) + answer);
    }

    public void OpenBrowserWithNoAAR(string url)
    {
        EngineLog.Info(typeof(BrowserWrapper).FullName + "/OpenBrowserWithNoAAR()/");
        GetActivity()?.StartActivity(new Quorv.AndroidIntent(Quorv.AndroidIntent.ACTION_VIEW, url));
    }

    public static Quorv.DesktopHostActivity? GetActivity()
    {
        if (!Quorv.VexaPlayer.Reachable)
        {
            EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to get Vexa Player class, {0}", VexaPlayerClass));
            return null;
        }

        var activity = Quorv.VexaPlayer.currentActivity;
        if (activity is null)
        {
            EngineLog.Error("Failed to obtain Android Activity from Vexa Player class.");
        }

        return activity;
    }
}
