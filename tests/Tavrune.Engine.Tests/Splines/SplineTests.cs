/*
 * Tests splines and what runs on them: sampling by percent and by distance, travel, clip ranges,
 * followers, and meshes bent along a curve. Nearly all use HalfCircle, whose length and positions
 * are known from geometry, so results can be checked against the circle. Others check one look-up
 * against another, for example a percent from Travel against a distance along the whole spline.
 * Followers, and meshes that rebuild by themselves, act only when the headless host is stepped;
 * the host is made anew for each test.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Splines;

namespace Tavrune.Engine.Tests.Splines;

public sealed class SplineTests : IDisposable
{
    private const float Radius = 50f;
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Half a circle in the ground plane from (0, 0, -r) through (r, 0, 0) to (0, 0, r).</summary>
    private static Spline HalfCircle(SplineType type = SplineType.CatmullRom, int points = 33, int rate = 20)
    {
        var made = new SplinePoint[points];
        for (var i = 0; i < points; i++)
        {
            // Dividing by points - 1 puts the last point exactly at +90 degrees, so at least two
            // points are needed. With 33 points the step is 5.625 degrees and i = 16 lands at
            // angle 0, which is (50, 0, 0).
            var angle = (-MathF.PI / 2f) + (MathF.PI * i / (points - 1));
            made[i] = new SplinePoint(new Vector3(Radius * MathF.Cos(angle), 0f, Radius * MathF.Sin(angle)));
        }

        var spline = new SceneObject("half circle").AddComponent<Spline>();
        spline.Type = type;
        spline.SampleRate = rate;
        spline.SetPoints(made);
        return spline;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
    }

    [Fact]
    public void Samples_at_both_ends_and_the_middle_match_a_half_circle_by_arc_length()
    {
        var spline = HalfCircle();
        var analytic = MathF.PI * Radius;
        // The circle's half length is about 157.08; the curve only passes through points on it, so
        // a thousandth either way is allowed.
        Assert.InRange(spline.Length, analytic * 0.999f, analytic * 1.001f);

        var start = spline.EvaluateDistanceAlongWhole(0f);
        var middle = spline.EvaluateDistanceAlongWhole(spline.Length / 2f);
        var end = spline.EvaluateDistanceAlongWhole(spline.Length);
        Near(new Vector3(0, 0, -Radius), start.Position, 1e-3f);
        Near(new Vector3(Radius, 0, 0), middle.Position, analytic * 0.001f);
        Near(new Vector3(0, 0, Radius), end.Position, 1e-3f);

        // The frame runs along the curve with up kept up: at the middle the road heads +z and
        // its right side faces away from the centre. The end points have no neighbour beyond
        // them, so there the curve heads along the chord to the next point (2.8 degrees off).
        Near(Vector3.UnitX, start.Forward, 0.06f);
        Near(Vector3.UnitZ, middle.Forward, 0.02f);
        Near(-Vector3.UnitX, end.Forward, 0.06f);
        Near(Vector3.UnitY, middle.Up, 1e-4f);
        Near(Vector3.UnitX, middle.Right, 0.02f);
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, middle.Rotation), 0.02f);
        Assert.Equal(0.0, start.Percent, 6);
        Assert.Equal(0.5, middle.Percent, 2);
        Assert.Equal(1.0, end.Percent, 6);
    }

    [Theory]
    [InlineData(-25f)]
    [InlineData(1e6f)]
    public void Distances_past_either_end_clamp_to_that_end(float distance)
    {
        var spline = HalfCircle();
        var sample = spline.EvaluateDistanceAlongWhole(distance);
        // Below zero gives the first point, and a distance far beyond the length gives the last,
        // with no wrap and no extrapolation.
        Near(distance < 0 ? new Vector3(0, 0, -Radius) : new Vector3(0, 0, Radius), sample.Position, 1e-3f);
    }

    [Theory]
    [InlineData(0.0, 40f, SplineDirection.Forward, 40f)]
    [InlineData(0.5, 40f, SplineDirection.Backward, 40f)]
    [InlineData(0.9, 500f, SplineDirection.Forward, -1f)] // stopped by the end
    [InlineData(0.0, 10f, SplineDirection.Backward, 0f)]
    public void Travel_moves_along_the_samples_by_world_distance(double from, float distance, SplineDirection direction, float expectedMoved)
    {
        var spline = HalfCircle();
        var to = spline.Travel(from, distance, direction, out var moved);
        var startDistance = spline.DistanceAtPercent(from);
        // A negative expectation means the run hits the end: from 0.9 only about 15.7 units are
        // left of the 500 asked for, so the true remainder is worked out here.
        if (expectedMoved < 0f)
        {
            expectedMoved = spline.Length - startDistance;
            Assert.Equal(1.0, to, 9);
        }

        Assert.Equal(expectedMoved, moved, 3);
        var sign = direction == SplineDirection.Forward ? 1f : -1f;
        // The percent returned and the distance moved must name the same place, whichever way the
        // travel went.
        Near(spline.EvaluateDistanceAlongWhole(startDistance + (sign * moved)).Position, spline.Evaluate(to).Position, 1e-3f);
    }

    [Fact]
    public void A_clip_range_rescales_percents_and_stops_travel_at_its_ends()
    {
        var spline = HalfCircle();
        var clipped = new SampleCollection { ClipFrom = 0.25, ClipTo = 0.75 };
        spline.GetSamples(clipped);

        Near(spline.Evaluate(0.25).Position, clipped.Evaluate(0.0).Position, 1e-4f);
        Near(spline.Evaluate(0.75).Position, clipped.Evaluate(1.0).Position, 1e-4f);
        // The clip spans half the spline, so 0.5 becomes (0.5 - 0.25) / 0.5 = 0.5, and 0.4 becomes
        // 0.3 and back again.
        Assert.Equal(0.5, clipped.ClipPercent(0.5), 9);
        Assert.Equal(0.4, clipped.UnclipPercent(clipped.ClipPercent(0.4)), 9);

        // Percents here are those of the clip: starting at its middle, travel can cover only half
        // the clipped length and ends at 1.0, not at 0.75.
        var to = clipped.Travel(0.5, 1e4f, SplineDirection.Forward, out var moved);
        Assert.Equal(1.0, to, 9);
        Assert.Equal(clipped.ClippedLength / 2f, moved, 2);
    }

    [Theory]
    [InlineData(0.25, 0.75)]
    [InlineData(0.75, 0.25)] // a reversed clip runs backwards along the spline
    public void A_distance_along_the_clip_is_measured_from_its_start_and_stops_at_its_end_while_one_along_the_whole_spline_ignores_it(double from, double to)
    {
        var spline = HalfCircle();
        var clipped = new SampleCollection { ClipFrom = from, ClipTo = to };
        spline.GetSamples(clipped);
        var start = spline.DistanceAtPercent(from);
        // On a reversed clip, going forward along the clip means going down in distance along the
        // spline.
        var sign = to >= from ? 1f : -1f;

        clipped.EvaluateDistanceAlongClip(10f, out var inside);
        Near(spline.EvaluateDistanceAlongWhole(start + (sign * 10f)).Position, inside.Position, 1e-3f);
        clipped.EvaluateDistanceAlongClip(1e4f, out var past);
        Near(spline.Evaluate(to).Position, past.Position, 1e-3f);
        // A negative distance stops at the clip's own start, even though the spline goes on beyond
        // it.
        clipped.EvaluateDistanceAlongClip(-5f, out var before);
        Near(spline.Evaluate(from).Position, before.Position, 1e-3f);

        // The whole spline's own look-up knows nothing of a clip range.
        Near(spline.Evaluate(1.0).Position, spline.EvaluateDistanceAlongWhole(1e4f).Position, 1e-3f);
    }

    [Theory]
    [InlineData(SplineType.CatmullRom)]
    [InlineData(SplineType.BSpline)]
    [InlineData(SplineType.Linear)]
    [InlineData(SplineType.Bezier)]
    public void Every_type_starts_and_ends_on_its_end_points(SplineType type)
    {
        var spline = HalfCircle(type, points: 9);
        Near(new Vector3(0, 0, -Radius), spline.Evaluate(0.0).Position, 1e-3f);
        Near(new Vector3(0, 0, Radius), spline.Evaluate(1.0).Position, 1e-3f);
        // Nine points make eight segments of 20 samples each, plus one to close the last: 161.
        Assert.Equal((8 * 20) + 1, spline.Samples.Count);
    }

    [Fact]
    public void A_b_spline_from_world_points_is_a_straight_line_when_the_points_are()
    {
        var owner = new SceneObject("tunnel");
        // Six points 40 apart from z = 770 to 970, so a curve that reaches both ends is 200 long
        // and its middle is at z = 870.
        var points = Enumerable.Range(0, 6).Select(k => new Vector3(3, 1, 770 + (40 * k))).ToArray();
        var spline = Spline.CreateBSpline(owner, points, 50);
        Assert.Equal(SplineType.BSpline, spline.Type);
        Assert.Equal(200f, spline.Length, 2);
        Near(new Vector3(3, 1, 870), spline.EvaluateDistanceAlongWhole(100f).Position, 1e-3f);
    }

    [Fact]
    public void A_local_space_spline_moves_with_its_object_and_a_world_one_does_not()
    {
        var spline = HalfCircle();
        spline.Space = SplineSpace.Local;
        // Moving the object must show in the next Evaluate, with no call to rebuild in between.
        spline.Transform.Position = new Vector3(0, 10, 0);
        Near(new Vector3(0, 10, -Radius), spline.Evaluate(0.0).Position, 1e-3f);

        spline.Space = SplineSpace.World;
        Near(new Vector3(0, 0, -Radius), spline.Evaluate(0.0).Position, 1e-3f);
    }

    [Fact]
    public void A_follower_drives_at_its_speed_and_stops_at_the_end()
    {
        var spline = HalfCircle();
        var car = new SceneObject("car").AddComponent<SplineFollower>();
        car.Spline = spline;
        car.Speed = 15f;
        host.Step(0.25f);
        host.Step(0.25f);
        host.Step(0.25f);
        // Three steps of 0.25 s at speed 15 make 11.25 units.
        Assert.Equal(15f * 0.75f, car.Distance, 3);
        Near(spline.EvaluateDistanceAlongWhole(11.25f).Position, car.Transform.Position, 1e-3f);

        // With Follow off, a step leaves the distance alone, and switching it on again goes on
        // from there.
        car.Follow = false;
        host.Step(0.25f);
        Assert.Equal(11.25f, car.Distance, 3);

        car.Follow = true;
        // One step at this speed would cover 2500 units on a curve of about 157, so the distance
        // must stop at the length.
        car.Speed = 1e4f;
        host.Step(0.25f);
        Assert.Equal(spline.Length, car.Distance, 3);
    }

    [Fact]
    public void A_spline_mesh_bends_its_copies_along_the_curve_at_their_offsets()
    {
        var spline = HalfCircle();
        var road = new SceneObject("road").AddComponent<SplineMesh>();
        road.Spline = spline;
        road.ClipTo = 0.5;
        var strip = MeshFactory.Strip([new Vector2(-2, 0), new Vector2(2, 0)], rows: 20, length: 10f);
        var channel = road.AddChannel("def", strip);
        channel.Count = 5;
        channel.SetOffset(new Vector2(0f, -0.2f));
        // Called directly, so the result is there without stepping the host.
        road.Rebuild();

        var mesh = road.Result!;
        Assert.Same(mesh, road.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Equal(5 * strip.Vertices.Length, mesh.Vertices.Length);
        foreach (var v in mesh.Vertices)
        {
            // Every vertex stays within the strip's half-width of the centre line (give or take
            // the curve's own 0.05 % off the circle), at the offset height, on the first half of
            // the curve (z up to 0).
            var fromCentre = new Vector2(v.X, v.Z).Length();
            // The strip reaches 2 to each side of a circle of radius 50, so vertices lie between
            // 48 and 52, with 0.05 to spare.
            Assert.InRange(fromCentre, Radius - 2.05f, Radius + 2.05f);
            Assert.Equal(-0.2f, v.Y, 4);
            Assert.True(v.Z <= 0.01f, $"{v} lies past the clip range");
        }

        // The curve lies flat and the strip faces up, so bending must turn the normals only about
        // y and leave them upright.
        Assert.All(mesh.Normals, n => Near(Vector3.UnitY, n, 1e-3f));
    }

    [Fact]
    public void A_spline_mesh_rebuilds_when_its_spline_changes()
    {
        var spline = HalfCircle();
        var road = new SceneObject("road").AddComponent<SplineMesh>();
        road.Spline = spline;
        road.AddChannel("def", MeshFactory.Strip([new Vector2(-1, 0), new Vector2(1, 0)], rows: 4, length: 1f));
        // The first step builds the mesh, which gives the bounds to compare with.
        host.Step();
        var before = road.Result!.Bounds;

        spline.SetPoints([new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(0, 0, 500))]);
        host.Step();
        Assert.NotEqual(before, road.Result!.Bounds);
        // The new spline ends at z = 500, so the rebuilt mesh must reach that far.
        Assert.Equal(500f, road.Result.Bounds.Max.Z, 2);
    }
}
