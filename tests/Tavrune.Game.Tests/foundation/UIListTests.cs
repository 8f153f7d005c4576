/*
 * Checks a scrolling list that shows many items through a limited set of reused cells, together
 * with the anchor and pivot preset helpers. The constructor builds a viewport of 330 by 500 and a
 * list with three items to a line; Bind then gives it an item count and a callback that records
 * which indices were bound. ScrollTo moves the content and steps a frame, after which the tests
 * compare the bound and shown indices. Cells measure 100 by 100, so with the spacing of 10 a line
 * takes 110 units.
 */
using System.Numerics;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Foundation;

public sealed class UIListTests : IDisposable
{
    private const string CellPath = "Prefabs/testListCell";
    private readonly HeadlessHost host = new();
    private readonly RectTransform content;
    private readonly UIList list;
    /// <summary>
    /// Indices in the order the list bound them; tests clear it to see only what a later step
    /// binds.
    /// </summary>
    private readonly List<int> bound = [];

    public sealed class TestCell : UIComponent
    {
        public int Shown = -1;
    }

    static UIListTests()
    {
        // Done in the static constructor so that the path is registered once, although xUnit makes
        // a new instance of this class for each test.
        Resources.Register(CellPath, () =>
        {
            var cell = SceneObject.CreateTemplate("testListCell", ui: true);
            cell.AddComponent<TestCell>();
            return cell;
        });
    }

    public UIListTests()
    {
        var canvas = UIBuilder.Canvas("Canvas", 0).Rect;
        var viewport = UIBuilder.Panel("Viewport", canvas);
        viewport.SizeDelta = new Vector2(330f, 500f);
        content = UIBuilder.Panel("Content", viewport);
        // Anchored and pivoted at the top left, so item positions run to negative y, and a
        // positive anchored y means the list is scrolled down.
        content.AnchorMin = content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        list = content.SceneObject.AddComponent<UIList>();
        list.ViewPort = viewport;
        list.StartAxis = GridAxis.Vertical;
        list.ConstraintCount = 3;
        list.Spacing = new Vector2(10f, 10f);
    }

    public void Dispose() => host.Dispose();

    private void Bind(int items) => list.BindItemsRenderHandle<TestCell>(
        (index, cell) =>
        {
            cell.Shown = index;
            bound.Add(index);
        },
        CellPath,
        items);

    private void ScrollTo(float y)
    {
        content.AnchoredPosition = content.AnchoredPosition with { Y = y };
        host.Step();
    }

    /// <summary>
    /// Sorted, because reused cells do not sit in item order.
    /// </summary>
    private int[] Shown() => list.GetRendererElements().Select(e => e.Index).Order().ToArray();

    /// <summary>
    /// Item 4 is the second item of the second line, so from the top left its centre is 110 + 50 =
    /// 160 along both axes.
    /// </summary>
    [Theory]
    [InlineData(GridAxis.Vertical, 0, 4, 160f, -160f)]
    [InlineData(GridAxis.Vertical, 1, 4, 160f, -160f)] // BottomToTop: -320 + 110 + 50
    [InlineData(GridAxis.Horizontal, 0, 4, 160f, -160f)]
    [InlineData(GridAxis.Horizontal, 1, 4, 170f, -160f)] // RightToLeft: max(320, 330) - 110 - 50
    [InlineData(GridAxis.Vertical, 0, 0, 50f, -50f)]
    public void Item_centres_follow_the_axis_and_direction(GridAxis axis, int direction, int index, float x, float y)
    {
        list.StartAxis = axis;
        list.VerticalSortSequence = (VerticalSortSequence)direction;
        list.HorizontalSortSequence = (HorizontalSortSequence)direction;
        // Lower than the 320 of three lines, so that BottomToTop counts from the content's own
        // height and not from the viewport's.
        list.ViewPort!.SizeDelta = new Vector2(330f, 200f);
        Bind(7);

        Assert.Equal(new Vector2(x, y), list.GetItemPosition(index));
    }

    [Fact]
    public void Seven_items_in_rows_of_three_make_three_lines_of_content()
    {
        list.ViewPort!.SizeDelta = new Vector2(330f, 200f);
        Bind(7);

        // Seven items need three lines: 3 * 100 + 2 * 10 = 320, the same as three columns across.
        Assert.Equal(new Vector2(320f, 320f), list.ContentSize);
        Assert.Equal(new Vector2(320f, 320f), content.Size);
        Assert.Equal(Enumerable.Range(0, 7), Shown());

        list.ViewPort.SizeDelta = new Vector2(330f, 600f);
        Bind(7);
        // Three lines still need only 320, but the content does not become shorter than the
        // viewport.
        Assert.Equal(600f, list.ContentSize.Y);
    }

    [Fact]
    public void The_slot_count_covers_the_viewport_and_two_lines_each_side()
    {
        list.Spacing = Vector2.Zero;
        Bind(100);

        // ceil(500 / 100) + 4 lines of three.
        Assert.Equal(27, content.SceneObject.ChildCount);
        // Nine lines of slots begin two lines above the first item. Those six slots have no item
        // to show, which leaves 27 - 6 = 21.
        Assert.Equal(Enumerable.Range(0, 21), Shown());
    }

    [Fact]
    public void An_empty_list_has_no_content_binds_nothing_and_ignores_scrolling()
    {
        Bind(0);
        ScrollTo(300f);

        Assert.Equal(Vector2.Zero, list.ContentSize);
        Assert.Empty(bound);
        Assert.Empty(list.GetRendererElements());
    }

    [Fact]
    public void Scrolling_rebinds_only_the_cells_whose_items_enter()
    {
        Bind(60);
        bound.Clear();

        ScrollTo(50f); // still the first line at the top
        Assert.Empty(bound);

        // 27 slots: the window runs from two lines above the first visible one, 0 to 20 at the start.
        ScrollTo(110f); // one line down: the window moves by three items
        Assert.Equal(3, list.CurIndex);
        Assert.Equal([21, 22, 23], bound);
        Assert.Equal(Enumerable.Range(0, 24), Shown());
        // Cells that stayed in the window were not bound again, so this shows that they still
        // carry their own items.
        Assert.All(list.GetRendererElements(), e => Assert.Equal(e.Index, ((TestCell)e.Com!).Shown));

        ScrollTo(3 * 110f);
        Assert.Equal(9, list.CurIndex);
        Assert.Equal(Enumerable.Range(3, 27), Shown());
    }

    [Fact]
    public void Jumping_scrolls_to_the_line_and_past_the_end_does_nothing()
    {
        list.Padding.Top = 20f;
        Bind(60);

        // The valid indices are 0 to 59, so 60 is the first one past the end and the content stays
        // put.
        list.JumpToIndex(60);
        Assert.Equal(0f, content.AnchoredPosition.Y);
        list.JumpToIndex(0);
        Assert.Equal(20f, content.AnchoredPosition.Y);
        list.JumpToIndex(7);
        Assert.Equal(20f + (2 * 110f), content.AnchoredPosition.Y);
    }

    [Fact]
    public void Binding_again_rebinds_every_visible_cell_and_returns_to_the_start()
    {
        Bind(60);
        ScrollTo(330f);
        var slots = content.SceneObject.ChildCount;
        bound.Clear();

        Bind(60);

        Assert.Equal(0f, content.AnchoredPosition.Y);
        // Compared in sorted order, since only the set of bound items matters. The slot count
        // below shows that the old cells are reused and not added to.
        Assert.Equal(Enumerable.Range(0, 21), bound.Order());
        Assert.Equal(slots, content.SceneObject.ChildCount);
    }

    [Theory]
    [InlineData(AnchorPresets.TopLeft, 0f, 1f, 0f, 1f)]
    [InlineData(AnchorPresets.BottomRight, 1f, 0f, 1f, 0f)]
    [InlineData(AnchorPresets.VertStretchCenter, 0.5f, 0f, 0.5f, 1f)]
    [InlineData(AnchorPresets.HorStretchMiddle, 0f, 0.5f, 1f, 0.5f)]
    [InlineData(AnchorPresets.StretchAll, 0f, 0f, 1f, 1f)]
    public void Anchor_presets_set_and_read_back(AnchorPresets preset, float minX, float minY, float maxX, float maxY)
    {
        var rect = UIBuilder.Panel("r", content);
        rect.SetAnchor(preset, 5, 6);

        Assert.Equal(new Vector2(minX, minY), rect.AnchorMin);
        Assert.Equal(new Vector2(maxX, maxY), rect.AnchorMax);
        Assert.Equal(new Vector2(5f, 6f), rect.AnchoredPosition);
        Assert.Equal(preset, rect.GetAnchorPresets());
    }

    [Fact]
    public void Bottom_stretch_keeps_the_anchors_and_unknown_anchors_read_as_middle_centre()
    {
        var rect = UIBuilder.Panel("r", content);
        rect.AnchorMin = new Vector2(0.2f, 0.3f);
        // BottomStretch sets the offset but leaves the anchors alone. They match no preset at 0.2
        // and 0.3, so reading them back falls to MiddleCenter.
        rect.SetAnchor(AnchorPresets.BottomStretch, 1, 2);
        Assert.Equal(new Vector2(0.2f, 0.3f), rect.AnchorMin);
        Assert.Equal(AnchorPresets.MiddleCenter, rect.GetAnchorPresets());

        rect.SetPivot(PivotPresets.BottomRight);
        Assert.Equal(new Vector2(1f, 0f), rect.Pivot);
        Assert.Equal(PivotPresets.BottomRight, rect.GetPivotPresets());
    }
}
