/*
 * Turns a string with optional rich-text tags into one textured quad per visible glyph. Parse
 * consumes the tags and caches a glyph list, BreakLines cuts that list into index ranges, and
 * OnPopulateMesh places the ranges in the rectangle, so the three must run in that order. Setters
 * that alter the glyphs or their advances go through Changed, which drops the cached parse and
 * preferred width, while setters that only move glyphs just mark the vertices dirty. A new
 * TextMetrics version also drops the caches, which is checked before they are read.
 */
using System.Globalization;
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;

namespace Tavrune.Engine.UI;

/// <summary>
/// The order of the values matters: layout code takes the column as value % 3 and the row as value
/// / 3. MiddleRight is 5, which gives column 2 (right) and row 1 (middle), so reordering or
/// inserting a value would misplace text.
/// </summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// Wrap breaks lines at the rectangle's width; Overflow lays out with an unlimited width, so only a
/// newline ends a line.
/// </summary>
public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

/// <summary>A font by name; the game bundles one, measured by <see cref="TextMetrics.Measurer"/>.</summary>
public sealed class Font(string name)
{
    public static readonly Font Default = new("default");

    public string Name { get; } = name;
}

/// <summary>
/// Text over the rectangle: size, colour, alignment, wrapping, and the rich-text spans
/// &lt;color=...&gt; and &lt;size=...&gt;. Laid out only when something changes; each glyph becomes a
/// quad over its em box that the backend fills from the font.
/// </summary>
public class Text : Graphic
{
    /// <summary>
    /// One entry per codepoint left after the tags are consumed, blanks and newlines included; the
    /// entries of lines are index ranges into this list.
    /// </summary>
    private readonly List<Glyph> glyphs = [];
    private readonly List<Line> lines = [];
    [SceneData]
    private string text = "";
    [SceneData]
    private float fontSize = 40f;
    [SceneData]
    private TextAnchor alignment = TextAnchor.UpperLeft;
    [SceneData]
    private HorizontalWrapMode wrap = HorizontalWrapMode.Wrap;
    [SceneData]
    private bool richText = true;
    [SceneData]
    private float lineSpacing = 1f;
    [SceneData]
    private Font font = Font.Default;
    /// <summary>
    /// Negative means not yet computed; a computed width is zero or more.
    /// </summary>
    private float preferredWidth = -1f;

    // Static texts are laid out once; a measurer set later (the window's font arriving) must redo them.
    private int measuredWith = -1;

    public Text()
    {
        RaycastTarget = false;
    }

    public string Content
    {
        get => text;
        set
        {
            // Null becomes the empty string, so Parse can read the length without a check.
            value ??= "";
            if (text != value)
            {
                text = value;
                Changed();
            }
        }
    }

    public float FontSize
    {
        get => fontSize;
        set
        {
            if (fontSize != value)
            {
                fontSize = value;
                Changed();
            }
        }
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set
        {
            alignment = value;
            // Alignment only moves finished lines, so the parsed glyphs and the preferred width
            // stay valid.
            SetVerticesDirty();
        }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => wrap;
        set
        {
            wrap = value;
            SetVerticesDirty();
        }
    }

    public bool SupportRichText
    {
        get => richText;
        set
        {
            richText = value;
            Changed();
        }
    }

    public float LineSpacing
    {
        get => lineSpacing;
        set
        {
            lineSpacing = value;
            SetVerticesDirty();
        }
    }

    public Font Font
    {
        get => font;
        set
        {
            font = value ?? Font.Default;
            Changed();
        }
    }

    public override bool IsText => true;

    /// <summary>The width of the longest line, unwrapped: what the text needs to stand on one line each.</summary>
    public float PreferredWidth
    {
        get
        {
            // Must come before the cache test, because a changed measurer resets the cached width
            // to -1.
            CheckMeasurer();
            if (preferredWidth < 0f)
            {
                Parse();
                preferredWidth = 0f;
                var width = 0f;
                // Takes the widest run between newlines: with advances of 10, "ab\nc" gives 20.
                foreach (var g in glyphs)
                {
                    if (g.Codepoint == '\n')
                    {
                        width = 0f;
                        continue;
                    }

                    width += g.Advance;
                    preferredWidth = MathF.Max(preferredWidth, width);
                }
            }

            return preferredWidth;
        }
    }

    /// <summary>The text with the rich-text tags taken out.</summary>
    public string PlainText
    {
        get
        {
            Parse();
            var chars = new System.Text.StringBuilder(glyphs.Count);
            foreach (var g in glyphs)
            {
                chars.Append(char.ConvertFromUtf32(g.Codepoint));
            }

            return chars.ToString();
        }
    }

    protected override void OnPopulateMesh(MeshBuilder builder)
    {
        Parse();
        var rect = Rect;
        // Runs on every rebuild, since the width of the rectangle may differ even when the glyphs
        // do not.
        BreakLines(wrap == HorizontalWrapMode.Wrap ? rect.Width : float.MaxValue);
        builder.GlyphSize = fontSize;

        var measurer = TextMetrics.Measurer;
        var total = 0f;
        foreach (var line in lines)
        {
            total += line.Height;
        }

        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        // Y grows upwards and lines are stacked downwards from here. For a rectangle from 0 to 100
        // and lines totalling 40, the top is 100, 70 or 40; in the last case the final line ends
        // on the lower edge.
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + (total / 2f),
            _ => rect.Y + total,
        };

        foreach (var line in lines)
        {
            var x = column switch
            {
                0 => rect.X,
                1 => rect.Center.X - (line.Width / 2f),
                _ => rect.XMax - line.Width,
            };

            // The tallest glyph's line box sits centred in the line; smaller glyphs share its bottom.
            var tallest = line.Height / lineSpacing;
            // Line height already includes the spacing, so dividing it out gives the bare box and
            // the rest is split above and below. With a box of 40 and a spacing of 1.5 the line is
            // 60, and the bottom lies 10 + 40 = 50 under the top.
            var bottom = top - ((line.Height - tallest) / 2f) - tallest;
            for (var i = line.Start; i < line.End; i++)
            {
                var g = glyphs[i];
                if (!IsBlank(g.Codepoint))
                {
                    // Each glyph's quad is its line box: its advance wide and its line height tall;
                    // the backend places the font's glyph inside it.
                    var box = new Rect(x, bottom, g.Advance, measurer.LineHeight(g.Size));

                    // Untagged glyphs take the text's colour; a <color> span replaces it, keeping the text's alpha.
                    var colour = g.Color == default ? Color : g.Color with { A = g.Color.A * Color.A };
                    builder.AddRect(box, colour, new Rect(0f, 0f, 1f, 1f), g.Codepoint);
                }

                // Blanks get no quad but still move the pen.
                x += g.Advance;
            }

            top -= line.Height;
        }
    }

    private void Changed()
    {
        parsed = false;
        preferredWidth = -1f;
        SetVerticesDirty();
    }

    private bool parsed;

    private protected override void BeforeMesh() => CheckMeasurer();

    private void CheckMeasurer()
    {
        if (measuredWith != TextMetrics.Version)
        {
            measuredWith = TextMetrics.Version;
            Changed();
        }
    }

    /// <summary>Turns the text into glyphs with their colour and size, the tags consumed.</summary>
    private void Parse()
    {
        // Has to precede the test of the flag, which it clears when the measurer has changed.
        CheckMeasurer();
        if (parsed)
        {
            return;
        }

        parsed = true;
        glyphs.Clear();
        var measurer = TextMetrics.Measurer;
        // Open spans are kept as stacks whose entry 0 holds the text's own setting. The depth
        // limit of 15 in the cases below keeps the pushes within 16 entries. With a font size of
        // 40, "<size=20>a</size>b" gives sizes 20 and 40.
        Span<Color> colours = stackalloc Color[16];
        Span<float> sizes = stackalloc float[16];
        var colourDepth = 0;
        var sizeDepth = 0;
        // The default colour marks a glyph outside any colour span; OnPopulateMesh swaps in the
        // text's colour, so a colour change needs no new parse.
        colours[0] = default;
        sizes[0] = fontSize;
        for (var i = 0; i < text.Length;)
        {
            if (richText && text[i] == '<' && TryTag(text, i, out var end, out var tag, out var value, out var hasValue))
            {
                switch (tag)
                {
                    case RichTag.Colour when hasValue && TryColour(value, out var c) && colourDepth < 15:
                        colours[++colourDepth] = c;
                        break;
                    case RichTag.ColourEnd when colourDepth > 0:
                        colourDepth--;
                        break;
                    case RichTag.Size when hasValue && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && sizeDepth < 15:
                        sizes[++sizeDepth] = s;
                        break;
                    case RichTag.SizeEnd when sizeDepth > 0:
                        sizeDepth--;
                        break;
                    // Bold and italic tags are removed from the text but change nothing about the
                    // glyphs.
                    case RichTag.Style:
                        break;
                    default:
                        // An unknown tag, a bad value, an unmatched closing tag or a full stack is
                        // shown as written: only the '<' is added here, and the loop goes on with
                        // the character after it.
                        goto literal;
                }

                i = end;
                continue;
            }

        literal:
            var codepoint = char.ConvertToUtf32(text, i);
            i += char.IsSurrogatePair(text, i) ? 2 : 1;
            var size = sizes[sizeDepth];
            // A newline stays in the list as a line marker and takes no width.
            var advance = codepoint == '\n' ? 0f : measurer.Advance(codepoint, size);
            glyphs.Add(new Glyph(codepoint, size, advance, colours[colourDepth]));
        }
    }

    /// <summary>
    /// Fills lines greedily, each as a range whose end is exclusive. With advances of 10 and a
    /// limit of 40, "ab cde" overflows at 'd', is cut at the space, and gives "ab" and "cde". Empty
    /// text still yields one line.
    /// </summary>
    private void BreakLines(float maxWidth)
    {
        lines.Clear();
        var measurer = TextMetrics.Measurer;
        var start = 0;
        var width = 0f;
        var tallest = 0f;
        // The index at which the current line may be cut, or -1 when it has no such place yet.
        var lastBreak = -1;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Codepoint == '\n')
            {
                // The newline belongs to neither line. An empty line has no tallest glyph and
                // takes its height from the newline's own size.
                lines.Add(new Line(start, i, width, LineHeightOf(tallest, g.Size)));
                start = i + 1;
                width = tallest = 0f;
                lastBreak = -1;
                continue;
            }

            // Requiring i > start leaves at least one glyph on each wrapped line, however narrow
            // the rectangle. Blanks never trigger a break, so trailing ones may run past the edge.
            if (width + g.Advance > maxWidth && i > start && !IsBlank(g.Codepoint))
            {
                // Break after the last blank when there is one, else before this glyph (CJK text has no blanks).
                var cut = lastBreak > start ? lastBreak : i;
                lines.Add(new Line(start, cut, Width(start, cut), LineHeightOf(Tallest(start, cut), fontSize)));
                start = cut;
                // Spaces at the cut are dropped from both lines. Glyph i is not blank, so start
                // cannot move past it.
                while (start < glyphs.Count && glyphs[start].Codepoint == ' ')
                {
                    start++;
                }

                // Glyphs between the cut and i move to the new line, so its running width and size
                // are summed again; glyph i itself is added below.
                width = Width(start, i);
                tallest = Tallest(start, i);
                lastBreak = -1;
            }

            if (g.Codepoint == ' ' || FixedAdvanceMeasurer.IsWide(g.Codepoint))
            {
                // A space is cut before itself, leaving it off the line, while a wide glyph is cut
                // after itself and stays on it.
                lastBreak = g.Codepoint == ' ' ? i : i + 1;
            }

            width += g.Advance;
            tallest = MathF.Max(tallest, g.Size);
        }

        lines.Add(new Line(start, glyphs.Count, width, LineHeightOf(tallest, fontSize)));

        float LineHeightOf(float tallestSize, float fallback) =>
            measurer.LineHeight(tallestSize > 0f ? tallestSize : fallback) * lineSpacing;
    }

    private float Width(int from, int to)
    {
        var w = 0f;
        for (var i = from; i < to; i++)
        {
            w += glyphs[i].Advance;
        }

        return w;
    }

    /// <summary>
    /// Returns 0 for an empty range, which makes LineHeightOf use its fallback size.
    /// </summary>
    private float Tallest(int from, int to)
    {
        var t = 0f;
        for (var i = from; i < to; i++)
        {
            t = MathF.Max(t, glyphs[i].Size);
        }

        return t;
    }

    private static bool IsBlank(int codepoint) => codepoint is ' ' or '\t' or '\n' or 0x3000;

    // Read in place: a label that changes every hit (a combo count in colour) is laid out anew
    // each time, and its tags must not leave strings behind.
    private static bool TryTag(string s, int at, out int end, out RichTag tag, out ReadOnlySpan<char> value, out bool hasValue)
    {
        end = s.IndexOf('>', at + 1);
        tag = RichTag.None;
        value = default;
        hasValue = false;
        // A bracket whose '>' is missing or more than 40 characters away is ordinary text.
        if (end < 0 || end - at > 40)
        {
            return false;
        }

        var inner = s.AsSpan(at + 1, end - at - 1);

        // A tag's name follows the bracket at once: "a < b > c" is a comparison, not bold text.
        if (inner.Length == 0 || char.IsWhiteSpace(inner[0]))
        {
            return false;
        }

        var eq = inner.IndexOf('=');
        var name = (eq < 0 ? inner : inner[..eq]).Trim();
        if (eq >= 0)
        {
            // Quotes around the value are optional: color="red" and color=red both give red.
            value = inner[(eq + 1)..].Trim().Trim('"');
            hasValue = true;
        }

        // An unknown name still counts as a well-formed tag; Parse sends Other to its literal
        // case.
        tag = NameIs(name, "color") ? RichTag.Colour
            : NameIs(name, "/color") ? RichTag.ColourEnd
            : NameIs(name, "size") ? RichTag.Size
            : NameIs(name, "/size") ? RichTag.SizeEnd
            : NameIs(name, "b") || NameIs(name, "/b") || NameIs(name, "i") || NameIs(name, "/i") ? RichTag.Style
            : RichTag.Other;
        // Now points just past the '>', where Parse resumes if it accepts the tag.
        end++;
        return name.Length > 0;
    }

    private static bool NameIs(ReadOnlySpan<char> name, string known) => name.Equals(known, StringComparison.OrdinalIgnoreCase);

    /// <summary>A colour by name (white, red, ...) or as #rrggbb / #rrggbbaa; shared with the debug GUI's spans.</summary>
    internal static bool TryColour(ReadOnlySpan<char> value, out Color colour)
    {
        colour = default;
        foreach (var (name, named) in namedColours)
        {
            if (value.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                colour = named;
                return true;
            }
        }

        // The '#' is optional, so "ff8000" is read like "#ff8000".
        var hex = value.TrimStart('#');
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var bits))
        {
            return false;
        }

        if (hex.Length == 6)
        {
            // Six digits carry no alpha, so an opaque one is appended: ff8000 becomes ff8000ff,
            // the same red, green, blue, alpha order as eight digits.
            bits = (bits << 8) | 0xFF;
        }

        colour = Color.FromBytes((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
        return true;
    }

    private static readonly (string Name, Color Colour)[] namedColours =
    [
        ("white", Color.White),
        ("black", Color.Black),
        ("red", Color.Red),
        ("green", Color.Green),
        ("blue", Color.Blue),
        ("yellow", new Color(1f, 0.92f, 0.016f)),
        ("orange", new Color(1f, 0.65f, 0f)),
        ("grey", new Color(0.5f, 0.5f, 0.5f)),
        ("gray", new Color(0.5f, 0.5f, 0.5f)),
    ];

    private enum RichTag
    {
        None,
        Colour,
        ColourEnd,
        Size,
        SizeEnd,
        Style,
        Other,
    }

    /// <summary>
    /// The advance is already measured at Size, so layout only adds advances up.
    /// </summary>
    private readonly record struct Glyph(int Codepoint, float Size, float Advance, Color Color);

    /// <summary>
    /// Start and End index the glyph list, End exclusive; Height includes the line spacing.
    /// </summary>
    private readonly record struct Line(int Start, int End, float Width, float Height);
}
