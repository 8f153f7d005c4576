using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Foundation;

public sealed class SmallWidgetTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RectTransform canvas = UIBuilder.Canvas("Canvas", 0);

    public void Dispose() => host.Dispose();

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
        host.RunFor(0.5f, 0.25f);
        Assert.Equal(-200f - 50f, text.LocalPosition.X, 2);
        Assert.Equal(-600f - 400f - 10f, marquee.xLeft);

        host.RunFor(9f, 0.25f);
        Assert.InRange(text.LocalPosition.X, marquee.xLeft, marquee.xRight);
        Assert.True(text.LocalPosition.X > -1010f);
    }

    [Fact]
    public void A_text_not_laid_out_yet_is_placed_once_it_has_a_width()
    {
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
        marquee.StopRolling(false);
        host.RunFor(0.5f, 0.25f);
        Assert.Equal(-250f, text.LocalPosition.X, 2);

        marquee.StopRolling(true);
        Assert.Equal(-200f, text.LocalPosition.X, 3);
    }

    [Fact]
    public void The_middle_gradient_splits_each_quad_on_its_middle_line()
    {
        var image = UIBuilder.Image("Bar", canvas, Color.Red);
        image.SizeDelta = new Vector2(200f, 100f);
        var gradient = image.SceneObject.AddComponent<Gradint>();
        gradient.color = Color.Blue;
        var mesh = image.SceneObject.GetComponent<Image>()!.GetMesh();

        Assert.Equal(2, mesh.QuadCount);
        Assert.Equal(new Vector2(0f, 50f), mesh[2].Position);
        Assert.Equal(Color.Blue, mesh[2].Color);
        Assert.Equal(Color.Red, mesh[0].Color);
        Assert.Equal(Color.Red, mesh[6].Color);
    }

    [Fact]
    public void The_axis_gradient_fades_from_the_first_colour_along_the_axis()
    {
        var image = UIBuilder.Image("Bar", canvas, Color.Black);
        image.SizeDelta = new Vector2(200f, 100f);
        var gradient = image.SceneObject.AddComponent<Gradint>();
        gradient.isMid = false;
        gradient.mDirection = Direction.Horizontal;
        var mesh = image.SceneObject.GetComponent<Image>()!.GetMesh();

        Assert.Equal(Color.Black, mesh[0].Color);
        Assert.Equal(Color.White, mesh[2].Color);
    }

    [Fact]
    public void The_moved_corner_image_raises_its_lower_right_vertex()
    {
        var obj = SceneObject.CreateUI("Tab", canvas);
        obj.RectTransform!.SizeDelta = new Vector2(100f, 100f);
        var mesh = obj.AddComponent<ImageVtexMove>().GetMesh();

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
        var canvas = UIBuilder.Canvas("Canvas", 0);
        var spinner = canvas.SceneObject.AddComponent<QeAnim>();
        var ring = UIBuilder.Image("Ring", canvas, Color.White).GetComponent<Image>()!;
        ring.Type = ImageType.Filled;
        ring.FillAmount = 0.2f;
        spinner.imgs.Add(ring);

        spinner.Anim();
        host.RunFor(1.5f);
        var afterFirst = ring.FillAmount;
        Assert.InRange(afterFirst, 0.75f, 1f);

        ring.FillAmount = 0.2f;
        spinner.Anim();
        host.RunFor(1.5f);
        Assert.Equal(0.2f, ring.FillAmount);

        host.RunFor(3f);
        spinner.Anim();
        host.RunFor(1.5f);
        Assert.InRange(ring.FillAmount, 0.75f, 1f);
    }
}
