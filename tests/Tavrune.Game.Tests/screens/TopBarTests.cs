/*
 * Builds the top bar alone on a canvas of its own, without loading the Game scene, and checks its
 * text, visibility and movement. Each test first sets the shared managers it depends on, then
 * calls Build, which sets the song, creates the bar and runs one frame. From there the host is run
 * for measured times and positions are compared with the bar's own fields. Those managers, the
 * time scale and the scene-loaded event are static, so their order of use matters.
 */
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Run;

namespace Tavrune.Game.Tests.Screens;

/// <summary>The top bar of the start page: the song's name, its best score and the way back to the hall.</summary>
public sealed class TopBarTests : IDisposable
{
    /// <summary>
    /// Shared by Build and the best-score test, so that the score is filed under the song the bar
    /// shows.
    /// </summary>
    private const string Song = "T9";

    private readonly GameSceneRig game = new();

    public void Dispose()
    {
        // The back button's test stops time; this restores it even if that test fails halfway.
        Time.timeScale = 1f;
        game.Dispose();
    }

    [Theory]
    [InlineData("Neon Drive", "Neon Drive")]
    [InlineData("Neon Drive(test)", "Neon Drive")]
    [InlineData("(test)", "(test)")]
    [InlineData("a(test)", "a")]
    [InlineData("(test) Drive", "(test) Drive")]
    public void A_test_songs_suffix_is_dropped_from_its_name_unless_it_is_the_whole_name(string name, string shown)
    {
        var bar = Build(name);

        // Checks the naming rule by itself, then that the label really uses it. The suffix counts
        // only at the end and only if something is left before it.
        Assert.Equal(shown, TopPar.ShownName(name));
        Assert.Equal(shown, bar.musicName!.Content);
    }

    [Theory]
    [InlineData(true, 5, false)]
    [InlineData(false, 0, false)]
    [InlineData(false, 1, false)]
    [InlineData(false, 2, true)]
    public void The_back_button_shows_only_for_a_returning_player_past_the_first_runs(bool newPlayer, int playCount, bool shown)
    {
        // Set before Build, because the button's state is read right after the bar's first frame.
        // The data puts the limit at two runs: 1 hides the button, 2 shows it.
        ConfigCenter.Instance!.IsNewPlayer = newPlayer;
        ConfigCenter.Instance.Play_num = playCount;

        var bar = Build("Neon Drive");

        Assert.Equal(shown, bar.back!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(800, true)]
    public void The_best_score_shows_only_when_the_song_has_one(int best, bool shown)
    {
        // Called for its effect, not its result: the score passed in is the one the bar shows
        // later.
        ScoreManager.Instance!.GetMyHighScore(Song, best);

        var bar = Build("Neon Drive");
        game.Host.RunFor(0.25);

        Assert.Equal(shown, bar.showHigh);
        Assert.Equal(shown, bar.highScore!.SceneObject.ActiveSelf);
        // The text is filled in even when the label is hidden, so a song without a score still
        // holds "0".
        Assert.Equal(best.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.highScoreText);
        if (shown)
        {
            Assert.Equal("800", bar.highScore.Content);
            Assert.Equal(1f, bar.highScore.Transform.LocalScale.X, 3);
        }
    }

    [Fact]
    public void A_short_name_is_centred_and_stays_put()
    {
        var bar = Build("Go");
        game.Host.RunFor(1);

        var name = bar.rectMusicName!;
        Assert.True(name.SizeDelta.X >= 1f);
        // The name is placed by its left edge, measured from the window's middle: a name 100 wide
        // starts at -50.
        Assert.Equal(-name.SizeDelta.X / 2f, name.AnchoredPosition.X, 2);
    }

    [Fact]
    public void A_name_wider_than_its_window_scrolls_left_once_the_bar_is_in_and_wraps_round()
    {
        var bar = Build("A Very Long Song Name That Never Ends On The Night Road");
        var name = bar.rectMusicName!;
        var window = bar.viewRectMusic!.SizeDelta.X;
        // Guards the fixture: a name that fitted would be centred, and the checks below would fail
        // for a misleading reason.
        Assert.True(name.SizeDelta.X > window, "the fixture's name must be wider than the window");

        // Placed with its left edge on the window's, still until the bar has slid in.
        game.Host.Step();
        Assert.Equal(-window / 2f, name.AnchoredPosition.X, 2);
        game.Host.RunFor(0.1);
        Assert.Equal(-window / 2f, name.AnchoredPosition.X, 2);
        game.Host.RunFor(0.4);
        Assert.Equal(bar.namenei, bar.viewRectMusic.AnchoredPosition.Y, 2);
        Assert.True(name.AnchoredPosition.X < -window / 2f);

        // The time for one full pass, the name's width plus a gap of 10 at the marquee's speed. A
        // name 590 wide at speed 60 would need 10 seconds.
        var travel = (name.SizeDelta.X + 10f) / bar.animSpeed;
        game.Host.RunFor(travel);
        // Without wrapping, the name would by now be further left than LeftPos; it must lie
        // between there and the window's right edge.
        Assert.True(name.AnchoredPosition.X > bar.LeftPos.X);
        Assert.True(name.AnchoredPosition.X <= window / 2f);
    }

    [Fact]
    public void The_run_start_slides_the_bar_away_and_stops_the_marquee()
    {
        var bar = Build("A Very Long Song Name That Never Ends On The Night Road");
        game.Host.RunFor(0.5);

        EventCenter.Dispatch(EventEnum.CloseTop);
        // Read right after the dispatch, so any scrolling during the next 0.3 seconds fails the
        // comparison.
        var at = bar.rectMusicName!.AnchoredPosition.X;
        game.Host.RunFor(0.3);

        Assert.False(bar.isAllowStartRectMusicAnim);
        Assert.Equal(at, bar.rectMusicName.AnchoredPosition.X, 3);
        Assert.Equal(bar.namewai, bar.viewRectMusic!.AnchoredPosition.Y, 2);
        Assert.Equal(bar.backwai, ((RectTransform)bar.back!.Transform).AnchoredPosition.X, 2);
    }

    [Fact]
    public void The_back_button_reports_itself_and_loads_the_hall_a_fifth_of_a_second_later()
    {
        var loads = new List<string>();
        Action<string> loaded = loads.Add;
        ConfigCenter.Instance!.IsNewPlayer = false;
        ConfigCenter.Instance.Play_num = 4;
        ZuAdsManager.Instance!.dotType = DotType.vantor;
        ZuAdsManager.ClearCalls();
        var bar = Build("Neon Drive");
        // Time is stopped before the tap, so the check below proves that the button itself sets it
        // running again.
        Time.timeScale = 0f;
        Scenes.Loaded += loaded;
        try
        {
            bar.back!.OnClick.Invoke();

            Assert.Equal(1f, Time.timeScale);
            Assert.Contains(ZuAdsManager.Calls, c => c.EventName == "ue" && c.Has("button", "返回") && c.Has("view_show", "关卡"));
            game.Host.RunFor(0.1);
            Assert.Empty(loads);
            // Together with the 0.1 seconds before, this makes 0.25, just past the delay of 0.2.
            game.Host.RunFor(0.15);
            Assert.Equal([TopPar.HallScene], loads);

            // The hall itself comes up: its root woke and its music page is the one shown.
            game.Host.Step();
            Assert.True(EngineObject.Exists(HallCNManager.Instance));
            Assert.Equal(UIMain.MusicPage, HallCNManager.Instance!.uimain!.nowPage!.SceneObject.Name);
        }
        finally
        {
            // The event is static, so the handler would otherwise go on adding to this list in
            // later tests.
            Scenes.Loaded -= loaded;
        }
    }

    private TopPar Build(string songName)
    {
        // The song is set before the bar is built, and the frame run at the end lets the bar start
        // up before a test reads it.
        MusicCenter.Instance!.musicItem = new MusicItem { musicId = Song, musicName = songName };
        var canvas = UIBuilder.Canvas("UIRoot", 1).Rect;
        var page = UIBuilder.Panel("TOP", canvas).Stretch();
        var bar = GameHud.BuildTopBar(page);
        game.Host.Step();
        return bar;
    }
}
