/*
 * Follows the hall's turntable while cars are picked, stepped through with the arrows or delivered
 * by the catalogue. Cars 3 to 6 come from the rig's CarHost, which with holdCars keeps each one
 * back until the test releases or refuses it. A car is asked for after the one before it has
 * arrived, so a single failure ends the chain. ShownCar gives -1 while the chosen car has no
 * model, and fails if two cars show together.
 */
using System.Numerics;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Hall.Shop;

/// <summary>The hall's turning car: which model shows, the catalogue's cars arriving one by one, and the music page's arrows.</summary>
public sealed class ShowcaseTests
{
    [Fact]
    public void Catalogue_cars_arrive_in_order_posed_and_hidden_and_each_pick_shows_one_car()
    {
        using var rig = new ShopRig(holdCars: true);
        Assert.Equal(0, ShopRig.ShownCar());
        for (var i = 3; i <= 6; i++)
        {
            // One request for car 3, two for car 4, up to four for car 6. The extra 0.2 s would
            // reveal a request sent too early.
            rig.UntilRequested(i - 2);
            rig.Host.RunFor(0.2);
            Assert.Equal(Enumerable.Range(3, i - 3 + 1), rig.Cars.Requested);
            rig.Cars.Release(i);
            rig.UntilArrived(i);
            // Car 0 is equipped, so an arriving model joins the list hidden.
            Assert.False(ShopRig.Showcase.cars[i]!.ActiveSelf);
        }

        var posed = ShopRig.Showcase.cars[5]!.Transform;
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), posed.LocalPosition);
        Assert.Equal(15f, posed.LocalEulerAngles.Y, 2);
        Assert.Equal(Vector3.One, posed.LocalScale);
        Assert.NotNull(ShopRig.Showcase.cars[5]!.GetComponent<CarColours>());

        // Mixes catalogue cars with built-in ones and moves both up and down, so a car left
        // showing by the previous pick would be caught.
        foreach (var pick in new[] { 4, 1, 6, 3, 0 })
        {
            rig.Pick(pick);
            Assert.Equal(pick, ShopRig.ShownCar());
        }
    }

    [Fact]
    public void An_equipped_catalogue_car_shows_once_its_model_arrives()
    {
        using var rig = new ShopRig(holdCars: true, equipped: 4, store: () => Keys.Car(4).Set(true));
        Assert.Equal(-1, ShopRig.ShownCar());
        rig.Cars.Release(3);
        rig.UntilArrived(3);
        // Car 3 has arrived but is not the equipped one, so the turntable stays empty until car 4
        // comes.
        Assert.Equal(-1, ShopRig.ShownCar());
        rig.Cars.Release(4);
        rig.UntilArrived(4);
        Assert.Equal(4, ShopRig.ShownCar());

        // A later model failing stops the chain and hides nothing.
        rig.Cars.Refuse(5);
        rig.Host.RunFor(1.0);
        Assert.Equal(4, ShopRig.ShownCar());
        Assert.DoesNotContain(6, rig.Cars.Requested);

        // The failed car shows no model and is not asked for again during this visit.
        rig.Pick(5);
        Assert.Equal(-1, ShopRig.ShownCar());
        rig.Host.RunFor(0.5);
        Assert.Single(rig.Cars.Requested, 5);
    }

    [Fact]
    public void A_model_arriving_for_the_picked_car_is_shown()
    {
        using var rig = new ShopRig(holdCars: true);
        rig.Pick(4);
        Assert.Equal(-1, ShopRig.ShownCar());
        rig.Cars.Release(3);
        // No step runs between the two releases, so car 4 is freed before the chain has gone on to
        // ask for it.
        rig.Cars.Release(4);
        rig.UntilArrived(4);
        Assert.Equal(4, ShopRig.ShownCar());
    }

    [Fact]
    public void Leaving_the_shop_shows_the_equipped_car_again()
    {
        using var rig = new ShopRig();
        rig.UntilArrived(6);
        rig.Navigate(NavigationBtn.ShopName);
        // Car 5 is not owned: the pick shows it on the turntable but leaves car 0 equipped.
        rig.Pick(5);
        Assert.Equal(5, ShopRig.ShownCar());
        rig.Navigate(NavigationBtn.MusicName);
        Assert.Equal(0, ShopRig.ShownCar());
        Assert.Equal(HallCarState.music, ShopRig.Showcase.state);
    }

    [Fact]
    public void The_arrows_turn_through_every_car_wrapping_and_equip_only_owned_ones()
    {
        using var rig = new ShopRig(equipped: 0, store: () => Keys.Car(2).Set(true));
        rig.UntilArrived(6);
        var arrows = ShopRig.Parts.Arrows;
        ZuAdsManager.Instance!.dotType = DotType.shushu;
        ZuAdsManager.ClearCalls();

        // One step back from car 0 wraps to car 6, which is shown but, not being owned, is not
        // equipped.
        arrows.lastcar!.OnClick.Invoke();
        Assert.Equal(6, arrows.Idx);
        Assert.Equal(6, ShopRig.ShownCar());
        Assert.Equal(0, ShopRig.Equipped);

        arrows.nextcar!.OnClick.Invoke();
        Assert.Equal(0, arrows.Idx);
        arrows.nextcar.OnClick.Invoke();
        Assert.Equal(1, ShopRig.ShownCar());
        Assert.Equal(0, ShopRig.Equipped);
        // Car 2 was stored before the hall loaded, so reaching it equips it.
        arrows.nextcar.OnClick.Invoke();
        Assert.Equal(2, ShopRig.Equipped);
        Assert.Empty(ZuAdsManager.Calls);

        arrows.lastcar.OnClick.Invoke();
        arrows.lastcar.OnClick.Invoke();
        // Going back passes car 1, which is not owned, and ends on car 0, which is free and is
        // equipped again.
        Assert.Equal(0, ShopRig.Equipped);
        Assert.Equal(0, ShopRig.ShownCar());
        // Reported counting from one, so car 0 is 1.
        Platform.DotCalls.Single(new Platform.Dot("shop", ("car_use_click", 1)));
        Assert.Equal("1", ShopRig.Parts.HallBuff.hp!.Content);
    }

    [Fact]
    public void The_turntable_and_platform_turn_thirty_degrees_a_second()
    {
        using var rig = new ShopRig();
        var before = ShopRig.Showcase.rotateY;
        var platform = ShopRig.Showcase.rotateYy;
        rig.Host.RunFor(1.0);
        // The angle wraps at 360: starting from 350, one second ends at 20.
        Assert.Equal((before + 30f) % 360f, ShopRig.Showcase.rotateY, 1);
        Assert.Equal((platform + 30f) % 360f, ShopRig.Showcase.rotateYy, 1);
        Assert.Equal(ShopRig.Showcase.rotateY, ShopRig.Showcase.car_shop!.LocalEulerAngles.Y, 1);
    }
}
