/*
 * Keeps an axis-aligned box as a centre and half-sizes, so containment and overlap come down to
 * comparing centre distances with extents on each axis. Corners and full size are derived on each
 * read, and growing a box goes through its corners and back. Containment and growth rely on
 * extents that are not negative.
 */
using System.Numerics;

namespace Tavrune.Engine.Mathematics;

/// <summary>An axis-aligned box in world space: render bounds, collider bounds, culling.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;

    /// <summary>Half the size on each axis.</summary>
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        // The centre stays put, so a new size moves both faces on an axis equally.
        set => Extents = value * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;

    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// Corners (0,0,0) and (4,2,2) give centre (2,1,1) and size (4,2,2), which the constructor
    /// halves to extents (2,1,1).
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly bool Contains(Vector3 point)
    {
        var d = Vector3.Abs(point - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public readonly bool Intersects(in Bounds other)
    {
        var d = Vector3.Abs(other.Center - Center);
        // Boxes overlap on an axis until the centres are further apart than both half-sizes
        // together; extents 1 and 2 at distance 3 touch, and count.
        var reach = Extents + other.Extents;
        return d.X <= reach.X && d.Y <= reach.Y && d.Z <= reach.Z;
    }

    /// <summary>Grows the box to take in <paramref name="point"/>.</summary>
    public void Encapsulate(Vector3 point)
    {
        // Both corners are read before either field is written, since each depends on Center and
        // Extents. A default box is a point at the origin, which stays inside the result.
        var min = Vector3.Min(Min, point);
        var max = Vector3.Max(Max, point);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public void Encapsulate(in Bounds other)
    {
        var min = Vector3.Min(Min, other.Min);
        var max = Vector3.Max(Max, other.Max);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    /// <summary>The world box around a local box carried by <paramref name="localToWorld"/>.</summary>
    public static Bounds Transform(in Bounds local, in Matrix4x4 localToWorld)
    {
        var center = Vector3.Transform(local.Center, localToWorld);

        // Each world half-extent sums the local extents through the absolute rotation-scale part.
        var e = local.Extents;
        // Without the absolute values, opposite signs would cancel: unit extents turned 45° about
        // z need x = 0.707 + 0.707 = 1.414, not 0.
        var extents = new Vector3(
            (MathF.Abs(localToWorld.M11) * e.X) + (MathF.Abs(localToWorld.M21) * e.Y) + (MathF.Abs(localToWorld.M31) * e.Z),
            (MathF.Abs(localToWorld.M12) * e.X) + (MathF.Abs(localToWorld.M22) * e.Y) + (MathF.Abs(localToWorld.M32) * e.Z),
            (MathF.Abs(localToWorld.M13) * e.X) + (MathF.Abs(localToWorld.M23) * e.Y) + (MathF.Abs(localToWorld.M33) * e.Z));
        // Set through the fields because the constructor takes a full size and would halve these
        // extents.
        return new Bounds { Center = center, Extents = extents };
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;

    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}
