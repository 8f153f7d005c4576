/*
 * Exercises the reward dialog and the rate-us dialog on a bare canvas. Start writes the channel
 * configuration and boots the scene, Show activates a dialog, and Click fires its buttons; tests
 * then read coins, stored settings, store intents and reported events. The host must run on after
 * a click, because a dialog shrinks before it is hidden. The class shares the browser tests'
 * collection, since both replace the process-wide host activity.
 */
using Quorv;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Platform;

[Collection(BrowserCollection.Name)]
public sealed class RatingDialogTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ResourceRootScope assets = new();
    private Transform canvas = null!;

    public void Dispose()
    {
        VexaPlayer.currentActivity = new DesktopHostActivity();
        assets.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// The configuration must be written before Boot for the channel to be read from it, and the
    /// scene callback sets canvas, which every dialog needs. Calls are cleared and the activity
    /// replaced last, so only what the test does is counted.
    /// </summary>
    private void Start(AppChannel channel, DotType dialect = DotType.vantor)
    {
        assets.Write("QuorvVexaTool_AppConfig.json", $$"""{ "CHANNEL": "{{channel}}", "SDK_ON": true }""");
        Scenes.Register("rating-dialogs", () => canvas = UIBuilder.Canvas("Canvas", 0).Rect);
        host.Boot("rating-dialogs");
        host.Step();
        CoinStarManager.Instance!.StartInit();
        ZuAdsManager.Instance!.dotType = dialect;
        ZuAdsManager.ClearCalls();
        VexaPlayer.currentActivity = new DesktopHostActivity();
    }

    /// <summary>
    /// Activating the dialog starts a new showing; the step gives it a frame before any click.
    /// </summary>
    private T Show<T>(T dialog)
        where T : Component
    {
        dialog.SceneObject.SetActive(true);
        host.Step();
        return dialog;
    }

    /// <summary>
    /// Fires the handler directly, with no pointer and no check that the button is visible, so
    /// tests can click a dialog that is shrinking or closed.
    /// </summary>
    private static void Click(Button? button) => button!.OnClick.Invoke();

    private static IReadOnlyList<AndroidIntent> StorePages => VexaPlayer.currentActivity!.Started;

    /// <summary>
    /// The last run's result chooses the scene text in the report. The amounts differ: 200 coins
    /// are paid, 500 is the number reported.
    /// </summary>
    [Theory]
    [InlineData(EnumDotData.lose, "失败")]
    [InlineData(EnumDotData.win, "胜利")]
    public void Rating_for_the_reward_pays_200_once_remembers_it_and_reports_500(EnumDotData lastRun, string scene)
    {
        Start(AppChannel.Google);
        PlayerCenter.Instance!.gameResult = lastRun;
        var coins = CoinStarManager.Instance!.CoinNum;
        var dialog = Show(RatingTemplates.MakeWXJiangli(canvas));

        Click(dialog.toRate);
        // 0.05 seconds falls inside the shrinking, and the further 0.2 outlasts it.
        host.RunFor(0.05);

        // Still shrinking: a second tap must not pay again.
        Assert.True(dialog.SceneObject.ActiveSelf);
        Click(dialog.toRate);
        host.RunFor(0.2);

        Assert.Equal(coins + 200, CoinStarManager.Instance.CoinNum);
        Assert.Equal(coins + 200, Keys.CoinNum.Get());
        Assert.True(Keys.ToRating.Get());
        Assert.False(dialog.SceneObject.ActiveSelf);
        // The first child is what shrinks; the dialog object itself is only deactivated.
        Assert.Equal(Vector3.Zero, dialog.Transform.GetChild(0).LocalScale);
        Assert.Equal("market://details?id=com.mirvel.tavrune", StorePages.Single().Data);
        var obtain = DotCalls.Single(new Dot("obtain", ("name", "金币"), ("num", 500), ("scence", scene)) { Kind = DotCallKind.DoEventMultiple });
        Assert.Equal(DotType.vantor, obtain.Dialect);
        // The second tap must not report again either.
        Assert.Single(ZuAdsManager.Calls);
    }

    [Fact]
    public void Each_showing_of_the_reward_dialog_allows_one_rating_and_comes_back_full_size()
    {
        Start(AppChannel.Olm);
        var coins = CoinStarManager.Instance!.CoinNum;
        var dialog = Show(RatingTemplates.MakeWXJiangli(canvas));
        Click(dialog.toRate);
        host.RunFor(0.3);

        // Showing it again restores the scale from zero to one and allows a new rating.
        Show(dialog);
        Assert.Equal(Vector3.One, dialog.Transform.GetChild(0).LocalScale);
        Click(dialog.toRate);
        // Closing after a rating changes nothing: two showings with one rating each give 2 x 200 =
        // 400.
        Click(dialog.close);
        host.RunFor(0.3);

        Assert.Equal(coins + 400, CoinStarManager.Instance.CoinNum);

        // Off the Google channel the store stays shut, but the reward is still paid.
        Assert.Empty(StorePages);
    }

    [Fact]
    public void Closing_the_reward_dialog_pays_nothing()
    {
        Start(AppChannel.Google);
        var coins = CoinStarManager.Instance!.CoinNum;
        var dialog = Show(RatingTemplates.MakeWXJiangli(canvas));

        Click(dialog.close);
        // Close has already used up this showing, so rating afterwards pays nothing and opens no
        // store.
        Click(dialog.toRate);
        host.RunFor(0.3);

        Assert.Equal(coins, CoinStarManager.Instance.CoinNum);
        Assert.False(Keys.ToRating.Get());
        Assert.False(dialog.SceneObject.ActiveSelf);
        Assert.Empty(StorePages);
    }

    /// <summary>
    /// Two clicks open one store page on Google and none elsewhere. Unlike the reward dialog, this
    /// one pays no coins and leaves ToRating unset.
    /// </summary>
    [Theory]
    [InlineData(AppChannel.Google, 1)]
    [InlineData(AppChannel.Olm, 0)]
    [InlineData(AppChannel.IOSOverseas, 0)]
    public void The_rate_us_dialog_opens_the_store_only_on_google_and_closes(AppChannel channel, int storePages)
    {
        Start(channel);
        var coins = CoinStarManager.Instance!.CoinNum;
        var dialog = Show(RatingTemplates.MakeRatingUS(canvas));

        Click(dialog.RATE);
        Click(dialog.RATE);
        host.RunFor(0.3);

        Assert.Equal(storePages, StorePages.Count);
        Assert.Equal(coins, CoinStarManager.Instance.CoinNum);
        Assert.False(Keys.ToRating.Get());
        Assert.False(dialog.SceneObject.ActiveSelf);
    }

    [Fact]
    public void In_the_single_field_dialect_both_dialogs_report_their_showing_and_rating()
    {
        Start(AppChannel.Olm, DotType.shushu);
        // Show itself produces the view_show event and Click the rating one, so each dialog adds
        // two calls in that order.
        Click(Show(RatingTemplates.MakeRatingUS(canvas)).RATE);
        Click(Show(RatingTemplates.MakeWXJiangli(canvas)).toRate);
        host.RunFor(0.3);

        // KeyValues is a flat list, name at 0 and value at 1. The rate-us dialog reports as
        // install, the reward dialog as rating.
        Assert.Equal(
            [
                "install rate_action=view_show",
                "install rate_action=rate_click",
                "rating action=view_show",
                "rating action=rating_click",
            ],
            ZuAdsManager.Calls.Select(c => $"{c.EventName} {c.KeyValues[0]}={c.KeyValues[1]}"));
        Assert.All(ZuAdsManager.Calls, c => Assert.Equal(DotCallKind.DotEvent, c.Kind));
    }
}
