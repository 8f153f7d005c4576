/*
 * Follows a road coin from the moment its box can be touched to the moment its icon charges the
 * skill. Coins are placed relative to the car, and running the rig brings the car to them unless
 * isPause is set. The outcome is read from the coin's collider, the score, the logged events and
 * the icon under the UI root.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Run;

/// <summary>Road coins met by the car of a running game scene, and the icons they send to the coin counter.</summary>
public sealed class CoinTests : IDisposable
{
    private readonly ObstacleRig rig = new();

    public void Dispose() => rig.Dispose();

    private static CoinGameBox Coin(ObstacleRig rig, float ahead, float x = 0f) =>
        rig.Place(ObstacleRig.Director.coin_pre, ahead, x, up: 0.7f).GetComponent<CoinGameBox>()!;

    [Theory]
    [InlineData(45f, false)]
    [InlineData(39f, true)]
    [InlineData(-2f, false)]
    public void A_coin_can_be_picked_up_only_once_the_car_is_within_40_behind_it(float ahead, bool armed)
    {
        // The car is held four units to the side of the coin, so the distance stays as given and
        // no pick-up disturbs the box: 45 is too far, 39 is in range, and -2 is already behind the
        // car.
        ObstacleRig.SteerTo(-2f);
        ObstacleRig.Car.isPause = true;
        var coin = Coin(rig, ahead, x: 2f);
        rig.Run(0.1);

        Assert.Equal(armed, coin.coinbox!.Enabled);
    }

    // Ten steps of 0.05 s along a curve, or with the low-cost setting one straight flight of 0.5 s.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_coin_counts_once_and_its_icon_lands_on_the_coin_counter_and_charges_the_skill(bool lowCost)
    {
        ConfigCenter.Instance!.isLowHm = lowCost;
        using var bus = new BusLog(EventEnum.CoinGetInGame, EventEnum.SkillCharged);
        var coin = Coin(rig, ahead: 6f);
        rig.Run(0.15);
        Assert.Equal(1, ScoreManager.Instance!.getCoinNum);

        // The shield's resize raises the contact again while the car is still on the coin.
        ObstacleRig.Car.isPause = true;
        rig.Touch();
        Assert.Equal(1, ScoreManager.Instance.getCoinNum);
        Assert.Single(bus.Of(EventEnum.CoinGetInGame));

        var icon = GameSceneRig.Registry.UIRoot!.SceneObject.FindChild(CoinGameBox.IconPoolName)!;
        Assert.True(icon.ActiveSelf);
        Assert.Empty(bus.Of(EventEnum.SkillCharged));
        ObstacleRig.Car.isPause = false;
        // Either flight lasts 0.5 s, so the charge must still be missing after this 0.4 s and be
        // there after 0.2 s more.
        rig.Run(0.4);
        Assert.Empty(bus.Of(EventEnum.SkillCharged));
        rig.Run(0.2);

        Assert.Single(bus.Of(EventEnum.SkillCharged));
        Assert.False(icon.ActiveSelf);
        var landed = icon.Transform.Position;
        var counter = GameSceneRig.Registry.COIN!.Position;
        Assert.Equal(counter.X, landed.X, 1);
        Assert.Equal(counter.Y, landed.Y, 1);
        Assert.False(ObstacleRig.OnRoad(coin.SceneObject));
    }

    [Fact]
    public void Coins_at_one_x_share_one_path_and_the_paths_go_with_the_game_scene()
    {
        // Taken before the scene changes, so that the same collection can be checked for emptiness
        // afterwards.
        var paths = GetPointPath.Instance!.paths;
        Coin(rig, ahead: 6f);
        Coin(rig, ahead: 12f);
        rig.Run(0.4);
        Assert.Equal(2, ScoreManager.Instance!.getCoinNum);
        Assert.Equal(1, paths.Count);

        Scenes.Load(GameResultSceneBuilder.Name);
        rig.Run(0.1);
        Assert.Equal(0, paths.Count);
    }
}
