using System.Numerics;
using Tavrune.Engine.Core;

namespace Tavrune.Engine.UI;

/// <summary>Where the block of laid-out children sits inside the group's rectangle.</summary>
public enum LayoutAlignment
{
    UpperLeft,
    UpperCenter,
    MiddleLeft,
    MiddleCenter,
}

/// <summary>
/// Places the active children of its object by sibling order. It re-lays whenever the children
/// change (added, removed, activated, reordered) or its own settings do, in its late step, so a
/// sibling swap made during a frame shows in that frame's drawing; <see cref="SetLayoutNow"/> lays
/// at once. With <see cref="FitContent"/> the group's own rectangle takes the size of the block
/// of its children along each axis its anchors do not stretch (the content of a scroll view).
/// </summary>
public abstract class LayoutGroup : Component
{
    private readonly List<SceneObject> laidOut = [];
    private readonly List<bool> laidOutActive = [];
    private readonly List<RectTransform> active = [];
    private readonly List<Rect> cells = [];
    private bool dirty = true;
    private float left;
    private float top;
    private Vector2 spacing;
    private LayoutAlignment alignment = LayoutAlignment.UpperLeft;
    private bool fitContent;

    /// <summary>Padding from the left edge to the first column.</summary>
    public float PaddingLeft
    {
        get => left;
        set => Set(ref left, value);
    }

    /// <summary>Padding from the top edge to the first row.</summary>
    public float PaddingTop
    {
        get => top;
        set => Set(ref top, value);
    }

    /// <summary>Gap between neighbours: x between columns, y between rows.</summary>
    public Vector2 Spacing
    {
        get => spacing;
        set => Set(ref spacing, value);
    }

    public LayoutAlignment ChildAlignment
    {
        get => alignment;
        set
        {
            if (alignment != value)
            {
                alignment = value;
                dirty = true;
            }
        }
    }

    /// <summary>Size the group's own rectangle to the block of its children.</summary>
    public bool FitContent
    {
        get => fitContent;
        set
        {
            if (fitContent != value)
            {
                fitContent = value;
                dirty = true;
            }
        }
    }

    /// <summary>Asks for a re-lay at the next late step.</summary>
    public void SetDirty() => dirty = true;

    /// <summary>Lays the children out now.</summary>
    public void SetLayoutNow()
    {
        if (Transform is not RectTransform rect)
        {
            return;
        }

        Remember();
        cells.Clear();
        var block = Measure(active, cells);
        if (fitContent)
        {
            // An axis the anchors stretch over the parent keeps the parent's span: a list in a
            // scroll view is as wide as its view and as long as its rows.
            if (rect.AnchorMin.X == rect.AnchorMax.X)
            {
                rect.SetSizeWithCurrentAnchors(0, block.X + (left * 2f));
            }

            if (rect.AnchorMin.Y == rect.AnchorMax.Y)
            {
                rect.SetSizeWithCurrentAnchors(1, block.Y + (top * 2f));
            }
        }

        var area = rect.Rect;
        var origin = new Vector2(area.X + left, area.YMax - top);
        var free = new Vector2(area.Width - (left * 2f) - block.X, area.Height - (top * 2f) - block.Y);
        if (alignment is LayoutAlignment.UpperCenter or LayoutAlignment.MiddleCenter)
        {
            origin.X += free.X / 2f;
        }

        if (alignment is LayoutAlignment.MiddleLeft or LayoutAlignment.MiddleCenter)
        {
            origin.Y -= free.Y / 2f;
        }

        var half = new Vector2(0.5f, 0.5f);
        for (var i = 0; i < active.Count; i++)
        {
            // A child is placed by its middle on middle anchors, whatever it came with, so a
            // copied template lands in its cell whatever its builder gave it.
            var child = active[i];
            var cell = cells[i];
            child.AnchorMin = half;
            child.AnchorMax = half;
            child.SizeDelta = cell.Size;
            var centre = origin + new Vector2(cell.Center.X, -cell.Center.Y);
            child.AnchoredPosition = centre - area.Center + ((child.Pivot - half) * cell.Size);
        }

        dirty = false;
    }

    /// <summary>
    /// Fills one cell for each child in <paramref name="children"/> (measured from the block's
    /// upper-left corner, y growing downwards) and returns the block's width and height.
    /// </summary>
    protected abstract Vector2 Measure(List<RectTransform> children, List<Rect> cells);

    protected override void OnEnable() => dirty = true;

    protected override void LateUpdate()
    {
        if (dirty || ChildrenChanged())
        {
            SetLayoutNow();
        }
    }

    protected void Set(ref float field, float value)
    {
        if (field != value)
        {
            field = value;
            dirty = true;
        }
    }

    protected void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            dirty = true;
        }
    }

    private bool ChildrenChanged()
    {
        var children = SceneObject.Children;
        if (children.Count != laidOut.Count)
        {
            return true;
        }

        for (var i = 0; i < children.Count; i++)
        {
            if (!ReferenceEquals(children[i], laidOut[i]) || children[i].ActiveSelf != laidOutActive[i])
            {
                return true;
            }
        }

        return false;
    }

    private void Remember()
    {
        laidOut.Clear();
        laidOutActive.Clear();
        active.Clear();
        var children = SceneObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            laidOut.Add(child);
            laidOutActive.Add(child.ActiveSelf);
            if (child.ActiveSelf && child.Transform is RectTransform rect)
            {
                active.Add(rect);
            }
        }
    }
}

/// <summary>A row, left to right by sibling order; each child keeps its own width unless a cell width is set.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    private float cellWidth;
    private float cellHeight;

    /// <summary>The width every child gets; 0 keeps each child's own width.</summary>
    public float CellWidth
    {
        get => cellWidth;
        set => Set(ref cellWidth, value);
    }

    /// <summary>The height every child gets; 0 keeps each child's own height.</summary>
    public float CellHeight
    {
        get => cellHeight;
        set => Set(ref cellHeight, value);
    }

    protected override Vector2 Measure(List<RectTransform> children, List<Rect> cells)
    {
        float width = 0f, height = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            height = MathF.Max(height, SizeOf(children[i]).Y);
        }

        for (var i = 0; i < children.Count; i++)
        {
            var size = SizeOf(children[i]);
            if (i > 0)
            {
                width += Spacing.X;
            }

            cells.Add(new Rect(width, (height - size.Y) / 2f, size.X, size.Y));
            width += size.X;
        }

        return new Vector2(width, height);
    }

    private Vector2 SizeOf(RectTransform child)
    {
        var own = child.SizeDelta;
        return new Vector2(cellWidth > 0f ? cellWidth : own.X, cellHeight > 0f ? cellHeight : own.Y);
    }
}

/// <summary>A grid filled row by row, left to right, by sibling order, in cells of one size.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 cellSize = new(100f, 100f);
    private int columns = 3;

    public Vector2 CellSize
    {
        get => cellSize;
        set => Set(ref cellSize, value);
    }

    /// <summary>Cells a row holds (at least 1).</summary>
    public int Columns
    {
        get => columns;
        set
        {
            var v = Math.Max(1, value);
            if (columns != v)
            {
                columns = v;
                SetDirty();
            }
        }
    }

    protected override Vector2 Measure(List<RectTransform> children, List<Rect> cells)
    {
        var count = children.Count;
        for (var i = 0; i < count; i++)
        {
            var col = i % columns;
            var row = i / columns;
            cells.Add(new Rect(col * (cellSize.X + Spacing.X), row * (cellSize.Y + Spacing.Y), cellSize.X, cellSize.Y));
        }

        if (count == 0)
        {
            return Vector2.Zero;
        }

        var cols = Math.Min(count, columns);
        var rows = (count + columns - 1) / columns;
        return new Vector2((cols * cellSize.X) + ((cols - 1) * Spacing.X), (rows * cellSize.Y) + ((rows - 1) * Spacing.Y));
    }
}
