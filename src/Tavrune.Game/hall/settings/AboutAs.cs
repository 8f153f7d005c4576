using Quorv;
using Tavrune.Engine.Core;
using Tavrune.Engine.Storage;
using Tavrune.Engine.UI;
using Tavrune.Engine.Web;

/// <summary>
/// Where the about page's two documents live. Each is a stored setting, so a build or a player's
/// data can point at other pages; unset, they are the content host's own copies.
/// </summary>
public static class AboutAddresses
{
    public const string TermsKey = "about_terms_url";
    public const string PrivacyKey = "about_privacy_url";
    public const string TermsPath = "legal/terms.html";
    public const string PrivacyPath = "legal/privacy.html";

    public static string? Terms => Read(TermsKey, TermsPath);

    public static string? Privacy => Read(PrivacyKey, PrivacyPath);

    private static string? Read(string key, string path)
    {
        var stored = StoredSettings.GetString(key, string.Empty);
        return string.IsNullOrWhiteSpace(stored) ? ContentHostAddress.Resolve(path) : stored;
    }
}

/// <summary>The about page: its two buttons open the terms of service and the privacy policy in the browser.</summary>
public sealed class AboutAs : Component
{
    public Button? serviceT;
    public Button? privacyP;

    protected override void Start()
    {
        serviceT?.OnClick.SetAction(() => BrowserPort.Open(AboutAddresses.Terms));
        privacyP?.OnClick.SetAction(() => BrowserPort.Open(AboutAddresses.Privacy));
    }
}
