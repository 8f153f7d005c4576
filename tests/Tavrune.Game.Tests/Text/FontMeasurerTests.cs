using Raylib_cs;
using Tavrune.Engine.RaylibBackend;
using Tavrune.Game.Tests.Foundation;

namespace Tavrune.Game.Tests.Text;

public class FontMeasurerTests
{
    private static RaylibTextMeasurer Font => BundledFont.Measurer;

    [Fact]
    public void The_bundled_font_loads_from_beside_the_game_without_a_window()
    {
        Assert.False(Raylib.IsWindowReady());
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets", RaylibTextMeasurer.BundledFont), Font.FontPath);
        Assert.Contains('A', Font.Codepoints);
        Assert.Contains('中', Font.Codepoints);
        Assert.Empty(Font.Dropped);
    }

    [Fact]
    public void Latin_advances_follow_the_glyph_shapes_and_scale_with_the_size()
    {
        Assert.True(Font.Advance('A', 40) > 0);
        Assert.True(Font.Advance('W', 40) > Font.Advance('i', 40));
        Assert.True(Font.Advance(' ', 40) > 0);
        Assert.Equal(2 * Font.Advance('A', 20), Font.Advance('A', 40), 3);
    }

    [Theory]
    [InlineData('中')]
    [InlineData('，')]
    [InlineData('\u3000')] // the full-width space has no outline: its width comes from the font's own metrics
    public void Ideographs_and_full_width_marks_are_one_em_wide(char wide)
    {
        Assert.True(Font.HasGlyph(wide));
        Assert.InRange(Font.Advance(wide, 100), 97f, 101f);
    }

    [Theory]
    [InlineData(0x1F600)] // an emoji
    [InlineData(0x0416)] // Cyrillic: no game text uses it
    [InlineData(0x9F98)] // an ideograph no game text uses
    public void A_character_the_font_lacks_has_no_glyph_and_measures_as_the_mark_drawn_instead(int codepoint)
    {
        Assert.False(Font.HasGlyph(codepoint));
        Assert.Equal(Font.Advance('?', 30), Font.Advance(codepoint, 30));
    }

    [Fact]
    public void Control_characters_take_no_room()
    {
        Assert.False(Font.HasGlyph('\n'));
        Assert.Equal(0f, Font.Advance('\n', 30));
        Assert.Equal(0f, Font.Advance('\t', 30));
    }

    [Fact]
    public void A_line_holds_the_font_from_ascender_to_descender()
    {
        // The font's own line: taller than the em, with the baseline inside it.
        Assert.InRange(Font.LineHeight(50), 55f, 80f);
        Assert.InRange(Font.Ascent(50), 35f, Font.LineHeight(50));
        Assert.Equal(Font.LineHeight(50), Font.PixelHeight(50), 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Widths_agree_with_the_rasterisers_own_at_its_sizes(int multiple)
    {
        // What the window's drawing calls measure, at the bake size and a multiple of it. The
        // copy is not freed: without a window the native unload frees nothing, and one leaks
        // little for the run.
        const string text = "Tavrune 中，Wi!%×♪";
        var font = Raylib.LoadFontEx(Font.FontPath, Font.BaseSize, [.. Font.Codepoints], Font.Codepoints.Count);
        var pixels = multiple * Font.BaseSize;
        var emSize = pixels / Font.PixelHeight(1);

        var measured = text.EnumerateRunes().Sum(rune => Font.Advance(rune.Value, emSize));

        Assert.Equal(Raylib.MeasureTextEx(font, text, pixels, 0).X, measured, 2);
    }

    [Fact]
    public void Drawing_fonts_are_refused_before_a_window_opens()
    {
        using var fonts = new RaylibFonts(Font);

        Assert.Throws<InvalidOperationException>(() => fonts.For(30));
    }

    public static TheoryData<string, byte[]> BadFonts()
    {
        var bundled = File.ReadAllBytes(Font.FontPath);
        return new()
        {
            { "a collection", [.. "ttcf"u8, 0, 2, 0, 0, 0, 0, 0, 1, 0, 0, 0, 12] },
            { "not a font", [.. "<html>"u8, 0, 0, 0, 0, 0, 0] },
            { "cut in its table list", bundled[..200] },
            { "cut in half", bundled[..(bundled.Length / 2)] },
            { "empty", [] },
        };
    }

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void A_file_that_is_no_single_font_is_refused_before_the_native_loader_sees_it(string what, byte[] bytes)
    {
        // The native loader would quietly fall back to its built-in font for any of these.
        using var folder = new TempFolder();
        var path = folder.File(what.Replace(' ', '-') + ".otf");
        File.WriteAllBytes(path, bytes);

        Assert.Throws<InvalidDataException>(() => RaylibTextMeasurer.Load(path));
    }

    [Fact]
    public void A_missing_font_file_is_named_in_the_error()
    {
        using var folder = new TempFolder();
        var path = folder.File("none.otf");

        Assert.Equal(path, Assert.Throws<FileNotFoundException>(() => RaylibTextMeasurer.Load(path)).FileName);
    }
}
