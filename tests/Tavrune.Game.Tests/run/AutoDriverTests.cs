/*
 * Loads scene "Game" with a short map through the shared rig and lets an AutoDriver component play
 * it, once with the car's steering on and once after SwitchOff. Each poll adds the car's TargetX
 * to a set, and that set, with the score, shows whether the finger's drags reached the car.
 */
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Run;

/// <summary>The hands-free driver plays as a player does: its only way to the car is a finger on the drag surface.</summary>
public sealed class AutoDriverTests : IDisposable
{
    private readonly GameSceneRig game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_driver_starts_the_run_with_a_drag_and_steers_only_through_the_drag_surface(bool steeringOn)
    {
        game.Load(GameSceneRig.ShortMap(from: 1500f, to: 9000f, every: 500f), clipSeconds: 11f, seed: 5);
        var driver = new SceneObject("AutoDriver");
        driver.AddComponent<AutoDriver>();
        Scenes.KeepAcrossLoads(driver);

        Assert.True(game.Host.RunUntil(() => Role.Instance!.isGame, maxSeconds: 5), "the driver's drag never started the run");
        var car = Role.Instance!;
        if (!steeringOn)
        {
            car.SwitchOff();
        }

        var places = new HashSet<float>();
        // The predicate matters for its side effect of collecting places. It ends at 9.5 s on the
        // run's clock, after the last note at 9 s and before the 11 s clip is over.
        game.Host.RunUntil(() =>
        {
            places.Add(car.TargetX);
            return car.gameTime > 9.5;
        }, maxSeconds: 20);

        Assert.True(game.Host.Pointer.Position.X is > 0f and < 1080f);
        if (steeringOn)
        {
            var score = ScoreManager.Instance!;
            Assert.True(places.Count >= 3, $"the car went to {places.Count} places only");
            Assert.True(score.hit > 10, $"{score.hit} hits");
            Assert.Equal(score.hit, score.combo);
        }
        else
        {
            Assert.Equal([0f], places);
        }
    }
}
