using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Game.Content;

namespace Tavrune.Game.Tests.content;

public sealed class LevelSplineGeneratorTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(20251226)]
    public void A_level_road_is_long_enough_and_its_z_grows_with_distance_through_gentle_bends(int seed)
    {
        var spline = LevelSplineGenerator.Build(new SceneObject("level"), seed);
        Assert.True(spline.Length >= 9000f, $"only {spline.Length} long");
        var previous = spline.EvaluateDistanceAlongWhole(0f);
        Assert.Equal(Vector3.Zero, previous.Position);
        for (var d = 5f; d <= spline.Length; d += 5f)
        {
            var s = spline.EvaluateDistanceAlongWhole(d);
            Assert.True(s.Position.Z > previous.Position.Z, $"z stops growing at distance {d}");

            // Bends stay within about 20 degrees of +z and hills within about 5 degrees of flat.
            Assert.True(s.Forward.Z > 0.93f, $"the road turns too far at distance {d}: {s.Forward}");
            Assert.True(MathF.Abs(s.Forward.Y) < 0.09f, $"the road is too steep at distance {d}: {s.Forward}");
            previous = s;
        }
    }

    [Fact]
    public void A_seed_gives_the_same_road_every_time_and_another_seed_another_road()
    {
        Assert.Equal(LevelSplineGenerator.Generate(3), LevelSplineGenerator.Generate(3));
        Assert.NotEqual(LevelSplineGenerator.Generate(3), LevelSplineGenerator.Generate(4));
    }

    [Fact]
    public void The_road_starts_straight_and_flat_where_the_car_waits()
    {
        var points = LevelSplineGenerator.Generate(11);
        Assert.All(points.Where(p => p.Position.Z <= LevelSplineGenerator.StraightStart), p =>
        {
            Assert.Equal(0f, p.Position.X);
            Assert.Equal(0f, p.Position.Y, 4);
        });
    }
}
