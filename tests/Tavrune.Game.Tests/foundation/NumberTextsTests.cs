/*
 * Checks NumberTexts, which puts a number between a prefix and a suffix. Prepare makes the texts
 * from 0 up to a bound, and Of hands out a made text or formats a new one for a number outside
 * that range.
 */
namespace Tavrune.Game.Tests.Foundation;

public class NumberTextsTests
{
    [Theory]
    [InlineData(0, "+0")]
    [InlineData(7, "+7")]
    [InlineData(20, "+20")] // the last one made
    [InlineData(21, "+21")] // past the made ones: formatted as it comes
    [InlineData(-3, "+-3")]
    [InlineData(123456, "+123456")]
    public void Every_number_reads_as_formatted_made_ahead_or_not(int n, string expected)
    {
        var texts = new NumberTexts("+", string.Empty);
        texts.Prepare(20);
        Assert.Equal(expected, texts.Of(n));
    }

    [Fact]
    public void A_made_text_is_handed_out_again_without_a_new_string_and_a_later_bound_keeps_the_made_ones()
    {
        var texts = new NumberTexts("<b>x", "</b>");
        texts.Prepare(3);
        var three = texts.Of(3);
        Assert.Same(three, texts.Of(3));
        // 4 is past the bound of 3, so each call builds its own string and nothing is kept.
        Assert.NotSame(texts.Of(4), texts.Of(4));

        texts.Prepare(10);
        // A lower bound must not drop texts: 0 to 10 stay, which makes 11.
        texts.Prepare(5);
        Assert.Equal(11, texts.Count);
        Assert.Same(three, texts.Of(3));
        Assert.Equal("<b>x10</b>", texts.Of(10));
    }
}
