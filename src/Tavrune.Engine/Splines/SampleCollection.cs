namespace Tavrune.Engine.Splines;

/// <summary>
/// A spline's samples as a polyline, with the running distance at every sample and a clip range.
/// Percents given to and returned by <see cref="Evaluate(double)"/> and <see cref="Travel(double, float, SplineDirection, out float)"/>
/// run from 0 to 1 over the clip range; <see cref="ClipPercent"/> and <see cref="UnclipPercent"/>
/// convert to and from percents of the whole spline.
/// </summary>
public sealed class SampleCollection
{
    private SplineSample[] samples = [];
    private double[] distances = [];
    private int count;
    private double clipFrom;
    private double clipTo = 1.0;

    public int Count => count;

    public ReadOnlySpan<SplineSample> Samples => samples.AsSpan(0, count);

    /// <summary>The start of the clip range as a percent of the whole spline.</summary>
    public double ClipFrom
    {
        get => clipFrom;
        set => clipFrom = Math.Clamp(value, 0.0, 1.0);
    }

    /// <summary>The end of the clip range as a percent of the whole spline.</summary>
    public double ClipTo
    {
        get => clipTo;
        set => clipTo = Math.Clamp(value, 0.0, 1.0);
    }

    /// <summary>The length of the whole polyline.</summary>
    public float Length => count == 0 ? 0f : (float)distances[count - 1];

    /// <summary>The length of the clipped part.</summary>
    public float ClippedLength => (float)Math.Abs(DistanceAtPercent(clipTo) - DistanceAtPercent(clipFrom));

    /// <summary>Takes the samples (and lengths) of <paramref name="source"/>; the clip range stays as it is.</summary>
    public void CopyFrom(SampleCollection source) => Set(source.Samples, source.distances);

    internal void Set(ReadOnlySpan<SplineSample> source, double[]? knownDistances = null)
    {
        if (samples.Length < source.Length)
        {
            samples = new SplineSample[source.Length];
            distances = new double[source.Length];
        }

        source.CopyTo(samples);
        count = source.Length;
        if (knownDistances is not null)
        {
            Array.Copy(knownDistances, distances, count);
            return;
        }

        var total = 0.0;
        for (var i = 0; i < count; i++)
        {
            if (i > 0)
            {
                total += System.Numerics.Vector3.Distance(samples[i - 1].Position, samples[i].Position);
            }

            distances[i] = total;
        }
    }

    public double ClipPercent(double percent)
    {
        var span = clipTo - clipFrom;
        return span == 0.0 ? 0.0 : Math.Clamp((percent - clipFrom) / span, 0.0, 1.0);
    }

    public double UnclipPercent(double percent) => clipFrom + ((clipTo - clipFrom) * percent);

    /// <summary>The sample at <paramref name="percent"/> of the clip range.</summary>
    public SplineSample Evaluate(double percent)
    {
        var result = default(SplineSample);
        Evaluate(percent, ref result);
        return result;
    }

    public void Evaluate(double percent, ref SplineSample result) => EvaluateFull(UnclipPercent(Math.Clamp(percent, 0.0, 1.0)), out result);

    /// <summary>
    /// The sample <paramref name="distance"/> world units from the start of the clip range, in its
    /// direction, clamped to its ends; <see cref="Spline.EvaluateDistanceAlongWhole"/> measures
    /// along the whole spline instead.
    /// </summary>
    public void EvaluateDistanceAlongClip(float distance, out SplineSample result)
    {
        var from = DistanceAtPercent(clipFrom);
        var to = DistanceAtPercent(clipTo);
        var at = clipTo >= clipFrom ? Math.Clamp(from + distance, from, to) : Math.Clamp(from - distance, to, from);
        SampleAtDistance(at, out result);
    }

    /// <summary>
    /// Moves <paramref name="distance"/> world units along the polyline from the clipped percent
    /// <paramref name="start"/> and returns the clipped percent reached; <paramref name="moved"/>
    /// is how far it got before an end of the clip range stopped it.
    /// </summary>
    public double Travel(double start, float distance, SplineDirection direction, out float moved)
    {
        if (count < 2)
        {
            moved = 0f;
            return Math.Clamp(start, 0.0, 1.0);
        }

        var from = DistanceAtPercent(UnclipPercent(Math.Clamp(start, 0.0, 1.0)));
        var low = DistanceAtPercent(Math.Min(clipFrom, clipTo));
        var high = DistanceAtPercent(Math.Max(clipFrom, clipTo));
        var step = direction == SplineDirection.Forward ? distance : -distance;
        if (clipTo < clipFrom)
        {
            step = -step;
        }

        var to = Math.Clamp(from + step, low, high);
        moved = (float)Math.Abs(to - from);
        return ClipPercent(PercentAtDistance(to));
    }

    public double Travel(double start, float distance, SplineDirection direction = SplineDirection.Forward) =>
        Travel(start, distance, direction, out _);

    /// <summary>The distance along the whole polyline at a percent of the whole spline.</summary>
    public double DistanceAtPercent(double percent)
    {
        if (count < 2)
        {
            return 0.0;
        }

        var position = Math.Clamp(percent, 0.0, 1.0) * (count - 1);
        var i = Math.Min((int)position, count - 2);
        var t = position - i;
        return distances[i] + ((distances[i + 1] - distances[i]) * t);
    }

    /// <summary>The percent of the whole spline at a distance along it, clamped to its ends.</summary>
    public double PercentAtDistance(double distance)
    {
        if (count < 2)
        {
            return 0.0;
        }

        var i = Segment(distance, out var t);
        return (i + t) / (count - 1);
    }

    internal void SampleAtDistance(double distance, out SplineSample result)
    {
        if (count < 2)
        {
            result = count == 1 ? samples[0] : Default;
            return;
        }

        var i = Segment(distance, out var t);
        SplineSample.Lerp(samples[i], samples[i + 1], (float)t, out result);
    }

    private void EvaluateFull(double percent, out SplineSample result)
    {
        if (count < 2)
        {
            result = count == 1 ? samples[0] : Default;
            return;
        }

        var position = Math.Clamp(percent, 0.0, 1.0) * (count - 1);
        var i = Math.Min((int)position, count - 2);
        SplineSample.Lerp(samples[i], samples[i + 1], (float)(position - i), out result);
        result.Percent = percent;
    }

    /// <summary>The segment holding <paramref name="distance"/> (binary search of the running distances) and how far into it.</summary>
    private int Segment(double distance, out double t)
    {
        var total = distances[count - 1];
        if (distance <= 0.0)
        {
            t = 0.0;
            return 0;
        }

        if (distance >= total)
        {
            t = 1.0;
            return count - 2;
        }

        // Samples lie nearly evenly along the curve, so the proportional guess is usually within
        // a step or two; the binary search then starts from a bracket around it.
        int lo = 0, hi = count - 1;
        var guess = (int)(distance / total * (count - 1));
        var nearLo = Math.Max(0, guess - 2);
        var nearHi = Math.Min(count - 1, guess + 3);
        if (distances[nearLo] <= distance && distances[nearHi] > distance)
        {
            lo = nearLo;
            hi = nearHi;
        }

        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (distances[mid] <= distance)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var length = distances[lo + 1] - distances[lo];
        t = length > 0.0 ? (distance - distances[lo]) / length : 0.0;
        return lo;
    }

    private static SplineSample Default => new()
    {
        Forward = System.Numerics.Vector3.UnitZ,
        Up = System.Numerics.Vector3.UnitY,
        Size = 1f,
        Color = Mathematics.Color.White,
    };
}
