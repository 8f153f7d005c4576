/*
 * Checks how byte counts become sizes: units are steps of 1024, values are rounded to three places
 * with an exact half going to the even neighbour, and trailing zeros are dropped from the text.
 * The last test repeats some cases under a German culture, where the output must stay the same.
 */
namespace Tavrune.Game.Tests.Foundation;

public class ByteSizeTextTests
{
    [Theory]
    [InlineData(1572864L, "1.5 MB")]
    [InlineData(0L, "0 MB")]
    [InlineData(1048576L, "1 MB")]
    [InlineData(1000000L, "0.954 MB")]
    [InlineData(1049100L, "1 MB")] // 1.0004997: rounds to 1.000, written without zeros
    [InlineData(5767168L, "5.5 MB")]
    [InlineData(65536L, "0.062 MB")] // 0.0625 exactly: the half goes to the even neighbour
    [InlineData(196608L, "0.188 MB")] // 0.1875
    [InlineData(10_737_418_240L, "10240 MB")]
    [InlineData(1000L, "0.977 KB")]
    [InlineData(1024L, "1 KB")]
    [InlineData(1536L, "1.5 KB")]
    [InlineData(0L, "0 KB")]
    [InlineData(999999L, "976.562 KB")]
    [InlineData(64L, "0.062 KB")]
    [InlineData(192L, "0.188 KB")]
    public void Size_texts_round_to_three_places_without_trailing_zeros(long bytes, string expected)
    {
        // The ending of the expected text picks the method under test, which is why 0 appears
        // twice in the table, once for each unit.
        string text = expected.EndsWith(" KB", StringComparison.Ordinal) ? bytes.ToKB() : bytes.ToMBString();
        Assert.Equal(expected, text);
    }

    [Theory]
    [InlineData(65536L, 0.062f)] // 0.0625 exactly: the half goes to the even neighbour
    [InlineData(196608L, 0.188f)] // 0.1875
    [InlineData(1048576L, 1f)]
    [InlineData(1572864L, 1.5f)]
    [InlineData(0L, 0f)]
    public void ToMBFloat_is_the_rounded_megabytes(long bytes, float expected)
    {
        Assert.Equal(expected, bytes.ToMBFloat());
    }

    /// <summary>
    /// Up to three characters stay bytes, four to six give KB and seven give MB. So 1000 is already
    /// 0.977 KB and 1000000 is 0.954 MB, though neither fills its unit.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(999L, "999 B")]
    [InlineData(1000L, "0.977 KB")]
    [InlineData(999999L, "976.562 KB")]
    [InlineData(1000000L, "0.954 MB")]
    [InlineData(-99L, "-99 B")] // the sign counts as a character
    public void AutoConvertB_picks_the_unit_by_the_number_of_digits(long bytes, string expected)
    {
        Assert.Equal(expected, bytes.AutoConvertB());
    }

    [Fact]
    public void Size_texts_never_use_a_decimal_comma()
    {
        // German writes a comma for decimals and a point between thousands, so formatting by the
        // current culture would show up in these texts.
        using var culture = new CultureScope("de-DE");
        Assert.Equal("1.5 MB", 1572864L.ToMBString());
        Assert.Equal("0.977 KB", 1000L.ToKB());
        Assert.Equal("1.5 KB", 1536L.AutoConvertB());
        Assert.Equal("10240 MB", 10_737_418_240L.ToMBString()); // and no group separators
    }
}
