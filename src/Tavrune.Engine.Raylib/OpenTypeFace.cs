using System.Buffers.Binary;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// What the text measurer needs from a font file that the native loader does not tell: which
/// codepoints the font maps (so we bake exactly those), its vertical metrics, and each glyph's
/// advance in font units. Reads a single-face OpenType or TrueType file.
/// </summary>
internal sealed class OpenTypeFace
{
    private readonly Dictionary<int, int> glyphOf;
    private readonly ushort[] advances;

    private OpenTypeFace(Dictionary<int, int> glyphOf, ushort[] advances, int unitsPerEm, int ascender, int descender, int lineGap)
    {
        this.glyphOf = glyphOf;
        this.advances = advances;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
    }

    public int UnitsPerEm { get; }

    /// <summary>Top of the line above the baseline, in font units (the horizontal header's, as the rasteriser uses).</summary>
    public int Ascender { get; }

    /// <summary>Bottom of the line, in font units: negative, below the baseline.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Every codepoint the font maps to a glyph, ascending.</summary>
    public int[] Codepoints => [.. glyphOf.Keys.Order()];

    /// <summary>The advance of the codepoint's glyph in font units, or null when the font does not map it.</summary>
    public int? AdvanceUnits(int codepoint)
    {
        if (!glyphOf.TryGetValue(codepoint, out var glyph) || advances.Length == 0)
        {
            return null;
        }

        // Glyphs past the last metric share its advance (monospaced tails).
        return advances[Math.Min(glyph, advances.Length - 1)];
    }

    public static OpenTypeFace Read(string path) => Parse(File.ReadAllBytes(path), path);

    /// <exception cref="InvalidDataException">The bytes are no single-face font, or a table it needs is missing or damaged.</exception>
    public static OpenTypeFace Parse(byte[] data, string name)
    {
        try
        {
            return ParseTables(data, name);
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new InvalidDataException($"{name}: a font table runs past the end of the file", e);
        }
    }

    private static OpenTypeFace ParseTables(byte[] data, string name)
    {
        var font = new ReadOnlySpan<byte>(data);
        var tag = U32(font, 0);
        if (tag == 0x74746366)
        {
            // The native loader quietly hands back its built-in font for a collection.
            throw new InvalidDataException($"{name} is a font collection; the game needs a single-face font");
        }

        if (tag is not (0x00010000 or 0x4F54544F or 0x74727565))
        {
            throw new InvalidDataException($"{name} is not an OpenType or TrueType font");
        }

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        int count = U16(font, 4);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + (16 * i);
            var tableTag = System.Text.Encoding.ASCII.GetString(data, record, 4);
            var offset = U32(font, record + 8);
            var length = U32(font, record + 12);

            // The rasteriser trusts these and reads past the end of a cut-off file.
            if ((ulong)offset + length > (ulong)data.Length)
            {
                throw new InvalidDataException($"{name} is cut short: its '{tableTag}' table runs past the end");
            }

            tables[tableTag] = ((int)offset, (int)length);
        }

        ReadOnlySpan<byte> Table(string tableTag) => tables.TryGetValue(tableTag, out var t)
            ? new ReadOnlySpan<byte>(data).Slice(t.Offset, t.Length)
            : throw new InvalidDataException($"{name} has no '{tableTag}' table");

        var head = Table("head");
        var hhea = Table("hhea");
        var hmtx = Table("hmtx");
        var unitsPerEm = U16(head, 18);
        var metricCount = U16(hhea, 34);
        var advances = new ushort[metricCount];
        for (var i = 0; i < metricCount; i++)
        {
            advances[i] = U16(hmtx, 4 * i);
        }

        return new OpenTypeFace(
            ReadCmap(Table("cmap"), name),
            advances,
            unitsPerEm,
            I16(hhea, 4),
            I16(hhea, 6),
            I16(hhea, 8));
    }

    private static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> cmap, string name)
    {
        // Prefer a full-range Unicode subtable; fall back to the Basic Multilingual Plane one.
        int full = -1, bmp = -1;
        int count = U16(cmap, 2);
        for (var i = 0; i < count; i++)
        {
            var record = 4 + (8 * i);
            int platform = U16(cmap, record);
            int encoding = U16(cmap, record + 2);
            var offset = (int)U32(cmap, record + 4);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode)
            {
                continue;
            }

            var format = U16(cmap, offset);
            if (format == 12 && full < 0)
            {
                full = offset;
            }
            else if (format == 4 && bmp < 0)
            {
                bmp = offset;
            }
        }

        var map = new Dictionary<int, int>();
        if (full >= 0)
        {
            ReadFormat12(cmap[full..], map, name);
        }
        else if (bmp >= 0)
        {
            ReadFormat4(cmap[bmp..], map);
        }
        else
        {
            throw new InvalidDataException($"{name} has no Unicode character map");
        }

        return map;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> table, Dictionary<int, int> map)
    {
        var segments = U16(table, 6) / 2;
        var ends = 14;
        var starts = ends + (2 * segments) + 2;
        var deltas = starts + (2 * segments);
        var rangeOffsets = deltas + (2 * segments);
        for (var s = 0; s < segments; s++)
        {
            int end = U16(table, ends + (2 * s));
            int start = U16(table, starts + (2 * s));
            int delta = U16(table, deltas + (2 * s));
            var rangeOffsetAt = rangeOffsets + (2 * s);
            int rangeOffset = U16(table, rangeOffsetAt);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset counts from its own place in the table, into the glyph id array.
                    glyph = U16(table, rangeOffsetAt + rangeOffset + (2 * (c - start)));
                    glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                }

                if (glyph != 0)
                {
                    map[c] = glyph;
                }
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> table, Dictionary<int, int> map, string name)
    {
        var groups = (int)U32(table, 12);
        for (var g = 0; g < groups; g++)
        {
            var group = 16 + (12 * g);
            var start = (int)U32(table, group);
            var end = (int)U32(table, group + 4);
            var glyph = (int)U32(table, group + 8);
            if (start < 0 || end > 0x10FFFF || end < start)
            {
                throw new InvalidDataException($"{name}: a character map group lies outside Unicode");
            }

            for (var c = start; c <= end; c++, glyph++)
            {
                if (glyph != 0)
                {
                    map[c] = glyph;
                }
            }
        }
    }

    private static ushort U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data[at..]);

    private static short I16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadInt16BigEndian(data[at..]);

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
}
