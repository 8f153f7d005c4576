/*
 * Draws the gift track with AwardSlider.Init and checks the steps it shows, the count it stores
 * and the moment the unlock action runs. A test adds a slider to the rig's canvas, calls Init with
 * the steps reached, the length and whether the run was won, then runs the host through the
 * animation. The track has two rows, the whole one in background and the reached one in
 * parentAlready, and Count sorts the visible children of either into points and segments. The step
 * count in the settings and the game result in PlayerCenter are shared state, set up and reset
 * around each test.
 */
using Tavrune.Engine.UI;
using Tavrune.Game.Screens.Awards;
using Tavrune.Game.Setup;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Screens.Awards;

/// <summary>The gift track: the steps reached drawn over the whole track, one more after a win, the gift at the end.</summary>
public sealed class AwardSliderTests : IDisposable
{
    /// <summary>
    /// No track can store a negative count, so finding this value afterwards means that Init wrote
    /// nothing.
    /// </summary>
    private const int Untouched = -99;

    private readonly AwardRig rig = new();

    /// <summary>
    /// Field initialisers run before this body, so the rig is already up when the setting is
    /// written.
    /// </summary>
    public AwardSliderTests() => Keys.AlreadyAward.Set(Untouched);

    public void Dispose()
    {
        // The result lives in a singleton, so it is put back while the rig is still up.
        PlayerCenter.Instance!.gameResult = default;
        rig.Dispose();
    }

    /// <summary>
    /// The steps reached are capped at max - 1, and a win adds one. A count of 7 on a track of 3
    /// reads as 2 and shows 3 points with 2 segments after a win; that completes the track, so 0 is
    /// stored and the action runs.
    /// </summary>
    public static TheoryData<string, int, int, bool, int, int, int, bool> Tracks() => new()
    {
        // case, already, max, won, points then shown reached, segments reached, stored after, unlock action ran
        { "first step of two", 0, 2, true, 1, 0, 1, false },
        { "middle step of three", 1, 3, true, 2, 1, 2, false },
        { "last step of two", 1, 2, true, 2, 1, 0, true },
        { "last step of three", 2, 3, true, 3, 2, 0, true },
        { "after a loss nothing moves", 2, 3, false, 2, 1, Untouched, false },
        { "nothing reached, after a loss", 0, 3, false, 0, 0, Untouched, false },
        { "a one-step track completes at once", 0, 1, true, 1, 0, 0, true },
        { "a count at the end reads as one short of it", 3, 3, true, 3, 2, 0, true },
        { "a count past the end reads as one short of it", 7, 3, true, 3, 2, 0, true },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_track_shows_its_steps_and_advances_one_after_a_win(
        string track, int already, int max, bool won, int points, int segments, int stored, bool unlocked)
    {
        PlayerCenter.Instance!.gameResult = won ? EnumDotData.win : EnumDotData.lose;
        var slider = AwardViews.AddSlider(rig.Canvas);
        var opened = 0;

        slider.Init(already, max, won, () => opened++);
        rig.Host.RunFor(1.5);

        var (bgPoints, bgLines) = Count(slider.background!);
        Assert.Equal((max, max - 1), (bgPoints.Count, bgLines.Count));
        Assert.Same(AwardSprites.GiftBox, bgPoints[^1].img!.Sprite);
        var (reached, reachedLines) = Count(slider.parentAlready!);
        Assert.Equal((points, segments), (reached.Count, reachedLines.Count));
        Assert.All(reachedLines, l => Assert.Equal(1f, l.img!.FillAmount));
        // Segments share the free width by max - 1, which is zero on a one-step track, so an
        // unguarded division would show up here as infinity or NaN.
        Assert.All(reachedLines.Concat(bgLines), l => Assert.True(float.IsFinite(((RectTransform)l.Transform).SizeDelta.X), track));
        Assert.True(float.IsFinite(slider.SegmentWidth) && slider.SegmentWidth >= 0f, $"{track}: segment width {slider.SegmentWidth}");
        Assert.Equal(stored, Keys.AlreadyAward.Get());
        Assert.Equal(unlocked ? 1 : 0, opened);
    }

    [Fact]
    public void The_last_step_fills_its_segment_then_the_gift_box_grows_to_1_4_and_the_reveal_opens()
    {
        PlayerCenter.Instance!.gameResult = EnumDotData.win;
        var slider = AwardViews.AddSlider(rig.Canvas);
        var opened = 0;
        slider.Init(2, 3, true, () => opened++);
        // Taken straight after Init, before the clock moves, so the checks below see the starting
        // values of the animation.
        var (points, lines) = Count(slider.parentAlready!);
        var box = points[^1];
        var line = lines[^1];

        Assert.Same(AwardSprites.GiftBox, box.img!.Sprite);
        Assert.Equal(new Vector2(99f, 105f), ((RectTransform)box.Transform).SizeDelta);
        Assert.Equal(Vector3.Zero, box.child!.LocalScale);
        Assert.Equal(0f, line.img!.FillAmount);
        // The extra 0.02 s allows for the frame on which the fill ends. The reveal must still wait
        // for the box to grow.
        rig.Host.RunFor(AwardSlider.StepTime + 0.02);
        Assert.Equal(1f, line.img.FillAmount);
        Assert.Equal(0, opened);
        rig.Host.RunFor(0.42);

        Assert.Equal(1.4f, box.Transform.LocalScale.X, 3);
        Assert.Equal(1, opened);
        Assert.Equal(0, Keys.AlreadyAward.Get());
    }

    /// <summary>
    /// Three stages of one StepTime each follow one another: the segment fills, the point grows,
    /// then the child inside the point grows.
    /// </summary>
    [Fact]
    public void A_middle_step_grows_from_nothing_after_its_segment_fills()
    {
        PlayerCenter.Instance!.gameResult = EnumDotData.win;
        var slider = AwardViews.AddSlider(rig.Canvas);
        // No action is needed, since going from 1 to 2 of 3 does not complete the track.
        slider.Init(1, 3, true, null);
        var point = Count(slider.parentAlready!).Points[^1];

        Assert.Equal(Vector3.Zero, point.Transform.LocalScale);
        rig.Host.RunFor(AwardSlider.StepTime);
        Assert.Equal(0f, point.Transform.LocalScale.X, 2);
        rig.Host.RunFor(AwardSlider.StepTime + 0.02);
        Assert.Equal(1f, point.Transform.LocalScale.X);
        Assert.True(point.child!.SceneObject.ActiveSelf);
        rig.Host.RunFor(AwardSlider.StepTime);
        Assert.Equal(1f, point.child.LocalScale.X);
    }

    [Fact]
    public void The_track_spans_the_screen_less_420_and_its_segments_share_what_the_points_leave()
    {
        var slider = AwardViews.AddSlider(rig.Canvas);
        slider.Init(0, 4, false, null);
        rig.Host.Step();

        Assert.Equal(1080f - 420f, slider.wid);
        Assert.Equal(slider.wid - 50f, slider.areaWid);
        Assert.Equal(660f, ((RectTransform)slider.Transform).Size.X);
        // For four steps: 660 - 50 = 610 of area, less 228 for four points and 99 for the box,
        // leaves 283, or about 94.33 for each of three segments.
        var w = (slider.areaWid - (57f * 4) - 99f) / 3f;
        Assert.Equal(w, slider.SegmentWidth, 3);

        // In a row from 25 in on the left; the share counts the gift box as a point as well as a
        // box, so the row stops one point short of the area.
        var (points, _) = Count(slider.background!);
        var box = (RectTransform)points[^1].Transform;
        var right = box.AnchoredPosition.X + (box.Size.X / 2f);
        // In numbers: -330 + 25 + 610 - 57 = 248.
        Assert.Equal((-slider.wid / 2f) + 25f + slider.areaWid - slider.pointWid, right, 2);
    }

    [Fact]
    public void Drawing_again_starts_from_scratch()
    {
        PlayerCenter.Instance!.gameResult = EnumDotData.win;
        var slider = AwardViews.AddSlider(rig.Canvas);
        slider.Init(1, 3, true, null);
        rig.Host.RunFor(1);
        slider.Init(2, 3, false, null);
        rig.Host.Step();

        // ChildCount includes hidden children. After the loss only 2 points and 1 segment are
        // visible in the reached row, yet all 5 pieces exist; leftovers from the first drawing
        // would raise the count.
        Assert.Equal(5, slider.background!.ChildCount);
        Assert.Equal(3 + 2, slider.parentAlready!.ChildCount);
    }

    [Fact]
    public void With_every_gift_collected_the_track_hides_and_the_song_card_moves_up()
    {
        // Marks every gift in the table as owned, which leaves Settle none to offer.
        foreach (var row in Corvane.Excel2Json.Export.TableHelper.AllTables.AwardGift.Data)
        {
            Tavrune.Engine.Storage.StoredSettings.SetInt(row.Key, 1);
        }

        var holder = UIBuilder.Panel("slider", rig.Canvas);
        var card = UIBuilder.Panel("CD", rig.Canvas).At(new Vector2(0f, 100f), new Vector2(900f, 300f));
        var slider = AwardViews.AddSlider(holder);

        var gift = GiftTrack.Settle(slider, card);

        Assert.Null(gift);
        // The slider's parent is what gets hidden, so the slider needs a holder of its own here;
        // placed directly on the canvas, it would take the canvas with it.
        Assert.False(holder.SceneObject.ActiveSelf);
        Assert.Equal(-187f, card.AnchoredPosition.Y);
    }

    /// <summary>
    /// Keeps the order of the children, so the last entry of each list is the newest step or
    /// segment. Hidden children are left out, which is why the counts mean what the player sees.
    /// </summary>
    private static (List<AwardSliderImg> Points, List<AwardSliderLine> Lines) Count(RectTransform row)
    {
        var points = new List<AwardSliderImg>();
        var lines = new List<AwardSliderLine>();
        for (var i = 0; i < row.ChildCount; i++)
        {
            var child = row.GetChild(i);
            if (!child.SceneObject.ActiveSelf)
            {
                continue;
            }

            if (child.GetComponent<AwardSliderImg>() is { } p)
            {
                points.Add(p);
            }
            else if (child.GetComponent<AwardSliderLine>() is { } l)
            {
                lines.Add(l);
            }
        }

        return (points, lines);
    }
}
