/*
 * Tests the tween methods that act on transforms and on a page group's alpha. The constructor runs
 * one frame and makes the shared transform; each test starts its tweens, runs the host for their
 * duration or half of it, and checks the values reached. Mid-way checks use a linear ease or a
 * known curve, so the expected value can be worked out by hand.
 */
using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

namespace Tavrune.Engine.Tests.Tweens;

public sealed class TransformTweenTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Transform t;

    public TransformTweenTests()
    {
        host.Step();
        t = new SceneObject("car").Transform;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Compares by distance, since world positions pass through the parent's transform and may pick
    /// up rounding error.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Single_axis_moves_on_the_same_transform_leave_each_other_alone()
    {
        t.LocalPosition = new Vector3(1, 2, 3);
        // The X and Y moves overlap for 0.5 s. If either wrote the whole position, it would undo
        // the other's axis or the untouched Z of 3.
        t.LocalMoveXTo(-4f, 0.5f);
        t.LocalMoveYTo(8f, 1f);
        t.ScaleZTo(2f, 0.5f);

        host.RunFor(1f, 0.25f);

        Assert.Equal(new Vector3(-4, 8, 3), t.LocalPosition);
        Assert.Equal(new Vector3(1, 1, 2), t.LocalScale);
    }

    [Fact]
    public void World_moves_reach_world_positions_under_a_moved_parent_and_relative_moves_add_to_the_start()
    {
        var parent = new SceneObject("holder").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2);
        // The child keeps its local zero and so starts at world (10, 0, 0). Reaching world (4, 4,
        // 4) needs local (-3, 2, 2), as X is (4 - 10) / 2.
        t.SetParent(parent, worldPositionStays: false);
        var other = new SceneObject("other").Transform;
        other.LocalPosition = new Vector3(1, 1, 1);

        t.MoveTo(new Vector3(4, 4, 4), 0.5f);
        other.LocalMoveBy(new Vector3(80, 0, 0), 0.5f);
        host.RunFor(0.5f, 0.25f);

        Near(new Vector3(4, 4, 4), t.Position);
        Near(new Vector3(81, 1, 1), other.LocalPosition);
    }

    [Fact]
    public void An_absolute_rotation_turns_the_short_way_and_a_relative_one_turns_the_full_angle()
    {
        // From 350 to 10 the short way is 20 degrees through 360, so half-way is 0; the long way
        // would pass 180. The wheel ends where it began, so only its midpoint of 180 proves that
        // it turned.
        t.LocalEulerAngles = new Vector3(0, 0, 350);
        var wheel = new SceneObject("wheel").Transform;
        t.LocalRotateTo(new Vector3(0, 0, 10), 1f).Eased(Ease.Linear);
        wheel.LocalRotateBy(new Vector3(0, 0, 360), 1f).Eased(Ease.Linear);

        host.RunFor(0.5f, 0.25f);
        Assert.Equal(0f, AngleDistance(t.LocalEulerAngles.Z, 0f), 2);
        Assert.Equal(0f, AngleDistance(wheel.LocalEulerAngles.Z, 180f), 2);

        host.RunFor(0.5f, 0.25f);
        Assert.Equal(0f, AngleDistance(t.LocalEulerAngles.Z, 10f), 2);
        Assert.Equal(0f, AngleDistance(wheel.LocalEulerAngles.Z, 0f), 2);
    }

    /// <summary>
    /// The shorter distance around the circle. An angle of 0 may read back as 359.99; against 0
    /// that gives min(359.99, 0.01) = 0.01 instead of a false failure.
    /// </summary>
    private static float AngleDistance(float a, float b)
    {
        var d = MathF.Abs(a - b) % 360f;
        return MathF.Min(d, 360f - d);
    }

    [Fact]
    public void A_curve_eases_a_tween_and_from_sets_where_it_begins()
    {
        // The glow's fade: slow for most of the way, the rest at the end.
        var ease = Curve.Polyline(new Vector2(0, 0), new Vector2(0.8f, 0.2f), new Vector2(1, 1));
        t.ScaleXTo(2f, 1f).From(1f).Eased(ease);

        host.RunFor(0.5f, 0.25f);

        // At half time the curve is on its first segment, at 0.5 × 0.2 / 0.8 = 0.125, so the scale
        // is 1 + 0.125.
        Assert.Equal(1.125f, t.LocalScale.X, 4);
    }

    [Fact]
    public void A_page_group_fades_and_an_overshooting_ease_stops_at_full()
    {
        var group = SceneObject.CreateUI("page").AddComponent<PageGroup>();
        group.Alpha = 0f;
        var peak = 0f;
        // OutBack gives about 1.088 at half time, one of the frames seen here. The peak is read
        // back from the group, so it shows that alpha stops at 1.
        group.FadeTo(1f, 0.5f).Eased(Ease.OutBack).OnUpdate(() => peak = MathF.Max(peak, group.Alpha));

        host.RunFor(0.5f, 0.125f);

        Assert.Equal(1f, group.Alpha);
        Assert.Equal(1f, peak);
    }
}
