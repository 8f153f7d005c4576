/*
 * Plays the hall's shop through ShopRig, which boots a headless host, loads the hall scene and
 * turns card taps and bar presses into clicks. Each test builds its own rig and disposes it,
 * because the rig's getters read static game state. Pick and PressBar also run the host's clock,
 * so the order of calls and the settle times are part of each case. Car numbers follow the rig's
 * fixture table: car 1 costs 500 coins and car 4 costs 1500, car 2 needs 20 runs, car 3 takes one
 * video and car 5 two. Card 7 is the placeholder past the seven cars.
 */
using Tavrune.Game.Tests.Platform;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Hall.Shop;

/// <summary>Unlocking and equipping through more than one press: videos, quick picks, leaving and coming back, and the reports.</summary>
public sealed class ShopFlowTests
{
    [Fact]
    public void Two_videos_unlock_and_equip_only_after_the_second_and_another_pick_loses_the_first()
    {
        using var rig = new ShopRig();
        rig.Pick(5);
        rig.PressBar();
        // Car 5 needs two videos, so the first one changes the label and neither stores nor equips
        // the car.
        Assert.Equal(ShopCars.AdOneMoreKey, ShopRig.AdKey);
        Assert.False(ShopRig.Stored(5));
        Assert.Equal(0, ShopRig.Equipped);

        // Moving to car 1 and back drops the video already watched, so the label asks for two
        // again and both presses below are needed.
        rig.Pick(1);
        rig.Pick(5);
        Assert.Equal(ShopCars.AdTwoKey, ShopRig.AdKey);
        rig.PressBar();
        rig.PressBar();

        Assert.True(ShopRig.Stored(5));
        Assert.Equal(5, ShopRig.Equipped);
        Assert.Equal(ShopBar.InUse, ShopRig.ShownBar());
        Assert.False(ShopRig.Locked(5));
        // The equip clears the pending choice to -1; a picked car that is not yet owned is held
        // there, as the placeholder test shows with 4.
        Assert.Equal(-1, PlayerCenter.Instance!.chooseCarIdx);
    }

    [Fact]
    public void Paying_after_two_coin_picks_buys_only_the_second_at_its_price()
    {
        using var rig = new ShopRig(coins: 2000);
        rig.Pick(1);
        rig.Pick(4);
        rig.PressBar();

        // 2000 - 1500 = 500. Charging for car 1 would leave 1500, and charging for both would
        // leave nothing.
        Assert.Equal(500, ShopRig.Coins);
        Assert.True(ShopRig.Stored(4));
        Assert.False(ShopRig.Stored(1));
        // Coins store the car without equipping it: the bar turns to Use and a further press
        // equips. A finished video does both at once.
        Assert.Equal(0, ShopRig.Equipped);
        Assert.Equal(ShopBar.Use, ShopRig.ShownBar());
    }

    [Fact]
    public void The_balance_is_read_at_the_press_and_never_goes_below_zero()
    {
        using var rig = new ShopRig(coins: 600);
        rig.Pick(1);
        Assert.Equal(ShopBar.Coin, ShopRig.ShownBar());

        // Spent elsewhere while the bar still offered the car.
        CoinStarManager.Instance!.CoinNum = 100;
        // The pick was made with 600 coins against a price of 500, but the press meets 100, so
        // nothing is taken and the offer stays.
        rig.PressBar();

        Assert.Equal(100, ShopRig.Coins);
        Assert.False(ShopRig.Stored(1));
        Assert.Equal(ShopBar.Coin, ShopRig.ShownBar());
    }

    [Fact]
    public void A_video_pays_the_car_whose_button_was_pressed_though_the_pick_moved_during_it()
    {
        using var rig = new ShopRig(coins: 100);
        rig.Pick(3);
        // Clicked directly, because PressBar would run a full second and the video would be over
        // before the pick could move.
        ShopRig.Shop.AD!.OnClick.Invoke();

        // The wait panel asks for the video a quarter of a second later; the player picks on.
        rig.Pick(1, settle: 0.15);
        rig.Host.RunFor(1.0);

        // Car 3 needs a single video, so it is stored and equipped at once, while the bar, price
        // and turntable stay with car 1, the current pick.
        Assert.True(ShopRig.Stored(3));
        Assert.False(ShopRig.Stored(1));
        Assert.Equal(3, ShopRig.Equipped);
        Assert.Equal(ShopBar.Coin, ShopRig.ShownBar());
        Assert.Equal("500", ShopRig.PriceText);
        Assert.Equal(1, ShopRig.Shop.oldIdx);
        Assert.Equal(1, ShopRig.ShownCar());
    }

    [Fact]
    public void A_first_of_two_videos_watched_after_the_pick_moved_counts_for_nothing()
    {
        using var rig = new ShopRig();
        rig.Pick(5);
        ShopRig.Shop.AD!.OnClick.Invoke();
        rig.Pick(1, settle: 0.15);
        rig.Host.RunFor(1.0);
        rig.Pick(5);

        // The video ended while car 1 was picked, so car 5 starts again from two.
        Assert.Equal(ShopCars.AdTwoKey, ShopRig.AdKey);
        Assert.False(ShopRig.Stored(5));
        Assert.Equal(0, ShopRig.Equipped);
    }

    [Fact]
    public void A_second_pick_within_the_pick_animation_leaves_one_card_lit()
    {
        using var rig = new ShopRig(coins: 2000);
        // 0.05 s is shorter than the 0.2 s a pick is normally given, so the tap on card 4 lands
        // while card 1 is still animating.
        rig.Pick(1, settle: 0.05);
        rig.Pick(4, settle: 0.05);
        Assert.False(ShopRig.Lit(1));
        Assert.True(ShopRig.Lit(4));
        rig.Host.RunFor(0.3);

        // Looks at all eight cards, the placeholder included, so a highlight left behind anywhere
        // fails the test.
        var lit = Enumerable.Range(0, 8).Where(ShopRig.Lit).ToList();
        Assert.Equal([4], lit);
        Assert.Equal(1f, ShopRig.Shop.Cards[1].Transform.LocalScale.X, 3);
        Assert.Equal(ChooseCarShop.PickScale, ShopRig.Shop.Cards[4].Transform.LocalScale.X, 3);

        // The card whose pick never finished can be picked again.
        rig.Pick(1, settle: 0.05);
        rig.Pick(4, settle: 0.05);
        rig.Pick(1);
        Assert.Equal([1], Enumerable.Range(0, 8).Where(ShopRig.Lit).ToList());
        Assert.Equal("500", ShopRig.PriceText);
    }

    [Fact]
    public void The_placeholder_hides_the_bar_keeps_the_pick_and_a_second_tap_changes_nothing()
    {
        using var rig = new ShopRig();
        rig.Pick(4);
        rig.Pick(7);
        rig.Pick(7);

        Assert.Equal(ShopBar.None, ShopRig.ShownBar());
        // Card 7 has no car behind it, so the pick, the pending choice and the highlight all stay
        // with car 4.
        Assert.Equal(4, ShopRig.Shop.oldIdx);
        Assert.Equal(4, PlayerCenter.Instance!.chooseCarIdx);
        Assert.True(ShopRig.Lit(4));
        Assert.False(ShopRig.Lit(7));
    }

    [Fact]
    public void Every_arrival_at_the_shop_starts_from_the_equipped_car_and_charges_nothing()
    {
        // The store action runs before the hall loads, so car 1 is already owned and equipped when
        // the shop is built.
        using var rig = new ShopRig(coins: 2000, equipped: 1, store: () => Keys.Car(1).Set(true));
        rig.Navigate(NavigationBtn.ShopName);
        rig.Pick(4);
        Assert.Equal(ShopBar.Coin, ShopRig.ShownBar());

        rig.Navigate(NavigationBtn.MusicName);
        // Leaving drops the unpaid pick of car 4, and the turntable goes back to the equipped car.
        Assert.Equal(1, ShopRig.ShownCar());
        rig.Navigate(NavigationBtn.ShopName);

        Assert.Equal(ShopBar.InUse, ShopRig.ShownBar());
        Assert.Equal(1, ShopRig.Shop.oldIdx);
        Assert.Equal([1], Enumerable.Range(0, 8).Where(ShopRig.Lit).ToList());
        Assert.Equal(1, ShopRig.ShownCar());
        // The bar shows InUse, so this reaches the hidden coin button directly; it must not charge
        // for the car picked on the last visit.
        ShopRig.Shop.COIN!.OnClick.Invoke();
        Assert.Equal(2000, ShopRig.Coins);
        Assert.False(ShopRig.Stored(4));
    }

    [Fact]
    public void The_music_pages_buff_row_and_arrows_follow_every_equip()
    {
        using var rig = new ShopRig(coins: 2000);
        var hallBuff = ShopRig.Parts.HallBuff;
        Assert.Equal("1", hallBuff.hp!.Content);
        rig.Navigate(NavigationBtn.ShopName);
        rig.Pick(4);
        // The first press buys car 4 and the second equips it; the music page changes with the
        // equip.
        rig.PressBar();
        rig.PressBar();
        Assert.Equal(4, ShopRig.Equipped);

        // One base life plus the 2 that car 4 adds gives 3. Car 3 adds none, so the row falls back
        // to 1 below.
        Assert.Equal("3", hallBuff.hp.Content);
        Assert.Equal("100", hallBuff.scoreBuff!.Content);
        Assert.Equal(4, ShopRig.Parts.Arrows.Idx);

        rig.Pick(3);
        rig.PressBar();
        Assert.Equal(3, ShopRig.Equipped);
        Assert.Equal("1", hallBuff.hp.Content);
        Assert.Equal(3, ShopRig.Parts.Arrows.Idx);
    }

    [Fact]
    public void The_shop_reports_equips_unlocks_and_visits_in_both_dialects()
    {
        using var rig = new ShopRig(coins: 2000);
        // Drops whatever was reported while the hall loaded, so the checks see the presses alone.
        ZuAdsManager.ClearCalls();
        rig.Pick(4);
        rig.PressBar();
        rig.PressBar();
        rig.Pick(3);
        rig.PressBar();

        DotCalls.InOrder(
            new Dot("consume", ("name", "金币"), ("num", 1500), ("scence", "皮肤"), ("typename", "车辆解锁")) { Kind = DotCallKind.DoEventMultiple },
            new Dot("ue", ("button", "使用皮肤"), ("view_show", "皮肤")) { Kind = DotCallKind.DoEventMultiple },
            new Dot("ue", ("button", "广告解锁皮肤"), ("view_show", "皮肤")) { Kind = DotCallKind.DoEventMultiple });
        DotCalls.None(new Dot("shop") { Dialect = DotType.shushu });

        // From here on reports go out in the other dialect; clearing the calls keeps the first
        // half out of the counts below.
        ZuAdsManager.Instance!.dotType = DotType.shushu;
        ZuAdsManager.ClearCalls();
        rig.Pick(5);
        rig.PressBar();
        rig.PressBar();
        rig.Pick(4);
        rig.PressBar();
        rig.Navigate(NavigationBtn.MusicName);
        rig.Navigate(NavigationBtn.ShopName);

        // The first of two videos reports nothing; the second reports the car's name.
        var name = LanguageManager.Instance!.GetValueToKey(106);
        // Key 106 is car 5's NameID in the fixture table, 101 + 5.
        Assert.Single(DotCalls.All(new Dot("shop", ("car_unlock_adclick", name))));
        // Car 4 is already owned, so one press equips it. The reported number counts from one,
        // hence 5 for index 4.
        DotCalls.Single(new Dot("shop", ("car_use_click", 5)));
        DotCalls.Single(new Dot("shop", ("action", "view_show")));
        DotCalls.None(new Dot("consume"));
    }

    [Fact]
    public void Opening_the_shop_pops_the_cards_in_and_unlocks_a_play_count_car_reached_meanwhile()
    {
        using var rig = new ShopRig(plays: 19);
        Assert.True(ShopRig.Locked(2));
        // Raised after the hall was built with 19 runs, so the car can only unlock if opening the
        // shop checks the count again.
        ConfigCenter.Instance!.Play_num = 20;
        // Clicked directly, because Navigate would run 0.6 s and skip the start of the animation.
        Tavrune.Game.Setup.HallSceneBuilder.Last!.Navigation.Btns[1].OnClick.Invoke();
        rig.Host.RunUntil(() => ShopRig.Shop.Cards[0].Transform.LocalScale.X < 1f, maxSeconds: 1);

        // Mid-way the first cards have grown back while the last still wait.
        rig.Host.RunFor(0.2);
        Assert.True(ShopRig.Shop.Cards[0].Transform.LocalScale.X > ShopRig.Shop.Cards[7].Transform.LocalScale.X);
        rig.Host.RunFor(0.5);
        Assert.All(ShopRig.Shop.Cards, c => Assert.Equal(1f, c.Transform.LocalScale.X, 3));
        Assert.False(ShopRig.Locked(2));
        Assert.True(ShopRig.Stored(2));

        // The buff panel rests in place while the shop shows and slides 120 left when it goes.
        var panel = (Tavrune.Engine.Core.RectTransform)ShopRig.Parts.Buff.Transform;
        var rest = ShopRig.Parts.Buff.xxx;
        Assert.Equal(rest, panel.AnchoredPosition.X, 2);
        rig.Navigate(NavigationBtn.MusicName);
        Assert.Equal(rest - ShopBuffPar.SlideDistance, panel.AnchoredPosition.X, 2);
    }

    [Fact]
    public void Bonuses_and_prices_read_the_same_in_a_culture_with_a_decimal_comma()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // The culture outlives the test on this thread, so it is put back in the finally block,
        // after the rig inside the try has been disposed.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            using var rig = new ShopRig(coins: 2000, plays: 19);
            PlayerCenter.Instance!.addScore = 112.5f;
            ShopRig.Parts.HallBuff.Refresh();
            rig.Navigate(NavigationBtn.ShopName);

            // Formatting with the current culture would give 112,5 here.
            Assert.Equal("112.5%", ShopRig.Parts.Buff.score!.Content);
            Assert.Equal("112.5", ShopRig.Parts.HallBuff.scoreBuff!.Content);
            rig.Pick(4);
            Assert.Equal("1500", ShopRig.PriceText);
            rig.Pick(2);
            Assert.Equal("play19/20", ShopRig.PlayText);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }
}
