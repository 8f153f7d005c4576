namespace Tavrune.Engine.UI;

/// <summary>
/// Measures glyphs for text layout. The window backend's measurer reads the bundled font; it
/// needs no window, so headless runs and the window lay text out alike.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of one codepoint at <paramref name="fontSize"/>, in the units of the size.</summary>
    float Advance(int codepoint, float fontSize);

    /// <summary>Distance between the baselines of two lines at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);

    /// <summary>Whether the font has a glyph of its own for the codepoint (not a fallback box).</summary>
    bool HasGlyph(int codepoint);
}

/// <summary>The measurer all text layout uses; hosts set the real one at start.</summary>
public static class TextMetrics
{
    private static ITextMeasurer measurer = new FixedAdvanceMeasurer();

    /// <summary>Raised when the measurer changes, so laid-out text can be laid out again.</summary>
    public static event Action? Changed;

    public static ITextMeasurer Measurer
    {
        get => measurer;
        set
        {
            measurer = value ?? throw new ArgumentNullException(nameof(value));
            Version++;
            Changed?.Invoke();
        }
    }

    /// <summary>Grows with every change of measurer; texts compare it with the one they were laid out with.</summary>
    internal static int Version { get; private set; }
}

/// <summary>
/// A stand-in with fixed advances: half the size for narrow characters, the full size for wide
/// (CJK) ones. For tests that do not care about real glyph widths.
/// </summary>
public sealed class FixedAdvanceMeasurer : ITextMeasurer
{
    public float Advance(int codepoint, float fontSize) => IsWide(codepoint) ? fontSize : fontSize * 0.5f;

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public bool HasGlyph(int codepoint) => true;

    /// <summary>East Asian wide ranges: CJK ideographs, kana, Hangul, full-width forms and punctuation.</summary>
    public static bool IsWide(int codepoint) =>
        codepoint is >= 0x1100 and <= 0x115F
            or >= 0x2E80 and <= 0xA4CF
            or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6;
}
