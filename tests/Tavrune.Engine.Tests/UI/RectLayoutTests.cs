/*
 * Checks how a RectTransform's anchors, pivot, position and size delta become a rectangle on the
 * 1080 x 1920 canvas, and how screen points are taken back into its local space. The tests build
 * rectangles under the CanvasRect inherited from UiScene, set the layout properties directly and
 * compare the resulting corners with figures worked out by hand. Beyond the single-rectangle table
 * they cover a child following its resized parent, edges set through offsets, and the inverse
 * mapping under rotation and scale.
 */
using System.Numerics;
using Tavrune.Engine.Core;

namespace Tavrune.Engine.Tests.UI;

public sealed class RectLayoutTests : UiScene
{
    /// <summary>Anchor min, anchor max, pivot, anchored position, size delta; then the expected lower-left and upper-right corners on the 1080 x 1920 screen.</summary>
    public static TheoryData<string, float[], float[]> Presets => new()
    {
        { "bottom left", [0, 0, 0, 0, 0, 0, 10, 20, 100, 50], [10, 20, 110, 70] },
        { "top right", [1, 1, 1, 1, 1, 1, -10, -20, 100, 50], [970, 1850, 1070, 1900] },
        { "top left", [0, 1, 0, 1, 0, 1, 0, 0, 200, 100], [0, 1820, 200, 1920] },
        { "bottom right", [1, 0, 1, 0, 1, 0, 0, 0, 200, 100], [880, 0, 1080, 100] },
        { "centre", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 100], [490, 910, 590, 1010] },
        { "centre, pivot bottom left", [0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 10, 10, 100, 100], [550, 970, 650, 1070] },
        { "centre, pivot top right", [0.5f, 0.5f, 0.5f, 0.5f, 1, 1, 0, 0, 100, 100], [440, 860, 540, 960] },
        { "stretch horizontally", [0, 0.5f, 1, 0.5f, 0.5f, 0.5f, 0, 0, -40, 100], [20, 910, 1060, 1010] },
        { "stretch vertically, moved up", [0.5f, 0, 0.5f, 1, 0.5f, 0.5f, 0, 50, 100, -100], [490, 100, 590, 1920] },
        { "stretch all, inset", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40], [10, 20, 1070, 1900] },
        { "stretch all, pivot bottom left, moved", [0, 0, 1, 1, 0, 0, 5, 5, 0, 0], [5, 5, 1085, 1925] },
        { "bottom strip", [0, 0, 1, 0, 0.5f, 0, 0, 0, 0, 150], [0, 0, 1080, 150] },
        { "top strip, pivot top", [0, 1, 1, 1, 0.5f, 1, 0, -30, -100, 120], [50, 1770, 1030, 1890] },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Anchors_pivot_position_and_size_place_the_rectangle_on_the_screen(string preset, float[] layout, float[] expected)
    {
        // The size is the anchor span times the parent's size plus the size delta, and the pivot
        // point lies at the pivot's fraction of the anchor span plus the anchored position. For
        // "top strip, pivot top" the width is 1080 - 100 = 980 around x 540, giving 50 to 1030,
        // and the top is 1920 - 30 = 1890 with the bottom 120 lower at 1770.
        var rect = SceneObject.CreateUI(preset, CanvasRect).RectTransform!;
        rect.AnchorMin = new Vector2(layout[0], layout[1]);
        rect.AnchorMax = new Vector2(layout[2], layout[3]);
        rect.Pivot = new Vector2(layout[4], layout[5]);
        rect.AnchoredPosition = new Vector2(layout[6], layout[7]);
        rect.SizeDelta = new Vector2(layout[8], layout[9]);

        var (min, max) = Corners(rect);

        Near(new Vector2(expected[0], expected[1]), min, what: preset + " lower left");
        Near(new Vector2(expected[2], expected[3]), max, what: preset + " upper right");
        // Size has to agree exactly with the corners, with no tolerance, which holds here because
        // nothing is rotated or scaled.
        Assert.Equal(max - min, rect.Size);
    }

    [Fact]
    public void A_child_is_placed_in_its_parents_rectangle_and_follows_it_when_the_parent_changes_size()
    {
        var parent = SceneObject.CreateUI("parent", CanvasRect).RectTransform!;
        parent.AnchorMin = Vector2.Zero;
        parent.AnchorMax = Vector2.One;
        // Stretched over the canvas and 100 smaller both ways, the parent spans (50, 50) to (1030,
        // 1870).
        parent.SizeDelta = new Vector2(-100f, -100f);
        var child = SceneObject.CreateUI("child", parent).RectTransform!;
        // Both anchors sit on the parent's lower right corner, so the child's centre is at (1030,
        // 50) and its 20 x 20 box starts at (1020, 40).
        child.AnchorMin = child.AnchorMax = new Vector2(1f, 0f);
        child.SizeDelta = new Vector2(20f, 20f);

        Near(new Vector2(1020f, 40f), Corners(child).Min);

        // Only the parent is touched: it now spans x 150 to 930, so the child's left edge must
        // move to 930 - 10 = 920 without any property of the child being set.
        parent.SizeDelta = new Vector2(-300f, -100f);

        Near(new Vector2(920f, 40f), Corners(child).Min);
    }

    /// <summary>Offsets (10, 20) and (-30, -40) inside the screen, whatever the pivot.</summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.2f, 0.8f)]
    public void Offsets_set_the_edges_from_the_anchors_and_read_back_as_set(float pivotX, float pivotY)
    {
        var rect = SceneObject.CreateUI("r", CanvasRect).RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.SizeDelta = Vector2.Zero;

        // Laid out once, as a drawn frame would, so a stale cached rectangle would show.
        _ = rect.Rect;

        rect.OffsetMin = new Vector2(10f, 20f);
        // Taken before OffsetMax is set, so that a min offset which also shifted the upper right
        // corner would be caught.
        var afterMin = Corners(rect);
        rect.OffsetMax = new Vector2(-30f, -40f);

        Near(new Vector2(10f, 20f), afterMin.Min, what: "lower left after the min offset");
        Near(new Vector2(1080f, 1920f), afterMin.Max, what: "upper right untouched by the min offset");
        Near(new Vector2(10f, 20f), Corners(rect).Min);
        Near(new Vector2(1050f, 1880f), Corners(rect).Max);
        Near(new Vector2(10f, 20f), rect.OffsetMin);
        Near(new Vector2(-30f, -40f), rect.OffsetMax);
        // The two insets add up: 1080 - 10 - 30 = 1040 wide and 1920 - 20 - 40 = 1860 high.
        Near(new Vector2(1040f, 1860f), rect.Size);
    }

    [Fact]
    public void Screen_to_local_undoes_position_rotation_and_scale()
    {
        var rect = SceneObject.CreateUI("r", CanvasRect).RectTransform!;
        // The centred pivot moves from (540, 960) to (640, 1160), the screen point that must map
        // to local zero below.
        rect.AnchoredPosition = new Vector2(100f, 200f);

        Assert.True(rect.ScreenToLocal(new Vector2(640f, 1160f), out var atPivot));
        Near(Vector2.Zero, atPivot);
        // The default box is 100 x 100, so it reaches 50 from the pivot to (690, 1210); the two
        // points lie one unit inside that corner and one unit beyond the right edge.
        Assert.True(rect.ContainsScreenPoint(new Vector2(689f, 1209f)));
        Assert.False(rect.ContainsScreenPoint(new Vector2(691f, 1160f)));

        rect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        // After a quarter turn counterclockwise the local x axis points up the screen, so 10 above
        // the pivot reads as 10 along local x.
        rect.ScreenToLocal(new Vector2(640f, 1170f), out var turned);
        Near(new Vector2(10f, 0f), turned, 0.001f, "a quarter turn");

        rect.LocalRotation = Quaternion.Identity;
        rect.LocalScale = new Vector3(2f, 2f, 1f);
        // The rotation was reset first so that scale is tested alone: 20 screen units to the right
        // at scale 2 are 10 local units.
        rect.ScreenToLocal(new Vector2(660f, 1160f), out var scaled);
        Near(new Vector2(10f, 0f), scaled, 0.001f, "scaled twice");
    }
}
