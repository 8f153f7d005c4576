/*
 * Tests the wait for a rewarded video on the game's panel, the overlay version of that wait, the
 * offer dialog and two small buttons. The constructor boots a bare scene and builds the panel;
 * Open then hands the panel a place and its actions and activates it, which starts the wait. The
 * wait polls every 0.25 s and gives up at the twelfth poll, about 3 s in, so tests run the host's
 * clock and then compare the success and failure counters. The desktop's video answer is static
 * and can be switched in the middle of a wait.
 */
using Quorv;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Platform;

/// <summary>
/// The wait before a rewarded video, its notices and dialogs, on a bare scene with the canvas
/// "Canvas" and the game scene's wait panel; the desktop's video answer is switched per case.
/// </summary>
public sealed class AdvertWaitTests : IDisposable
{
    /// <summary>
    /// Initialisers run from top to bottom, so the static answer is saved here before the SDK
    /// switch below is created.
    /// </summary>
    private readonly DesktopVideoAnswer previousVideo = QuorvSdk.DesktopVideo;
    private readonly SdkOffUnlessChosen sdk = new();
    private readonly HeadlessHost host = new();
    private readonly SceneObject panel;
    private readonly LoadingAD wait;
    private int successes;
    private int failures;

    public AdvertWaitTests()
    {
        GameSetup.Register();
        Scenes.Register("adverts", () => { });
        host.Boot("adverts");
        LanguageManager.Instance!.LanguageType = Corvane.Excel2Json.Export.EnumLanguageType.English;
        ZuAdsManager.Instance!.dotType = DotType.shushu;
        // Drops calls made during boot, so Reported sees the wait under test alone.
        ZuAdsManager.ClearCalls();
        panel = GameInterruptPages.AdvertCanvas();
        wait = panel.GetComponent<LoadingAD>()!;
    }

    public void Dispose()
    {
        host.Dispose();
        QuorvSdk.DesktopVideo = previousVideo;
        sdk.Dispose();
    }

    [Theory]
    [InlineData(0f, 0.25)]
    [InlineData(0.2f, 0.05)]
    public void A_ready_video_is_shown_at_the_first_poll_counting_the_time_left_from_the_last_wait(float leftOver, double shownAfter)
    {
        // Time left over counts towards the first poll: with 0.2 s already there, the 0.25 s are
        // full after another 0.05 s.
        wait.deltTime = leftOver;
        Open("revive");
        var opened = Time.timeAsDouble;

        Assert.True(host.RunUntil(() => successes > 0, 1));

        // Allows one and a half frames at 60 a second either way, 0.025 s.
        Assert.InRange(Time.timeAsDouble - opened, shownAfter - (1.5 / 60.0), shownAfter + (1.5 / 60.0));
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0, failures);
        // The reported wait is 0.25 in both cases, though the second took only 0.05 s, so it goes
        // by polls and not by the clock. The strings must match as spelled.
        Assert.Equal(["loading_start", "loading_ture", "0.25"], Reported());
    }

    [Fact]
    public void With_no_video_the_twelfth_poll_shows_the_notice_runs_the_fail_action_and_hides_the_panel()
    {
        QuorvSdk.DesktopVideo = DesktopVideoAnswer.None;
        Open("revive");
        var label = panel.FindChild(LoadingAD.LoadingName)!.GetComponent<Tavrune.Engine.UI.Text>()!;
        var labels = new List<string>();
        host.RunUntil(() =>
        {
            // Keeps a label only when it changes, which gives twelve entries: none to three dots,
            // three times over.
            if (labels.Count == 0 || labels[^1] != label.Content)
            {
                labels.Add(label.Content);
            }

            return !panel.ActiveSelf;
        }, 5);

        Assert.Equal((0, 1), (successes, failures));
        Assert.Equal(12, wait.count);
        // Twelve polls of 0.25 s make 3 s. The clock is read without a start time, because the
        // panel opens right after boot.
        Assert.InRange(Time.timeAsDouble, 2.95, 3.1);
        Assert.Equal(["loading", "loading.", "loading..", "loading...", "loading", "loading.", "loading..", "loading...", "loading", "loading.", "loading..", "loading..."], labels);
        Assert.True(Notices().Single().ActiveSelf);
        Assert.Equal(["loading_start", "loading_false"], Reported());
    }

    [Fact]
    public void A_video_that_is_ready_by_the_twelfth_poll_is_still_shown()
    {
        QuorvSdk.DesktopVideo = DesktopVideoAnswer.None;
        Open("revive");
        // Stops with one poll left; the 0.3 s after the switch is enough for the twelfth, which
        // must still try the video before giving up.
        host.RunUntil(() => wait.count == 11, 4);
        QuorvSdk.DesktopVideo = DesktopVideoAnswer.Grant;
        host.RunFor(0.3);

        Assert.Equal((1, 0), (successes, failures));
        Assert.Empty(Notices());
    }

    [Fact]
    public void The_notice_is_made_once_and_fades_out_each_time_it_is_shown()
    {
        QuorvSdk.DesktopVideo = DesktopVideoAnswer.None;
        for (var round = 0; round < 2; round++)
        {
            // Without a fail action the wait must still end with the notice and close.
            Open("home", withFail: false);
            host.RunUntil(() => !panel.ActiveSelf, 4);
            // In the second round this fails if another notice was made instead of showing the
            // first again, and the alpha must be back at 1.
            var notice = Assert.Single(Notices());
            Assert.Equal(1f, notice.GetComponent<PageGroup>()!.Alpha);
            host.RunFor(1.0);
            Assert.InRange(notice.GetComponent<PageGroup>()!.Alpha, 0.01f, 0.99f);
            // About 2.05 s after it appeared, the notice has faded and is inactive.
            host.RunFor(1.05);
            Assert.False(notice.ActiveSelf);
        }
    }

    [Fact]
    public void Opening_the_panel_again_while_it_waits_hands_it_new_actions_without_restarting_the_count()
    {
        QuorvSdk.DesktopVideo = DesktopVideoAnswer.None;
        Open("shop", withFail: false);
        host.RunFor(1.0);
        // Success adds 1 and failure 10, so a final 10 means the new fail action ran once and the
        // new success action did not run.
        var replaced = 0;
        wait.sn = "revive";
        wait.su = () => replaced++;
        wait.fail = () => replaced += 10;
        panel.SetActive(true);

        host.RunUntil(() => !panel.ActiveSelf, 4);

        // Still about 3 s from the first opening; a count restarted at 1 s would end near 4 s.
        Assert.InRange(Time.timeAsDouble, 2.95, 3.1);
        Assert.Equal((0, 0, 10), (successes, failures, replaced));
    }

    [Fact]
    public void A_wait_dropped_from_outside_runs_no_action()
    {
        QuorvSdk.DesktopVideo = DesktopVideoAnswer.None;
        Open("revive");
        host.RunFor(1.0);
        panel.SetActive(false);
        // A video becomes available after the panel is hidden, so a wait still polling would be
        // caught as a success during the next 4 s.
        QuorvSdk.DesktopVideo = DesktopVideoAnswer.Grant;
        host.RunFor(4.0);

        Assert.Equal((0, 0), (successes, failures));
        Assert.Empty(Notices());
    }

    [Fact]
    public void A_refused_video_runs_the_fail_action_only()
    {
        // Unlike None, Refuse ends the wait within 0.5 s instead of after twelve polls, and brings
        // up no notice.
        QuorvSdk.DesktopVideo = DesktopVideoAnswer.Refuse;
        Open("revive");
        host.RunFor(0.5);

        Assert.Equal((0, 1), (successes, failures));
        Assert.False(panel.ActiveSelf);
        Assert.Empty(Notices());
    }

    [Theory]
    [InlineData(DesktopVideoAnswer.Grant, true, 1)]
    [InlineData(DesktopVideoAnswer.None, false, 0)]
    public void The_overlay_wait_shows_a_ready_video_and_otherwise_just_closes(DesktopVideoAnswer answer, bool shown, int succeeded)
    {
        QuorvSdk.DesktopVideo = answer;
        var overlay = new SceneObject("LoadAds");
        foreach (var name in (string[])["Text", "Int", "Out"])
        {
            SceneObject.CreateUI(name, overlay.Transform);
        }

        SceneObject.CreateUI("Canvas", overlay.Transform).AddComponent<PageGroup>();
        overlay.FindChild("Text")!.AddComponent<Tavrune.Engine.UI.Text>();
        var loads = overlay.AddComponent<LoadAds>();

        loads.OpenLoadAdPage("revive", () => successes++, () => failures++);
        Assert.Equal(1f, loads.canvasGroup!.Alpha);
        // Longer than twelve polls, 3 s, so the case without a video runs to its end.
        host.RunFor(3.2);

        // The overlay leaves the fail action alone even when no video came, where the panel would
        // run it.
        Assert.Equal((succeeded, 0), (successes, failures));
        Assert.False(loads.isCanRotate);
        Assert.Equal(0f, loads.canvasGroup.Alpha);
        Assert.Equal(shown ? 1 : 12, loads.count);
    }

    [Fact]
    public void The_offer_dialog_is_made_once_under_the_canvas_and_answers_yes_or_no()
    {
        var answers = new List<bool>();
        var offer = UIBuilder.Image("offer", EngineObject.FindActiveObject(LoadingAD.CanvasName)!.Transform, AdvertTemplates.Yes);
        var button = offer.SceneObject.AddComponent<Button>();
        // OpenAD has to take over this click: were the action still running, extra false answers
        // would break the final list.
        button.OnClick.SetAction(() => answers.Add(false));
        var open = offer.SceneObject.AddComponent<OpenAD>();
        open.CallBack = answers.Add;

        foreach (var (name, answer) in (ReadOnlySpan<(string, bool)>)[("ok", true), ("non", false)])
        {
            button.OnClick.Invoke();
            // The second round must find the same dialog, shown again and not made twice.
            var dialog = Assert.Single(EngineObject.FindActiveObject(LoadingAD.CanvasName)!.Children, c => c.Name == OpenAD.DialogName);
            Assert.True(dialog.ActiveSelf);
            Find(dialog, name).GetComponent<Button>()!.OnClick.Invoke();
            Assert.False(dialog.ActiveSelf);
            Assert.Equal(answer, answers[^1]);
        }

        Assert.Equal([true, false], answers);
    }

    [Fact]
    public void The_more_games_button_hides_where_there_is_no_wall_of_games_and_the_club_button_does_nothing()
    {
        var more = SceneObject.CreateUI("more");
        more.AddComponent<Button>();
        more.AddComponent<MoreGameShow>();
        // One step gives the component its chance to hide the button.
        host.Step();

        Assert.False(more.ActiveSelf);
        var club = Assert.IsType<SimpleWXGameClubBtn>(QuorvSdk.Instance.CreateWXGameClubButton(0f, 0f, 40f, 40f, "club.png"));
        // Nothing is asserted after these calls; the test passes as long as none of them throws.
        club.Show();
        club.SetShareStyle("title", "image.png", "1");
        club.Hide();
        club.Destroy();
    }

    private void Open(string place, bool withFail = true)
    {
        // Place and actions go in before the panel is activated, since activation starts the wait
        // that uses them.
        wait.sn = place;
        wait.su = () => successes++;
        wait.fail = withFail ? () => failures++ : null;
        panel.SetActive(true);
    }

    private List<SceneObject> Notices() =>
        [.. EngineObject.FindActiveObject(LoadingAD.CanvasName)!.Children.Where(c => c.Name == "NoADPanel(Clone)")];

    /// <summary>
    /// Keeps the loading event's values in the order they were reported, so tests can compare the
    /// whole sequence.
    /// </summary>
    private static List<string> Reported() =>
        [.. ZuAdsManager.Calls.Where(c => c.EventName == "AD_video_loading").Select(c => (string)c.Value!)];

    private static SceneObject Find(SceneObject root, string name) =>
        root.Children.FirstOrDefault(c => c.Name == name) ?? root.Children.Select(c => Find(c, name)).First(f => f is not null);
}
