/*
 * Tests the run display inside the real scene, loaded with a short map and stepped once before
 * each test. Most tests set the values on the shared score, player or car singletons and then send
 * the event the game would send, because the display reads those values when it hears the event.
 * The host is then run to just before and just after an animation should end. Other tests start a
 * run and press the pause button or call the display's own methods, and look at the page groups.
 * Time scale and language are global, so they are put back after each test.
 */
using System.Numerics;
using Corvane.Excel2Json.Export;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Run;
using Page = GameUIManager.Page;

namespace Tavrune.Game.Tests.Screens;

/// <summary>The heads-up display of scene "Game", as a player sees it during a run.</summary>
[Trait("Category", "WholeRun")]
public sealed class HeadsUpDisplayTests : IDisposable
{
    private readonly GameSceneRig game = new();

    public HeadsUpDisplayTests()
    {
        // The first note lies at 1500, which leaves the start of the road clear for tests that
        // only send events.
        game.Load(GameSceneRig.ShortMap(from: 1500f, to: 6000f, every: 500f), clipSeconds: 8f);
        game.Host.Step();
    }

    private static GameUI Hud => GameSceneRig.Registry.gameUI!;

    private static GameUIManager Pages => GameSceneRig.Registry.gameUiManager!;

    private static ScoreManager Score => ScoreManager.Instance!;

    /// <summary>
    /// The heart row is looked up on each use and has to be active; a missing one fails by name
    /// here and not as a null further on.
    /// </summary>
    private static HPPar Hearts => EngineObject.FindActive<HPPar>() ?? throw new InvalidOperationException("no heart row");

    public void Dispose()
    {
        Time.timeScale = 1f;
        LanguageManager.Instance!.LanguageType = EnumLanguageType.English;
        game.Dispose();
    }

    // ---- progress bar and stars ------------------------------------------------------------

    public static TheoryData<int, int, float, int> Progress => new()
    {
        { 100, 310, 100f / 310f, 1 },
        { 649, 1000, 0.649f, 1 },
        { 65, 100, 0.65f, 2 },
        { 96, 100, 0.96f, 3 },
        { 31, 100, 0.31f, 0 },
        // A song with nothing to hit shows an empty bar and no star, not a full one.
        { 0, 0, 0f, 0 },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void The_bar_shows_the_share_of_hits_and_lights_each_star_it_reaches(int hit, int hitMax, float fill, int stars)
    {
        Score.hit = hit;
        Score.hitMax = hitMax;

        // The rows pin the star limits: 0.31 lights none and 100/310, about 0.323, lights one;
        // 0.649 still has one where 0.65 has two; 0.96 has all three.
        Hud.OnValueChangeSlider();

        Assert.Equal(fill, Hud.slider!.FillAmount, 4);
        Assert.Equal(stars, Hud.starNum);
        Assert.Equal(stars, Score.starNum);
        for (var i = 0; i < 3; i++)
        {
            // A lit star is told by its sprite being the very object the display holds as its lit
            // picture. Star i is lit when i is below the count, so they light from the first on.
            Assert.Equal(i < stars, ReferenceEquals(Hud.stars[i].Sprite, Hud.star));
        }
    }

    [Fact]
    public void Stars_once_lit_stay_lit_and_their_count_never_falls_within_a_run()
    {
        Score.hitMax = 100;
        Score.hit = 97;
        Hud.OnValueChangeSlider();
        // The share drops from 0.97 to 0.1. The bar follows it down, but the stars and both counts
        // keep the best they reached.
        Score.hit = 10;
        Hud.OnValueChangeSlider();

        Assert.Equal(0.1f, Hud.slider!.FillAmount, 4);
        Assert.Equal(3, Hud.starNum);
        Assert.Equal(3, Score.starNum);
        Assert.All(Hud.stars, s => Assert.Same(Hud.star, s.Sprite));
    }

    [Fact]
    public void A_hit_on_the_road_moves_the_bar_and_the_score()
    {
        Assert.True(game.StartRun());
        Assert.True(game.Host.RunUntil(() =>
        {
            // The condition is polled as the run goes, so it also does the steering; without it
            // the car would not be led to the notes.
            game.Player.SteerTowardNextNote();
            return Score.hit >= 3;
        }, maxSeconds: 6));

        // The cast comes before the division, as whole numbers would give 0 for any share below 1.
        Assert.Equal((float)Score.hit / Score.hitMax, Hud.slider!.FillAmount, 4);
        Assert.Equal(Score.score.ToString(System.Globalization.CultureInfo.InvariantCulture), Hud.score!.Content);
    }

    // ---- hit and miss tip -------------------------------------------------------------------

    public static TheoryData<EnumLanguageType, bool, bool, string, bool> Tips => new()
    {
        { EnumLanguageType.English, true, false, "<color=white>Perfect</color><color=#00E2FF>x7</color>", true },
        { EnumLanguageType.Chinese, true, false, "<color=white>完美</color><color=#00E2FF>x7</color>", true },
        { EnumLanguageType.English, false, false, "<color=white>Miss</color>", true },
        { EnumLanguageType.Chinese, false, false, "<color=white>失误</color>", true },
        // The text is written under the shield, but the tip is not shown.
        { EnumLanguageType.English, false, true, "<color=white>Miss</color>", false },
        { EnumLanguageType.English, true, true, "<color=white>Perfect</color><color=#00E2FF>x7</color>", false },
    };

    [Theory]
    [MemberData(nameof(Tips))]
    public void The_tip_says_hit_with_the_combo_or_miss_in_the_players_language(EnumLanguageType language, bool hit, bool shield, string text, bool shown)
    {
        LanguageManager.Instance!.LanguageType = language;
        Score.combo = 7;
        // Only the shield's flag is set, not the skill used, so nothing but the tip's visibility
        // should differ. Text and picture are still written.
        Role.Instance!.isSkill = shield;

        EventCenter.Dispatch(EventEnum.PerfectTip, hit);

        Assert.Equal(text, Hud.ptText!.Content);
        Assert.Same(Hud.tipstyle[hit ? 0 : 1], Hud.pTImg!.Sprite);
        Assert.Equal(shown, Hud.perfectTip!.ActiveSelf);
    }

    [Fact]
    public void The_tip_pops_up_and_hides_itself_half_a_second_later()
    {
        // The resting size is taken before the first tip, so the growth is measured against the
        // scene's own scale.
        var rest = Hud.perfectTip!.Transform.LocalScale;
        EventCenter.Dispatch(EventEnum.PerfectTip, true);
        game.Host.RunFor(0.25);

        Assert.True(Hud.perfectTip.ActiveSelf);
        Assert.True(Hud.perfectTip.Transform.LocalScale.X > rest.X * 1.2f);

        game.Host.RunFor(0.3);
        Assert.False(Hud.perfectTip.ActiveSelf);

        // Built once and kept: the next hit plays it again from the resting size.
        EventCenter.Dispatch(EventEnum.PerfectTip, true);
        Assert.True(Hud.perfectTip.ActiveSelf);
        game.Host.Step();
        // One frame into the second tip the scale is below 1.2 times rest again, so the animation
        // began anew and did not go on from its grown or final state.
        Assert.True(Hud.perfectTip.Transform.LocalScale.X < rest.X * 1.2f);
    }

    // ---- score and points -------------------------------------------------------------------

    [Fact]
    public void A_hits_points_show_for_a_tenth_of_a_second()
    {
        EventCenter.Dispatch(EventEnum.ChangeScoreUI, "26");
        EventCenter.Dispatch(EventEnum.ChangeAddScoreUI, "26");

        Assert.Equal("26", Hud.score!.Content);
        Assert.Equal("+26", Hud.addScore!.Content);
        Assert.True(Hud.addScore.SceneObject.ActiveSelf);
        // A little over the tenth of a second, to allow for whole frames.
        game.Host.RunFor(0.12);
        Assert.False(Hud.addScore.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_coin_right_after_a_hit_keeps_the_points_up_until_a_tenth_after_the_next_hit()
    {
        EventCenter.Dispatch(EventEnum.ChangeAddScoreUI, "26");
        game.Host.Step();
        Score.getCoinNum = 4;
        // The coin's event calls off the hiding that the hit had set going a frame before, so the
        // points are still up half a second later, well past their tenth.
        EventCenter.Dispatch(EventEnum.CoinGetInGame);

        game.Host.RunFor(0.5);
        Assert.True(Hud.addScore!.SceneObject.ActiveSelf);

        // The next hit starts a fresh tenth: the points are up at 0.05 s and gone at 0.12 s.
        EventCenter.Dispatch(EventEnum.ChangeAddScoreUI, "27");
        game.Host.RunFor(0.05);
        Assert.True(Hud.addScore.SceneObject.ActiveSelf);
        game.Host.RunFor(0.07);
        Assert.False(Hud.addScore.SceneObject.ActiveSelf);
    }

    // ---- coins ------------------------------------------------------------------------------

    [Fact]
    public void A_coin_shows_the_runs_coins_and_the_pop_up_goes_half_a_second_later()
    {
        var coin = GameSceneRig.Registry.COIN!;
        Assert.Same(coin, Hud.coin);
        var badge = coin.Find("coinbg")!;
        // The coin event carries no number, so the total has to be in the score before it is sent;
        // the display reads 12 from there.
        Score.getCoinNum = 12;

        EventCenter.Dispatch(EventEnum.CoinGetInGame);

        Assert.True(coin.SceneObject.ActiveSelf);
        Assert.Equal("+12", coin.Find("Text")!.GetComponent<Tavrune.Engine.UI.Text>()!.Content);
        Assert.Equal(12, Hud.GetCoinNum);
        // The badge jumps to 1.2 as the event arrives and is back to 1 within 0.25 s, while the
        // whole pop-up stays until after half a second.
        Assert.Equal(1.2f, badge.LocalScale.X, 3);

        game.Host.RunFor(0.25);
        Assert.Equal(1f, badge.LocalScale.X, 3);
        Assert.True(coin.SceneObject.ActiveSelf);
        game.Host.RunFor(0.3);
        Assert.False(coin.SceneObject.ActiveSelf);
    }

    // ---- skill ------------------------------------------------------------------------------

    [Fact]
    public void A_charge_pulses_the_skill_glow_unless_the_shield_is_on_and_the_hint_follows_its_event()
    {
        var glow = Hud.skillBgLight!;
        EventCenter.Dispatch(EventEnum.SkillCharged);
        game.Host.RunFor(0.2);
        // The glow peaks at 1.1 about 0.2 s in and is back to 1 by 0.45 s.
        Assert.Equal(1.1f, glow.LocalScale.X, 2);
        game.Host.RunFor(0.25);
        Assert.Equal(1f, glow.LocalScale.X, 2);

        // The next charge pulses alike: up, then back.
        EventCenter.Dispatch(EventEnum.SkillCharged);
        game.Host.RunFor(0.2);
        Assert.Equal(1.1f, glow.LocalScale.X, 2);
        game.Host.RunFor(0.25);
        Assert.Equal(1f, glow.LocalScale.X, 2);

        Role.Instance!.isSkill = true;
        EventCenter.Dispatch(EventEnum.SkillCharged);
        // A pulse would be well on its way up after 0.1 s, so a scale of exactly 1 here shows that
        // none was started under the shield.
        game.Host.RunFor(0.1);
        Assert.Equal(1f, glow.LocalScale.X, 3);

        Assert.Equal(Hud.tipPos1, Hud.skillTipRt!.AnchoredPosition);
        EventCenter.Dispatch(EventEnum.SkillTip, true);
        Assert.True(Hud.skillTip!.ActiveSelf);
        EventCenter.Dispatch(EventEnum.SkillTip, false);
        Assert.False(Hud.skillTip.ActiveSelf);
    }

    // ---- hearts -----------------------------------------------------------------------------

    private static int HeartsShown() => Hearts.Transform.SceneObject.Children.Count(c => c.ActiveSelf);

    [Fact]
    public void Losing_more_hearts_than_shown_removes_the_shown_ones_and_flashes_once()
    {
        PlayerCenter.Instance!.hp = 2;
        // The row takes its hearts from the player's count when it is built, so the count is set
        // first.
        Hearts.InitData();
        Assert.Equal(2, HeartsShown());

        EventCenter.Dispatch(EventEnum.HPUI, -3);

        Assert.Equal(0, Hearts.hp);
        Assert.Empty(Hearts.hpAnims);
        Assert.True(Hearts.guang!.SceneObject.ActiveSelf);
        game.Host.RunFor(0.5);

        // The removal clip hides each icon as it ends; the flash fades and goes.
        Assert.Equal(0, HeartsShown());
        Assert.False(Hearts.guang.SceneObject.ActiveSelf);
        // A loss sent to the row changes only its icons: three are asked for, two are there, and
        // the row ends at 0 while the player's count stays 2. Whoever sends a loss must lower the
        // count itself.
        Assert.Equal(2, PlayerCenter.Instance.hp);
    }

    [Fact]
    public void Gained_hearts_are_credited_to_the_player_and_a_zero_rebuilds_the_row()
    {
        PlayerCenter.Instance!.hp = 1;
        Hearts.InitData();

        EventCenter.Dispatch(EventEnum.HPUI, 2);

        // A gain is the other way round from a loss: the row adds it to the player's count, 1 + 2
        // = 3, so a sender must not add it as well.
        Assert.Equal(3, PlayerCenter.Instance.hp);
        Assert.Equal(3, Hearts.hp);
        Assert.Equal(3, HeartsShown());
        Assert.Equal(3, Hearts.hpAnims.Count);
        Assert.All(Hearts.hpAnims, a => Assert.Equal(new Vector2(HPPar.HeartSize), ((RectTransform)a.Transform).SizeDelta));

        // Side by side, not stacked where each was added.
        game.Host.Step();
        // Positions are read only after a step, once the row has been laid out.
        var xs = Hearts.hpAnims.Select(a => ((RectTransform)a.Transform).AnchoredPosition.X).ToList();
        // Pairing the list with itself shifted by one gives the neighbours: three hearts make two
        // pairs, and each pair must be at least one heart's width apart.
        Assert.All(xs.Zip(xs.Skip(1)), pair => Assert.True(pair.Second - pair.First >= HPPar.HeartSize, $"hearts at {string.Join(", ", xs)} overlap"));

        PlayerCenter.Instance.hp = 1;
        // A zero changes nothing by itself but makes the row match the player's count, which has
        // just been cut from 3 to 1.
        EventCenter.Dispatch(EventEnum.HPUI, 0);
        Assert.Equal(1, HeartsShown());
        Assert.Single(Hearts.hpAnims);
    }

    [Fact]
    public void A_lost_heart_plays_its_removal_clip_which_hides_the_oldest_icon_at_its_end()
    {
        PlayerCenter.Instance!.hp = 2;
        Hearts.InitData();
        var oldest = Hearts.hpAnims[0];

        // The count is lowered by hand, as the event for a loss leaves it alone.
        PlayerCenter.Instance.hp = 1;
        EventCenter.Dispatch(EventEnum.HPUI, -1);

        Assert.Equal(HPPar.HPSUB, oldest.CurrentClip);
        // The icon stays active while its clip plays, and it is the end of the clip that hides it.
        Assert.True(oldest.SceneObject.ActiveSelf);
        game.Host.RunFor(GameHud.HeartOutTime + 0.05);
        Assert.False(oldest.SceneObject.ActiveSelf);
        Assert.Equal(1, HeartsShown());
    }

    // ---- open, close and pause --------------------------------------------------------------

    [Fact]
    public void The_run_start_slides_the_sections_in_and_the_pause_slides_them_out_while_time_stands()
    {
        Assert.True(game.StartRun());
        game.Host.RunFor(0.3);
        Assert.Equal(GameUI.SliderShownY, Hud.sliderGame!.AnchoredPosition.Y, 2);
        Assert.Equal(GameUI.ScoreShownX, Hud.scoreGame!.AnchoredPosition.X, 2);
        Assert.Equal(1f, Hud.hppar!.LocalScale.X, 3);
        Assert.True(Hud.puase!.SceneObject.ActiveSelf);

        Hud.puase.OnClick.Invoke();
        // The click sets the time scale to 0, yet the sections must reach their hidden places in
        // 0.3 s, so their slides cannot run on game time.
        game.Host.RunFor(0.3);

        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(GameUI.SliderHiddenY, Hud.sliderGame.AnchoredPosition.Y, 2);
        Assert.Equal(GameUI.ScoreHiddenX, Hud.scoreGame.AnchoredPosition.X, 2);
        Assert.Equal(0f, Hud.hppar.LocalScale.X, 3);
        Assert.False(Hud.puase.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_pause_button_stands_the_run_and_opens_the_pause_page_over_the_closed_display()
    {
        ZuAdsManager.Instance!.dotType = DotType.shushu;
        // The recorded calls are static, so earlier ones are dropped before the run to keep the
        // check below to this test.
        ZuAdsManager.ClearCalls();
        Assert.True(game.StartRun());

        Hud.puase!.OnClick.Invoke();

        Assert.True(Role.Instance!.isPause);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(SoundManager.Instance!._audioSource!.IsPlaying);
        // Touches tell the closed page from the open one here. With game time stopped, the closed
        // display is not hidden yet, so its alpha would say nothing.
        Assert.False(GameSceneRig.PageOf(Page.GameUI).BlocksRaycasts);
        Assert.True(GameSceneRig.PageOf(Page.Pause).BlocksRaycasts);
        Assert.Contains(ZuAdsManager.Calls, c => c.EventName == "game_play" && c.Has("action", "pause_click") && c.Has("music_name", "Test Song"));
    }

    public static TheoryData<int, Page, bool> HandOffs => new()
    {
        // The very first run: the start page over the display, which stays open.
        { 0, Page.StartInit, true },
        { 1, Page.Remake, false },
        { 5, Page.Remake, false },
    };

    [Theory]
    [MemberData(nameof(HandOffs))]
    public void The_last_heart_hands_on_after_three_tenths_to_the_revive_page_or_on_the_first_run_the_start_page(int playCount, Page opened, bool displayStays)
    {
        Assert.True(game.StartRun());
        // Set after the start, so that the hand-off sees exactly this count. With 0 the start page
        // opens over a display that stays open and the hint is marked for a revive; with 1 or 5
        // the revive page takes over and the display closes.
        ConfigCenter.Instance!.Play_num = playCount;
        var hint = GameSceneRig.Registry.touch_tips!;

        Hud.OPR();

        Assert.False(Hud.puase!.SceneObject.ActiveSelf);
        // The looks at 0.25 s and 0.35 s lie on either side of the 0.3 s hand-off.
        game.Host.RunFor(0.25);
        Assert.False(GameSceneRig.PageOf(opened).BlocksRaycasts);
        game.Host.RunFor(0.1);
        Assert.True(GameSceneRig.PageOf(opened).BlocksRaycasts);
        Assert.Equal(displayStays, GameSceneRig.PageOf(Page.GameUI).BlocksRaycasts);
        Assert.Equal(displayStays, hint.isRevive);
    }

    public static TheoryData<string, string, Page> Reopened => new()
    {
        { nameof(GameUIManager.CloseGameUI), nameof(GameUIManager.OpenGameUI), Page.GameUI },
        { nameof(GameUIManager.ClosePause), nameof(GameUIManager.OpenPause), Page.Pause },
        { nameof(GameUIManager.CloseTOP), nameof(GameUIManager.OpenTOP), Page.TOP },
    };

    [Theory]
    [MemberData(nameof(Reopened))]
    public void A_page_reopened_within_its_close_delay_stays_visible(string close, string open, Page page)
    {
        Call(close);
        game.Host.RunFor(0.1);
        Call(open);
        // By now 0.4 s have passed since the close, twice its delay, so a close that the reopening
        // had not cancelled would have hidden the page.
        game.Host.RunFor(0.3);

        Assert.Equal(1f, GameSceneRig.PageOf(page).Alpha);
        Assert.True(GameSceneRig.PageOf(page).BlocksRaycasts);
    }

    private static void Call(string operation) =>
        (typeof(GameUIManager).GetMethod(operation) ?? throw new MissingMethodException(operation)).Invoke(Pages, null);
}
