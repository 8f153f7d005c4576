using System.Numerics;
using Tavrune.Engine.Catalogue;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Splines;
using Tavrune.Game.Content;
using Tavrune.Game.Tests.Content;

namespace Tavrune.Game.Tests.content;

public sealed class LevelSplineGeneratorTests : IDisposable
{
    // The camera holds x = 0 and the floor tiles their x and y: the road must stay this close.
    private const float SidewaysBound = 5f;
    private const float HeightBound = 6f;

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Generated_roads_wind_near_the_centre_line_over_low_hills_and_carry_the_longest_song()
    {
        for (var seed = 0; seed < 60; seed++)
        {
            AssertRoadFitsTheRun(LevelSplineGenerator.Build(new SceneObject("level " + seed), seed), "seed " + seed);
        }
    }

    [Fact]
    public void The_shipped_road_templates_keep_to_the_same_bounds_and_carry_every_hosted_song()
    {
        var catalogue = CatalogueData.Parse(File.ReadAllBytes(Repository.File("content", "aa", "catalog.json")));
        var roads = catalogue.Entries.Where(e => e.Matches("Road")).ToList();
        Assert.Equal(5, roads.Count);
        foreach (var entry in roads)
        {
            var template = CatalogueTemplates.BuildRoad(File.ReadAllBytes(Repository.File("content", "aa", entry.File)));
            AssertRoadFitsTheRun(template.GetComponent<Spline>()!, entry.Key);
        }

        // The finish line of each hosted song (its last beat-map entry) must lie within the road
        // with the run-out beyond it, which the longest song the roads are made for promises.
        var maps = Directory.GetFiles(Repository.File("content", "json"), "*.json").Append(Repository.File("assets", "musicjson", "EN100tolq.json"));
        Assert.All(maps, path =>
        {
            var last = new JsonLoad().ParseENJsonToObj(File.ReadAllText(path)).Max(r => r.time) / 1000f;
            Assert.True(last <= LevelSplineGenerator.LongestSong, $"{Path.GetFileName(path)} ends at {last} s, past the {LevelSplineGenerator.LongestSong} s the roads carry");
        });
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
            Assert.Equal(0f, p.Position.Y);
        });
    }

    [Fact]
    public void The_road_really_winds_and_rolls_rather_than_running_straight()
    {
        // A road squeezed flat would pass the bounds; the bends must still show on screen.
        for (var seed = 0; seed < 20; seed++)
        {
            var spline = LevelSplineGenerator.Build(new SceneObject("level " + seed), seed);
            float minX = 0f, maxX = 0f, minY = 0f, maxY = 0f;
            for (var d = 0f; d <= spline.Length; d += 4f)
            {
                var p = spline.EvaluateDistanceAlongWhole(d).Position;
                (minX, maxX, minY, maxY) = (MathF.Min(minX, p.X), MathF.Max(maxX, p.X), MathF.Min(minY, p.Y), MathF.Max(maxY, p.Y));
            }

            Assert.True(maxX - minX > 5f, $"seed {seed}: the road swings only {maxX - minX} sideways");
            Assert.True(maxY - minY > 4f, $"seed {seed}: the road climbs only {maxY - minY}");
        }
    }

    /// <summary>Walks the whole road in 2-unit steps: within the bounds, always forward, gentle, long enough.</summary>
    private static void AssertRoadFitsTheRun(Spline spline, string name)
    {
        var needed = LevelSplineGenerator.LengthFor(LevelSplineGenerator.LongestSong);
        Assert.True(spline.Length >= needed, $"{name}: only {spline.Length} long, {needed} needed");
        var previous = spline.EvaluateDistanceAlongWhole(0f);
        Assert.Equal(Vector3.Zero, previous.Position);
        for (var d = 2f; d <= spline.Length + 2f; d += 2f)
        {
            var s = spline.EvaluateDistanceAlongWhole(MathF.Min(d, spline.Length));
            var p = s.Position;
            Assert.True(MathF.Abs(p.X) <= SidewaysBound, $"{name}: x {p.X} at distance {d}");
            Assert.True(MathF.Abs(p.Y) <= HeightBound, $"{name}: y {p.Y} at distance {d}");
            Assert.True(p.Z > previous.Position.Z || d > spline.Length, $"{name}: z stops growing at distance {d}");

            // Bends within about 10 degrees of +z and hills within about 5 degrees of flat.
            Assert.True(s.Forward.Z > 0.98f, $"{name}: the road turns too far at distance {d}: {s.Forward}");
            Assert.True(MathF.Abs(s.Forward.Y) < 0.09f, $"{name}: the road is too steep at distance {d}: {s.Forward}");
            previous = s;
        }
    }
}
