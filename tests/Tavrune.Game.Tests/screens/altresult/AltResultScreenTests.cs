/*
 * Loads the alternative result screen with chosen run numbers and checks what it stores, displays,
 * reports and opens next. Most tests seed settings or managers first, call Enter on the rig, then
 * let game time run before reading positions, events or scene loads. The order matters, since the
 * screen settles the run while it loads and a value seeded later comes too late. Tests that listen
 * to static events or change the time scale put them back themselves, as the rig does not do it
 * for them.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Storage;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Screens.AltResult;

/// <summary>What the alternative result screen settles, shows and leads to.</summary>
[Trait("Category", "AltResult")]
public sealed class AltResultScreenTests
{
    /// <summary>
    /// In the last row the song had 1 star and the run earned 2, so 2 are stored and the wallet
    /// gains 1. In the first row there was no earlier play, so the run's 3 stars are not stored and
    /// the hall button stays hidden.
    /// </summary>
    public static TheoryData<bool, int, int, int, int, int, int, bool, bool, bool> Settlements => new()
    {
        // won, plays before, stored stars, run stars, score -> plays after, stored stars, hall button, weapon 4, weapon 5
        { true, 0, 0, 3, 900, 1, 0, false, false, false },
        { true, 1, 0, 3, 900, 2, 3, true, true, false },
        { false, 7, 0, 0, 0, 8, 0, true, false, true },
        { false, 3, 1, 2, 500, 4, 2, true, false, false },
    };

    [Theory]
    [MemberData(nameof(Settlements))]
    public void Every_run_counts_stars_wait_for_a_counted_play_and_weapons_come_at_the_second_and_eighth(
        bool won, int plays, int storedStars, int runStars, int score, int playsAfter, int starsAfter, bool hall, bool weapon4, bool weapon5)
    {
        using var rig = new AltResultRig();
        Keys.SongStars(ResultRig.Played).Set(storedStars);
        var wallet = CoinStarManager.Instance!;
        // The wallet is read before entering, so the checks compare gains and do not depend on
        // what it held at the start.
        var (coinsBefore, starsBefore) = (wallet.CoinNum, wallet.StarNum);

        rig.Enter(won, score: score, coins: 30, stars: runStars, playCount: plays);

        Assert.Equal((playsAfter, starsAfter), (ConfigCenter.Instance!.Play_num, ResultRig.StoredStars));
        // The wallet gets the improvement over the stored stars, not the run's whole count: 0 to 3
        // adds 3, 1 to 2 adds 1.
        Assert.Equal(starsAfter - storedStars, wallet.StarNum - starsBefore);
        Assert.Equal(coinsBefore + 30, wallet.CoinNum);
        Assert.Equal(hall, AltResultRig.Buttons.backHall!.SceneObject.ActiveSelf);
        Assert.Equal(hall, AltResultRig.Manager.ret!.ActiveInHierarchy);
        Assert.Equal((weapon4, weapon5), (Keys.Weapon(4).Get(), Keys.Weapon(5).Get()));
        Assert.Equal(weapon4 || weapon5, AltResultRig.Manager.unlockpanel!.IsShown);
        // A win needs both effects on. For a loss this passes as soon as one of them is off.
        Assert.Equal(won, AltResultRig.Manager.effect0!.ActiveSelf && AltResultRig.Manager.effect1!.ActiveSelf);
        if (weapon4 || weapon5)
        {
            // Reads the raw setting under the weapon's key, so the unlock is proved to be stored
            // as the integer 1.
            Assert.Equal(1, StoredSettings.GetInt(Keys.Weapon(weapon4 ? 4 : 5).Key));
        }
    }

    [Fact]
    public void The_second_play_reveals_weapon_4_once_and_its_use_button_opens_the_song_list_while_close_only_closes()
    {
        // The block disposes this rig before the next one is built, as both work through the same
        // static managers.
        using (var rig = new AltResultRig())
        {
            // One play before this run makes it the second, the count at which weapon 4 is
            // revealed.
            rig.Enter(won: true, playCount: 1);
            var reveal = AltResultRig.Manager.unlockpanel!;
            rig.Host.RunFor(0.6);
            rig.Tap(reveal.Close!);
            rig.Host.RunFor(0.6);
            Assert.False(reveal.IsShown);
            Assert.Empty(AltResultRig.Rows.tweenList);
        }

        using (var again = new AltResultRig())
        {
            // Clears the flag that the first block's reveal set, so this run finds the weapon
            // still locked.
            Keys.Weapon(4).Set(false);
            again.Enter(won: true, playCount: 1);
            var reveal = AltResultRig.Manager.unlockpanel!;
            again.Host.RunFor(0.6);
            again.Tap(reveal.UseBtn!);
            again.Host.RunFor(0.6);
            Assert.False(reveal.IsShown);
            // One slide for each of the two other songs, S1 and S2, shows that the use button
            // opened the list.
            Assert.Equal(2, AltResultRig.Rows.tweenList.Count);
            Assert.All(AltResultRig.Rows.littleItemList, r => Assert.Equal(ResultContentAnim.ShownX, r.Rect.AnchoredPosition.X, 2));
        }

        // Already unlocked: the count cannot come back to 2, but a stored weapon is never revealed twice.
        using var third = new AltResultRig();
        Keys.Weapon(4).Set(true);
        third.Enter(won: true, playCount: 1);
        Assert.False(AltResultRig.Manager.unlockpanel!.IsShown);
    }

    [Fact]
    public void The_numbers_carry_the_cars_bonuses_and_the_stats_analytics_are_sent()
    {
        using var rig = new AltResultRig();
        // 110 stands for 110 percent: 1001 points become 1101.1 and show as 1102, rounded up,
        // while 50 coins become exactly 55.
        PlayerCenter.Instance!.addScore = 110f;
        PlayerCenter.Instance.addCoin = 110f;
        MusicCenter.Instance!.musicItem!.musicName = "Night Drive(test)";
        Keys.SongBest(ResultRig.Played).Set(900);

        rig.Enter(won: true, score: 1001, coins: 50, hit: 48, hitMax: 64, combo: 23);
        var stats = AltResultRig.Stats;

        Assert.Equal(
            ("Night Drive", "1102", "1102", "23", "48/64", "+55"),
            (stats.musicName!.Content, stats.newScore!.Content, stats.highScore!.Content, stats.combo!.Content, stats.hitPercent!.Content, stats.getCoin!.Content));
        Assert.True(stats.newBest!.ActiveSelf);
        // The stored best is the score with its bonus, 1102, and not the raw 1001; it replaces the
        // 900 set above.
        Assert.Equal(1102, Keys.SongBest(ResultRig.Played).Get());
        var obtain = Assert.Single(ResultRig.Dots(nameof(EnumDotEvent.obtain)));
        Assert.True(obtain.Has(nameof(EnumDotItem.num), 55) && obtain.Has(nameof(EnumDotItem.scence), nameof(EnumDotData.胜利)));
        var result = Assert.Single(ResultRig.Dots(nameof(EnumDotEvent.game_result)));
        // The missed share is sent in thousandths: 48 of 64 hit leaves 16 missed, 16 / 64 = 0.25,
        // sent as 250.
        Assert.True(result.Has(nameof(EnumDotItem.miss_prob), 250) && result.Has(nameof(EnumDotItem.view_state), nameof(EnumDotData.win)));
        // Analytics get the full name, although the screen shows it without the mark.
        Assert.True(result.Has(nameof(EnumDotItem.music_name), "Night Drive(test)"));
    }

    [Theory]
    [InlineData(23, 0, "23")]
    [InlineData(9, 40, "40")]
    public void The_best_combo_counts_a_combo_never_broken(int best, int running, string shown)
    {
        using var rig = new AltResultRig();
        rig.Host.Step();
        // The running combo is set apart from the best one that Enter passes. With a best of 9 and
        // 40 still running, 40 is shown, so the larger of the two counts.
        ScoreManager.Instance!.combo = running;
        rig.Enter(won: true, combo: best);
        Assert.Equal(shown, AltResultRig.Stats.combo!.Content);
    }

    /// <summary>
    /// The mark is cut when it ends the name and leaves something before it. A name that is nothing
    /// but the mark stays whole, as does one with the mark in the middle.
    /// </summary>
    [Theory]
    [InlineData("Song(test)", "Song")]
    [InlineData("(test)", "(test)")]
    [InlineData("Song (test) mix", "Song (test) mix")]
    [InlineData("A(test)", "A")]
    public void A_test_songs_mark_is_cut_from_its_name(string name, string shown) => Assert.Equal(shown, StringPar.ShownName(name));

    /// <summary>
    /// Equal scores are the boundary: 1200 against a stored 1199 gets the mark, 1200 against 1200
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(1200, 1199, true)]
    [InlineData(1200, 1200, false)]
    [InlineData(1200, 5000, false)]
    public void The_new_best_mark_shows_only_for_a_higher_score(int score, int stored, bool mark)
    {
        using var rig = new AltResultRig();
        Keys.SongBest(ResultRig.Played).Set(stored);
        // The run is a loss, so these rows also show that a lost run can set a new best.
        rig.Enter(won: false, score: score);
        Assert.Equal(mark, AltResultRig.Stats.newBest!.ActiveSelf);
        // The high score shown is the larger of the two, so 1200 against 5000 still displays 5000.
        Assert.Equal(Math.Max(score, stored).ToString(System.Globalization.CultureInfo.InvariantCulture), AltResultRig.Stats.highScore!.Content);
        Assert.Empty(ResultRig.Dots(nameof(EnumDotEvent.game_result)));
    }

    [Fact]
    public void A_win_with_no_targets_reports_nothing_missed()
    {
        using var rig = new AltResultRig();
        // With no targets the missed share would be 0 divided by 0; the screen must report 0
        // instead.
        rig.Enter(won: true, hit: 0, hitMax: 0);
        Assert.True(Assert.Single(ResultRig.Dots(nameof(EnumDotEvent.game_result))).Has(nameof(EnumDotItem.miss_prob), 0));
    }

    /// <summary>
    /// The first star is due at 0.5 s and the others follow 0.6 s apart, giving 0.5, 1.1 and 1.7.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0.5, 1.1, 1.7 })]
    [InlineData(1, new[] { 0.5 })]
    [InlineData(0, new double[0])]
    public void The_runs_stars_pop_one_after_another_from_half_a_second_each_with_its_sound(int stars, double[] at)
    {
        using var rig = new AltResultRig();
        var popped = new List<(int Star, EnumSound Sound, double At)>();
        var start = 0.0;
        // The handler captures the variable start, not its value, so pops are measured from the
        // time assigned after the load.
        Action<int, EnumSound> heard = (star, sound) => popped.Add((star, sound, Time.timeAsDouble - start));
        StringPar.StarPopped += heard;
        try
        {
            rig.Host.Step();
            rig.Inner.Load(won: true, stars: stars);
            // Goes back by one frame's length, so that times count from the beginning of the
            // latest frame.
            start = Time.timeAsDouble - Time.deltaTime;
            var images = AltResultRig.Stats.stars;
            // At 0.8 s the first star is past its start at 0.5 and the second, due at 1.1, has not
            // begun.
            rig.Host.RunFor(0.8);
            if (stars > 0)
            {
                Assert.True(images[0].Transform.LocalScale.X > 1.01f || popped.Count > 0);
            }

            // This brings the total to 2.4 s, leaving the last star, due at 1.7, time to shrink
            // back to its normal size.
            rig.Host.RunFor(1.6);
            EnumSound[] sounds = [EnumSound.oneStar, EnumSound.twoStar, EnumSound.threeStar];
            Assert.Equal([.. Enumerable.Range(0, stars)], popped.Select(p => p.Star));
            Assert.Equal(sounds[..stars], popped.Select(p => p.Sound));
            for (var i = 0; i < stars; i++)
            {
                Assert.InRange(popped[i].At, at[i] - 0.05, at[i] + 0.05);
            }

            // Covers all the images, including those of stars the run did not earn.
            Assert.All(images, s => Assert.Equal(1f, s.Transform.LocalScale.X, 3));
        }
        finally
        {
            StringPar.StarPopped -= heard;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_won_song_is_kept_for_the_next_start_and_nothing_is_unlocked_or_moved_on(bool won)
    {
        using var rig = new AltResultRig();
        // A known earlier winner is stored first, so a loss that overwrote it would be noticed.
        Keys.OldWinId.Set("EN100");
        rig.Enter(won);

        Assert.Equal(won ? ResultRig.Played : "EN100", Keys.OldWinId.Get());
        // The next song stays locked behind its coin price and the current song stays selected,
        // even after a win.
        Assert.False(Keys.SongUnlock(ResultRig.Next).Get());
        Assert.Equal(ResultRig.Played, MusicCenter.Instance!.musicItem!.musicId);
        Assert.Equal("Coin", MusicCenter.Instance.itemList[ResultRig.Next].unlockType);
    }

    [Fact]
    public void On_the_olm_channel_the_song_panel_and_new_best_mark_take_their_channel_look()
    {
        using var rig = new AltResultRig();
        var screen = rig.Enter(won: true);
        Assert.Equal((new Vector2(0f, 30f), new Vector2(0f, 30f)), (screen.musicpar!.AnchoredPosition, screen.musicpar.SizeDelta));
        Assert.Same(screen.ImgCN, screen.newbest!.Sprite);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.5f)]
    public void Only_a_frozen_game_is_set_going_again(float arrives, float runs)
    {
        using var rig = new AltResultRig();
        rig.Host.Step();
        // A scale of 0 must come back as 1, while 0.5 must stay as it is, so the screen may not
        // simply reset the scale.
        Time.timeScale = arrives;
        rig.Inner.Load(won: false);
        Assert.Equal(runs, Time.timeScale);
        // The time scale is static, so it is set back to normal for whatever runs next.
        Time.timeScale = 1f;
    }

    [Theory]
    [InlineData("backHall", "Hall")]
    [InlineData("reGame", "Game")]
    public void Both_ways_out_say_goodbye_then_leave_0_3_s_later_once_whatever_is_pressed_next(string way, string scene)
    {
        using var rig = new AltResultRig();
        var row = OpenList(rig);
        var closedAt = -1.0;
        // Keeps the time of the first goodbye; -1 means none was heard, and a repeat does not move
        // it.
        Action<object?> closed = _ => closedAt = closedAt < 0 ? Time.timeAsDouble : closedAt;
        EventCenter.AddListener(EventEnum.CloseResult, closed);
        try
        {
            var buttons = AltResultRig.Buttons;
            var pressed = way == "backHall" ? buttons.backHall! : buttons.reGame!;
            rig.Tap(pressed);
            Assert.True(closedAt > 0, "no goodbye");

            // The rows slide out from here; one still under the pointer takes no start.
            Assert.False(row.beginBtn!.IsInteractable());
            // These three presses fall inside the 0.3 s delay, and none of them may start a second
            // way out or change the destination.
            rig.Tap(row.beginBtn!);
            rig.Tap(buttons.backHall!);
            rig.Tap(buttons.reGame!);
            Assert.True(rig.Host.RunUntil(() => rig.Loaded.Count > 0, 1));
            // The upper bound leaves a few frames over 0.3 s, because the load is noticed on a
            // frame and not at the exact moment.
            Assert.InRange(Time.timeAsDouble - closedAt, 0.29, 0.36);
            // Runs on past the first load, so a second one still pending would show up in the
            // list.
            rig.Host.RunFor(0.5);
            Assert.Equal([scene], rig.Loaded);
            // The row tapped during the goodbye belongs to S1, so the played song still being
            // selected proves that the tap was ignored.
            Assert.Equal(ResultRig.Played, MusicCenter.Instance!.musicItem!.musicId);
        }
        finally
        {
            EventCenter.RemoveListener(EventEnum.CloseResult, closed);
        }
    }

    [Fact]
    public void A_song_rows_start_takes_the_way_out_and_the_buttons_then_do_nothing()
    {
        using var rig = new AltResultRig();
        var row = OpenList(rig);
        rig.Tap(row.beginBtn!);
        rig.Tap(AltResultRig.Buttons.reGame!);
        rig.Tap(AltResultRig.Buttons.backHall!);
        // A second is well beyond the 0.3 s delay of the buttons, so a load caused by either of
        // them would have been recorded.
        rig.Host.RunFor(1);
        Assert.Equal(["LoadGame"], rig.Loaded);
        Assert.Equal("S1", MusicCenter.Instance!.musicItem!.musicId);
    }

    // A win with the song list in: its first row, S1, is free to start.
    private static LittleItem OpenList(AltResultRig rig)
    {
        var songs = MusicCenter.Instance!;
        // Both songs are freed before the screen is entered, so that the rows are built as
        // startable.
        foreach (var id in (string[])["S1", "S2"])
        {
            songs.itemList[id].unlockType = "Free";
            Keys.SongUnlock(id).Set(true);
        }

        rig.Enter(won: true);
        rig.Tap(AltResultRig.Buttons.nextMusic!);
        rig.Host.RunFor(1);
        // Drops the loads made on the way in, so the tests see just those caused by leaving.
        rig.Loaded.Clear();
        var row = AltResultRig.Rows.littleItemList[0];
        Assert.True(row.beginBtn!.SceneObject.ActiveInHierarchy, "the row cannot be started");
        return row;
    }

    [Fact]
    public void The_ways_out_report_and_ask_for_an_interstitial_when_one_is_ready()
    {
        using var rig = new AltResultRig();
        rig.Enter(won: false);
        rig.Host.RunFor(1);
        rig.Tap(AltResultRig.Buttons.backHall!);

        var ue = ResultRig.Dots(nameof(EnumDotEvent.ue));
        Assert.Contains(ue, c => c.Has(nameof(EnumDotItem.button), nameof(EnumDotData.返回)) && c.Has(nameof(EnumDotItem.view_show), nameof(EnumDotData.失败)));
        Assert.Contains(ResultRig.Dots(nameof(EnumDotEvent.game_result)), c => c.Has(nameof(EnumDotItem.action), nameof(EnumDotData.back_click)) && c.Has(nameof(EnumDotItem.view_state), nameof(EnumDotData.lose)));
        // The interstitial is asked for under the run's outcome, here "lose".
        Assert.Contains(ZuAdsManager.Calls, c => c.Kind == DotCallKind.ShowInters && c.EventName == "lose");
    }

    [Theory]
    [InlineData(true, true, 2)]
    [InlineData(false, true, 2)]
    [InlineData(true, false, 0)]
    public void Left_alone_for_125_s_the_screen_offers_two_interstitials_when_ready(bool won, bool ready, int shown)
    {
        using var rig = new AltResultRig();
        rig.Enter(won, playCount: 3);
        // Set after entering and before time runs, so it decides the answer for the whole 125 s
        // wait.
        rig.Adapter.Answers["GetIntersFlag"] = ready;
        rig.Host.RunFor(125);
        Assert.Equal(shown, rig.Adapter.Calls.Count(c => c == "ShowInters " + (won ? "win" : "lose")));
    }

    [Theory]
    [InlineData(0.7, true)]
    [InlineData(0.3, false)]
    public void The_banner_due_at_half_a_second_goes_with_the_screen(double stay, bool shown)
    {
        using var rig = new AltResultRig();
        rig.Enter(won: true);
        Assert.Contains("HideBanner", rig.Adapter.Calls);
        // Stops 0.05 s short of the stay, at 0.65 or 0.25 s, which lies clearly on one side of the
        // 0.5 s at which the banner is due.
        rig.Host.RunFor(stay - 0.05);
        Scenes.Load("Hall");
        // Gives a banner that wrongly outlived the screen time to appear; in the 0.3 case none
        // may.
        rig.Host.RunFor(1);
        Assert.Equal(shown, rig.Adapter.Calls.Contains("ShowBanner " + Quorv.BannerType.Bottom));
    }

    [Fact]
    public void The_song_rows_wait_off_the_left_come_in_on_next_song_laid_out_again_and_slide_out_on_goodbye()
    {
        using var rig = new AltResultRig();
        rig.Enter(won: true);
        var rows = AltResultRig.Rows;
        var x0 = MusicCenter.Instance!.littlex;
        Assert.Equal(["S1", "S2"], rows.littleItemList.Select(r => r.item!.musicId));
        // Position plus width is the row's right edge, so a value below 0 puts the whole row
        // outside the left side.
        Assert.All(rows.littleItemList, r => Assert.True(r.Rect.AnchoredPosition.X + r.Rect.Rect.Width < 0f, "a row shows before it is asked for"));

        // Scrambled, shrunk and out of its place, as a half-done slide might leave it.
        var first = rows.littleItemList[0].Rect;
        first.SetSiblingIndex(1);
        first.LocalScale = new Vector3(0.5f);
        first.AnchoredPosition = new Vector2(300f, 400f);
        rows.scroll!.NormalizedPosition = Vector2.Zero;
        rig.Tap(AltResultRig.Buttons.nextMusic!);
        rig.Host.Step();
        for (var k = 0; k < 2; k++)
        {
            var rect = rows.littleItemList[k].Rect;
            Assert.Equal(k, rect.SceneObject.SiblingIndex);
            Assert.Equal(Vector3.One, rect.LocalScale);
            // Row 0 sits at FirstRowY and row 1 one pitch lower, whatever the scrambling above
            // left behind.
            Assert.Equal(-ResultContentAnim.Pitch * k + ResultContentAnim.FirstRowY, rect.AnchoredPosition.Y, 2);
        }

        Assert.Equal(new Vector2(rows.litlen, (2 * ResultContentAnim.Pitch) + 35f), rows.contentRect!.SizeDelta);
        // A vertical position of 1 is the top of the list; it was pushed to 0 above, so opening
        // must scroll it back.
        Assert.Equal(1f, rows.scroll.NormalizedPosition.Y, 2);
        Assert.True(rows.litlen > 0f);
        Assert.Equal(ResultContentAnim.Pitch, MusicItemTemplate.Size.Y);
        rig.Host.RunFor(0.5);
        Assert.All(rows.littleItemList, r => Assert.Equal(ResultContentAnim.ShownX, r.Rect.AnchoredPosition.X, 2));

        // A second press finishes the slides under way and lays them out again from off the edge.
        rows.OnBtnClick(true);
        // The row is at its starting place at once, two widths left of x0, without any time having
        // to pass.
        Assert.Equal(x0 - (2f * first.Rect.Width), first.AnchoredPosition.X, 2);
        rows.OnBtnClick(false);
        // Still two after repeated presses, so slides already replaced do not pile up in the list.
        Assert.Equal(2, rows.tweenList.Count);
        rig.Host.RunFor(0.5);

        rig.Tap(AltResultRig.Buttons.reGame!);
        // Stops just before the 0.3 s at which the scene changes, while the rows still exist and
        // have finished sliding out.
        rig.Host.RunFor(0.28);
        Assert.All(rows.littleItemList, r => Assert.Equal(x0 - (2f * r.Rect.Rect.Width), r.Rect.AnchoredPosition.X, 2));
    }

    [Fact]
    public void The_number_tabs_slide_in_and_back_out_on_goodbye()
    {
        using var rig = new AltResultRig();
        rig.Enter(won: true);
        var tab = (RectTransform)AltResultRig.Stats.newScore!.Transform.Parent!;
        var slide = tab.SceneObject.GetComponent<ResultScoreAnim>()!;
        rig.Host.RunFor(0.7);
        Assert.Equal(slide.xX, tab.AnchoredPosition.X, 2);
        // Sends the goodbye without pressing a button, so no scene load follows and the tabs can
        // be read after their slide.
        EventCenter.Dispatch(EventEnum.CloseResult, null);
        rig.Host.RunFor(0.35);
        Assert.Equal(slide.wai, tab.AnchoredPosition.X, 2);
    }
}
