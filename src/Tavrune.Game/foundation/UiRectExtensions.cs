/*
 * Places UI rectangles by anchor and pivot presets, reads back which preset a rectangle has, and
 * sets single axes of a position or size. Both directions of the preset lookup rest on one table
 * of nine points: the setters index it by the enum's number, and the getters compare the rectangle
 * with its entries. The setters write to the transform at once and return it, so calls can be
 * chained.
 */
using System.Numerics;
using Tavrune.Engine.Core;

/// <summary>
/// The values 0 to 8 are indexes into the point table, and Anchors takes everything up to
/// BottomRight as a single point, so renumbering these breaks the lookup.
/// </summary>
public enum AnchorPresets
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
    BottomStretch = 9,
    VertStretchLeft = 10,
    VertStretchRight = 11,
    VertStretchCenter = 12,
    HorStretchTop = 13,
    HorStretchMiddle = 14,
    HorStretchBottom = 15,
    StretchAll = 16,
}

/// <summary>
/// Cast to a table index by SetPivot and back by GetPivotPresets, so each number must equal its
/// point's place in the table.
/// </summary>
public enum PivotPresets
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
}

/// <summary>Anchor and pivot presets of UI rectangles.</summary>
public static class UiRectExtensions
{
    /// <summary>
    /// Rows run top to bottom with y = 1 at the top, so the index is row * 3 + column: MiddleRight
    /// is 1 * 3 + 2 = 5, the point (1, 0.5).
    /// </summary>
    private static readonly Vector2[] points =
    [
        new(0f, 1f), new(0.5f, 1f), new(1f, 1f),
        new(0f, 0.5f), new(0.5f, 0.5f), new(1f, 0.5f),
        new(0f, 0f), new(0.5f, 0f), new(1f, 0f),
    ];

    /// <summary>Sets the anchored position to the offset, then the anchors by the preset; returns the rectangle.</summary>
    public static RectTransform SetAnchor(this RectTransform source, AnchorPresets allign, int offsetX = 0, int offsetY = 0)
    {
        // Written whatever the preset, so a call without offsets moves the rectangle to (0, 0)
        // even for BottomStretch.
        source.AnchoredPosition = new Vector2(offsetX, offsetY);
        if (Anchors(allign) is { } anchors)
        {
            source.AnchorMin = anchors.Min;
            source.AnchorMax = anchors.Max;
        }

        return source;
    }

    public static RectTransform SetPivot(this RectTransform source, PivotPresets preset)
    {
        // A value outside 0 to 8 throws IndexOutOfRangeException.
        source.Pivot = points[(int)preset];
        return source;
    }

    /// <summary>The preset whose anchors the rectangle has; MiddleCenter when none matches.</summary>
    public static AnchorPresets GetAnchorPresets(this RectTransform source)
    {
        foreach (var preset in Enum.GetValues<AnchorPresets>())
        {
            // Both corners must match: TopLeft and HorStretchTop share the minimum (0, 1) and
            // differ only in the maximum. BottomStretch has no anchors to compare, so it is never
            // returned.
            if (Anchors(preset) is { } anchors && Same(anchors.Min, source.AnchorMin) && Same(anchors.Max, source.AnchorMax))
            {
                return preset;
            }
        }

        return AnchorPresets.MiddleCenter;
    }

    public static PivotPresets GetPivotPresets(this RectTransform source)
    {
        for (var i = 0; i < points.Length; i++)
        {
            if (Same(points[i], source.Pivot))
            {
                return (PivotPresets)i;
            }
        }

        // A pivot that is really centred gives the same answer, so a caller cannot tell it from no
        // match.
        return PivotPresets.MiddleCenter;
    }

    /// <summary>The anchors of a preset; none for BottomStretch, which leaves them as they are.</summary>
    private static (Vector2 Min, Vector2 Max)? Anchors(AnchorPresets preset) => preset switch
    {
        <= AnchorPresets.BottomRight => (points[(int)preset], points[(int)preset]),
        AnchorPresets.VertStretchLeft => (points[6], points[0]),
        AnchorPresets.VertStretchRight => (points[8], points[2]),
        AnchorPresets.VertStretchCenter => (points[7], points[1]),
        AnchorPresets.HorStretchTop => (points[0], points[2]),
        AnchorPresets.HorStretchMiddle => (points[3], points[5]),
        AnchorPresets.HorStretchBottom => (points[6], points[8]),
        AnchorPresets.StretchAll => (points[6], points[2]),
        _ => null,
    };

    /// <summary>
    /// A squared distance under 1e-10 means points closer than 0.00001, which absorbs float
    /// rounding.
    /// </summary>
    private static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;
}

/// <summary>Single-axis setters that leave the other components as they are; each returns the transform it changed.</summary>
public static class UiRectExtension
{
    /// <summary>
    /// Generic so that a RectTransform comes back as one and the chain can go on with the
    /// rectangle-only setters.
    /// </summary>
    public static T SetLocalPositionX<T>(this T t, float x)
        where T : Transform
    {
        t.LocalPosition = t.LocalPosition with { X = x };
        return t;
    }

    public static T SetLocalPositionY<T>(this T t, float y)
        where T : Transform
    {
        t.LocalPosition = t.LocalPosition with { Y = y };
        return t;
    }

    public static T SetLocalPositionZ<T>(this T t, float z)
        where T : Transform
    {
        t.LocalPosition = t.LocalPosition with { Z = z };
        return t;
    }

    public static RectTransform SetAnchoredPositionX(this RectTransform t, float x)
    {
        t.AnchoredPosition = t.AnchoredPosition with { X = x };
        return t;
    }

    public static RectTransform SetAnchoredPositionY(this RectTransform t, float y)
    {
        t.AnchoredPosition = t.AnchoredPosition with { Y = y };
        return t;
    }

    public static RectTransform SetSizeDeltaX(this RectTransform t, float x)
    {
        t.SizeDelta = t.SizeDelta with { X = x };
        return t;
    }

    public static RectTransform SetSizeDeltaY(this RectTransform t, float y)
    {
        t.SizeDelta = t.SizeDelta with { Y = y };
        return t;
    }
}
