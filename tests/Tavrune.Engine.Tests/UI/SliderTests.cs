/*
 * Checks that a Slider turns pointer positions into values, keeps its fill and handle in step with
 * the value, and notifies listeners of changes. MakeSlider builds a track 1000 units long, so one
 * unit of pointer travel is 0.001 of the range, and its listener records notified values in the
 * changes list. Tests press, drag or assign a value, step the host where pointer input needs a
 * frame, and then compare the value, the anchors and the recorded notices.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

namespace Tavrune.Engine.Tests.UI;

public sealed class SliderTests : UiScene
{
    private readonly List<float> changes = [];

    /// <summary>
    /// A slider whose track spans 1000 units from x 40 (horizontal, at y 500, 40 high) or from y 400
    /// (vertical, at x 500, 40 wide), with a fill and a 40 x 40 handle in their own containers.
    /// </summary>
    private Slider MakeSlider(SliderDirection direction)
    {
        var horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var obj = horizontal ? Panel("slider", 40, 500, 1000, 40) : Panel("slider", 500, 400, 40, 1000);
        var slider = obj.AddComponent<Slider>();
        slider.Direction = direction;
        slider.FillRect = Panel("fill", Fill("fill area", obj.Transform).Transform, 0, 0, 0, 0).RectTransform;
        slider.FillRect!.SizeDelta = Vector2.Zero;
        var handle = SceneObject.CreateUI("handle", Fill("handle area", obj.Transform).Transform);
        handle.AddComponent<Image>();
        handle.RectTransform!.SizeDelta = horizontal ? new Vector2(40f, 0f) : new Vector2(0f, 40f);
        slider.HandleRect = handle.RectTransform;
        // Added last, so nothing that happens while the slider is being set up lands in changes.
        slider.OnValueChanged.AddListener(changes.Add);
        return slider;
    }

    /// <summary>A press 25% of the way along the track from its left or bottom end.</summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 0.75f)]
    [InlineData(SliderDirection.BottomToTop, 0.25f)]
    [InlineData(SliderDirection.TopToBottom, 0.75f)]
    public void A_press_sets_the_value_from_where_it_falls_on_the_track_and_the_fill_and_handle_follow(SliderDirection direction, float expected)
    {
        var slider = MakeSlider(direction);
        var horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

        // Both points lie 250 along the track: 290 - 40 horizontally and 650 - 400 vertically.
        Click(horizontal ? new Vector2(290f, 520f) : new Vector2(520f, 650f));

        Assert.Equal(expected, slider.Value, 3);
        // Press and release together must give a single notice.
        Assert.Equal([slider.Value], changes);
        var axis = horizontal ? 0 : 1;
        float Along(Vector2 v) => axis == 0 ? v.X : v.Y;
        var fill = slider.FillRect!;
        var reversed = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        // The fill grows from the end where the value is lowest. Right to left at 0.75 it covers
        // 0.25 to 1 of the track, while left to right at 0.25 it covers 0 to 0.25.
        Assert.Equal(reversed ? 0.25f : 0f, Along(fill.AnchorMin), 3);
        Assert.Equal(reversed ? 1f : 0.25f, Along(fill.AnchorMax), 3);
        // The handle's anchors meet at the pressed fraction in all four directions; for the
        // reversed ones that is one minus the value.
        Assert.Equal(0.25f, Along(slider.HandleRect!.AnchorMin), 3);
        Assert.Equal(0.25f, Along(slider.HandleRect.AnchorMax), 3);

        // The handle's centre is where the press was.
        var (min, max) = Corners(slider.HandleRect);
        Assert.Equal(horizontal ? 290f : 650f, Along((min + max) / 2f), 2);
    }

    [Fact]
    public void A_drag_follows_the_pointer_from_the_first_pixel_and_stops_at_the_ends()
    {
        var slider = MakeSlider(SliderDirection.LeftToRight);
        // The handle starts around x 40, so this press falls on the bare track and brings the
        // value to (540 - 40) / 1000.
        Host.Pointer.Press(new Vector2(540f, 520f));
        Host.Step();
        Assert.Equal(0.5f, slider.Value, 3);

        // Five units are enough to change the value, so no minimum drag distance may apply to a
        // slider.
        Host.Pointer.Move(new Vector2(545f, 520f));
        Host.Step();
        Assert.Equal(0.505f, slider.Value, 3);

        // Off the slider and past its end: the drag stays with it, the value stops at the maximum.
        Host.Pointer.Move(new Vector2(1070f, 900f));
        Host.Step();
        Assert.Equal(1f, slider.Value);

        Host.Pointer.Move(new Vector2(-200f, 900f));
        Host.Step();
        Host.Pointer.Release();
        Host.Step();
        Assert.Equal(0f, slider.Value);
        Assert.Equal(0f, slider.FillRect!.AnchorMax.X);
    }

    [Fact]
    public void Grabbing_the_handle_off_centre_does_not_make_the_value_jump()
    {
        var slider = MakeSlider(SliderDirection.LeftToRight);
        slider.Value = 0.5f;
        Host.Step();

        // The handle's centre is at 540 and it reaches 20 to either side, so this grabs it 10
        // right of its centre.
        Host.Pointer.Press(new Vector2(550f, 520f));
        Host.Step();
        Assert.Equal(0.5f, slider.Value);

        Host.Pointer.Move(new Vector2(650f, 520f));
        Host.Step();
        // The grab offset is kept through the drag: 100 units add 0.1, whereas taking the
        // pointer's own position would give 0.61.
        Assert.Equal(0.6f, slider.Value, 3);
    }

    [Fact]
    public void Whole_numbers_round_the_value_and_every_value_is_kept_within_the_range()
    {
        var slider = MakeSlider(SliderDirection.LeftToRight);
        slider.MaxValue = 10f;
        slider.WholeNumbers = true;

        // The press is 0.37 along the track, which is 3.7 in a range of 0 to 10 and rounds to 4.
        Click(410f, 520f);
        Assert.Equal(4f, slider.Value);

        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
        slider.Value = 25f;
        Assert.Equal(10f, slider.Value);
        slider.MinValue = 2f;
        slider.Value = -5f;
        Assert.Equal(2f, slider.Value);
        // One notice per change, carrying the value after rounding and clamping rather than the
        // one assigned. Raising the minimum to 2 adds none, as the value was 10 at the time.
        Assert.Equal([4f, 3f, 10f, 2f], changes);

        slider.SetValueWithoutNotify(6f);
        Assert.Equal(6f, slider.Value);
        // The fraction counts from the minimum: (6 - 2) / (10 - 2) = 0.5. The handle moves there
        // although the notice is withheld.
        Assert.Equal(0.5f, slider.NormalizedValue, 3);
        Assert.Equal(0.5f, slider.HandleRect!.AnchorMin.X, 3);
        Assert.Equal(4, changes.Count);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_keeps_its_value()
    {
        var slider = MakeSlider(SliderDirection.LeftToRight);
        slider.Interactable = false;

        // On an interactable slider this would run from 0.25 to 0.76, so a value still at 0 shows
        // that both the press and the drag were ignored.
        Drag(new Vector2(290f, 520f), new Vector2(800f, 520f));

        Assert.Equal(0f, slider.Value);
        Assert.Empty(changes);
    }
}
