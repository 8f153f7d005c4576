using System.Numerics;

namespace Tavrune.Engine.Core;

/// <summary>A rectangle: its lower-left corner and size, y up.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public bool Contains(Vector2 point) => point.X >= X && point.X <= XMax && point.Y >= Y && point.Y <= YMax;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public Rect Intersect(Rect other)
    {
        var min = Vector2.Max(Min, other.Min);
        var max = Vector2.Max(min, Vector2.Min(Max, other.Max));
        return FromMinMax(min, max);
    }
}

/// <summary>
/// The transform of a UI object: a rectangle placed by anchors (fractions of the parent's
/// rectangle), a pivot, an anchored position (the pivot's offset from the anchors' reference point)
/// and a size delta (the size beyond the anchors' span). Coordinates are the parent's, y up, with
/// the origin at the parent's pivot.
/// </summary>
public sealed class RectTransform : Transform
{
    // Any change anywhere bumps the version, so cached rectangles are checked with one comparison.
    private static int layoutVersion;

    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private int cachedVersion = -1;
    private Rect cachedRect;

    /// <summary>Grows whenever any UI rectangle may have moved or changed size.</summary>
    public static int LayoutVersion => layoutVersion;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Set(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Set(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => Set(ref pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => Set(ref anchoredPosition, value);
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Set(ref sizeDelta, value);
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            var offsetMax = OffsetMax;
            var size = offsetMax - value;

            // Through the properties: with a pivot at the far corner only the size changes, and
            // the cached rectangles must still hear of it.
            SizeDelta = size;
            AnchoredPosition = value + (size * pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var offsetMin = OffsetMin;
            var size = value - offsetMin;
            SizeDelta = size;
            AnchoredPosition = offsetMin + (size * pivot);
        }
    }

    /// <summary>The rectangle in this object's own space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            if (cachedVersion != layoutVersion)
            {
                var size = (ParentSize * (anchorMax - anchorMin)) + sizeDelta;
                cachedRect = new Rect(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y);
                cachedVersion = layoutVersion;
            }

            return cachedRect;
        }
    }

    /// <summary>The pivot's place in the parent's space: the anchors' reference point plus the anchored position.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            var p = AnchorReference + anchoredPosition;
            return new Vector3(p.X, p.Y, base.LocalPosition.Z);
        }

        set
        {
            base.LocalPosition = new Vector3(0f, 0f, value.Z);
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference;
        }
    }

    /// <summary>Width and height: the anchors' span of the parent plus the size delta.</summary>
    public Vector2 Size => Rect.Size;

    private Vector2 ParentSize => Parent is RectTransform parent ? parent.Rect.Size : Vector2.Zero;

    /// <summary>The point the anchored position is measured from, in the parent's space.</summary>
    private Vector2 AnchorReference
    {
        get
        {
            if (Parent is not RectTransform parent)
            {
                return Vector2.Zero;
            }

            var parentRect = parent.Rect;
            var anchor = Vector2.Lerp(anchorMin, anchorMax, pivot);
            return parentRect.Min + (parentRect.Size * anchor);
        }
    }

    /// <summary>Marks every cached rectangle stale (screen size changes, reparenting).</summary>
    public static void InvalidateLayout() => layoutVersion++;

    /// <summary>Sets the size along one axis as the anchors allow (used by layouts and lists).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentSize;
        var delta = sizeDelta;
        if (axis == 0)
        {
            delta.X = size - (parentSize.X * (anchorMax.X - anchorMin.X));
        }
        else
        {
            delta.Y = size - (parentSize.Y * (anchorMax.Y - anchorMin.Y));
        }

        SizeDelta = delta;
    }

    /// <summary>The four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var rect = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(rect.X, rect.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(rect.X, rect.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(rect.XMax, rect.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(rect.XMax, rect.Y, 0f), m);
    }

    /// <summary>
    /// The point of the screen (pixels, origin bottom left) in this rectangle's space, on its plane;
    /// false when the plane cannot be met. Overlay canvases place their world in screen pixels, so
    /// the world and the screen are one.
    /// </summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        var inverse = WorldToLocal;
        var p = Vector3.Transform(new Vector3(screen.X, screen.Y, 0f), inverse);
        local = new Vector2(p.X, p.Y);
        return !float.IsNaN(p.X);
    }

    /// <summary>Whether the screen point falls on this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var local) && Rect.Contains(local);

    internal override void CopyPlacementFrom(Transform source)
    {
        base.CopyPlacementFrom(source);
        if (source is RectTransform rect)
        {
            anchorMin = rect.anchorMin;
            anchorMax = rect.anchorMax;
            pivot = rect.pivot;
            anchoredPosition = rect.anchoredPosition;
            sizeDelta = rect.sizeDelta;
            layoutVersion++;
        }
    }

    private protected override void OnParentChanged() => layoutVersion++;

    private static void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            layoutVersion++;
        }
    }
}
