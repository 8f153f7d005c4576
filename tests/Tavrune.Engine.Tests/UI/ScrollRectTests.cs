/*
 * Drives a clamped vertical ScrollRect with simulated pointer input and checks where its content
 * ends up. The constructor builds the list afresh for each test and steps the host once, so tests
 * start from a laid-out view at its top. A test then queues pointer actions, advances frames
 * through Host and reads ScrollY, the velocity, or cellClicks, which the cell buttons fill.
 * Inertia stays on unless a test turns it off to get exact distances, and one test switches to
 * elastic movement.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

namespace Tavrune.Engine.Tests.UI;

public sealed class ScrollRectTests : UiScene
{
    private const int Cells = 20;
    private readonly List<int> cellClicks = [];
    private readonly ScrollRect scroll;
    private readonly RectTransform content;

    /// <summary>
    /// A vertical list: a 400 x 600 view at (100, 100) to (500, 700) over 20 cells of 100, so the
    /// content is 2,000 high and scrolls 1,400. Cell i's top is 100 i below the content's top.
    /// </summary>
    public ScrollRectTests()
    {
        var obj = Box("scroll", CanvasRect, 100, 100, 400, 600);
        scroll = obj.AddComponent<ScrollRect>();
        var viewport = Fill("viewport", obj.Transform);
        viewport.AddComponent<Image>();
        content = SceneObject.CreateUI("content", viewport.Transform).RectTransform!;
        TopStrip(content, 0f, Cells * 100f);
        for (var i = 0; i < Cells; i++)
        {
            var cell = SceneObject.CreateUI("cell " + i, content);
            TopStrip(cell.RectTransform!, -100f * i, 100f);
            cell.AddComponent<Image>();
            // A copy per pass is needed because a for loop's variable is shared by its lambdas;
            // capturing i would make every cell report 20.
            var index = i;
            cell.AddComponent<Button>().OnClick.SetAction(() => cellClicks.Add(index));
        }

        scroll.Content = content;
        scroll.Viewport = viewport.RectTransform;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        Host.Step();
    }

    /// <summary>
    /// Stretches a rectangle across its parent's full width and hangs it from the top edge. With
    /// the pivot on that edge, y is the offset of the rectangle's top, so -300 puts a cell's top
    /// 300 below the content's top.
    /// </summary>
    private static void TopStrip(RectTransform rect, float y, float height)
    {
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0f, y);
        rect.SizeDelta = new Vector2(0f, height);
    }

    /// <summary>
    /// The content hangs from the view's top, so its anchored y is the distance scrolled: 0 at the
    /// top, and 1400 when the content's bottom meets the view's bottom.
    /// </summary>
    private float ScrollY => content.AnchoredPosition.Y;

    [Fact]
    public void A_drag_moves_the_content_with_the_pointer_and_a_clamped_view_stops_at_both_ends()
    {
        scroll.Inertia = false;

        Drag(new Vector2(300f, 200f), new Vector2(300f, 400f));
        Assert.Equal(200f, ScrollY, 2);
        // Cell 0 began with its top on the view's top at 700 and rode up with the content by 200.
        Assert.Equal(900f, Corners(content.SceneObject.Children[0].RectTransform!).Max.Y, 2);

        // Pulling down 500 with only 200 scrolled would end at -300, so the clamp has to hold it
        // at 0.
        Drag(new Vector2(300f, 600f), new Vector2(300f, 100f));
        Assert.Equal(0f, ScrollY, 2);

        Drag(new Vector2(300f, 120f), new Vector2(300f, 1900f), steps: 10);
        Assert.Equal(1400f, ScrollY, 2);
        // At the far end the content's bottom rests on the view's bottom edge: 700 + 1400 - 2000 =
        // 100.
        Assert.Equal(100f, Corners(content).Min.Y, 2);
    }

    [Fact]
    public void A_drag_that_starts_on_a_cell_scrolls_and_is_no_click_but_a_tap_is()
    {
        scroll.Inertia = false;

        // Cell 4 is under the finger from the press to the release, as the content follows it.
        Drag(new Vector2(300f, 250f), new Vector2(300f, 450f));
        Assert.Equal(200f, ScrollY, 2);
        Assert.Empty(cellClicks);

        // 50 below the view's top plus 200 scrolled: cell 2.
        Click(300f, 650f);
        Assert.Equal([2], cellClicks);
    }

    [Fact]
    public void After_a_flick_the_content_glides_on_slows_down_and_stops()
    {
        Host.Pointer.Press(new Vector2(300f, 150f));
        Host.Step();
        for (var i = 1; i <= 5; i++)
        {
            // Moving 30 in every frame gives the drag a steady speed, which the release then hands
            // on to the glide.
            Host.Pointer.Move(new Vector2(300f, 150f + (i * 30f)));
            Host.Step();
        }

        Host.Pointer.Release();
        Host.Step();
        // The glide is measured from here, so the distance covered by the finger itself does not
        // count toward the 50 required below.
        var released = ScrollY;
        var speeds = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            Host.Step();
            speeds.Add(scroll.Velocity.Y);
        }

        Assert.True(ScrollY > released + 50f, $"glided from {released} to {ScrollY}");
        Assert.True(speeds[0] > speeds[^1] && speeds[^1] > 0f, "slowing down");
        Host.RunFor(5f);
        // The speed must reach exactly zero, not merely become small, or the list would creep on
        // for ever.
        Assert.Equal(0f, scroll.Velocity.Y);
        Assert.InRange(ScrollY, 0f, 1400f);
    }

    [Fact]
    public void A_press_on_a_gliding_list_stops_it_where_it_is()
    {
        Drag(new Vector2(300f, 150f), new Vector2(300f, 300f), steps: 5);
        Host.Step();
        // Guards the rest of the test: if the list were already at rest, the press would have
        // nothing to stop.
        Assert.NotEqual(0f, scroll.Velocity.Y);

        Host.Pointer.Press(new Vector2(300f, 400f));
        Host.Step();
        // Read one frame after the press; the half second that follows, with the pointer still
        // down, must not move the content at all.
        var held = ScrollY;
        Host.RunFor(0.5f);

        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.Equal(held, ScrollY);
    }

    [Fact]
    public void A_flick_toward_the_end_stops_at_the_end_with_no_speed_left()
    {
        Host.Pointer.Press(new Vector2(300f, 110f));
        Host.Step();
        for (var i = 1; i <= 6; i++)
        {
            // Six moves of 250 make 1500, more than the 1400 there is to scroll, so the end is
            // reached while the pointer is still down.
            Host.Pointer.Move(new Vector2(300f, 110f + (i * 250f)));
            Host.Step();
        }

        Host.Pointer.Release();
        Host.RunFor(2f);

        Assert.Equal(1400f, ScrollY, 2);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void The_wheel_scrolls_down_when_turned_toward_the_user_and_stays_within_the_ends()
    {
        // The pointer is first brought over the view, as a wheel turn carries no position of its
        // own.
        Host.Pointer.Move(new Vector2(300f, 400f));
        Host.Pointer.Scroll(-2f);
        Host.Step();
        Assert.Equal(2f * scroll.ScrollSensitivity, ScrollY, 2);

        // Five notches back from two notches down would overshoot the top, so this also tests the
        // clamp there.
        Host.Pointer.Scroll(5f);
        Host.Step();
        Assert.Equal(0f, ScrollY, 2);

        Host.Pointer.Scroll(-1000f);
        Host.Step();
        Assert.Equal(1400f, ScrollY, 2);
    }

    [Fact]
    public void The_normalized_position_is_one_at_the_top_and_zero_at_the_bottom_and_moves_are_notified()
    {
        var notices = new List<Vector2>();
        scroll.OnValueChanged.AddListener(notices.Add);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(1400f, ScrollY, 2);
        // A second change within the same frame: half of the 1400 range is 700.
        scroll.NormalizedPosition = new Vector2(0f, 0.5f);
        Assert.Equal(700f, ScrollY, 2);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
        Host.Step();

        // Two changes before the step yield one notice carrying the final value, and the next
        // step, with nothing moved, adds none.
        Assert.Single(notices);
        Assert.Equal(0.5f, notices[0].Y, 3);
        Host.Step();
        Assert.Single(notices);
    }

    [Fact]
    public void The_viewport_clips_the_drawing_and_the_pointer_hits_of_cells_beyond_it()
    {
        var underneath = false;
        var below = Panel("below", 100, 0, 400, 100);
        // Placed first among its siblings, the panel lies beneath the scroll view, so it can get
        // the click only if the clipped cell 6 lets it through.
        below.SiblingIndex = 0;
        below.AddComponent<Button>().OnClick.SetAction(() => underneath = true);
        Host.Step();

        var items = Ui.Items;
        var inside = items.Single(i => i.Graphic.SceneObject.Name == "cell 0");
        // Cell 6 is still listed as a drawn item although it lies wholly outside the view; it is
        // the clip rectangle that hides it.
        var outside = items.Single(i => i.Graphic.SceneObject.Name == "cell 6");
        Assert.True(inside.Clipped && outside.Clipped);
        Assert.Equal(new Rect(100f, 100f, 400f, 600f), outside.Clip);
        Assert.False(items.Single(i => i.Graphic.SceneObject.Name == "below").Clipped);

        // Cell 6 lies at y 0 to 100 on the screen, beneath the view; the press there is not its own.
        Click(300f, 50f);
        Assert.Empty(cellClicks);
        Assert.True(underneath);

        // Inside the view, 550 below its top with nothing scrolled, is cell 5.
        Click(300f, 150f);
        Assert.Equal([5], cellClicks);
    }

    [Fact]
    public void An_elastic_view_gives_way_past_its_end_with_resistance_and_springs_back()
    {
        scroll.MovementType = MovementType.Elastic;
        Host.Pointer.Press(new Vector2(300f, 600f));
        Host.Step();
        Host.Pointer.Move(new Vector2(300f, 400f));
        Host.Step();

        // The pointer pulled 200 past the top; staying short of -200 shows the resistance, and
        // passing -20 shows that the view does give way.
        Assert.InRange(ScrollY, -199f, -20f);

        Host.Pointer.Release();
        Host.RunFor(1f);
        Assert.Equal(0f, ScrollY, 1);
    }
}
