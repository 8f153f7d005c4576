/*
 * Plays openings of the reward cards with taps and a stepped clock, and checks what reaches the
 * wallet, the stored settings and the analytics calls. A test has AwardRig open a panel with a
 * given history, uses Deal to put the gift at a known sibling, turns cards with Pick and then
 * asserts. The count of earlier openings and LastNoGetBest decide whether the gift is due, so the
 * rig stores both before InitUI runs. Coins are paid over several frames, so the host must run on
 * before the final wallet is read.
 */
using Corvane.Excel2Json.Export;
using Tavrune.Engine.UI;
using Tavrune.Game.Screens.Awards;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Content;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Screens.Awards;

/// <summary>The reward cards: three of nine turned, the gift found when its turn comes, the coins paid once.</summary>
public sealed class AwardPanelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so every case starts from
    /// the rig's wallet of 1000 and an empty list of analytics calls.
    /// </summary>
    private readonly AwardRig rig = new();

    public void Dispose() => rig.Dispose();

    // Dealt with the gift at sibling 4: coins 20, 30, 40, 50 before it, 60, 80, 100, 150 after.
    public static TheoryData<string, int, bool, int[], int, int, bool> Openings() => new()
    {
        // case, openings before, lastNoGetBest, picks (siblings), gift turned at (-1 none), coins, lastNoGetBest after
        { "first ever, first pick a coin", 0, false, [0, 1, 2], 0, 30 + 40, false },
        { "first ever, the gift picked first", 0, true, [4, 0, 1], 4, 20 + 30, false },
        { "second, gift still hidden at the third pick", 1, false, [0, 1, 2], 2, 20 + 30, false },
        { "second, gift found at once", 1, false, [4, 0, 1], 4, 20 + 30, false },
        { "second, the third pick is the gift itself", 1, false, [0, 1, 4], 4, 20 + 30, false },
        { "third after one with the gift", 2, false, [0, 1, 2], -1, 20 + 30 + 40, true },
        { "third after one without", 2, true, [0, 1, 2], 2, 20 + 30, false },
        { "later after one without", 5, true, [8, 7, 6], 6, 150 + 100, false },
        { "later after one with the gift", 5, false, [5, 6, 7], -1, 60 + 80 + 100, true },
    };

    /// <summary>
    /// A gift that is due comes to the card picked, wherever it was dealt. In the "second, gift
    /// still hidden" row it is dealt at sibling 4, yet the third pick, sibling 2, turns it: its
    /// Index becomes 2, and only the 20 and 30 turned before it are paid, not the 40 dealt there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Openings))]
    public void An_opening_turns_the_gift_where_its_rules_say_and_pays_the_coins_once(
        string opening, int before, bool lastNoGet, int[] picks, int giftAt, int coins, bool lastNoGetAfter)
    {
        var actions = 0;
        var panel = rig.OpenCards(before, lastNoGet, () => actions++);
        rig.Deal(panel, 4);
        // Read before the picks, because an opening that finds the gift starts paying at the third
        // pick, without waiting for the button.
        var wallet = AwardRig.Wallet;

        foreach (var sibling in picks)
        {
            rig.Pick(panel, sibling);
        }

        // Without the gift this tap starts the payment; with it the coins are already paid, and
        // the tap must add nothing. One second is longer than the whole count-up.
        rig.Tap((RectTransform)panel.TipAndBtn!.Transform);
        rig.Host.RunFor(1);

        var gift = panel.awardbest!;
        // Index is compared with the place picked, not the place dealt, which is how a gift that
        // moved is told from one that stayed. With -1 it only has to be unturned.
        Assert.True(giftAt < 0 ? !gift.already : gift.already && gift.Index == giftAt, $"{opening}: gift at {gift.Index}, turned {gift.already}");
        Assert.Equal(3, panel.awarditems.Count(c => c.already));
        Assert.Equal(wallet + coins, AwardRig.Wallet);
        // The flag carries over to the next opening: true here makes the gift due there, as the
        // "third after one without" row shows.
        Assert.Equal(lastNoGetAfter, Keys.LastNoGetBest.Get());
        Assert.Equal(before + 1, Keys.HistoryAwardNum.Get());
        Assert.Equal(giftAt < 0 ? 0 : 1, actions);
        // Confirming after a gift has already paid must not send a second report.
        Assert.Single(ZuAdsManager.Calls, c => c.EventName == "obtain");
    }

    [Fact]
    public void Nine_cards_are_dealt_into_the_grid_in_a_shuffled_order_with_one_gift_among_eight_coin_rows()
    {
        var places = new HashSet<int>();
        // Fixed seeds make the six shuffles repeatable, so the check on places at the end cannot
        // pass on one run and fail on the next.
        for (var seed = 0; seed < 6; seed++)
        {
            Rng.Seed(seed);
            var panel = rig.OpenCards(3);
            Assert.Equal(AwardPanel.awardCount, panel.awardParent!.ChildCount);
            // The gift card is the one with a CoinNum of 1; the coin rows start at 20, so the
            // number alone singles it out.
            Assert.Equal(AwardType.cloth, Assert.Single(panel.awarditems, c => c.CoinNum == 1)._type);
            Assert.Equal(
                [20, 30, 40, 50, 60, 80, 100, 150],
                panel.awarditems.Where(c => c._type == AwardType.coin).Select(c => c.CoinNum).Order());
            Assert.Equal("x150", panel.awarditems.Single(c => c.CoinNum == 150).awardname!.Content);
            places.Add(panel.awardbest!.Index);

            // The grid follows sibling order: row by row, left to right.
            var first = (RectTransform)panel.awardParent.GetChild(0);
            var fifth = (RectTransform)panel.awardParent.GetChild(4);
            // The grid is three by three around its centre: sibling 0 lies one card and one gap
            // left and up, and sibling 4, the second card of the second row, lies at zero.
            Assert.Equal(new Vector2(-AwardViews.CardSize.X - AwardViews.CardSpacing.X, AwardViews.CardSize.Y + AwardViews.CardSpacing.Y), first.AnchoredPosition);
            Assert.Equal(Vector2.Zero, fifth.AnchoredPosition);
            // The old panel goes before the next seed, so the canvas never holds two sets of
            // cards.
            EngineObject.Destroy(panel.SceneObject);
            rig.Host.Step();
        }

        Assert.True(places.Count > 1, "the gift lands in the same place on every deal");
    }

    [Fact]
    public void Cards_take_clicks_one_frame_at_a_time_and_the_panel_opens_after_the_ninth()
    {
        Keys.HistoryAwardNum.Set(4);
        // Built without OpenCards, which runs half a second and would hide the binding frame by
        // frame.
        var panel = AwardViews.AddPanel(rig.Canvas);
        panel.InitUI();
        // A second InitUI must change nothing: there are still nine cards, and the stored count
        // goes from 4 to 5, not 6.
        panel.InitUI();
        var bound = new List<int>();
        for (var frame = 0; frame < 12; frame++)
        {
            // Counted before the frame is stepped, so the first reading of 1 shows that InitUI
            // binds one card itself and each later frame adds another.
            bound.Add(panel.awarditems.Count(c => c.button!.OnClick.HasAction));
            rig.Host.Step();
        }

        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 9, 9, 9], bound);
        Assert.Equal(AwardPanel.awardCount, panel.awarditems.Count);
        Assert.Equal(5, Keys.HistoryAwardNum.Get());
        rig.Host.RunFor(0.25);
        Assert.Equal(1f, panel.cg!.Alpha);
        Assert.True(panel.cg.Interactable && panel.cg.BlocksRaycasts);
    }

    [Fact]
    public void The_button_counts_down_the_picks_and_becomes_the_confirm_button_after_the_third()
    {
        var panel = rig.OpenCards(3);
        rig.Deal(panel, 4);
        // The state before any pick is recorded as well, so three picks give four entries.
        var seen = new List<(string Button, string Tip, bool Live)> { (panel.BtnStr!.Content, panel.StrTip!.GetKey, panel.TipAndBtn!.Interactable) };
        foreach (var sibling in new[] { 0, 1, 2 })
        {
            rig.Pick(panel, sibling);
            seen.Add((panel.BtnStr.Content, panel.StrTip.GetKey, panel.TipAndBtn.Interactable));
        }

        Assert.Equal([("3/3", "OpenInit", false), ("2/3", "OpenTwo", false), ("1/3", "OpenOne", false), ("OK", "", true)], seen);
    }

    [Fact]
    public void A_turned_card_and_a_fourth_pick_do_nothing()
    {
        // After three openings, the last of them with the gift, this one owes none, so the picked
        // coins stay where they were dealt and the sums can be read from the siblings.
        var panel = rig.OpenCards(3);
        rig.Deal(panel, 4);
        rig.Pick(panel, 0);
        rig.Pick(panel, 0);
        Assert.Equal(1, panel.userAwardCount);
        Assert.Equal(20, panel.CoinAddNum);

        rig.Pick(panel, 1);
        rig.Pick(panel, 2);
        // Sibling 3 holds 50 coins; had the fourth pick counted, the sum would be 140 and not 90.
        rig.Pick(panel, 3);
        Assert.Equal(3, panel.userAwardCount);
        Assert.False(panel.awardParent!.GetChild(3).GetComponent<AwardItem>()!.already);
        Assert.Equal(20 + 30 + 40, panel.CoinAddNum);
    }

    [Fact]
    public void Coins_of_100_and_50_count_up_over_a_third_of_a_second_when_the_button_is_pressed()
    {
        var panel = rig.OpenCards(3);
        rig.Deal(panel, 4);
        var start = AwardRig.Wallet;
        // These siblings hold 60, 80 and 100, so 240 coins are due.
        foreach (var sibling in new[] { 5, 6, 7 })
        {
            rig.Pick(panel, sibling);
        }

        // With no gift found, the third pick pays nothing by itself, but LastNoGetBest is already
        // stored before the button is pressed.
        Assert.Equal(start, AwardRig.Wallet);
        Assert.True(Keys.LastNoGetBest.Get());
        var heard = new List<int>();
        CoinStarManager.Instance!.AddCoinCB(() => heard.Add(AwardRig.Wallet));
        panel.OnBtnConfirm();
        rig.Host.RunFor(0.15);
        // Part way through, the wallet must lie strictly between nothing and all 240, which rules
        // out a payment in one jump.
        Assert.InRange(AwardRig.Wallet, start + 1, start + 239);
        rig.Host.RunFor(0.2);

        Assert.Equal(start + 60 + 80 + 100, AwardRig.Wallet);
        Assert.True(heard.Count > 3, "the wallet's listeners hear every step");
        Assert.Equal(0f, panel.cg!.Alpha);
        Assert.False(panel.cg.BlocksRaycasts);
        // The report carries the full 240 in a single call, although the wallet climbs in many
        // steps.
        var report = Assert.Single(ZuAdsManager.Calls, c => c.EventName == "obtain");
        Assert.Equal(["name", "金币", "num", 240, "scence", "胜利"], report.KeyValues);
    }

    [Fact]
    public void After_a_lost_run_the_coins_are_reported_as_won_in_a_loss()
    {
        PlayerCenter.Instance!.gameResult = EnumDotData.lose;
        var panel = rig.OpenCards(3);
        rig.Deal(panel, 4);
        foreach (var sibling in new[] { 0, 1, 2 })
        {
            rig.Pick(panel, sibling);
        }

        panel.OnBtnConfirm();
        rig.Host.RunFor(0.5);

        // KeyValues holds names and values in turn, so index 5 is the value that follows "scence".
        Assert.Equal("失败", Assert.Single(ZuAdsManager.Calls, c => c.EventName == "obtain").KeyValues[5]);
    }

    [Fact]
    public void Finding_the_gift_pays_at_once_then_runs_the_gift_action_after_the_panel_settles()
    {
        var ran = new List<int>();
        // The action notes the wallet at the moment it runs, which shows how far the count-up had
        // come.
        var panel = rig.OpenCards(0, awardAction: () => ran.Add(AwardRig.Wallet));
        rig.Deal(panel, 4);
        var start = AwardRig.Wallet;
        rig.Pick(panel, 4);
        rig.Pick(panel, 0);
        // The third card is turned by a direct call, because Pick would run the clock half a
        // second and pass the moment being timed.
        panel.OnBtnAwardItem(panel.awardParent!.GetChild(1).GetComponent<AwardItem>()!);
        Assert.Empty(ran);
        rig.Host.RunFor(0.15);
        Assert.Empty(ran);
        rig.Host.RunFor(0.1);
        Assert.Single(ran);
        // The cards beside the gift hold 20 and 30. The action runs between 0.15 and 0.25 s after
        // the third pick, while those 50 coins are still being counted in.
        Assert.InRange(ran[0], start + 1, start + 49);
        Assert.False(Keys.LastNoGetBest.Get());

        // The confirm button still closes the panel, and pays nothing more.
        panel.OnBtnConfirm();
        rig.Host.RunFor(1);
        Assert.Equal(start + 50, AwardRig.Wallet);
        Assert.Single(ran);
    }

    [Fact]
    public void A_card_turns_by_squeezing_to_nothing_showing_its_face_and_stretching_back_with_its_own_sound()
    {
        var panel = rig.OpenCards(3);
        rig.Deal(panel, 4);
        var coin = panel.awardParent!.GetChild(0).GetComponent<AwardItem>()!;
        var gift = panel.awardbest!;

        rig.Tap((RectTransform)coin.Transform);
        Assert.Single(SoundRig.Playing(nameof(EnumSound.bestAward)));
        Assert.True(coin.NoClick!.SceneObject.ActiveSelf);
        // Stops just short of the middle of the turn: the card is almost flat, but its cover is
        // still on. The next 0.05 s crosses the middle, where the cover comes off.
        rig.Host.RunFor(AwardItem.FlipHalf - 0.03);
        Assert.True(coin.Transform.LocalScale.X < 0.2f);
        Assert.True(coin.NoClick.SceneObject.ActiveSelf);
        rig.Host.RunFor(0.05);
        Assert.False(coin.NoClick.SceneObject.ActiveSelf);
        Assert.True(coin.dian!.IsPlaying);
        rig.Host.RunFor(AwardItem.FlipHalf);
        Assert.Equal(1f, coin.Transform.LocalScale.X);

        rig.Tap((RectTransform)gift.Transform);
        Assert.Single(SoundRig.Playing(nameof(EnumSound.litaward)));
        // Set by the tap itself, before the gift card has finished turning.
        Assert.True(panel.isAlreadyGetAward);
    }

    [Fact]
    public void While_open_the_panel_takes_every_touch_so_nothing_below_it_can_be_pressed()
    {
        var below = UIBuilder.Image("below", rig.Canvas, Color.White).At(new Vector2(0f, -900f), new Vector2(1080f, 100f));
        below.SceneObject.Transform.SetAsFirstSibling();
        var pressed = 0;
        below.SceneObject.AddComponent<Button>().OnClick.SetAction(() => pressed++);
        var panel = rig.OpenCards(3);

        rig.Tap(below.Rect);
        Assert.Equal(0, pressed);

        rig.Deal(panel, 4);
        foreach (var sibling in new[] { 0, 1, 2 })
        {
            rig.Pick(panel, sibling);
        }

        rig.Tap((RectTransform)panel.TipAndBtn!.Transform);
        rig.Host.RunFor(0.5);
        rig.Tap(below.Rect);
        // One press after closing proves that the button below works, so the zero before came from
        // the open panel.
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void A_panel_destroyed_while_counting_pays_the_rest_at_once()
    {
        var panel = rig.OpenCards(3);
        rig.Deal(panel, 4);
        var start = AwardRig.Wallet;
        foreach (var sibling in new[] { 0, 1, 2 })
        {
            rig.Pick(panel, sibling);
        }

        panel.OnBtnConfirm();
        // A single frame leaves most of the 90 coins unpaid when the panel is destroyed.
        rig.Host.Step();
        EngineObject.Destroy(panel.SceneObject);
        rig.Host.Step();

        Assert.Equal(start + 90, AwardRig.Wallet);
    }
}
