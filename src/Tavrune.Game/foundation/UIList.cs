/*
 * Shows a long list through a small set of reused cells. BindItemsRenderHandle works out how many
 * slots the viewport needs, fills them from the pool or the template, then calls
 * OnItemCountChanged, which sizes the content, resets the scroll and refreshes. From then on
 * Update calls Refresh whenever the content has moved: slots that left the index range are freed
 * and given to indices that entered it, and the owner's callback fills them. Viewport, cell size,
 * spacing, padding and constraint must be set before binding, because the slot count is computed
 * only there.
 */
using System.Numerics;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;

/// <summary>
/// The direction the list scrolls. Items fill the other direction first, ConstraintCount of them,
/// before a new line starts.
/// </summary>
public enum GridAxis
{
    Horizontal = 0,
    Vertical = 1,
}

public enum HorizontalSortSequence
{
    LeftToRight = 0,
    RightToLeft = 1,
}

public enum VerticalSortSequence
{
    TopToBottom = 0,
    BottomToTop = 1,
}

/// <summary>Insets of the list's content.</summary>
public class Padding
{
    public float Left;
    public float Right;
    public float Top;
    public float Bottom;
}

/// <summary>Base of the cells of a <see cref="UIList"/>.</summary>
public class UIComponent : Component
{
    public void SetVisible(bool v) => SceneObject.SetActive(v);

    public void RecycleToPool(UIList list) => list.RecycleToPool(this);

    /// <summary>A spare cell of the list, or a new copy of the template at <paramref name="path"/> under <paramref name="parent"/>.</summary>
    public static T? CreateInstance<T>(string path, Transform parent, UIList list)
        where T : UIComponent
    {
        // The pool is tried before the template is loaded, so a spare cell costs neither a load
        // nor a copy.
        if (list.GetUIComponent() is T spare)
        {
            return spare;
        }

        var template = Resources.Load<SceneObject>(path);
        if (template is null)
        {
            Tavrune.Engine.Diagnostics.Log.Error($"列表单元模板不存在：{path}");
            return null;
        }

        return Instantiate(template, parent).GetComponent<T>();
    }
}

/// <summary>One cell slot of a list: the cell and the item it shows (-1 when free).</summary>
public class UIListElement
{
    /// <summary>
    /// A slot starts free and hidden; Refresh shows it once an index needs it.
    /// </summary>
    public UIListElement(UIComponent com)
    {
        Com = com;
        Index = -1;
        IsRenderer = false;
        com.SetVisible(false);
    }

    public UIComponent? Com { get; private set; }

    public int Index { get; private set; }

    public bool IsRenderer { get; private set; }

    /// <summary>
    /// Does nothing on a slot already bound, so moving a slot to another item takes a CloseRender
    /// first.
    /// </summary>
    public void OpenRender(int index)
    {
        if (!IsRenderer)
        {
            Index = index;
            IsRenderer = true;
            Com?.SetVisible(true);
        }
    }

    public void CloseRender()
    {
        if (IsRenderer)
        {
            Index = -1;
            IsRenderer = false;
            Com?.SetVisible(false);
        }
    }

    /// <summary>
    /// Gives the cell away for good: Com is null afterwards, and the list drops its slots right
    /// after calling this.
    /// </summary>
    public void Recycle(UIList list)
    {
        if (Com is not null)
        {
            list.RecycleToPool(Com);
        }

        Index = -1;
        Com = null;
    }
}

/// <summary>
/// A scrolling grid that makes only the cells its viewport needs, plus two lines of slack on each
/// side, and binds them to other items as the content moves. It sits on the scrolled content,
/// whose pivot is its top-left corner.
/// </summary>
public class UIList : Component
{
    public const int EXPAND_SIZE = 2;

    public RectTransform? ViewPort;
    public Padding Padding = new();
    public Vector2 CellSize = new(100f, 100f);
    public Vector2 Spacing = Vector2.Zero;
    public GridAxis StartAxis = GridAxis.Horizontal;
    public HorizontalSortSequence HorizontalSortSequence = HorizontalSortSequence.LeftToRight;
    public VerticalSortSequence VerticalSortSequence = VerticalSortSequence.TopToBottom;
    /// <summary>
    /// Columns in a vertical list, rows in a horizontal one. The calculations treat anything below
    /// 1 as 1, which also keeps them from dividing by zero.
    /// </summary>
    public int ConstraintCount = 1;
    public bool PreviewInEditor = true;
    public bool ToTop;

    /// <summary>
    /// The pool of spare cells, taken from the front in the order they came back.
    /// </summary>
    private readonly List<UIComponent> uiComponents = [];
    private readonly List<UIListElement> listElements = [];
    /// <summary>
    /// Scratch list of Refresh, kept as a field so that scrolling does not allocate a new one each
    /// time.
    /// </summary>
    private readonly List<int> todo = [];
    private readonly List<UIListElement> rendered = [];
    private Vector2 contentSize;
    /// <summary>
    /// Number of slots wanted, and also the length of the index range that Refresh covers.
    /// </summary>
    private int elementsNum;
    private float lastMoveX;
    private float lastMoveY;
    /// <summary>
    /// Lets Update follow the scroll; off while there are no items and after ClearResetAll.
    /// </summary>
    private bool openSync;
    private Action<int, UIComponent>? ItemRenderHandle;
    private int itemNum;
    private string componentType = "";

    public int ItemNum
    {
        get => itemNum;
        set
        {
            if (itemNum != value)
            {
                itemNum = value;
                OnItemCountChanged();
            }
        }
    }

    public bool IsVertical => StartAxis == GridAxis.Vertical;

    public bool IsHorizontal => StartAxis == GridAxis.Horizontal;

    /// <summary>1 for a vertical list, −1 for a horizontal one.</summary>
    public int SignCoefficient => IsVertical ? 1 : -1;

    /// <summary>Index of the first item of the first visible line.</summary>
    public int CurIndex
    {
        get
        {
            var c = Math.Max(1, ConstraintCount);
            var view = ViewSize;
            var p = ScrollPosition;
            float a;
            float step;
            if (IsVertical)
            {
                step = CellSize.Y + Spacing.Y;
                a = VerticalSortSequence == VerticalSortSequence.TopToBottom
                    ? p - Padding.Top
                    : contentSize.Y - p - view.Y + Padding.Bottom;
            }
            else
            {
                step = CellSize.X + Spacing.X;
                a = HorizontalSortSequence == HorizontalSortSequence.LeftToRight
                    ? -p - Padding.Left
                    : contentSize.X + p - view.X + Padding.Right;
            }

            return c * (int)MathF.Truncate(a / step);
        }
    }

    private RectTransform Content => (RectTransform)Transform;

    private Vector2 ViewSize => ViewPort?.Size ?? Vector2.Zero;

    /// <summary>The content's anchored position along the scroll axis.</summary>
    private float ScrollPosition => IsVertical ? Content.AnchoredPosition.Y : Content.AnchoredPosition.X;

    /// <summary>The owner's entry point: the render callback, the cell template's path and the item count.</summary>
    public void BindItemsRenderHandle<T>(Action<int, T>? handle, string path, int itemNum)
        where T : UIComponent
    {
        // The wrapper lets one field hold a handler for any T. The cast relies on the type check
        // below, which replaces the slots whenever T changes.
        ItemRenderHandle = handle is null ? null : (index, cell) => handle(index, (T)cell);

        var c = Math.Max(1, ConstraintCount);
        float area, cell, spacing;
        if (IsVertical)
        {
            area = ViewSize.Y - Padding.Top;
            cell = CellSize.Y;
            spacing = Spacing.Y;
        }
        else
        {
            area = ViewSize.X - Padding.Left;
            cell = CellSize.X;
            spacing = Spacing.X;
        }

        // A 450 high viewport with 100 high cells and no spacing or padding needs 5 lines, plus 4
        // of slack: 9 slots for one column, 27 for three.
        elementsNum = c * ((int)MathF.Ceiling(area / (cell + spacing)) + (2 * EXPAND_SIZE));

        var typeName = typeof(T).FullName ?? typeof(T).Name;
        // Cells made for another type cannot be passed to the new handler, so their slots are
        // emptied and rebuilt.
        if (componentType != typeName)
        {
            foreach (var element in listElements)
            {
                element.Recycle(this);
            }

            listElements.Clear();
        }

        componentType = typeName;
        // Freeing the slots that are kept makes the refresh below bind them again, so the new
        // handler also runs for indices that were already showing.
        foreach (var element in listElements)
        {
            element.CloseRender();
        }

        while (listElements.Count < elementsNum)
        {
            var made = UIComponent.CreateInstance<T>(path, Transform, this);
            // Stopping on null matters: the count would never reach elementsNum and the loop would
            // not end.
            if (made is null)
            {
                break;
            }

            var rect = (RectTransform)made.Transform;
            rect.SetAnchor(AnchorPresets.TopLeft, 0, 0);
            rect.SizeDelta = CellSize;
            listElements.Add(new UIListElement(made));
        }

        // Sets the field, not the property, whose setter skips an unchanged count; a new binding
        // must lay out again even then.
        this.itemNum = itemNum;
        OnItemCountChanged();
    }

    public void JumpToIndex(int index)
    {
        if (index >= itemNum)
        {
            return;
        }

        var c = Math.Max(1, ConstraintCount);
        var line = index / c;
        var position = Content.AnchoredPosition;
        if (IsVertical)
        {
            position.Y = Padding.Top + (line * (CellSize.Y + Spacing.Y));
        }
        else
        {
            position.X = -(Padding.Left + (line * (CellSize.X + Spacing.X)));
        }

        Content.AnchoredPosition = position;
    }

    /// <summary>The slots bound now, in slot order.</summary>
    public List<UIListElement> GetRendererElements()
    {
        rendered.Clear();
        foreach (var element in listElements)
        {
            if (element.IsRenderer)
            {
                rendered.Add(element);
            }
        }

        return rendered;
    }

    public void ClearResetAll()
    {
        ItemRenderHandle = null;
        foreach (var element in listElements)
        {
            element.Recycle(this);
        }

        listElements.Clear();
        openSync = false;
        contentSize = Vector2.Zero;
        ApplyContentSize();
    }

    public void RecycleToPool(UIComponent cell) => uiComponents.Add(cell);

    public UIComponent? GetUIComponent()
    {
        if (uiComponents.Count == 0)
        {
            return null;
        }

        var cell = uiComponents[0];
        uiComponents.RemoveAt(0);
        return cell;
    }

    /// <summary>
    /// Rounds up so that a part-filled line counts: 7 items at 3 per line give 3. The cast to float
    /// avoids integer division, which would give 2.
    /// </summary>
    public int CalculateItemCountPerRow(int num) => (int)MathF.Ceiling(num / (float)Math.Max(1, ConstraintCount));

    public int CalculateItemCountPerColumn(int num) => CalculateItemCountPerRow(num);

    public static bool ConstraintCountIsValid(int v) => v > 0;

    public static bool ViewPortIsValid(RectTransform? rect) => rect is not null;

    /// <summary>
    /// Both ends are inclusive and not limited to real items: with cur 0, three per line and 27
    /// slots the range is -6 to 20. Refresh skips the indices that have no item.
    /// </summary>
    public void GetRendererIndexRange(int cur, out int min, out int max)
    {
        min = cur - (EXPAND_SIZE * Math.Max(1, ConstraintCount));
        max = min + elementsNum - 1;
    }

    /// <summary>Centre of item <paramref name="index"/> in the content's space (origin top left, y up).</summary>
    public Vector2 GetItemPosition(int index)
    {
        var c = Math.Max(1, ConstraintCount);
        var line = index / c;
        var slot = index % c;
        var w = CellSize.X;
        var h = CellSize.Y;
        if (IsVertical)
        {
            var x = Padding.Left + (slot * (w + Spacing.X)) + (w / 2f);
            var y = VerticalSortSequence == VerticalSortSequence.TopToBottom
                ? -(Padding.Top + (line * (h + Spacing.Y)) + (h / 2f))
                : -contentSize.Y + Padding.Bottom + (line * (h + Spacing.Y)) + (h / 2f);
            return new Vector2(x, y);
        }

        var hx = HorizontalSortSequence == HorizontalSortSequence.LeftToRight
            ? Padding.Left + (line * (w + Spacing.X)) + (w / 2f)
            : contentSize.X - Padding.Right - (line * (w + Spacing.X)) - (w / 2f);
        return new Vector2(hx, -(Padding.Top + (slot * (h + Spacing.Y)) + (h / 2f)));
    }

    /// <summary>The content's size for the current item count; 0 x 0 with no lines.</summary>
    public Vector2 ContentSize => contentSize;

    protected override void Update()
    {
        if (!openSync)
        {
            return;
        }

        var position = Content.AnchoredPosition;
        // Only the scroll axis counts; a shift across it does not trigger a refresh.
        var moved = IsVertical ? position.Y != lastMoveY : position.X != lastMoveX;
        if (moved)
        {
            Refresh();
        }
    }

    /// <summary>
    /// The order matters: the scroll reset and the cell positions read contentSize, and Refresh
    /// picks its indices from the scroll position. Each change of count therefore returns the list
    /// to its first item.
    /// </summary>
    private void OnItemCountChanged()
    {
        contentSize = ComputeContentSize();
        ApplyContentSize();
        ResetScroll();
        Refresh();
        openSync = itemNum > 0;
    }

    /// <summary>
    /// Along the scroll axis the content is never smaller than the viewport while it has lines: 7
    /// items at 3 per line make 3 lines of 100, but a 450 viewport raises the 300 to 450. Spacing
    /// lies between cells only, hence the counts less one.
    /// </summary>
    private Vector2 ComputeContentSize()
    {
        var c = Math.Max(1, ConstraintCount);
        var lines = (int)MathF.Ceiling(itemNum / (float)c);
        if (lines == 0)
        {
            return Vector2.Zero;
        }

        var view = ViewSize;
        if (IsVertical)
        {
            var width = Padding.Left + Padding.Right + (c * CellSize.X) + (Math.Max(0, c - 1) * Spacing.X);
            var height = Padding.Top + Padding.Bottom + (lines * CellSize.Y) + (Math.Max(0, lines - 1) * Spacing.Y);
            return new Vector2(width, MathF.Max(height, view.Y));
        }

        var w = Padding.Left + Padding.Right + (lines * CellSize.X) + (Math.Max(0, lines - 1) * Spacing.X);
        var h = Padding.Top + Padding.Bottom + (c * CellSize.Y) + (Math.Max(0, c - 1) * Spacing.Y);
        return new Vector2(MathF.Max(w, view.X), h);
    }

    private void ApplyContentSize()
    {
        Content.SetSizeWithCurrentAnchors(0, contentSize.X);
        Content.SetSizeWithCurrentAnchors(1, contentSize.Y);
    }

    /// <summary>
    /// The reversed orders start at the far end, where item 0 lies: content 900 high in a 450
    /// viewport starts at Y 450, and the horizontal counterpart at X -450.
    /// </summary>
    private void ResetScroll()
    {
        var position = Content.AnchoredPosition;
        var view = ViewSize;
        if (IsVertical)
        {
            position.Y = VerticalSortSequence == VerticalSortSequence.TopToBottom ? 0f : contentSize.Y - view.Y;
        }
        else
        {
            position.X = HorizontalSortSequence == HorizontalSortSequence.LeftToRight ? 0f : -(contentSize.X - view.X);
        }

        Content.AnchoredPosition = position;
    }

    private void Refresh()
    {
        GetRendererIndexRange(CurIndex, out var min, out var max);
        todo.Clear();
        for (var i = min; i <= max; i++)
        {
            todo.Add(i);
        }

        foreach (var element in listElements)
        {
            if (element.Index < min || element.Index > max)
            {
                element.CloseRender();
            }
            else
            {
                todo.Remove(element.Index);
            }
        }

        foreach (var index in todo)
        {
            if (index < 0 || index >= itemNum)
            {
                continue;
            }

            var free = FirstFree();
            // With no free slot the index stays unshown.
            if (free?.Com is not { } cell)
            {
                continue;
            }

            var p = GetItemPosition(index);
            cell.Transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
            free.OpenRender(index);
            ItemRenderHandle?.Invoke(index, cell);
        }

        // Remembers the position these cells were chosen for, so Update stays idle until the
        // content moves again.
        var position = Content.AnchoredPosition;
        lastMoveX = position.X;
        lastMoveY = position.Y;
    }

    private UIListElement? FirstFree()
    {
        foreach (var element in listElements)
        {
            if (!element.IsRenderer)
            {
                return element;
            }
        }

        return null;
    }
}
