/*
 * Checks the numeric helpers of StaticUtlis at their edges: zero tolerance, angle folding, power
 * overflow, array extremes, sequence equality and log text. Boundary values sit in the theory
 * rows, and each test calls its helper directly with no shared state. Only the log text test
 * changes its surroundings, by running under another culture.
 */
namespace Tavrune.Game.Tests.Foundation;

public class NumberHelperTests
{
    /// <summary>
    /// The size of num counts and not its sign. A tolerance of 20 is replaced by 0.001, which is
    /// why 0.0005 passes and 0.001 itself does not.
    /// </summary>
    [Theory]
    [InlineData(0.0005f, 20f, true)]
    [InlineData(-0.0005f, 20f, true)]
    [InlineData(0.001f, 20f, false)] // strictly below the tolerance
    [InlineData(0.05f, 0.1f, true)] // a tolerance below 10 is used as given
    [InlineData(0.05f, 10f, false)] // 10 is not below 10: back to the default 0.001
    [InlineData(0f, 0f, false)] // nothing is below a zero tolerance
    public void FloatIsZero_uses_the_given_tolerance_only_below_ten(float num, float percision, bool expected)
    {
        Assert.Equal(expected, StaticUtlis.FloatIsZero(num, percision));
    }

    /// <summary>
    /// Whole turns are taken off or added: 190 - 360 = -170 and 725 - 720 = 5. Since 180 and -180
    /// both stay, one direction has two valid results, and 540 and -540 keep their own sign.
    /// </summary>
    [Theory]
    [InlineData(190f, -170f)]
    [InlineData(-190f, 170f)]
    [InlineData(540f, 180f)]
    [InlineData(-540f, -180f)]
    [InlineData(360f, 0f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, -180f)]
    [InlineData(725f, 5f)]
    public void AngleTo180_folds_into_minus_180_to_180_keeping_both_ends(float angle, float expected)
    {
        Assert.Equal(expected, StaticUtlis.AngleTo180(angle), 4);
    }

    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(-720f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-1e-6f, 0f)] // 360 - 1e-6 is 360 in float; it must still land in [0, 360)
    public void AngleTo360_lands_in_zero_to_360(float angle, float expected)
    {
        float folded = StaticUtlis.AngleTo360(angle);
        Assert.Equal(expected, folded, 4);
        // Compared to 4 decimals, a tiny negative such as -1e-6 would pass as 0; the range check
        // rejects it.
        Assert.InRange(folded, 0f, 359.9999f);
    }

    /// <summary>
    /// A float ends near 3.4e38, so 10 to the 39th overflows to infinity, and the odd power keeps
    /// the minus sign of -10. A negative power gives the reciprocal: 2 to the -2 is 0.25.
    /// </summary>
    [Theory]
    [InlineData(2f, 10, true, 1024f)]
    [InlineData(2f, -2, true, 0.25f)]
    [InlineData(10f, 39, false, float.PositiveInfinity)]
    [InlineData(-10f, 39, false, float.NegativeInfinity)]
    public void TryPow_fails_only_on_an_infinite_result(float value, int pow, bool ok, float expected)
    {
        Assert.Equal(ok, StaticUtlis.TryPow(value, pow, out float result));
        // The out value is set on failure too, to the infinity that was reached.
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Array_extremes_find_the_largest_and_smallest_wherever_they_are()
    {
        int[] ints = [3, -7, 12, 0];
        float[] floats = [-0.5f, 2.5f, -3f];
        Assert.Equal(12, StaticUtlis.Max(ints));
        Assert.Equal(-7, StaticUtlis.MIn(ints));
        Assert.Equal(2.5f, StaticUtlis.Max(floats));
        Assert.Equal(-3f, StaticUtlis.Min(floats));
        Assert.Equal(-4, StaticUtlis.MIn([-4]));
    }

    [Fact]
    public void Array_extremes_refuse_an_empty_array()
    {
        // The explicit element type picks the int or float overload. Assert.Throws wants exactly
        // ArgumentException, so a derived type would fail.
        Assert.Throws<ArgumentException>(() => StaticUtlis.Max(Array.Empty<int>()));
        Assert.Throws<ArgumentException>(() => StaticUtlis.MIn(Array.Empty<int>()));
        Assert.Throws<ArgumentException>(() => StaticUtlis.Max(Array.Empty<float>()));
        Assert.Throws<ArgumentException>(() => StaticUtlis.Min(Array.Empty<float>()));
    }

    /// <summary>
    /// The second row holds the same values in another order, so position counts; two empty
    /// sequences match.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, new[] { 1, 2, 3 }, true)]
    [InlineData(new[] { 1, 2, 3 }, new[] { 1, 3, 2 }, false)]
    [InlineData(new[] { 1, 2 }, new[] { 1, 2, 3 }, false)]
    [InlineData(new int[0], new int[0], true)]
    public void IsMatch_needs_the_same_length_and_the_same_value_at_every_index(int[] a, int[] b, bool expected)
    {
        Assert.Equal(expected, StaticUtlis.IsMatch(a, b));
        // The list overload must agree with the array overload on each row.
        Assert.Equal(expected, StaticUtlis.IsMatch(a.ToList(), b.ToList()));
    }

    [Fact]
    public void ToLogString_ends_every_value_with_a_tab_whatever_the_culture()
    {
        // Some cultures write a minus sign other than '-'.
        using var culture = new CultureScope("sv-SE");
        // The tab follows the last value too, and the minus must be the plain '-' that log readers
        // can search for.
        Assert.Equal("1\t-20\t300\t", StaticUtlis.ToLogString([1, -20, 300]));
        Assert.Equal(string.Empty, StaticUtlis.ToLogString([]));
    }
}
