/*
 * Drives the developer overlay through a headless host: taps go to a simulated pointer, frames are
 * run, and results are read from the overlay's fields and from the list of drawn GUI commands. The
 * constructor registers the game, takes the overlay instance and runs one second of frames;
 * Dispose ends the host. Eleven quick taps in the top left corner open the overlay, so the tests
 * of its buttons begin with that series and then tap where a button is drawn.
 */
using PellFramework;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.DevTools;

/// <summary>The hidden overlay: the corner taps that open it, its lines and its buttons.</summary>
[Trait("Category", "DevTools")]
public sealed class OverlayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each has its own host,
    /// created before the constructor body registers the game.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly ShowFPS overlay;

    public OverlayTests()
    {
        GameSetup.Register();
        overlay = ShowFPS.Instance!;
        host.RunFor(1.0);
    }

    public void Dispose() => host.Dispose();

    /// <summary>A point given in window pixels from the top left, as a tester's pointer sees it.</summary>
    private static Vector2 Window(float x, float y) => new(x, Screen.height - y);

    /// <summary>A tap as xdotool makes one: down, 50 ms, up, then the rest of <paramref name="every"/> seconds.</summary>
    private void Tap(Vector2 at, double every = 0.15)
    {
        // The time in every runs from press to press: at the default, 0.05 s held and 0.10 s
        // released. It must not be less than 0.05.
        host.Pointer.Press(at);
        host.RunFor(0.05);
        host.Pointer.Release();
        host.RunFor(every - 0.05);
    }

    private void Taps(int count, Vector2 at, double every = 0.15)
    {
        for (var i = 0; i < count; i++)
        {
            Tap(at, every);
        }
    }

    [Theory]
    [InlineData(11, true)]
    [InlineData(10, false)]
    [InlineData(20, true)]
    public void Eleven_quick_taps_in_the_top_left_corner_open_the_overlay(int taps, bool opens)
    {
        // The row of twenty shows that taps past the eleventh do not close the overlay again.
        Taps(taps, Window(30f, 30f));
        Assert.Equal(opens, overlay.isshow);
        Assert.Equal(opens, DebugGui.Commands.Any(c => c.Text == overlay.BtnText));
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void A_slow_first_tap_only_starts_the_series(int quickTaps, bool opens)
    {
        // With the pause, the next press comes 0.95 s after the last one. The five taps must then
        // be forgotten: 1 + 9 stays closed and 1 + 10 opens, whereas 5 + 1 + 9 would have opened
        // it.
        Taps(5, Window(30f, 30f));
        host.RunFor(0.8);

        // Over half a second after the tap before it: it counts for nothing but starts a series.
        Tap(Window(30f, 30f));
        Taps(quickTaps, Window(30f, 30f));
        Assert.Equal(opens, overlay.isshow);
    }

    [Fact]
    public void A_tap_elsewhere_in_the_middle_of_a_series_starts_the_count_again()
    {
        // Six and nine taps make fifteen, so the overlay still being closed after the nine shows
        // that the first six were dropped.
        Taps(6, Window(30f, 30f));
        Tap(Window(540f, 960f));

        // The tap outside the corner is the series' new start: ten more are needed.
        Taps(9, Window(30f, 30f));
        Assert.False(overlay.isshow);
        Tap(Window(30f, 30f));
        Assert.True(overlay.isshow);
    }

    // The corner is left of a quarter of the width and above six sevenths of the height (y up):
    // on the 1080 x 1920 screen, x < 270 and, from the top, y < 274.3.
    [Theory]
    [InlineData(269f, 30f, true)]
    [InlineData(270f, 30f, false)]
    [InlineData(30f, 274f, true)]
    [InlineData(30f, 275f, false)]
    public void The_corner_ends_at_a_quarter_of_the_width_and_a_seventh_of_the_height(float x, float y, bool opens)
    {
        // Both limits are exclusive. With y up, 274 from the top is 1646, just above 1920 * 6 / 7
        // = 1645.7, while 275 is 1645, just below it.
        Taps(11, Window(x, y));
        Assert.Equal(opens, overlay.isshow);
    }

    [Fact]
    public void The_corner_follows_a_resized_window()
    {
        // At a width of 540 the corner ends at 135, so x = 200 lies outside; at 1080 it ends at
        // 270 and the same point lies inside. The y of 100 is within the corner at both heights,
        // so x alone decides.
        Screen.SetSize(540, 960);
        Taps(11, Window(200f, 100f));
        Assert.False(overlay.isshow);
        Assert.Equal(135f, overlay.click_x);

        Screen.SetSize(1080, 1920);
        Taps(11, Window(200f, 100f));
        Assert.True(overlay.isshow);
    }

    [Fact]
    public void A_standing_game_still_opens_the_overlay_and_still_counts_frames()
    {
        // At a time scale of zero scaled time stands still, so neither the gaps between taps nor
        // the frame statistics may depend on it.
        Time.timeScale = 0f;
        var samples = new List<float>();
        EventCenter.AddListener(EventEnum.FpsCalculate, s => samples.Add((float)s!));
        Taps(11, Window(30f, 30f));
        Assert.True(overlay.isshow);
        Assert.NotEmpty(samples);
    }

    [Fact]
    public void The_open_overlay_shows_its_six_lines_and_its_close_button_closes_it()
    {
        overlay.CountId = "fr";
        overlay.RemoteTime = "0.125";
        overlay.UseOrder = "rc_musiclist";
        overlay.OrderHead = "EN";
        Taps(11, Window(30f, 30f));
        host.RunFor(1.0);

        // Buttons are in the same command list, so the labels are picked out by kind and compared
        // in the order they were drawn.
        var labels = DebugGui.Commands.Where(c => c.Kind == DebugGuiKind.Label).ToList();
        Assert.Equal(
            ["常时统计60", "当前地区fr", "性能等级(Vexa):High", "云控加载时间0.125", "使用顺序rc_musiclist", "云控开头两字母EN"],
            labels.Select(l => l.Text));
        Assert.Equal([100f, 150f, 200f, 250f, 300f, 350f], labels.Select(l => l.Rect.Y));
        Assert.All(labels, l => Assert.Equal(new Vector2(100f, 100f), l.Rect.Size));

        // The level line is the one the overlay woke with.
        var level = Tavrune.Engine.Device.QualitySettings.Level;
        // The quality level is static, so it is put back even when the assertion fails; otherwise
        // later tests would run with level 0.
        try
        {
            Tavrune.Engine.Device.QualitySettings.Level = 0;
            host.Step();
            Assert.Contains(DebugGui.Commands, c => c.Text == "性能等级(Vexa):High");
        }
        finally
        {
            Tavrune.Engine.Device.QualitySettings.Level = level;
        }

        var close = DebugGui.Commands.Single(c => c.Text == "隐藏检测界面(按钮)");
        Assert.Equal(new Rect(140f, 420f, 300f, 50f), close.Rect);
        Assert.Equal(30f, close.FontSize);
        Assert.Equal(Color.White, close.TextColor);

        // The centre of the button's rectangle: 140 + 300 / 2 = 290 and 420 + 50 / 2 = 445, with y
        // counted from the top as Window takes it.
        Tap(Window(290f, 445f));
        Assert.False(overlay.isshow);
        // The tap that closes the overlay must not be left over as the start of a new series.
        Assert.Equal(0, overlay.count);
        // The drawn commands are those of the last frame, so another frame must run before the
        // list can be empty.
        host.Step();
        Assert.Empty(DebugGui.Commands);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(2, 2)]
    public void Skipping_the_tutorial_goes_to_the_hall_at_normal_speed_with_two_more_runs_when_there_were_few(int plays, int after)
    {
        // Two runs are added when the count is below two: 0 becomes 2 and 1 becomes 3, but 2 stays
        // 2. The time scale is set to zero so that the check for 1 below proves that skipping
        // resets it.
        var config = ConfigCenter.Instance!;
        config.IsNewPlayer = true;
        config.Play_num = plays;
        Time.timeScale = 0f;
        Taps(11, Window(30f, 30f));
        Assert.Contains(DebugGui.Commands, c => c.Text == ShowFPS.SkipText);

        Tap(Window(290f, 625f));
        host.Step();

        Assert.Equal(HallSceneBuilder.Name, Scenes.ActiveName);
        // Read from the stored settings and not from the config object, so the change is shown to
        // reach the store.
        Assert.False(Keys.IsNewPlayer.Get());
        Assert.Equal(after, config.Play_num);
        Assert.Equal(1f, Time.timeScale);

        // The overlay outlives the scene, still open.
        Assert.True(overlay.isshow);
        host.Step();
        Assert.DoesNotContain(DebugGui.Commands, c => c.Text == ShowFPS.SkipText);
    }

    [Fact]
    public void A_returning_player_gets_no_skip_button()
    {
        ConfigCenter.Instance!.IsNewPlayer = false;
        Taps(11, Window(30f, 30f));
        Assert.DoesNotContain(DebugGui.Commands, c => c.Text == ShowFPS.SkipText);
        // The other button being drawn proves that the overlay is open, so the missing skip button
        // is not just a closed overlay.
        Assert.Contains(DebugGui.Commands, c => c.Text == ShowFPS.AddIdText);
    }

    // The music page's rows are not reachable here: the names they show come from these items.
    [Fact]
    public void The_song_name_button_appends_the_ids_once_and_is_gone_after()
    {
        var songs = MusicCenter.Instance!;
        songs.itemList["EN101"] = new MusicItem { musicId = "EN101", musicName = "Night Drive" };
        songs.itemList["EN102"] = new MusicItem { musicId = "EN102", musicName = "Neon" };
        ConfigCenter.Instance!.IsNewPlayer = false;
        Taps(11, Window(30f, 30f));

        Tap(Window(290f, 715f));
        // The second tap lands where the button was. Had it still worked, the first name would
        // read "Night DriveEN101EN101".
        Tap(Window(290f, 715f));

        Assert.Equal(["Night DriveEN101", "NeonEN102"], songs.itemList.Values.Select(i => i.musicName));
        Assert.False(overlay.addIDtoName);
        Assert.DoesNotContain(DebugGui.Commands, c => c.Text == ShowFPS.AddIdText);
    }

    [Fact]
    public void A_press_on_an_overlay_button_reaches_no_button_of_the_page_under_it()
    {
        var canvas = UIBuilder.Canvas("Page", 0).Rect;
        // The image is stretched over the whole canvas, so a tap that nothing above it catches
        // counts as a click on the page.
        var under = UIBuilder.Image("Under", canvas, Color.White).Stretch();
        var clicks = 0;
        under.SceneObject.AddComponent<Button>().OnClick.SetAction(() => clicks++);
        host.Step();

        // A tap with the overlay closed proves that the page's button works; without it, the zero
        // at the end would show nothing.
        Tap(Window(600f, 600f));
        Assert.Equal(1, clicks);

        Taps(11, Window(30f, 30f));
        // The taps that open the overlay also fall on the page, so the count is reset just before
        // the tap that matters.
        clicks = 0;
        Tap(Window(290f, 445f));
        Assert.False(overlay.isshow);
        Assert.Equal(0, clicks);
    }
}
