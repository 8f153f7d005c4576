/*
 * Checks the vector helpers of StaticUtlis with inputs small enough to work out by hand: signed
 * angles, triangle tests, distance in the XZ plane and scaling of point arrays. Each test calls
 * the helpers directly and compares the result, with no shared state. Angles and the distance are
 * compared to a number of decimals, since float results carry rounding.
 */
using System.Numerics;

namespace Tavrune.Game.Tests.Foundation;

public class GeometryHelperTests
{
    [Fact]
    public void SetX_replaces_only_x()
    {
        Assert.Equal(new Vector3(9f, 2f, 3f), StaticUtlis.SetX(new Vector3(1f, 2f, 3f), 9f));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f, -90f)] // counter-clockwise is negative
    [InlineData(0f, 1f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, -3f, 0f, 180f)]
    [InlineData(2f, 0f, 5f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 1f, -45f)]
    [InlineData(0f, 0f, 1f, 0f, 0f)] // a zero vector has no direction
    public void Vector2Angle_is_negative_for_a_counter_clockwise_turn(float fx, float fy, float tx, float ty, float expected)
    {
        Assert.Equal(expected, StaticUtlis.Vector2Angle(new Vector2(fx, fy), new Vector2(tx, ty)), 3);
    }

    [Fact]
    public void Vector3Angle_takes_its_sign_from_the_normal()
    {
        // X cross Z is -Y, so a normal of -Y gives +90 and the opposite normal flips the sign.
        Assert.Equal(90f, StaticUtlis.Vector3Angle(Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY), 3);
        Assert.Equal(-90f, StaticUtlis.Vector3Angle(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), 3);
        // Opposite vectors have a zero cross product, so the normal cannot decide a sign; the
        // result must be +180.
        Assert.Equal(180f, StaticUtlis.Vector3Angle(Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY), 3);
    }

    /// <summary>
    /// The triangle is (0,0), (4,0), (0,4), so its long edge is x + y = 4: (2,2) lies on it, while
    /// (5,1) adds up to 6 and is beyond it.
    /// </summary>
    public static TheoryData<Vector2, bool> TrianglePoints => new()
    {
        { new Vector2(1f, 1f), true },
        { new Vector2(0.1f, 0.1f), true },
        { new Vector2(0f, 0f), false }, // a corner
        { new Vector2(2f, 0f), false }, // on an edge
        { new Vector2(2f, 2f), false }, // on the long edge
        { new Vector2(5f, 1f), false },
        { new Vector2(-0.1f, 1f), false },
    };

    [Theory]
    [MemberData(nameof(TrianglePoints))]
    public void IsInTriangle2D_is_strict_and_ignores_the_winding(Vector2 p, bool inside)
    {
        Vector2 a = new(0f, 0f), b = new(4f, 0f), c = new(0f, 4f);
        Assert.Equal(inside, StaticUtlis.IsInTriangle2D(p, a, b, c));
        // Swapping b and c reverses the winding, which flips the sign of each edge's cross product
        // but must not change the answer.
        Assert.Equal(inside, StaticUtlis.IsInTriangle2D(p, a, c, b));
    }

    [Fact]
    public void Plane_XZ_helpers_ignore_height()
    {
        Vector3 a = new(0f, 0f, 0f), b = new(4f, 100f, 0f), c = new(0f, -50f, 4f);
        Assert.True(StaticUtlis.IsInTriangle3DPlaneXZ(new Vector3(1f, 999f, 1f), a, b, c));
        Assert.False(StaticUtlis.IsInTriangle3DPlaneXZ(new Vector3(1f, 1f, 5f), a, b, c));
        // The X and Z differences 3 and 4 give 5; counting the height difference of 14 would give
        // about 14.9.
        Assert.Equal(5f, StaticUtlis.DistanceInPlaneXZ(new Vector3(0f, 7f, 0f), new Vector3(3f, -7f, 4f)), 5);
    }

    [Fact]
    public void ScalePosition_leaves_points_relative_to_the_centre()
    {
        Vector3[] points = [new(1f, 2f, 3f), new(3f, 4f, 5f)];

        // The centre is subtracted but not added back: (1,2,3) - (1,1,1) = (0,1,2), doubled to
        // (0,2,4).
        Assert.Equal(
            [new Vector3(0f, 2f, 4f), new Vector3(4f, 6f, 8f)],
            StaticUtlis.ScalePosition(new Vector3(1f, 1f, 1f), 2f, points));
        // The centre is the mean (2,3,4), so the first point is (-1,-1,-1) away from it and
        // becomes (-2,-2,-2).
        Assert.Equal(
            [new Vector3(-2f, -2f, -2f), new Vector3(2f, 2f, 2f)],
            StaticUtlis.ScalePositionFromCenter(2f, points));
        // The helpers must return new points and leave the caller's array as it was.
        Assert.Equal(new Vector3(1f, 2f, 3f), points[0]);
    }

    [Fact]
    public void ScalePositionZ_keeps_x_and_y()
    {
        Vector3[] points = [new(1f, 2f, 3f), new(3f, 4f, 7f)];

        Assert.Equal(
            [new Vector3(1f, 2f, 6f), new Vector3(3f, 4f, 14f)],
            StaticUtlis.ScalePositionZ(Vector3.Zero, 2f, points));
        // The mean z is 5, so 3 becomes (3 - 5) * 3 = -6 and 7 becomes 6.
        Assert.Equal(
            [new Vector3(1f, 2f, -6f), new Vector3(3f, 4f, 6f)],
            StaticUtlis.ScalePositionZFromCenter(3f, points));
        // An empty array has no mean, so it must give an empty result instead of failing.
        Assert.Empty(StaticUtlis.ScalePositionFromCenter(2f, []));
    }
}
