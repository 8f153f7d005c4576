/*
 * Checks looking up a point on a road by distance against the slower way of travelling that
 * distance from the start and evaluating the percent reached. One test compares both along a
 * winding road and beyond its ends; the other makes sure that neither a caller's edits nor an
 * outdated shape of the road leak into later answers.
 */
using System.Numerics;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Splines;

namespace Tavrune.Game.Tests.Run;

public sealed class SplineExtensionTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in written order, so the host is up before the road is built.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly Spline road = LayoutHost.WindingRoad(seed: 2);

    public void Dispose() => host.Dispose();

    // Distances as fractions of the road's length: before its start, along it, past its end.
    [Theory]
    [InlineData(-0.01)]
    [InlineData(0.0)]
    [InlineData(0.00001)]
    [InlineData(0.137)]
    [InlineData(0.5)]
    [InlineData(0.999)]
    [InlineData(1.0)]
    [InlineData(1.5)]
    public void A_distance_is_the_point_reached_by_travelling_it_from_the_start_clamped_to_the_ends(double share)
    {
        var distance = (float)(road.Length * share);
        // Travel is skipped for zero and negative distances, whose answer is the road's start. A
        // share of 1.5 does go through Travel and must stop at the end.
        var percent = distance <= 0f ? 0.0 : road.Travel(0.0, distance, SplineDirection.Forward);
        var travelled = road.Evaluate(percent);

        var sample = road.EvaluateByDistance(distance);

        Assert.True(Vector3.Distance(travelled.Position, sample.Position) < 1e-2f, $"{sample.Position} is not {travelled.Position}");
        Assert.True(Vector3.Dot(travelled.Forward, sample.Forward) > 0.9999f);
        Assert.Equal(percent, sample.Percent, 4);
        Assert.Equal(sample.Position, road.EvaluatePositionByDistance(distance));
        if (share is <= 0.0 or >= 1.0)
        {
            var end = road.Evaluate(share <= 0.0 ? 0.0 : 1.0).Position;
            Assert.True(Vector3.Distance(end, sample.Position) < 1e-3f, $"{sample.Position} is not the end {end}");
        }
    }

    [Fact]
    public void Each_answer_is_the_caller_own_and_a_changed_road_is_read_anew()
    {
        var first = road.EvaluateByDistance(300f);
        var moved = first;
        moved.Position += Vector3.UnitX * 5f;
        Assert.Equal(first.Position, road.EvaluateByDistance(300f).Position);

        // Raising every point by 10 leaves the road's length and course unchanged, so distance 300
        // must give the same spot 10 higher. A lookup still using measurements from before
        // SetPoints would return the old height.
        var points = road.GetPoints();
        for (var i = 0; i < points.Length; i++)
        {
            points[i].Position += new Vector3(0f, 10f, 0f);
        }

        road.SetPoints(points);
        Assert.Equal(first.Position.Y + 10f, road.EvaluateByDistance(300f).Position.Y, 3);
    }
}
