using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Physics;

namespace Tavrune.Game.Tests.Run;

/// <summary>
/// The windmill, which nothing places on the road: a solid obstacle that only a solid car box
/// runs into, so it is met here by a fixture of one.
/// </summary>
public sealed class WindMillTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        RunLinks.Reset();
        host.Dispose();
    }

    [Theory]
    [InlineData(false, false, 2, false)]
    [InlineData(false, true, 3, true)]
    [InlineData(true, false, 3, true)]
    public void A_windmill_costs_a_life_only_to_a_solid_car_without_its_shield(bool triggerCar, bool shield, int livesLeft, bool stays)
    {
        PlayerCenter.Instance!.hp = 3;
        RunLinks.SkillActive = () => shield;
        var mill = new SceneObject("windmill");
        mill.AddComponent<TestWindMill>();
        mill.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 0.5f);
        mill.Transform.Position = new Vector3(0f, 0f, 5f);
        var car = new SceneObject("car").AddComponent<SolidCar>();
        car.Box.IsTrigger = triggerCar;
        car.Speed = 20f;

        host.RunFor(0.5);

        Assert.Equal(livesLeft, PlayerCenter.Instance.hp);
        Assert.Equal(stays, mill.ActiveSelf);
        Assert.Equal(triggerCar ? 0 : 1, host.Logs.Entries.Count(e => e.Text == "1"));
    }
}
