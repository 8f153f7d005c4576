/*
 * Checks small UI widgets on a headless host: the rolling text, the gradient and corner modifiers
 * that rewrite a graphic's mesh, and the fill spinner. Widgets are built under a bare canvas, time
 * is advanced with Step or RunFor, and the resulting positions, vertices or fill amounts are read
 * back. The mesh tests rely on the vertex order of a quad: 0 lower left, 1 upper left, 2 upper
 * right, 3 lower right.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.RaylibBackend;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Foundation;

public sealed class SmallWidgetTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RectTransform canvas = UIBuilder.Canvas("Canvas", 0).Rect;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds a view with a text panel inside it and wires both to a rolling text at 100 units a
    /// second. Rolling is not started here; a test calls BeginRolling itself when it wants
    /// movement.
    /// </summary>
    private (MonoRollingText Marquee, RectTransform Text) Marquee(float viewWidth, float textWidth, RollingTextBeginPosEnum begin = RollingTextBeginPosEnum.LeftEdge)
    {
        var view = UIBuilder.Panel("View", canvas);
        view.SizeDelta = new Vector2(viewWidth, 60f);
        var text = UIBuilder.Panel("Text", view);
        text.SizeDelta = new Vector2(textWidth, 60f);
        var marquee = view.SceneObject.AddComponent<MonoRollingText>();
        marquee.ViewRect = view;
        marquee.TextRect = text;
        marquee.rollSpeed = 100f;
        marquee.beginPosEnum = begin;
        return (marquee, text);
    }

    /// <summary>
    /// With a view of 400 and a text of 100, -200 is minus half the view and -50 is minus half the
    /// text. Two seconds at 100 units a second would shift a rolling text by 200, so an unchanged x
    /// shows that it stands still.
    /// </summary>
    [Theory]
    [InlineData(RollingTextBeginPosEnum.LeftEdge, -200f)]
    [InlineData(RollingTextBeginPosEnum.RightEdge, 150f)]
    [InlineData(RollingTextBeginPosEnum.Mid, -50f)]
    [InlineData(RollingTextBeginPosEnum.FirstPlace, 0f)]
    public void A_text_that_fits_takes_its_start_and_never_moves(RollingTextBeginPosEnum begin, float x)
    {
        var (marquee, text) = Marquee(400f, 100f, begin);
        marquee.BeginRolling();
        host.RunFor(2f);

        Assert.Equal(x, text.LocalPosition.X, 3);
    }

    [Fact]
    public void A_wide_text_rolls_left_and_wraps_to_the_right_edge()
    {
        var (marquee, text) = Marquee(400f, 600f);
        marquee.BeginRolling();
        // Two steps of 0.25 s at 100 units a second move the text 50 to the left of its start at
        // -200.
        host.RunFor(0.5f, 0.25f);
        Assert.Equal(-200f - 50f, text.LocalPosition.X, 2);
        Assert.Equal(-600f - 400f - 10f, marquee.xLeft);

        // Nine more seconds are 900 units. Without a wrap the text would go from -250 to -1150,
        // past xLeft at -1010, so being inside the range proves that it wrapped.
        host.RunFor(9f, 0.25f);
        Assert.InRange(text.LocalPosition.X, marquee.xLeft, marquee.xRight);
        Assert.True(text.LocalPosition.X > -1010f);
    }

    [Fact]
    public void A_text_not_laid_out_yet_is_placed_once_it_has_a_width()
    {
        // A width of 0 stands for a text whose layout has not run. BeginRolling is not called, so
        // the placing below comes from the component's own work during a frame.
        var (marquee, text) = Marquee(400f, 0f);
        host.Step();
        Assert.False(marquee.hasBeenCalculatePos);

        text.SizeDelta = new Vector2(600f, 60f);
        host.Step();
        Assert.True(marquee.hasBeenCalculatePos);
        Assert.Equal(-200f, text.LocalPosition.X, 3);
    }

    [Fact]
    public void Stopping_freezes_the_text_or_puts_it_back_at_its_start()
    {
        var (marquee, text) = Marquee(400f, 600f);
        marquee.BeginRolling();
        host.RunFor(0.5f, 0.25f);
        // False leaves the text where it is, at -200 - 50 = -250, and the next half second must
        // not move it. True, further down, returns it to -200 without needing a frame.
        marquee.StopRolling(false);
        host.RunFor(0.5f, 0.25f);
        Assert.Equal(-250f, text.LocalPosition.X, 2);

        marquee.StopRolling(true);
        Assert.Equal(-200f, text.LocalPosition.X, 3);
    }

    [Fact]
    public void The_middle_gradient_splits_each_quad_on_its_middle_line()
    {
        var image = UIBuilder.Image("Bar", canvas, Color.Red).At(Vector2.Zero, new Vector2(200f, 100f));
        image.SceneObject.AddComponent<Gradint>().color = Color.Blue;
        var mesh = image.Component.GetMesh();

        Assert.Equal(2, mesh.QuadCount);
        // The image spans -100 to 100 by -50 to 50, so vertex 2, the upper right of the left half,
        // lies on the middle line at x = 0. Vertices 0 and 6 are on the outer edges and keep the
        // image's own red.
        Assert.Equal(new Vector2(0f, 50f), mesh[2].Position);
        Assert.Equal(Color.Blue, mesh[2].Color);
        Assert.Equal(Color.Red, mesh[0].Color);
        Assert.Equal(Color.Red, mesh[6].Color);
    }

    [Fact]
    public void The_axis_gradient_fades_from_the_first_colour_along_the_axis()
    {
        var image = UIBuilder.Image("Bar", canvas, Color.Black).At(Vector2.Zero, new Vector2(200f, 100f));
        var gradient = image.SceneObject.AddComponent<Gradint>();
        // Leaves the middle mode for a fade across the whole quad. The gradient's colours are not
        // set here, so the white at vertex 2 comes from the component and not from the black
        // image.
        gradient.isMid = false;
        gradient.mDirection = Direction.Horizontal;
        var mesh = image.Component.GetMesh();

        Assert.Equal(Color.Black, mesh[0].Color);
        Assert.Equal(Color.White, mesh[2].Color);
    }

    [Fact]
    public void A_middle_gradient_over_text_keeps_one_glyph_per_character()
    {
        var label = UIBuilder.Text("Hello", canvas, "HELLO", 60f, Color.Red).At(Vector2.Zero, new Vector2(600f, 100f));
        label.SceneObject.AddComponent<Gradint>().color = Color.Blue;
        var mesh = label.Component.GetMesh();

        // Whatever the font, a glyph's picture fills part of its line box; here the middle.
        var ink = new GlyphInk(new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.8f), Vector2.Zero, Vector2.One);
        var drawn = new List<(int Codepoint, Vector2 Glyph, float Area, float AtlasArea)>();
        for (var q = 0; q < mesh.QuadCount; q++)
        {
            var quad = mesh.Vertices.Slice(q * 4, 4);
            Assert.True(GlyphBox.TryFrom(quad, Matrix4x4.Identity, out var box));
            // A half whose cut holds none of the ink yields no piece and is skipped, so the count
            // below covers only what would be drawn.
            if (GlyphCut.TryCut(box, quad, ink, out var piece))
            {
                var size = piece.P2 - piece.P0;
                var atlas = piece.T3 - piece.T1;
                // The place is rounded because the two halves work out the same glyph box
                // separately and may differ by a float error. It also keeps the two Ls apart,
                // which share a codepoint.
                drawn.Add((mesh.Glyphs[q], Vector2.Round(box.At(ink.BoxMin.X, ink.BoxMin.Y)), size.X * size.Y, MathF.Abs(atlas.X * atlas.Y)));
            }
        }

        // Two halves of each glyph, at one place, showing its picture once between them.
        var glyphs = drawn.GroupBy(d => (d.Codepoint, d.Glyph)).ToList();
        // Five letters, two halves each. GroupBy keeps first-seen order, so the keys spell the
        // word, and the ink covers the whole 1 by 1 atlas area, so the two pieces of a glyph must
        // add up to 1.
        Assert.Equal(10, drawn.Count);
        Assert.Equal("HELLO", string.Concat(glyphs.Select(g => (char)g.Key.Codepoint)));
        Assert.All(glyphs, g => Assert.Equal(1f, g.Sum(d => d.AtlasArea), 3));
        Assert.All(glyphs, g => Assert.Equal(2, g.Count()));
    }

    /// <summary>
    /// Each name picks a branch of the switch in the test below; "corner offset" is the one that
    /// falls to its default branch, as would any name added here without a case of its own.
    /// </summary>
    public static TheoryData<string> ModifierChanges => ["add gradient", "enable gradient", "disable gradient", "remove gradient", "gradient colour", "gradient mode", "corner offset"];

    [Theory]
    [MemberData(nameof(ModifierChanges))]
    public void A_mesh_modifier_changed_after_the_first_draw_shows_at_the_next(string change)
    {
        var obj = SceneObject.CreateUI("Tab", canvas);
        obj.RectTransform!.SizeDelta = new Vector2(100f, 100f);
        var image = obj.AddComponent<ImageVtexMove>();
        image.Color = Color.Red;
        var gradient = change == "add gradient" ? null : obj.AddComponent<Gradint>();
        // Starts disabled, so that enabling it later is a real change.
        if (change == "enable gradient")
        {
            gradient!.Enabled = false;
        }

        // The first read builds the mesh before the change, so the test fails if a later change
        // leaves that mesh in use.
        var before = image.GetMesh().Vertices.ToArray();
        host.Step();

        switch (change)
        {
            case "add gradient":
                gradient = obj.AddComponent<Gradint>();
                break;
            case "enable gradient":
                gradient!.Enabled = true;
                break;
            case "disable gradient":
                gradient!.Enabled = false;
                break;
            case "remove gradient":
                EngineObject.Destroy(gradient!);
                break;
            case "gradient colour":
                gradient!.color = Color.Blue;
                break;
            case "gradient mode":
                gradient!.isMid = false;
                break;
            default:
                image.offsetvalue = 10f;
                break;
        }

        host.Step();
        var after = image.GetMesh().Vertices.ToArray();
        Assert.NotEqual(before, after);
        // The middle gradient cuts the single quad in two, giving 8 vertices. With no active
        // gradient, or with one out of middle mode, the quad stays whole at 4. A new colour or
        // offset changes vertex values but not their number.
        var expected = change switch
        {
            "add gradient" or "enable gradient" => 8,
            "disable gradient" or "remove gradient" or "gradient mode" => 4,
            _ => before.Length,
        };
        Assert.Equal(expected, after.Length);
    }

    [Fact]
    public void The_moved_corner_image_raises_its_lower_right_vertex()
    {
        var obj = SceneObject.CreateUI("Tab", canvas);
        obj.RectTransform!.SizeDelta = new Vector2(100f, 100f);
        var mesh = obj.AddComponent<ImageVtexMove>().GetMesh();

        // The lower edge is at -50, so the lower right corner ends at -6.4 with offsetvalue left
        // at its default. The lower left corner does not move.
        Assert.Equal(-50f + 43.6f, mesh[3].Position.Y, 3);
        Assert.Equal(-50f, mesh[0].Position.Y);
    }
}

public sealed class SpinnerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_second_spin_within_five_seconds_does_nothing_and_one_after_it_does()
    {
        var canvas = UIBuilder.Canvas("Canvas", 0).Rect;
        var spinner = canvas.SceneObject.AddComponent<QeAnim>();
        var ring = UIBuilder.Image("Ring", canvas, Color.White).Component;
        ring.Type = ImageType.Filled;
        ring.FillAmount = 0.2f;
        spinner.imgs.Add(ring);

        spinner.Anim();
        host.RunFor(1.5f);
        var afterFirst = ring.FillAmount;
        Assert.InRange(afterFirst, 0.75f, 1f);

        // Put back to the start value, so that an ignored spin shows as exactly 0.2.
        ring.FillAmount = 0.2f;
        spinner.Anim();
        host.RunFor(1.5f);
        Assert.Equal(0.2f, ring.FillAmount);

        host.RunFor(3f);
        // About 6 seconds after the first spin but only 4.5 after the ignored one, so this passes
        // only if an ignored call does not restart the wait.
        spinner.Anim();
        host.RunFor(1.5f);
        Assert.InRange(ring.FillAmount, 0.75f, 1f);
    }
}
