/*
 * Builds the hall with the fixture cars and checks its eight cards and seven models, waiting for
 * car 6 because catalogue cars arrive one after another.
 */
namespace Tavrune.Game.Tests.Hall.Shop;

public sealed class ShopSmokeTests
{
    [Fact]
    public void The_hall_builds_the_shop_with_seven_cards_and_a_placeholder()
    {
        using var rig = new ShopRig();
        rig.UntilArrived(6);
        Assert.Equal(8, ShopRig.Shop.Cards.Count);
        Assert.Equal(ShopBar.InUse, ShopRig.ShownBar());
        Assert.True(ShopRig.Showcase.cars.Count == 7, "cars " + ShopRig.Showcase.cars.Count + " wanted " + ShopRig.Showcase.Wanted);
        Assert.Equal(0, ShopRig.ShownCar());
        Assert.Equal(7, ShopRig.Showcase.cars.Count);
    }
}
