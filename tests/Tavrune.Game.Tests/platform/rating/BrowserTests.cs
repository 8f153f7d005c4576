/*
 * Checks what the game hands to the desktop's browser and what it only notes. FakeBrowser puts its
 * own opener first on PATH, and the tests compare the arguments that opener wrote with
 * BrowserPort.Record, the log and the intents started on the host activity. PATH, the record and
 * VexaPlayer are shared by the whole process, so the class belongs to a collection that does not
 * run in parallel.
 */
using Quorv;

namespace Tavrune.Game.Tests.Platform;

[Collection(BrowserCollection.Name)]
public sealed class BrowserTests : IDisposable
{
    private readonly FakeBrowser browser = new();
    private readonly HeadlessHost host = new();

    public BrowserTests()
    {
        Scenes.Register("browser", () => { });
        host.Boot("browser");
    }

    /// <summary>
    /// Tests make VexaPlayer unreachable or take its activity away, so both are restored here. The
    /// new activity also starts with no intents, which the Single() checks of the next test rely
    /// on.
    /// </summary>
    public void Dispose()
    {
        VexaPlayer.Reachable = true;
        VexaPlayer.currentActivity = new DesktopHostActivity();
        host.Dispose();
        browser.Dispose();
    }

    [Fact]
    public void A_web_address_reaches_the_opener_as_one_argument_untouched_by_a_shell()
    {
        // Full of characters a shell would act on: ; $( ) & ` and |. Run by a shell, the touch
        // would leave a file named pwned.
        const string url = "https://example.org/a;b?q=$(touch pwned)&x=`id`|c";

        Assert.True(BrowserPort.Open(url));

        var call = Assert.Single(browser.Calls(1));
        // The leading "1" is the argument count the script wrote; the address arrives in its
        // AbsoluteUri form, while the record keeps the text as given.
        Assert.Equal(["1", new Uri(url).AbsoluteUri], call);
        Assert.False(File.Exists("pwned"));
        Assert.Equal(new BrowserOpening(url, true, "opened"), BrowserPort.Record[^1]);
    }

    /// <summary>
    /// Covers other schemes, a missing scheme, a leading option or space, a second address after a
    /// line break, empty and null.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=com.mirvel.tavrune")]
    [InlineData("ftp://example.org/a")]
    [InlineData("example.org/page")]
    [InlineData("-n https://example.org")]
    [InlineData(" https://example.org")]
    [InlineData("https://example.org/\nhttps://evil.example")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_but_an_absolute_web_address_is_refused_and_recorded(string? url)
    {
        Assert.False(BrowserPort.Open(url));

        Assert.Equal(0, browser.CallsAfterAWhile());
        Assert.False(BrowserPort.Record[^1].Opened);
    }

    [Fact]
    public void Both_ways_of_the_wrapper_open_a_web_address()
    {
        var wrapper = BrowserWrapper.Instance!;
        wrapper.OpenBrowserWithAAR("https://example.org/plugin");
        wrapper.OpenBrowserWithNoAAR("https://example.org/intent");

        // The two openers are separate processes and may finish in either order, hence the sort.
        // c[0] is the count, so c[1] is the address.
        var opened = browser.Calls(2).Select(c => c[1]).Order().ToArray();
        Assert.Equal(["https://example.org/intent", "https://example.org/plugin"], opened);
        Assert.Contains(host.Logs.Entries, e => e.Text == "BrowserWrapper/OpenBrowserWithAAR()/");
        Assert.Contains(host.Logs.Entries, e => e.Text == "BrowserWrapperopened https://example.org/plugin");
        Assert.Contains(host.Logs.Entries, e => e.Text == "BrowserWrapper/OpenBrowserWithNoAAR()/");
        // Only the way without the plugin starts an intent, so there is exactly one although two
        // pages opened.
        Assert.Equal(new AndroidIntent("android.intent.action.VIEW", "https://example.org/intent"), VexaPlayer.currentActivity!.Started.Single());
    }

    [Fact]
    public void A_store_page_has_no_app_on_the_desktop_and_is_recorded_not_opened()
    {
        // The intent still reaches the activity with the store's package; only the browser is left
        // out.
        GoogleInAppReview.JumpMarketShop("com.mirvel.tavrune", "com.android.vending");

        Assert.Equal(
            new AndroidIntent("android.intent.action.VIEW", "market://details?id=com.mirvel.tavrune", "com.android.vending"),
            VexaPlayer.currentActivity!.Started.Single());
        Assert.Equal(0, browser.CallsAfterAWhile());
        var noted = BrowserPort.Record[^1];
        Assert.Equal(("market://details?id=com.mirvel.tavrune", false), (noted.Url, noted.Opened));
    }

    [Fact]
    public void In_the_editor_the_store_page_is_never_asked_for()
    {
        // A static flag, so it is reset in the finally block.
        GoogleInAppReview.IsEditor = true;
        try
        {
            GoogleInAppReview.JumpMarketShop("com.mirvel.tavrune", "com.android.vending");
        }
        finally
        {
            GoogleInAppReview.IsEditor = false;
        }

        Assert.Empty(VexaPlayer.currentActivity!.Started);
    }

    /// <summary>
    /// The two rows fail at different steps, the class lookup and then its activity, and each logs
    /// its own message. Either way GetActivity gives null and the wrapper returns without throwing.
    /// </summary>
    [Theory]
    [InlineData(false, true, "Failed to get Vexa Player class, com.vexa.player.VexaPlayer")]
    [InlineData(true, false, "Failed to obtain Android Activity from Vexa Player class.")]
    public void Without_the_host_activity_the_view_intent_is_logged_and_nothing_opens(bool reachable, bool hasActivity, string logged)
    {
        VexaPlayer.Reachable = reachable;
        VexaPlayer.currentActivity = hasActivity ? new DesktopHostActivity() : null;

        Assert.Null(BrowserWrapper.GetActivity());
        BrowserWrapper.Instance!.OpenBrowserWithNoAAR("https://example.org");

        Assert.Contains(host.Logs.Entries, e => e.Text == logged);
        Assert.Equal(0, browser.CallsAfterAWhile());
    }
}
