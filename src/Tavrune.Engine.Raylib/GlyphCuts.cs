using System.Numerics;
using Tavrune.Engine.UI;
using EngineColor = Tavrune.Engine.Mathematics.Color;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// A glyph quad's line box in window pixels (y up). Text lays each glyph out as a quad over its
/// line box with texture coordinates from (0, 0) to (1, 1); a mesh effect that cuts the quad (a
/// gradient splits it on its middle line) leaves pieces whose coordinates say which part of the
/// box each covers. From any piece the whole box follows, and so where the font's glyph lies.
/// </summary>
internal readonly struct GlyphBox
{
    private GlyphBox(Vector2 origin, Vector2 across, Vector2 up, Vector2 uvMin, Vector2 uvMax)
    {
        Origin = origin;
        Across = across;
        Up = up;
        UVMin = uvMin;
        UVMax = uvMax;
    }

    /// <summary>The box's lower left corner, at (0, 0).</summary>
    public Vector2 Origin { get; }

    /// <summary>From the lower left corner to the lower right, (1, 0).</summary>
    public Vector2 Across { get; }

    /// <summary>From the lower left corner to the upper left, (0, 1).</summary>
    public Vector2 Up { get; }

    /// <summary>The part of the box the quad covers, in the box's coordinates.</summary>
    public Vector2 UVMin { get; }

    public Vector2 UVMax { get; }

    public float Width => Across.Length();

    public float Height => Up.Length();

    /// <summary>
    /// The box of <paramref name="quad"/> (lower left, upper left, upper right, lower right), or
    /// false for a quad that covers no width or height of it.
    /// </summary>
    public static bool TryFrom(ReadOnlySpan<UIVertex> quad, in Matrix4x4 toScreen, out GlyphBox box)
    {
        var lowerLeft = Vector2.Transform(quad[0].Position, toScreen);
        var upperLeft = Vector2.Transform(quad[1].Position, toScreen);
        var upperRight = Vector2.Transform(quad[2].Position, toScreen);
        var uvMin = quad[0].UV;
        var uvMax = quad[2].UV;
        var du = uvMax.X - quad[1].UV.X;
        var dv = quad[1].UV.Y - uvMin.Y;
        if (MathF.Abs(du) < 1e-6f || MathF.Abs(dv) < 1e-6f)
        {
            box = default;
            return false;
        }

        var across = (upperRight - upperLeft) / du;
        var up = (upperLeft - lowerLeft) / dv;
        box = new GlyphBox(lowerLeft - (across * uvMin.X) - (up * uvMin.Y), across, up, uvMin, uvMax);
        return true;
    }

    /// <summary>The window point at box coordinates (u, v).</summary>
    public Vector2 At(float u, float v) => Origin + (Across * u) + (Up * v);
}

/// <summary>
/// Where the font's glyph lies in its line box (box coordinates, v up) and which part of the atlas
/// holds its picture (atlas coordinates, v down).
/// </summary>
internal readonly record struct GlyphInk(Vector2 BoxMin, Vector2 BoxMax, Vector2 AtlasTopLeft, Vector2 AtlasBottomRight);

/// <summary>
/// The part of a glyph one quad shows, ready to draw: corners lower left, upper left, upper
/// right, lower right in window pixels (y up), their atlas coordinates, and their colours
/// interpolated from the quad's corners.
/// </summary>
internal struct GlyphCut
{
    public Vector2 P0, P1, P2, P3;
    public Vector2 T0, T1, T2, T3;
    public EngineColor C0, C1, C2, C3;

    /// <summary>The piece of <paramref name="ink"/> inside <paramref name="quad"/>'s part of <paramref name="box"/>; false when none of it is.</summary>
    public static bool TryCut(in GlyphBox box, ReadOnlySpan<UIVertex> quad, in GlyphInk ink, out GlyphCut cut)
    {
        var min = Vector2.Max(ink.BoxMin, box.UVMin);
        var max = Vector2.Min(ink.BoxMax, box.UVMax);
        if (min.X >= max.X || min.Y >= max.Y)
        {
            cut = default;
            return false;
        }

        cut = new GlyphCut
        {
            P0 = box.At(min.X, min.Y),
            P1 = box.At(min.X, max.Y),
            P2 = box.At(max.X, max.Y),
            P3 = box.At(max.X, min.Y),
            T0 = Atlas(ink, min.X, min.Y),
            T1 = Atlas(ink, min.X, max.Y),
            T2 = Atlas(ink, max.X, max.Y),
            T3 = Atlas(ink, max.X, min.Y),
            C0 = ColourAt(box, quad, min.X, min.Y),
            C1 = ColourAt(box, quad, min.X, max.Y),
            C2 = ColourAt(box, quad, max.X, max.Y),
            C3 = ColourAt(box, quad, max.X, min.Y),
        };
        return true;
    }

    private static Vector2 Atlas(in GlyphInk ink, float u, float v)
    {
        var size = ink.BoxMax - ink.BoxMin;
        var across = size.X > 0f ? (u - ink.BoxMin.X) / size.X : 0f;
        var down = size.Y > 0f ? (ink.BoxMax.Y - v) / size.Y : 0f;
        return ink.AtlasTopLeft + ((ink.AtlasBottomRight - ink.AtlasTopLeft) * new Vector2(across, down));
    }

    /// <summary>The quad's colour at box coordinates (u, v), bilinear between its corners.</summary>
    private static EngineColor ColourAt(in GlyphBox box, ReadOnlySpan<UIVertex> quad, float u, float v)
    {
        var span = box.UVMax - box.UVMin;
        var s = (u - box.UVMin.X) / span.X;
        var t = (v - box.UVMin.Y) / span.Y;
        var bottom = EngineColor.Lerp(quad[0].Color, quad[3].Color, s);
        var top = EngineColor.Lerp(quad[1].Color, quad[2].Color, s);
        return EngineColor.Lerp(bottom, top, t);
    }
}
