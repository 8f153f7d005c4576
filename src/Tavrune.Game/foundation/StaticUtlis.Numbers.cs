/*
 * Stateless numeric helpers: a zero test, angle wrapping, a power that reports overflow, array
 * extremes, integer sequence comparison and log text. The Max, MIn and Min overloads all run
 * through one generic scan, Extreme, which throws on an empty array. Both angle methods reduce
 * with % first, so an angle of many turns needs no loop.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

public static partial class StaticUtlis
{
    public const float PRECISION = 0.001f;

    // A tolerance of 10 or more cannot be meant as one (callers pass 20 to ask for the default).
    public static bool FloatIsZero(float num, float percision)
    {
        float tolerance = percision < 10f ? percision : PRECISION;
        // Strict, so a tolerance of 0 or less rejects even 0 itself.
        return MathF.Abs(num) < tolerance;
    }

    /// <summary>
    /// Both ends stay as they are: 540 gives 180 and -540 gives -180, while 190 becomes -170.
    /// </summary>
    public static float AngleTo180(float angle)
    {
        float rest = angle % 360f;
        if (rest > 180f)
        {
            return rest - 360f;
        }

        if (rest < -180f)
        {
            return rest + 360f;
        }

        return rest;
    }

    /// <summary>
    /// For -90 the remainder is -90, and adding 360 gives 270.
    /// </summary>
    public static float AngleTo360(float angle)
    {
        float rest = angle % 360f;
        if (rest < 0f)
        {
            rest += 360f;
        }

        // A remainder a hair below zero rounds up to exactly 360 once 360 is added; that is the
        // same direction as 0 and must not leave [0, 360).
        return rest >= 360f ? 0f : rest;
    }

    /// <summary>
    /// Zero to a negative power is infinite too and returns false; result still carries the
    /// infinity.
    /// </summary>
    public static bool TryPow(float value, int pow, out float result)
    {
        result = MathF.Pow(value, pow);
        return !float.IsInfinity(result);
    }

    public static int Max(int[] values) => Extreme(values, largest: true);

    public static int MIn(int[] values) => Extreme(values, largest: false);

    public static float Max(float[] values) => Extreme(values, largest: true);

    public static float Min(float[] values) => Extreme(values, largest: false);

    /// <summary>
    /// Length and order both count, and a null array matches an empty one.
    /// </summary>
    public static bool IsMatch(int[] a, int[] b) => a.AsSpan().SequenceEqual(b);

    public static bool IsMatch(List<int> a, List<int> b) =>
        CollectionsMarshal.AsSpan(a).SequenceEqual(CollectionsMarshal.AsSpan(b));

    /// <summary>
    /// A tab follows each value, the last one included.
    /// </summary>
    public static string ToLogString(int[] values)
    {
        var text = new StringBuilder(values.Length * 4);
        foreach (int value in values)
        {
            text.Append(value.ToString(CultureInfo.InvariantCulture)).Append('\t');
        }

        return text.ToString();
    }

    private static T Extreme<T>(T[] values, bool largest)
        where T : IComparisonOperators<T, T, bool>
    {
        if (values.Length == 0)
        {
            throw new ArgumentException("the array needs at least one element", nameof(values));
        }

        T best = values[0];
        for (int i = 1; i < values.Length; i++)
        {
            if (largest ? values[i] > best : values[i] < best)
            {
                best = values[i];
            }
        }

        return best;
    }
}
