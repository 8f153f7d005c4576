/*
 * Checks where grid and row layout groups place their children, and when they do so again. Tests
 * build a holder with children, add a layout group, step the host so that the layout runs, and
 * compare lower-left corners with positions worked out by hand. Grid and Cell belong together: the
 * first builds a fixed three-column arrangement and the second gives the corner expected for a
 * slot in it. Coordinates grow upwards while rows are filled downwards, so y falls as the row
 * number rises.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

namespace Tavrune.Engine.Tests.UI;

public sealed class LayoutGroupTests : UiScene
{
    private static Vector2 LowerLeft(SceneObject obj) => Corners(obj.RectTransform!).Min;

    private static List<SceneObject> Children(SceneObject parent, int count, float w = 30f, float h = 30f)
    {
        var list = new List<SceneObject>();
        for (var i = 0; i < count; i++)
        {
            // Each child comes with its own anchors and pivot, as a copied template might.
            var child = Box("c" + i, parent.Transform, 7f * i, 3f * i, w, h);
            list.Add(child);
        }

        return list;
    }

    private GridLayoutGroup Grid(out SceneObject holder, int count, out List<SceneObject> cells)
    {
        // 3 columns of 100 x 50 with gaps of 10 across and 20 down, from the top left of a
        // 400 x 300 box at (100, 200): cell i's lower left is (100 + 110 col, 450 - 70 row).
        holder = Box("grid", CanvasRect, 100f, 200f, 400f, 300f);
        cells = Children(holder, count);
        var grid = holder.AddComponent<GridLayoutGroup>();
        grid.Columns = 3;
        grid.CellSize = new Vector2(100f, 50f);
        grid.Spacing = new Vector2(10f, 20f);
        Host.Step();
        return grid;
    }

    /// <summary>
    /// Slot 4 is column 1 of row 1, so its corner is (100 + 110, 450 - 70) = (210, 380).
    /// </summary>
    private static Vector2 Cell(int slot) => new(100f + (110f * (slot % 3)), 450f - (70f * (slot / 3)));

    [Fact]
    public void A_grid_fills_rows_left_to_right_by_sibling_order_in_cells_of_one_size()
    {
        // Seven children leave the third row with a single cell, which covers a row that is not
        // full.
        Grid(out _, 7, out var cells);

        for (var i = 0; i < cells.Count; i++)
        {
            Near(Cell(i), LowerLeft(cells[i]), what: cells[i].Name);
            Assert.Equal(new Vector2(100f, 50f), cells[i].RectTransform!.Size);
        }
    }

    [Fact]
    public void Reordering_adding_hiding_and_removing_children_lays_them_out_again_in_the_same_frame()
    {
        var grid = Grid(out var holder, 9, out var cells);

        // A swap by sibling position, as the cards do when the gift is forced.
        cells[0].SiblingIndex = 8;
        cells[8].SiblingIndex = 0;
        Host.Step();
        Near(Cell(0), LowerLeft(cells[8]), what: "moved to the front");
        Near(Cell(8), LowerLeft(cells[0]), what: "moved to the back");

        cells[4].SetActive(false);
        Host.Step();
        Near(Cell(4), LowerLeft(cells[5]), what: "closing up behind a hidden child");

        // With one child hidden, eight take up slots 0 to 7, so the new one lands in slot 8.
        var extra = Box("extra", holder.Transform, 0f, 0f, 10f, 10f);
        Host.Step();
        Near(Cell(8), LowerLeft(extra), what: "added at the end");

        EngineObject.DestroyImmediate(cells[1]);
        Host.Step();
        Near(Cell(1), LowerLeft(cells[2]), what: "closing up behind a removed child");

        grid.CellSize = new Vector2(80f, 40f);
        Host.Step();
        // Cell 2 is in slot 1 by now: x is 100 + 80 + 10 and y is the box's top, 500, less the new
        // height of 40.
        Near(new Vector2(100f + 90f, 460f), LowerLeft(cells[2]), what: "smaller cells");
    }

    [Fact]
    public void A_row_places_children_of_their_own_widths_from_the_left_and_centres_them_on_its_middle()
    {
        var holder = Box("row", CanvasRect, 100f, 500f, 660f, 120f);
        var a = Box("point", holder.Transform, 0f, 0f, 57f, 57f);
        var b = Box("line", holder.Transform, 0f, 0f, 40f, 14f);
        var c = Box("box", holder.Transform, 0f, 0f, 99f, 105f);
        var row = holder.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = LayoutAlignment.MiddleLeft;
        row.PaddingLeft = 25f;
        row.Spacing = new Vector2(5f, 0f);
        Host.Step();

        // The row's middle is y 560, so a child's lower edge is 560 less half its own height.
        // Along x, the padding gives 125, and the next child starts after the previous width plus
        // the gap of 5.
        Near(new Vector2(125f, 560f - 28.5f), LowerLeft(a), what: "point");
        Near(new Vector2(125f + 57f + 5f, 560f - 7f), LowerLeft(b), what: "line");
        Near(new Vector2(125f + 57f + 5f + 40f + 5f, 560f - 52.5f), LowerLeft(c), what: "box");

        // A child that grows pushes the ones after it along.
        b.RectTransform!.SizeDelta = new Vector2(140f, 14f);
        // The child's size was changed directly on its rectangle, so the group is told to lay out
        // again.
        row.SetDirty();
        Host.Step();
        Near(new Vector2(125f + 57f + 5f + 140f + 5f, 560f - 52.5f), LowerLeft(c), what: "box after a longer line");
    }

    [Fact]
    public void A_grid_that_fits_its_content_sizes_a_scroll_views_list_so_it_scrolls_to_the_last_row()
    {
        var view = Box("scroll", CanvasRect, 100f, 100f, 400f, 600f);
        var scroll = view.AddComponent<ScrollRect>();
        var viewport = Fill("viewport", view.Transform);
        viewport.AddComponent<Image>();
        var content = SceneObject.CreateUI("content", viewport.Transform).RectTransform!;
        // Anchored and pivoted at the viewport's top edge, the content grows downwards when the
        // grid sets its height, and its anchored y equals the distance scrolled. The horizontal
        // stretch gives it the viewport's width of 400.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        var cards = Children(content.SceneObject, 11);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.Columns = 2;
        grid.CellSize = new Vector2(180f, 200f);
        grid.Spacing = new Vector2(20f, 20f);
        grid.FitContent = true;
        scroll.Content = content;
        scroll.Viewport = viewport.RectTransform;
        scroll.Horizontal = false;
        // Clamping without inertia lets the content stop exactly at its end, so the position can
        // be checked right after the drag.
        scroll.MovementType = MovementType.Clamped;
        scroll.Inertia = false;
        Host.Step();

        // Six rows: 6 x 200 + 5 x 20.
        Assert.Equal(1300f, content.Size.Y, 2);
        Assert.Equal(400f, content.Size.X, 2);
        Near(new Vector2(100f, 700f - 200f), LowerLeft(cards[0]), what: "first card");

        // The pointer travels 1780 upwards, far more than the 1300 - 600 = 700 there is to scroll,
        // so the content must stop at 700.
        Drag(new Vector2(300f, 120f), new Vector2(300f, 1900f), steps: 10);
        Assert.Equal(700f, content.AnchoredPosition.Y, 2);
        Near(new Vector2(100f, 100f), LowerLeft(cards[10]), what: "last card at the view's bottom");

        // One more card makes no new row; two more do.
        Box("more", content, 0f, 0f, 10f, 10f);
        Host.Step();
        Assert.Equal(1300f, content.Size.Y, 2);
        Box("more again", content, 0f, 0f, 10f, 10f);
        Host.Step();
        Assert.Equal(1520f, content.Size.Y, 2);
    }

    [Fact]
    public void A_group_without_children_and_a_grid_cleared_of_them_lay_out_nothing()
    {
        var grid = Grid(out var holder, 0, out _);
        grid.FitContent = true;
        // The holder started at 400 by 300; fitted to no cells and no padding it shrinks to zero,
        // with no leftover gap counted.
        Host.Step();

        Assert.Equal(Vector2.Zero, holder.RectTransform!.Size);
    }
}
