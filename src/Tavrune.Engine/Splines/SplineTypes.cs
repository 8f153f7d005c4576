using System.Numerics;
using Tavrune.Engine.Mathematics;

namespace Tavrune.Engine.Splines;

/// <summary>How a spline passes its control points.</summary>
public enum SplineType
{
    /// <summary>Through every point, smoothly.</summary>
    CatmullRom,

    /// <summary>Smooth and near the points, through the first and the last; stays inside the points' hull.</summary>
    BSpline,

    /// <summary>Through every point, shaped by each point's <see cref="SplinePoint.Tangent"/> handle.</summary>
    Bezier,

    /// <summary>Straight lines between the points.</summary>
    Linear,
}

/// <summary>Whether control points are world positions or positions relative to the spline's object.</summary>
public enum SplineSpace
{
    World,
    Local,
}

public enum SplineDirection
{
    Forward,
    Backward,
}

/// <summary>A control point of a spline.</summary>
public struct SplinePoint
{
    public Vector3 Position;

    /// <summary>The handle of a Bezier spline, relative to the position; other types ignore it.</summary>
    public Vector3 Tangent;

    /// <summary>The up direction the samples near this point lean to.</summary>
    public Vector3 Normal;

    public float Size;

    public Color Color;

    public SplinePoint(Vector3 position)
    {
        Position = position;
        Tangent = Vector3.Zero;
        Normal = Vector3.UnitY;
        Size = 1f;
        Color = Color.White;
    }
}

/// <summary>A point on a spline with its frame: where it is, which way it runs and which way is up.</summary>
public struct SplineSample
{
    public Vector3 Position;
    public Vector3 Forward;
    public Vector3 Up;
    public float Size;
    public Color Color;

    /// <summary>Where the sample lies on the whole spline, from 0 at the start to 1 at the end.</summary>
    public double Percent;

    public readonly Vector3 Right
    {
        get
        {
            var right = Vector3.Cross(Up, Forward);
            var length = right.Length();
            return length > 1e-6f ? right / length : Vector3.UnitX;
        }
    }

    public readonly Quaternion Rotation => Rotations.LookRotation(Forward, Up);

    /// <summary>The sample <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static void Lerp(in SplineSample a, in SplineSample b, float t, out SplineSample result)
    {
        result.Position = Vector3.Lerp(a.Position, b.Position, t);
        result.Forward = NormalizedOr(Vector3.Lerp(a.Forward, b.Forward, t), a.Forward);
        result.Up = NormalizedOr(Vector3.Lerp(a.Up, b.Up, t), a.Up);
        result.Size = a.Size + ((b.Size - a.Size) * t);
        result.Color = new Color(
            a.Color.R + ((b.Color.R - a.Color.R) * t),
            a.Color.G + ((b.Color.G - a.Color.G) * t),
            a.Color.B + ((b.Color.B - a.Color.B) * t),
            a.Color.A + ((b.Color.A - a.Color.A) * t));
        result.Percent = a.Percent + ((b.Percent - a.Percent) * t);
    }

    private static Vector3 NormalizedOr(Vector3 v, Vector3 fallback)
    {
        var lengthSquared = v.LengthSquared();
        return lengthSquared > 1e-12f ? v / MathF.Sqrt(lengthSquared) : fallback;
    }
}
