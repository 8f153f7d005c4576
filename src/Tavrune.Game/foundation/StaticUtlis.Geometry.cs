using System.Numerics;

public static partial class StaticUtlis
{
    private const float Rad2Deg = 57.29578f;

    public static Vector3 SetX(Vector3 v, float x) => v with { X = x };

    // Mind the sign: a counter-clockwise turn (positive cross z) gives a negative angle, the
    // opposite of the textbook convention.
    public static float Vector2Angle(Vector2 from, Vector2 to)
    {
        float lengths = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (lengths < 1e-15f)
        {
            return 0f;
        }

        float cos = Math.Clamp(Vector2.Dot(from, to) / lengths, -1f, 1f);
        float angle = MathF.Acos(cos) * Rad2Deg;
        float crossZ = (from.X * to.Y) - (from.Y * to.X);
        return crossZ > 0f ? -angle : angle;
    }

    public static float Vector3Angle(Vector3 from, Vector3 to, Vector3 normal) =>
        MathF.Atan2(Vector3.Dot(normal, Vector3.Cross(from, to)), Vector3.Dot(from, to)) * Rad2Deg;

    // Strict: a point on an edge or a corner is outside, whichever way the corners wind.
    public static bool IsInTriangle2D(Vector2 p, Vector2 p0, Vector2 p1, Vector2 p2)
    {
        float area = 0.5f * ((p1.X * p2.Y) - (p1.Y * p2.X) + (p0.Y * (p2.X - p1.X)) + (p0.X * (p1.Y - p2.Y)));
        float sign = area < 0f ? -1f : 1f;
        float s1 = ((p0.Y * p2.X) - (p0.X * p2.Y) + ((p2.Y - p0.Y) * p.X) + ((p0.X - p2.X) * p.Y)) * sign;
        float s2 = ((p0.X * p1.Y) - (p0.Y * p1.X) + ((p0.Y - p1.Y) * p.X) + ((p1.X - p0.X) * p.Y)) * sign;
        return s1 > 0f && s2 > 0f && s1 + s2 < 2f * area * sign;
    }

    public static bool IsInTriangle3DPlaneXZ(Vector3 p, Vector3 p0, Vector3 p1, Vector3 p2) =>
        IsInTriangle2D(PlaneXZ(p), PlaneXZ(p0), PlaneXZ(p1), PlaneXZ(p2));

    public static float DistanceInPlaneXZ(Vector3 p1, Vector3 p2) => Vector2.Distance(PlaneXZ(p1), PlaneXZ(p2));

    // The result stays relative to the centre; callers add the centre back when they want it.
    public static List<Vector3> ScalePosition(Vector3 center, float scale, IReadOnlyList<Vector3> points)
    {
        var scaled = new List<Vector3>(points.Count);
        foreach (Vector3 point in points)
        {
            scaled.Add((point - center) * scale);
        }

        return scaled;
    }

    public static List<Vector3> ScalePositionFromCenter(float scale, IReadOnlyList<Vector3> points) =>
        ScalePosition(Mean(points), scale, points);

    public static List<Vector3> ScalePositionZ(Vector3 center, float scale, IReadOnlyList<Vector3> points)
    {
        var scaled = new List<Vector3>(points.Count);
        foreach (Vector3 point in points)
        {
            scaled.Add(point with { Z = (point.Z - center.Z) * scale });
        }

        return scaled;
    }

    public static List<Vector3> ScalePositionZFromCenter(float scale, IReadOnlyList<Vector3> points) =>
        ScalePositionZ(Mean(points), scale, points);

    private static Vector2 PlaneXZ(Vector3 v) => new(v.X, v.Z);

    // No points have no centre; zero keeps an empty input from turning into NaN anywhere.
    private static Vector3 Mean(IReadOnlyList<Vector3> points)
    {
        if (points.Count == 0)
        {
            return Vector3.Zero;
        }

        Vector3 sum = Vector3.Zero;
        foreach (Vector3 point in points)
        {
            sum += point;
        }

        return sum / points.Count;
    }
}
