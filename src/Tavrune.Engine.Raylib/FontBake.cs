using Raylib_cs;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>How one requested codepoint came out of the native bake.</summary>
internal enum BakeOutcome
{
    /// <summary>In the atlas, drawable.</summary>
    Drawn,

    /// <summary>A glyph with no outline (a space): nothing to draw, and the rasteriser gives it no advance.</summary>
    Blank,

    /// <summary>Rasterised, but the atlas packer ran out of room: it would draw as nothing.</summary>
    Dropped,
}

internal readonly record struct BakedGlyph(int Codepoint, int AdvanceX, BakeOutcome Outcome);

/// <summary>
/// Loads a font through the native library at one pixel height and says what happened to every
/// codepoint: its loader neither fails nor warns in a way we can see when a glyph goes missing.
/// Without a window the atlas is built on the CPU and never uploaded.
/// </summary>
internal static unsafe class FontBake
{
    public static (Font Font, BakedGlyph[] Glyphs) Load(string path, int pixelHeight, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, pixelHeight, codepoints, codepoints.Length);

        // On failure it hands back its built-in font (or, before a window, an empty one) instead.
        if (font.BaseSize != pixelHeight || font.GlyphCount != codepoints.Length || font.Glyphs == null || font.Recs == null
            || (codepoints.Length > 0 && font.Glyphs[0].Value != codepoints[0]))
        {
            throw new InvalidDataException($"the font {path} could not be loaded at {pixelHeight} px");
        }

        var glyphs = new BakedGlyph[font.GlyphCount];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rect = font.Recs[i];
            var outcome = rect.Width > 0 && rect.Height > 0 ? BakeOutcome.Drawn
                : info.AdvanceX > 0 ? BakeOutcome.Dropped
                : BakeOutcome.Blank;

            // Drawing steps by the atlas width when a glyph reports no advance.
            var advance = info.AdvanceX != 0 || outcome != BakeOutcome.Drawn ? info.AdvanceX : (int)rect.Width;
            glyphs[i] = new BakedGlyph(info.Value, advance, outcome);
        }

        return (font, glyphs);
    }

    /// <summary>Frees a font from <see cref="Load"/>, also one loaded before any window existed.</summary>
    public static void Unload(Font font)
    {
        if (font.Texture.Id != 0)
        {
            Raylib.UnloadFont(font);
            return;
        }

        // Its own unload compares the texture with the built-in font's and frees nothing when
        // both are zero, as they are before a window opens.
        Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
        Raylib.MemFree(font.Recs);
    }
}
