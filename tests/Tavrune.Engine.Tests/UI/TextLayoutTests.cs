using System.Numerics;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.UI;

namespace Tavrune.Engine.Tests.UI;

/// <summary>Text laid out with the fixed-advance measurer: ASCII half the size wide, CJK the full size; lines 1.2 x the size.</summary>
public sealed class TextLayoutTests : UiScene
{
    /// <summary>Every glyph as wide as the size: a font other than the one the text was first laid out with.</summary>
    private sealed class SquareMeasurer : ITextMeasurer
    {
        public float Advance(int codepoint, float fontSize) => fontSize;

        public float LineHeight(float fontSize) => fontSize;

        public bool HasGlyph(int codepoint) => true;
    }

    private readonly record struct LaidGlyph(char Char, Vector2 Min, Vector2 Max, Color Color);

    /// <summary>A text of size 40 over a w x h box (pivot at its lower left, so local and box coordinates agree).</summary>
    private Text MakeText(string content, float w = 400f, float h = 200f, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var text = Box("text", CanvasRect, 100, 100, w, h).AddComponent<Text>();
        text.FontSize = 40f;
        text.Alignment = alignment;
        text.Content = content;
        return text;
    }

    private static List<LaidGlyph> Glyphs(Text text)
    {
        var mesh = text.GetMesh();
        var result = new List<LaidGlyph>();
        for (var q = 0; q < mesh.QuadCount; q++)
        {
            var v = mesh.Vertices;
            result.Add(new LaidGlyph((char)mesh.Glyphs[q], v[q * 4].Position, v[(q * 4) + 2].Position, v[q * 4].Color));
        }

        return result;
    }

    /// <summary>The drawn characters line by line, lines told apart by the top of their glyph boxes.</summary>
    private static string[] Lines(Text text) =>
        [.. Glyphs(text).GroupBy(g => MathF.Round(g.Max.Y)).OrderByDescending(l => l.Key).Select(l => new string([.. l.Select(g => g.Char)]))];

    [Theory]
    [InlineData("", 0f)]
    [InlineData("abc", 60f)]
    [InlineData("a b", 60f)]
    [InlineData("中文", 80f)]
    [InlineData("ab中", 80f)]
    [InlineData("ab\ncdef", 80f)]
    [InlineData("<color=red>ab</color>", 40f)]
    [InlineData("<size=80>a</size>b", 60f)]
    [InlineData("<size=20>中</size>", 20f)]
    public void Preferred_width_is_the_longest_line_with_tags_taken_out_and_spans_at_their_size(string content, float width)
    {
        Assert.Equal(width, MakeText(content).PreferredWidth, 3);
    }

    [Theory]
    [InlineData("<color=#ff0000>red</color> and <size=20>small</size>", "red and small")]
    [InlineData("<b>bold</b><i>!</i>", "bold!")]
    [InlineData("<color=red>never closed", "never closed")]
    [InlineData("<x>unknown", "<x>unknown")]
    [InlineData("<COLOR=Red>loud</Color> <Size=\"20\">quoted</SIZE>", "loud quoted")]
    [InlineData("<color=nocolour>bad</color>", "<color=nocolour>bad</color>")]
    [InlineData("a < b > c", "a < b > c")]
    public void Tags_are_not_shown_and_what_is_not_a_tag_is(string content, string shown)
    {
        var text = MakeText(content, w: 2000f);

        Assert.Equal(shown, text.PlainText);
        Assert.Equal(shown.Replace(" ", "", StringComparison.Ordinal), new string([.. Glyphs(text).Select(g => g.Char)]));
    }

    [Fact]
    public void Rich_spans_colour_and_size_only_their_own_glyphs()
    {
        var text = MakeText("a<color=#00ff00>b<size=80>c</size></color>d");
        text.Color = new Color(1f, 1f, 1f, 0.5f);

        var glyphs = Glyphs(text);

        Assert.Equal("abcd", new string([.. glyphs.Select(g => g.Char)]));
        Assert.Equal([new Color(1f, 1f, 1f, 0.5f), new Color(0f, 1f, 0f, 0.5f), new Color(0f, 1f, 0f, 0.5f), new Color(1f, 1f, 1f, 0.5f)], glyphs.Select(g => g.Color));
        // Each glyph's quad is its line box: 1.2 times its size with the fixed-advance measurer.
        Assert.Equal([48f, 48f, 96f, 48f], glyphs.Select(g => g.Max.Y - g.Min.Y));
        Assert.Equal([0f, 20f, 40f, 80f], glyphs.Select(g => g.Min.X));
    }

    [Theory]
    [InlineData("hello world again", 240f, new[] { "helloworld", "again" })]
    [InlineData("hello world", 100f, new[] { "hello", "world" })]
    [InlineData("一二三四五", 100f, new[] { "一二", "三四", "五" })]
    [InlineData("ab一二三", 100f, new[] { "ab一", "二三" })]
    [InlineData("one\ntwo", 1000f, new[] { "one", "two" })]
    public void Wrapping_breaks_latin_at_blanks_and_cjk_between_characters(string content, float width, string[] lines)
    {
        Assert.Equal(lines, Lines(MakeText(content, w: width, h: 600f)));
    }

    [Fact]
    public void Overflow_keeps_a_long_line_whole()
    {
        var text = MakeText("hello world again", w: 100f);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;

        Assert.Equal(["helloworldagain"], Lines(text));
    }

    /// <summary>"ab" is 40 wide and one line 48 high in a 400 x 200 box; each glyph's quad is its line box.</summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 200f)]
    [InlineData(TextAnchor.UpperCenter, 180f, 200f)]
    [InlineData(TextAnchor.UpperRight, 360f, 200f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 124f)]
    [InlineData(TextAnchor.MiddleCenter, 180f, 124f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 48f)]
    [InlineData(TextAnchor.LowerRight, 360f, 48f)]
    public void Alignment_puts_the_line_where_expected(TextAnchor alignment, float left, float top)
    {
        var first = Glyphs(MakeText("ab", alignment: alignment))[0];

        Assert.Equal(left, first.Min.X, 3);
        Assert.Equal(top, first.Max.Y, 3);
    }

    [Fact]
    public void Each_line_is_aligned_on_its_own_width()
    {
        var glyphs = Glyphs(MakeText("ab\ncdef", alignment: TextAnchor.LowerCenter));

        Assert.Equal(180f, glyphs[0].Min.X, 3);
        Assert.Equal(160f, glyphs[2].Min.X, 3);

        // Two lines of 48 stand on the bottom: the first one's box top is at 96.
        Assert.Equal(96f, glyphs[0].Max.Y, 3);
    }

    [Fact]
    public void A_measurer_set_after_the_text_was_laid_out_lays_it_out_again()
    {
        var text = MakeText("ab");
        Assert.Equal(40f, text.PreferredWidth);
        Assert.Equal(20f, Glyphs(text)[1].Min.X);

        TextMetrics.Measurer = new SquareMeasurer();

        Assert.Equal(80f, text.PreferredWidth);
        Assert.Equal(40f, Glyphs(text)[1].Min.X);
    }
}
