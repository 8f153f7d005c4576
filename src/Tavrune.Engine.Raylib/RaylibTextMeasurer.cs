using System.Globalization;
using System.Text;
using Tavrune.Engine.Content;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.UI;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// Glyph widths of the bundled font, taken from the native rasteriser's own bake so that layout
/// and the window's drawing (<see cref="RaylibFonts"/>) agree to the pixel. It needs no window,
/// so headless runs lay text out exactly as the window does. Immutable once loaded: any thread
/// may measure.
/// </summary>
/// <remarks>
/// A font size here is the em size, as in the rest of the engine: at size 40 an ideograph is
/// about 40 wide. The rasteriser's own size is the height from the font's ascender to its
/// descender instead; <see cref="PixelHeight"/> converts.
/// </remarks>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    /// <summary>The bundled font, relative to the assets folder.</summary>
    public const string BundledFont = "fonts/NotoSansCJKsc-Subset.otf";

    /// <summary>The rasteriser height the widths are baked at; also one of the drawing atlases.</summary>
    public const int DefaultBaseSize = 64;

    private readonly int[] codepoints;
    private readonly Dictionary<int, int> advances;
    private readonly HashSet<int> drawable;
    private readonly int fallbackAdvance;
    private readonly float heightPerEm;
    private readonly float lineHeightPerEm;
    private readonly float ascentPerEm;

    private RaylibTextMeasurer(string fontPath, int baseSize, OpenTypeFace face, BakedGlyph[] glyphs)
    {
        FontPath = fontPath;
        BaseSize = baseSize;
        codepoints = face.Codepoints;

        float em = face.UnitsPerEm;
        heightPerEm = (face.Ascender - face.Descender) / em;
        lineHeightPerEm = (face.Ascender - face.Descender + face.LineGap) / em;
        ascentPerEm = face.Ascender / em;

        advances = new Dictionary<int, int>(glyphs.Length);
        drawable = [];
        var dropped = new List<int>();
        foreach (var glyph in glyphs)
        {
            var advance = glyph.AdvanceX;
            if (glyph.Outcome == BakeOutcome.Blank)
            {
                // Rounded down to whole pixels of the bake, as the rasteriser does for the others.
                advance = (int)(face.AdvanceUnits(glyph.Codepoint).GetValueOrDefault() * baseSize / (face.Ascender - face.Descender));
            }

            advances[glyph.Codepoint] = advance;
            if (glyph.Outcome == BakeOutcome.Dropped)
            {
                dropped.Add(glyph.Codepoint);
            }
            else
            {
                drawable.Add(glyph.Codepoint);
            }
        }

        Dropped = dropped;
        if (dropped.Count > 0)
        {
            Log.Warning($"the font {fontPath} lost {dropped.Count} glyphs when baked at {baseSize} px: {Describe(dropped)}");
        }

        // What the window draws for a codepoint the font lacks: its '?', else the first glyph baked.
        fallbackAdvance = advances.TryGetValue('?', out var question) ? question
            : codepoints.Length > 0 ? advances[codepoints[0]]
            : 0;
    }

    public string FontPath { get; }

    /// <summary>The rasteriser height, in pixels, the advances were baked at.</summary>
    public int BaseSize { get; }

    /// <summary>Every codepoint the font maps, ascending: what a drawing atlas bakes.</summary>
    public IReadOnlyList<int> Codepoints => codepoints;

    /// <summary>Codepoints the font has but the bake lost (the atlas packer ran out of room); logged at load.</summary>
    public IReadOnlyList<int> Dropped { get; }

    /// <summary>The same, as the native loader takes them.</summary>
    internal int[] CodepointArray => codepoints;

    /// <summary>The bundled font under <see cref="Resources.Root"/>.</summary>
    public static RaylibTextMeasurer LoadBundled(int baseSize = DefaultBaseSize) =>
        Load(Path.Combine(Resources.Root, BundledFont), baseSize);

    /// <summary>Loads a single-face font file, baking every codepoint it maps: meant for a subset, not a full CJK font.</summary>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    /// <exception cref="InvalidDataException">The file is no single-face font, or the native loader refused it.</exception>
    public static RaylibTextMeasurer Load(string path, int baseSize = DefaultBaseSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(baseSize, 8);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"the font {path} is missing", path);
        }

        var face = OpenTypeFace.Read(path);
        var (font, glyphs) = FontBake.Load(path, baseSize, face.Codepoints);
        FontBake.Unload(font);
        return new RaylibTextMeasurer(path, baseSize, face, glyphs);
    }

    public float Advance(int codepoint, float fontSize)
    {
        if (IsControl(codepoint))
        {
            return 0f;
        }

        var pixels = advances.TryGetValue(codepoint, out var advance) ? advance : fallbackAdvance;
        return pixels * PixelHeight(fontSize) / BaseSize;
    }

    public float LineHeight(float fontSize) => fontSize * lineHeightPerEm;

    public bool HasGlyph(int codepoint) => drawable.Contains(codepoint);

    /// <summary>How far below the top of a line its baseline lies.</summary>
    public float Ascent(float fontSize) => fontSize * ascentPerEm;

    /// <summary>The rasteriser's size for text of this em size: pass it to its drawing calls.</summary>
    public float PixelHeight(float fontSize) => fontSize * heightPerEm;

    internal static string Describe(IEnumerable<int> codepoints)
    {
        var text = new StringBuilder();
        foreach (var codepoint in codepoints)
        {
            text.Append(text.Length == 0 ? "" : ", ")
                .Append(CultureInfo.InvariantCulture, $"U+{codepoint:X4}");
        }

        return text.ToString();
    }

    private static bool IsControl(int codepoint) => Rune.TryCreate(codepoint, out var rune) && Rune.IsControl(rune);
}
