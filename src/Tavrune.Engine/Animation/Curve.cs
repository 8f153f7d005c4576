using System.Numerics;

namespace Tavrune.Engine.Animation;

/// <summary>
/// One key of a <see cref="Curve"/>: a value at a time, with the slopes the curve has as it
/// arrives (<see cref="InTangent"/>) and as it leaves (<see cref="OutTangent"/>). An infinite
/// tangent on either side of a segment holds the first key's value until the next key (a step).
/// </summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A keyframed curve, evaluated piecewise by cubic Hermite interpolation between its keys and held
/// at the first and last key's value outside them. Curves are scene data shared between copies of
/// an object, so a curve never changes once made.
/// </summary>
public sealed class Curve
{
    private readonly CurveKey[] keys;

    /// <summary>A curve through <paramref name="keys"/>, taken in time order whatever order they come in.</summary>
    public Curve(params CurveKey[] keys)
    {
        // A stable sort, so keys sharing a time keep their given order (a jump at that time).
        this.keys = [.. keys.OrderBy(k => k.Time)];
    }

    public IReadOnlyList<CurveKey> Keys => keys;

    /// <summary>The time of the first key to that of the last; zero for fewer than two keys.</summary>
    public float Length => keys.Length < 2 ? 0f : keys[^1].Time - keys[0].Time;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1) => Polyline(new Vector2(t0, v0), new Vector2(t1, v1));

    /// <summary>From (t0, v0) to (t1, v1), leaving and arriving flat.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) => new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    /// <summary>Straight segments through the points (each key's tangents are its segments' slopes).</summary>
    public static Curve Polyline(params Vector2[] points) => FromPoints(points, smooth: false);

    /// <summary>
    /// A smooth curve through the points: each inner key's tangent is the slope from its previous
    /// to its next point, and the end keys take the slope of their one segment.
    /// </summary>
    public static Curve Smooth(params Vector2[] points) => FromPoints(points, smooth: true);

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        if (keys.Length == 0)
        {
            return 0f;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        if (time >= keys[^1].Time)
        {
            return keys[^1].Value;
        }

        // The segment whose start is the last key at or before the time.
        var lo = 0;
        var hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return Hermite(keys[lo], keys[hi], time);
    }

    private static float Hermite(in CurveKey a, in CurveKey b, float time)
    {
        var span = b.Time - a.Time;
        if (span <= 0f || float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            return a.Value;
        }

        var u = (time - a.Time) / span;
        var u2 = u * u;
        var u3 = u2 * u;
        var h00 = (2f * u3) - (3f * u2) + 1f;
        var h10 = u3 - (2f * u2) + u;
        var h01 = (-2f * u3) + (3f * u2);
        var h11 = u3 - u2;
        return (h00 * a.Value) + (h10 * a.OutTangent * span) + (h01 * b.Value) + (h11 * b.InTangent * span);
    }

    private static Curve FromPoints(Vector2[] points, bool smooth)
    {
        var sorted = points.OrderBy(p => p.X).ToArray();
        var keys = new CurveKey[sorted.Length];
        for (var i = 0; i < sorted.Length; i++)
        {
            var before = i > 0 ? Slope(sorted[i - 1], sorted[i]) : (float?)null;
            var after = i < sorted.Length - 1 ? Slope(sorted[i], sorted[i + 1]) : (float?)null;
            float inTangent, outTangent;
            if (smooth)
            {
                var through = before is not null && after is not null
                    ? Slope(sorted[i - 1], sorted[i + 1])
                    : before ?? after ?? 0f;
                inTangent = outTangent = through;
            }
            else
            {
                inTangent = before ?? after ?? 0f;
                outTangent = after ?? before ?? 0f;
            }

            keys[i] = new CurveKey(sorted[i].X, sorted[i].Y, inTangent, outTangent);
        }

        return new Curve(keys);
    }

    private static float Slope(Vector2 a, Vector2 b) => b.X == a.X ? 0f : (b.Y - a.Y) / (b.X - a.X);
}
