using System.Numerics;
using System.Text;
using Raylib_cs;
using Tavrune.Engine.Diagnostics;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// The measurer's font, baked for drawing once a window is open: a few atlas sizes, loaded on
/// first use, so small text is not shrunk from a large atlas nor large text blown up from a
/// small one. Glyphs are placed by the measurer's advances, so what is drawn is exactly as wide
/// as what layout measured, whichever atlas draws it. Main thread only.
/// </summary>
public sealed class RaylibFonts : IDisposable
{
    /// <summary>Rasteriser heights of the atlases: the measurer's base size and one either side of it.</summary>
    public static readonly IReadOnlyList<int> DefaultAtlasSizes = [32, RaylibTextMeasurer.DefaultBaseSize, 128];

    private readonly int[] sizes;
    private readonly Font?[] atlases;
    private bool disposed;

    public RaylibFonts(RaylibTextMeasurer measurer, IReadOnlyList<int>? atlasSizes = null)
    {
        Measurer = measurer;
        sizes = [.. (atlasSizes ?? DefaultAtlasSizes).Distinct().Order()];
        if (sizes.Length == 0 || sizes[0] < 8)
        {
            throw new ArgumentException("at least one atlas size of 8 px or more is needed", nameof(atlasSizes));
        }

        atlases = new Font?[sizes.Length];
    }

    public RaylibTextMeasurer Measurer { get; }

    /// <summary>
    /// The atlas for text of this em size in window pixels: the smallest at least as tall as the
    /// text, else the largest. Loads it on first use.
    /// </summary>
    /// <exception cref="InvalidOperationException">No window is open: a drawing font needs its texture on the GPU.</exception>
    public Font For(float fontSize)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // Asked for every glyph drawn, so a plain search: a predicate would allocate its closure each time.
        var height = Measurer.PixelHeight(fontSize);
        var index = 0;
        while (index < sizes.Length - 1 && sizes[index] < height)
        {
            index++;
        }

        return atlases[index] ??= LoadAtlas(sizes[index]);
    }

    /// <summary>
    /// Bakes every atlas now, with the window just open: a size first met mid-run would stall that
    /// frame for its bake, and the largest takes some 30 ms.
    /// </summary>
    public void LoadAll()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        for (var i = 0; i < sizes.Length; i++)
        {
            atlases[i] ??= LoadAtlas(sizes[i]);
        }
    }

    /// <summary>
    /// Draws one line of text with its top left at <paramref name="position"/> (window pixels);
    /// control characters are skipped, and a character the font lacks draws as its '?'.
    /// </summary>
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, Color color)
    {
        var font = For(fontSize);
        var height = Measurer.PixelHeight(fontSize);
        var x = position.X;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsControl(rune))
            {
                continue;
            }

            if (!Rune.IsWhiteSpace(rune))
            {
                Raylib.DrawTextCodepoint(font, rune.Value, new Vector2(x, position.Y), height, color);
            }

            x += Measurer.Advance(rune.Value, fontSize);
        }
    }

    /// <summary>
    /// Draws one glyph of a line whose top left is <paramref name="lineTopLeft"/>, for callers that
    /// lay glyphs out themselves (with the measurer's advances).
    /// </summary>
    public void DrawCodepoint(int codepoint, Vector2 lineTopLeft, float fontSize, Color color) =>
        Raylib.DrawTextCodepoint(For(fontSize), codepoint, lineTopLeft, Measurer.PixelHeight(fontSize), color);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        for (var i = 0; i < atlases.Length; i++)
        {
            if (atlases[i] is { } font)
            {
                FontBake.Unload(font);
                atlases[i] = null;
            }
        }
    }

    private Font LoadAtlas(int size)
    {
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("drawing fonts need an open window; measure with the measurer alone");
        }

        var (font, glyphs) = FontBake.Load(Measurer.FontPath, size, Measurer.CodepointArray);
        var dropped = glyphs.Where(g => g.Outcome == BakeOutcome.Dropped).Select(g => g.Codepoint).ToList();
        if (dropped.Count > 0)
        {
            Log.Warning($"the font {Measurer.FontPath} lost {dropped.Count} glyphs in its {size} px atlas: {RaylibTextMeasurer.Describe(dropped)}");
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }
}
