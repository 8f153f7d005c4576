/*
 * Checks the conversion between colours and hex text in both directions. Writing gives "#" and six
 * digits without the alpha; reading takes six or eight digits once the "#" and "0x" marks are
 * removed. The reader has two forms: one reports failure by returning false with a default colour,
 * the other throws.
 */
using Tavrune.Engine.Mathematics;

namespace Tavrune.Game.Tests.Foundation;

public class ColourTextTests
{
    /// <summary>
    /// Each channel is scaled by 255 and rounded: 0.5 gives 127.5 and so 80, 0.2 gives 51 and so
    /// 33, and 0.0392157 gives 10 and so 0A.
    /// </summary>
    public static TheoryData<Color, string> HexCases => new()
    {
        { Color.Red, "#FF0000" },
        { new Color(0f, 1f, 0f, 0.25f), "#00FF00" }, // alpha is left out
        { new Color(0.5f, 0.2f, 0.0392157f), "#80330A" },
        { new Color(1.2f, -0.3f, 1f), "#FF00FF" }, // overshooting tints are clamped to two digits
    };

    [Theory]
    [MemberData(nameof(HexCases))]
    public void ToHex_writes_six_upper_case_digits(Color colour, string expected)
    {
        Assert.Equal(expected, colour.ToHex());
    }

    /// <summary>
    /// Six digits leave the colour opaque; with eight, the last two are the alpha, so 80 is 128 /
    /// 255.
    /// </summary>
    public static TheoryData<string, Color> GoodHex => new()
    {
        { "#00ff0080", new Color(0f, 1f, 0f, 128f / 255f) },
        { "FF0000", Color.Red },
        { "0x0000FF", Color.Blue },
        { "#0x#FFFFFF00", new Color(1f, 1f, 1f, 0f) }, // every "#" and "0x" is removed
    };

    [Theory]
    [MemberData(nameof(GoodHex))]
    public void HexToColor_reads_RRGGBB_and_RRGGBBAA(string text, Color expected)
    {
        Assert.True(text.HexToColor(out Color read));
        Assert.Equal(expected, read);
        Assert.Equal(expected, text.HexToColor());
    }

    /// <summary>
    /// With the "#" removed, " FF000" and "+F0000" are six characters long, so a check of the
    /// length is not enough and each character must be a hex digit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#f00")]
    [InlineData("#FF00000")]
    [InlineData("#GG0000")]
    [InlineData("# FF000")]
    [InlineData("+F0000")]
    [InlineData("#FF0000FF00")]
    public void HexToColor_refuses_anything_else(string text)
    {
        Assert.False(text.HexToColor(out Color read));
        Assert.Equal(default, read);
        Assert.ThrowsAny<FormatException>(() => text.HexToColor());
    }

    [Fact]
    public void HexToColor_without_checks_refuses_null()
    {
        Assert.False(((string?)null).HexToColor(out _));
        // A caller without nullable checks can still pass null; it must fail loudly, not as a format.
        Assert.Throws<ArgumentNullException>(() => ((string)null!).HexToColor());
    }

    [Fact]
    public void Hex_round_trips_every_byte()
    {
        // Red and green each pass through all 256 values, in opposite directions, while blue
        // covers 0 to 127. At 10 the text is "#0AF505". The comparison is exact, so reading must
        // give the same floats as FromBytes.
        for (int b = 0; b < 256; b++)
        {
            var colour = Color.FromBytes((byte)b, (byte)(255 - b), (byte)(b / 2));
            Assert.Equal(colour, colour.ToHex().HexToColor());
        }
    }

    [Fact]
    public void White_with_alpha_0_is_white_and_transparent()
    {
        Assert.Equal(new Color(1f, 1f, 1f, 0f), TotalExtend.Color_White_alpha_0);
        Assert.Equal(TotalExtend.Color_White_alpha_0, TotalExtend.Color_White_alpha_0);
    }
}
