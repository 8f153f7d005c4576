/*
 * Checks what the result screen does with a finished run: what it stores and pays, what it shows
 * and how it is left. Apart from the check of MissProb, a test makes a ResultRig, calls Enter,
 * which fills in the run's numbers, loads the scene and steps its first frames, and then reads the
 * screen and the managers. Entering settles the run, so stored settings that shape it have to be
 * set between those two calls. After that RunFor moves simulated time. The rig also records the
 * result scene's own load, so tests of the ways out clear Loaded before they act.
 */
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Screens;

/// <summary>What the result screen settles: stars, counts, unlocks, the ways out, adverts and its car.</summary>
public sealed class ResultScreenTests
{
    /// <summary>
    /// A player's very first run changes no stars: 3 earned over 0 stored leaves 0. Later a better
    /// run raises the stored stars to its own and pays the wallet the difference, as 3 over 1 adds
    /// 2, while 2 against a stored 3 adds nothing. The lost row with score 0 leaves the play count
    /// at 3; the lost row with score 300 takes it from 1 to 2.
    /// </summary>
    public static TheoryData<bool, int, int, int, int, int, int, int, bool> Settlements => new()
    {
        // won, plays before, stored stars, run stars, score -> stored stars, stars added, plays after, return button
        { true, 0, 0, 3, 900, 0, 0, 1, false },
        { true, 1, 1, 3, 900, 3, 2, 2, true },
        { true, 3, 3, 2, 900, 3, 0, 4, true },
        { false, 3, 0, 0, 0, 0, 0, 3, true },
        { false, 1, 0, 1, 300, 1, 1, 2, true },
    };

    [Theory]
    [MemberData(nameof(Settlements))]
    public void The_run_settles_stars_and_the_play_count_and_the_return_button_comes_only_after_the_first_runs(
        bool won, int plays, int storedStars, int runStars, int score, int starsAfter, int starsAdded, int playsAfter, bool returns)
    {
        using var rig = new ResultRig();
        Keys.SongStars(ResultRig.Played).Set(storedStars);
        var wallet = CoinStarManager.Instance!;
        // Read before entering, because the table gives the stars added and not the wallet's
        // total.
        var before = wallet.StarNum;

        var screen = rig.Enter(won, score: score, stars: runStars, playCount: plays);

        // These are settled within the frames Enter steps, so no time has to pass first.
        Assert.Equal((starsAfter, starsAdded, playsAfter), (ResultRig.StoredStars, wallet.StarNum - before, ConfigCenter.Instance!.Play_num));
        var back = screen.button_return!;
        // The button is still absent at 1.9 s and decided by 2.1 s; the 2.4 s further down
        // complete the 4.5 s by which its colour is whole.
        rig.Host.RunFor(1.9);
        Assert.False(back.SceneObject.ActiveSelf);
        rig.Host.RunFor(0.2);
        Assert.Equal(returns, back.SceneObject.ActiveSelf);
        if (returns)
        {
            // Live while still see-through, then its colour by 4.5 s.
            Assert.Equal(0f, back.SceneObject.GetComponent<Image>()!.Color.A);
            Assert.True(back.Interactable);
            rig.Host.RunFor(2.4);
            Assert.Equal(screen.color_button_return_original, back.SceneObject.GetComponent<Image>()!.Color);
        }
        else
        {
            // About ten seconds in all, so a button that was merely late would be caught too.
            rig.Host.RunFor(8);
            Assert.False(back.SceneObject.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_character_cheers_with_its_arms_up_after_a_win_and_mourns_in_tears_after_a_loss_between_its_clips(bool won)
    {
        using var rig = new ResultRig();
        var screen = rig.Enter(won);
        // Inactive parts are searched as well, and Single throws when a name is missing or
        // doubled, so a renamed part fails here and not as a wrong angle.
        Transform Part(string name) => screen.roleshow!.SceneObject.GetComponentsInChildren<Transform>(includeInactive: true).Single(t => t.SceneObject.Name == name);
        float Arm() => Math.Abs(Part("armR").LocalEulerAngles.Z);
        float Head() => Part("tou").LocalEulerAngles.Z;

        // Each clip ends in the pose it began from, so between the clips the outcome still reads.
        rig.Host.RunFor(0.55);
        // This samples the pose at 0.55 s, and the next check at 3.55 s, when the arm must rest at
        // the outcome's own angle; both compare to one decimal place.
        Assert.Equal(won ? 170f : 0f, Arm(), 1);
        rig.Host.RunFor(3);
        Assert.Equal(won ? ResultCharacter.CheeringArms : ResultCharacter.MourningArms, Arm(), 1);
        Assert.Equal(won ? 0f : ResultCharacter.HungHeadTilt, Head(), 1);
        Assert.Equal(!won, screen.roleshow!.SceneObject.GetComponentsInChildren<Transform>(includeInactive: true).Any(t => t.SceneObject.Name == "tear"));
        var lean = Part("mouthR").LocalEulerAngles.Z;
        // An angle past 180 counts as a negative lean: 350 becomes -10, whose sign is -1. A mouth
        // without any lean gives 0 and fails for both outcomes.
        Assert.Equal(won ? 1 : -1, Math.Sign(lean > 180f ? lean - 360f : lean));
    }

    [Fact]
    public void A_win_unlocks_the_next_song_for_free_and_makes_it_the_song_to_play()
    {
        using var rig = new ResultRig();
        // The finished count goes from 4 to 5 here, past the second finish at which the download
        // batch may start.
        var screen = rig.Enter(won: true, finished: 4);

        var next = MusicCenter.Instance!.itemList[ResultRig.Next];
        Assert.True(Keys.SongUnlock(ResultRig.Next).Get());
        Assert.Equal("Free", next.unlockType);
        // The very object held in itemList becomes the current song, and the one just played moves
        // to OldItem.
        Assert.Same(next, MusicCenter.Instance.musicItem);
        Assert.Equal(ResultRig.Played, MusicCenter.Instance.OldItem!.musicId);
        Assert.Equal(5, ConfigCenter.Instance!.Finished_Num);
        Assert.Equal(ResultRig.Next, Keys.OldWinId.Get());
        // Enter sets this to false, so the check is that the win leaves it that way.
        Assert.False(ConfigCenter.Instance.IsNewPlayer);
        Assert.Equal(LanguageManager.Instance!.GetValueToKey("Result_Next"), screen.nexttext!.GetComponent<Tavrune.Engine.UI.Text>()!.Content);
        Assert.Equal("Song " + ResultRig.Next, screen.resultMusic!.musicName!.Content);
    }

    [Fact]
    public void A_loss_unlocks_nothing_and_offers_the_same_song_again()
    {
        using var rig = new ResultRig();
        var screen = rig.Enter(won: false, finished: 4);

        Assert.False(Keys.SongUnlock(ResultRig.Next).Get());
        Assert.Equal(ResultRig.Played, MusicCenter.Instance!.musicItem!.musicId);
        // A loss is not a finished run: the count stays at 4 where the same entry with a win makes
        // it 5.
        Assert.Equal(4, ConfigCenter.Instance!.Finished_Num);
        Assert.Equal(string.Empty, Keys.OldWinId.Get());
        Assert.Equal(LanguageManager.Instance!.GetValueToKey("Regame"), screen.nexttext!.GetComponent<Tavrune.Engine.UI.Text>()!.Content);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_second_finished_run_starts_the_first_download_batch_only_when_it_has_not_begun(bool begun, bool starts)
    {
        using var rig = new ResultRig();
        var assets = MyAAManager.Instance!;
        var loads = new Dictionary<string, object>(StringComparer.Ordinal);
        // Serves as a marker: starting the batch replaces aaDic, so whether this same dictionary
        // is still in place tells if a batch was started.
        assets.aaDic = loads;
        if (begun)
        {
            // The key's presence is what marks the batch as begun, so the entry behind it carries
            // nothing.
            assets.AADownLoadRequestDic[MyAAManager.InitBatchKey] = new MyAADownLoadInfo(null, null);
        }

        rig.Enter(won: true, finished: 1);

        Assert.Equal(2, ConfigCenter.Instance!.Finished_Num);
        Assert.Equal(starts, !ReferenceEquals(loads, assets.aaDic));
    }

    /// <summary>
    /// Misses are divided by targets, multiplied by 1000 and cut to a whole number: 150 hit of 200
    /// misses 50 and gives 250, while 1 of 3 gives 666 and not 667. With hitMax 0 the result is 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(166, 166, 0)]
    [InlineData(150, 200, 250)]
    [InlineData(1, 3, 666)]
    [InlineData(0, 3, 1000)]
    public void The_share_of_targets_missed_is_in_thousandths_and_none_without_targets(int hit, int hitMax, int expected) =>
        Assert.Equal(expected, GameResultScene.MissProb(hit, hitMax));

    /// <summary>
    /// Tries to leave three times. The tap starts the exit, whose load comes a moment later, and
    /// the two direct calls land while it is pending. They must add neither a second load nor a
    /// second CloseResult.
    /// </summary>
    [Fact]
    public void Next_return_and_the_unlock_continuation_lead_out_once()
    {
        using var rig = new ResultRig();
        var closes = 0;
        Action<object?> counted = _ => closes++;
        EventCenter.AddListener(EventEnum.CloseResult, counted);
        var screen = rig.EnterAndSettle(won: true);
        rig.Loaded.Clear();

        rig.Tap(screen.next!);
        screen.OnReturn();
        screen.NextClick();
        rig.Host.RunFor(0.5);
        // Taken off before the assertions, so that a failing one does not leave the listener
        // registered.
        EventCenter.RemoveListener(EventEnum.CloseResult, counted);

        Assert.Equal(["LoadGame"], rig.Loaded);
        Assert.Equal(1, closes);
    }

    /// <summary>
    /// The tap marks the screen as leaving, but its load still waits. Hall is loaded inside that
    /// wait, and the 0.6 s are long enough for a load that survived to show up as a second name.
    /// </summary>
    [Fact]
    public void A_scene_that_goes_first_takes_the_screens_pending_load_with_it()
    {
        using var rig = new ResultRig();
        var screen = rig.EnterAndSettle(won: false);
        rig.Loaded.Clear();

        rig.Tap(screen.next!);
        Assert.True(screen.IsLeaving);
        Scenes.Load("Hall");
        rig.Host.RunFor(0.6);

        Assert.Equal(["Hall"], rig.Loaded);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Next_takes_no_clicks_for_two_seconds_when_the_gift_is_one_step_away(bool won)
    {
        using var rig = new ResultRig();
        // One step short of the gift, from where a win can complete the track and open the cards.
        Keys.AlreadyAward.Set(1);
        var screen = rig.Enter(won);

        Assert.False(screen.next!.Interactable);
        rig.Host.RunFor(2.1);
        Assert.True(screen.next.Interactable);
    }

    [Fact]
    public void Return_goes_to_the_hall_with_the_next_song_as_the_lists_start()
    {
        using var rig = new ResultRig();
        var screen = rig.Enter(won: true);
        rig.Loaded.Clear();
        // The return button becomes active about 2 s in, so a tap has to wait for it.
        rig.Host.RunFor(2.1);

        rig.Tap(screen.button_return!);
        rig.Host.Step();

        // The hall is loaded within a frame of the tap, whereas next holds its load back for a
        // moment.
        Assert.Equal(["Hall"], rig.Loaded);
        // The win has made the next song the current one, so that is the song handed to the hall.
        Assert.Equal(ResultRig.Next, MusicCenter.Instance!.ResultID);
    }

    [Fact]
    public void With_every_gift_collected_the_track_is_hidden_and_the_song_card_moves_up()
    {
        using var rig = new ResultRig();
        // Marks each row of the gift table as collected before entering, which leaves the screen
        // nothing to offer and its gift null.
        foreach (var row in Corvane.Excel2Json.Export.TableHelper.AllTables.AwardGift.Data)
        {
            Keys.AwardGift(row.Key).Set(true);
        }

        var screen = rig.Enter(won: true);

        Assert.Null(screen.gift);
        Assert.False(screen.award_slider!.SceneObject.Parent!.ActiveSelf);
        Assert.Equal(-187f, screen.CD!.AnchoredPosition.Y);
    }

    [Fact]
    public void The_gifts_weapon_is_stored_once_and_the_reveals_use_button_leads_on_once()
    {
        using var rig = new ResultRig();
        var screen = rig.Enter(won: true);
        rig.Host.RunFor(0.4);
        rig.Loaded.Clear();
        Assert.Equal("weapon1", screen.gift!.Key);

        // Invoked directly in place of playing the cards; it stores the weapon and opens the
        // reveal with its action set.
        screen.award_panel!.awardAction!.Invoke();
        Assert.True(Keys.Weapon(1).Get());
        Assert.NotNull(screen.unlockpanel!.actionWp);
        rig.Host.RunFor(0.5);
        rig.Tap(screen.unlockpanel.UseBtn!);
        // Once the use button has led on, a second tap on it, another award and a tap on next must
        // not start another load.
        rig.Tap(screen.unlockpanel.UseBtn!);
        screen.award_panel.awardAction!.Invoke();
        rig.Tap(screen.next!);
        rig.Host.RunFor(0.5);

        Assert.Equal(["LoadGame"], rig.Loaded);
        Assert.Contains(ResultRig.Dots(nameof(EnumDotEvent.game_result)), c => c.Has(nameof(EnumDotItem.action), nameof(EnumDotData.use_click)));
    }

    /// <summary>
    /// Closing the reveal does not count as leaving: half a second passes with no load, and
    /// NextClick can still start one afterwards.
    /// </summary>
    [Fact]
    public void A_closed_reveal_runs_nothing_and_next_still_leads_on()
    {
        using var rig = new ResultRig();
        var screen = rig.Enter(won: true);
        rig.Host.RunFor(0.4);
        rig.Loaded.Clear();

        screen.award_panel!.awardAction!.Invoke();
        rig.Host.RunFor(0.5);
        rig.Tap(screen.unlockpanel!.Close!);
        rig.Host.RunFor(0.5);
        Assert.Empty(rig.Loaded);
        Assert.False(screen.unlockpanel.IsShown);

        screen.NextClick();
        rig.Host.RunFor(0.5);
        Assert.Equal(["LoadGame"], rig.Loaded);
    }

    /// <summary>
    /// The offer returns with each idle minute, so 125 s take in those near 60 s and 120 s, and
    /// none is shown while the adapter answers that none is ready. The outcome goes along with the
    /// call as win or lose.
    /// </summary>
    [Theory]
    [InlineData(true, true, 2)]
    [InlineData(false, true, 2)]
    [InlineData(true, false, 0)]
    public void Left_alone_the_screen_offers_an_interstitial_each_minute_when_one_is_ready(bool won, bool ready, int shown)
    {
        using var rig = new ResultRig();
        rig.Enter(won);
        // May be set after entering, as the first offer is still a minute away.
        rig.Adapter!.Answers["GetIntersFlag"] = ready;

        rig.Host.RunFor(125);

        Assert.Equal(shown, rig.Adapter.Calls.Count(c => c == "ShowInters " + (won ? "win" : "lose")));
    }

    [Fact]
    public void A_touch_puts_the_interstitial_off_by_a_minute()
    {
        using var rig = new ResultRig();
        rig.Enter(won: true);
        rig.Host.RunFor(50);
        rig.Host.Pointer.Press(new System.Numerics.Vector2(5f, 5f));
        rig.Host.Step();
        rig.Host.Pointer.Release();

        // The touch at 50 s restarts the minute, so one offer comes near 110 s and the following
        // one would come near 170 s, past the 125 s played. Without the touch there would be two.
        rig.Host.RunFor(75);

        Assert.Equal(1, rig.Adapter!.Calls.Count(c => c.StartsWith("ShowInters", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(0.7, true)]
    [InlineData(0.3, false)]
    public void The_banner_is_hidden_and_shown_at_the_bottom_half_a_second_later_unless_the_screen_is_gone(double stay, bool shown)
    {
        using var rig = new ResultRig();
        rig.Enter(won: true);
        Assert.Contains("HideBanner", rig.Adapter!.Calls);

        // Leaves after 0.65 s or 0.25 s, on either side of the half second. The second that
        // follows gives a leftover show time to come through.
        rig.Host.RunFor(stay - 0.05);
        Scenes.Load("Hall");
        rig.Host.RunFor(1);

        Assert.Equal(shown, rig.Adapter.Calls.Contains("ShowBanner " + Quorv.BannerType.Bottom));
    }

    [Fact]
    public void The_money_bar_shows_the_wallet_with_the_runs_coins_and_stars_and_follows_it()
    {
        using var rig = new ResultRig();
        var wallet = CoinStarManager.Instance!;
        // Read before entering, which pays the run's 40 coins into the wallet.
        var before = wallet.CoinNum;
        var screen = rig.Enter(won: true, coins: 40, stars: 3, playCount: 3);

        string Shown(string name) => screen.money!.SceneObject.GetComponentsInChildren<Tavrune.Engine.UI.Text>().Single(t => t.SceneObject.Name == name).Content;
        Assert.Equal(before + 40, wallet.CoinNum);
        Assert.Equal(wallet.CoinNum.ToString(System.Globalization.CultureInfo.InvariantCulture), Shown("coins"));
        Assert.Equal(wallet.StarNum.ToString(System.Globalization.CultureInfo.InvariantCulture), Shown("stars"));

        // No frame is stepped between this change and the check, so the bar has to follow the
        // wallet at once.
        wallet.CoinNum += 7;
        Assert.Equal(wallet.CoinNum.ToString(System.Globalization.CultureInfo.InvariantCulture), Shown("coins"));
    }

    [Fact]
    public void A_win_completing_the_track_locks_next_opens_the_cards_and_the_forced_gift_reveals_its_weapon_whose_use_leads_on()
    {
        using var rig = new ResultRig();
        // With one step done and the history at 0, this win completes the track and its opening
        // counts as the first ever, where the gift's place is forced.
        Keys.AlreadyAward.Set(1);
        Keys.HistoryAwardNum.Set(0);
        var screen = rig.Enter(won: true);
        Assert.False(screen.next!.Interactable);

        var panel = screen.award_panel!;
        Assert.True(rig.Host.RunUntil(() => panel.IsOpen && panel.awarditems.Count == 9, 5), "the cards never opened");
        rig.Host.RunFor(0.3);
        // Opening the cards stores nothing yet; the weapon comes when the third pick hands the
        // gift on.
        Assert.False(Keys.Weapon(1).Get());
        rig.Loaded.Clear();

        // The first opening ever turns the gift wherever the first tap lands; the third pick ends
        // the opening and hands the gift on.
        var first = panel.awarditems[5];
        // Kept from before the tap, because the gift must end up at the place of the card that was
        // tapped.
        var at = first.Index;
        rig.Tap(first.button!);
        rig.Host.RunFor(0.5);
        Assert.Equal(at, panel.awardbest!.Index);
        Assert.True(panel.awardbest.already);
        rig.Tap(panel.awarditems[1].button!);
        rig.Host.RunFor(0.5);
        rig.Tap(panel.awarditems[2].button!);
        // The reveal follows the third pick without a further tap; by then the weapon is stored
        // and the track's progress is back at 0.
        Assert.True(rig.Host.RunUntil(() => screen.unlockpanel!.IsShown, 3), "no reveal");
        Assert.True(Keys.Weapon(1).Get());
        Assert.Equal(0, Keys.AlreadyAward.Get());
        rig.Host.RunFor(0.5);
        rig.Tap(screen.unlockpanel!.UseBtn!);
        rig.Host.RunFor(0.5);

        Assert.Equal(["LoadGame"], rig.Loaded);
    }
}
