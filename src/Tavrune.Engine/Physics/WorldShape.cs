using System.Numerics;
using Tavrune.Engine.Mathematics;

namespace Tavrune.Engine.Physics;

/// <summary>A collider's shape placed in the world: a box with unit axes and half extents, or a sphere.</summary>
internal struct WorldShape
{
    public bool IsSphere;
    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;

    /// <summary>Half extents for a box; X holds the radius of a sphere.</summary>
    public Vector3 Half;

    public Bounds Bounds;

    public static WorldShape Of(Collider collider)
    {
        var m = collider.Transform.LocalToWorld;
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        var sx = x.Length();
        var sy = y.Length();
        var sz = z.Length();
        var shape = new WorldShape
        {
            AxisX = sx > 0f ? x / sx : Vector3.UnitX,
            AxisY = sy > 0f ? y / sy : Vector3.UnitY,
            AxisZ = sz > 0f ? z / sz : Vector3.UnitZ,
        };

        if (collider is SphereCollider sphere)
        {
            shape.IsSphere = true;
            shape.Center = Vector3.Transform(sphere.Center, m);
            var r = MathF.Abs(sphere.Radius) * MathF.Max(sx, MathF.Max(sy, sz));
            shape.Half = new Vector3(r);
            shape.Bounds = new Bounds { Center = shape.Center, Extents = new Vector3(r) };
        }
        else
        {
            var box = (BoxCollider)collider;
            shape.Center = Vector3.Transform(box.Center, m);
            shape.Half = Vector3.Abs(box.Size) * 0.5f * new Vector3(sx, sy, sz);
            var h = shape.Half;
            var ax = shape.AxisX;
            var ay = shape.AxisY;
            var az = shape.AxisZ;
            shape.Bounds = new Bounds
            {
                Center = shape.Center,
                Extents = (Vector3.Abs(ax) * h.X) + (Vector3.Abs(ay) * h.Y) + (Vector3.Abs(az) * h.Z),
            };
        }

        return shape;
    }
}

/// <summary>
/// The narrow phase. Every test takes A as moving by <c>sweep</c> up to where it stands now
/// (B holding still), so a zero sweep is the plain overlap test.
/// </summary>
internal static class Overlap
{
    private const float Epsilon = 1e-6f;

    public static bool Test(in WorldShape a, in WorldShape b, Vector3 sweep)
    {
        if (a.IsSphere && b.IsSphere)
        {
            var r = a.Half.X + b.Half.X;
            return SegmentPointDistanceSquared(a.Center - sweep, a.Center, b.Center) <= r * r;
        }

        if (a.IsSphere)
        {
            return SphereBox(a.Center - sweep, a.Center, a.Half.X, b);
        }

        if (b.IsSphere)
        {
            // Seen from the box, the sphere moves the other way.
            return SphereBox(b.Center + sweep, b.Center, b.Half.X, a);
        }

        return BoxBox(a, b, sweep);
    }

    private static float SegmentPointDistanceSquared(Vector3 from, Vector3 to, Vector3 point)
    {
        var d = to - from;
        var lengthSquared = d.LengthSquared();
        var t = lengthSquared > Epsilon ? Math.Clamp(Vector3.Dot(point - from, d) / lengthSquared, 0f, 1f) : 1f;
        return Vector3.DistanceSquared(from + (d * t), point);
    }

    private static float BoxDistanceSquared(Vector3 point, in WorldShape box)
    {
        var d = point - box.Center;
        var x = Outside(Vector3.Dot(d, box.AxisX), box.Half.X);
        var y = Outside(Vector3.Dot(d, box.AxisY), box.Half.Y);
        var z = Outside(Vector3.Dot(d, box.AxisZ), box.Half.Z);
        return (x * x) + (y * y) + (z * z);
    }

    private static float Outside(float coordinate, float half) =>
        coordinate > half ? coordinate - half : coordinate < -half ? -half - coordinate : 0f;

    private static bool SphereBox(Vector3 from, Vector3 to, float radius, in WorldShape box)
    {
        var r2 = radius * radius;
        if (BoxDistanceSquared(to, box) <= r2 || BoxDistanceSquared(from, box) <= r2)
        {
            return true;
        }

        if (Vector3.DistanceSquared(from, to) <= Epsilon)
        {
            return false;
        }

        // The distance to a convex shape along a straight path is convex in the path parameter,
        // so a golden-section search finds its minimum.
        const float Golden = 0.618034f;
        float lo = 0f, hi = 1f;
        var m1 = hi - (Golden * (hi - lo));
        var m2 = lo + (Golden * (hi - lo));
        var f1 = BoxDistanceSquared(Vector3.Lerp(from, to, m1), box);
        var f2 = BoxDistanceSquared(Vector3.Lerp(from, to, m2), box);
        for (var i = 0; i < 32; i++)
        {
            if (f1 <= r2 || f2 <= r2)
            {
                return true;
            }

            if (f1 < f2)
            {
                hi = m2;
                m2 = m1;
                f2 = f1;
                m1 = hi - (Golden * (hi - lo));
                f1 = BoxDistanceSquared(Vector3.Lerp(from, to, m1), box);
            }
            else
            {
                lo = m1;
                m1 = m2;
                f1 = f2;
                m2 = lo + (Golden * (hi - lo));
                f2 = BoxDistanceSquared(Vector3.Lerp(from, to, m2), box);
            }
        }

        return f1 <= r2 || f2 <= r2;
    }

    /// <summary>
    /// Separating axes of two boxes with A moving: on each axis the span of the motion during
    /// which the projections overlap; the boxes meet when the spans of all fifteen axes share a
    /// moment. The fifteen slabs bound the boxes' Minkowski sum exactly, so this misses nothing.
    /// </summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b, Vector3 sweep)
    {
        float enter = 0f, leave = 1f;
        var offset = b.Center - a.Center;
        Span<Vector3> axesA = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> axesB = [b.AxisX, b.AxisY, b.AxisZ];
        for (var i = 0; i < 3; i++)
        {
            if (!Axis(axesA[i], a, b, offset, sweep, ref enter, ref leave) ||
                !Axis(axesB[i], a, b, offset, sweep, ref enter, ref leave))
            {
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(axesA[i], axesB[j]);
                if (axis.LengthSquared() > Epsilon && !Axis(axis, a, b, offset, sweep, ref enter, ref leave))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static bool Axis(Vector3 axis, in WorldShape a, in WorldShape b, Vector3 offset, Vector3 sweep, ref float enter, ref float leave)
    {
        var reach = Radius(axis, a) + Radius(axis, b);

        // With A drawn back by u of the sweep (u = 1 at the previous pose, 0 now), the gap on
        // this axis is s + u k.
        var s = Vector3.Dot(offset, axis);
        var k = Vector3.Dot(sweep, axis);
        if (MathF.Abs(k) < Epsilon)
        {
            return MathF.Abs(s) <= reach;
        }

        var u1 = (-reach - s) / k;
        var u2 = (reach - s) / k;
        if (u1 > u2)
        {
            (u1, u2) = (u2, u1);
        }

        enter = MathF.Max(enter, u1);
        leave = MathF.Min(leave, u2);
        return enter <= leave;
    }

    private static float Radius(Vector3 axis, in WorldShape box) =>
        (box.Half.X * MathF.Abs(Vector3.Dot(box.AxisX, axis)))
        + (box.Half.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis)))
        + (box.Half.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis)));
}
