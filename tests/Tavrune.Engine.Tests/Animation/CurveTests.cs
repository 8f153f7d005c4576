/*
 * Checks curves and gradients by sampling them at chosen times and comparing the results with
 * values worked out by hand. The curve tests share one three-key curve and build others through
 * the factory methods, so both the blend and the tangents those methods pick are covered. The
 * gradient tests share one gradient whose colour and alpha keys sit at different times. The shared
 * instances are static and only evaluated, so the order of the tests does not matter.
 */
using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Mathematics;

namespace Tavrune.Engine.Tests.Animation;

public sealed class CurveTests
{
    // A jump's height over its time: up from the ground, a flat top, back down.
    private static readonly Curve jump = new(
        new CurveKey(1f, 0f, -4f, 0f),
        new CurveKey(0f, 0f, 0f, 4f),
        new CurveKey(0.5f, 1f, 0f, 0f));

    /// <summary>
    /// The shared curve is given its last key first, so these values come out right only if the
    /// keys are put in time order. Times -3 and 7 lie outside the keys and take the value of the
    /// nearest end.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 0f)]
    public void A_curve_passes_through_its_keys_in_time_order_and_holds_its_ends_outside(float time, float expected)
    {
        Assert.Equal(expected, jump.Evaluate(time), 5);
    }

    [Theory]
    // Between (0, 0, out 4) and (0.5, 1, in 0): span 0.5, so the scaled tangents are 2 and 0.
    // u = 0.5: h00 0.5, h10 0.125, h01 0.5, h11 -0.125 -> 0.125 x 2 + 0.5 x 1 = 0.75.
    [InlineData(0.25f, 0.75f)]
    // u = 0.25: h10 0.140625, h01 0.15625 -> 0.28125 + 0.15625 = 0.4375.
    [InlineData(0.125f, 0.4375f)]
    // Mirror image on the way down.
    [InlineData(0.75f, 0.75f)]
    public void Between_keys_the_curve_follows_the_hermite_blend_of_their_values_and_tangents(float time, float expected)
    {
        Assert.Equal(expected, jump.Evaluate(time), 5);
    }

    [Fact]
    public void Flat_ended_curves_ease_in_and_out_polylines_run_straight_and_smooth_curves_round_their_points()
    {
        var eased = Curve.EaseInOut(0f, 2f, 2f, 4f);
        Assert.Equal(3f, eased.Evaluate(1f), 5);
        // A quarter of the way in, with both tangents 0, only the values blend: 2 + 2 x 0.15625 =
        // 2.3125, below the 2.5 of a straight line.
        Assert.Equal(2f + (2f * 0.15625f), eased.Evaluate(0.5f), 5);

        var line = Curve.Polyline(new Vector2(0, 0), new Vector2(0.8f, 0.2f), new Vector2(1, 1));
        Assert.Equal(0.1f, line.Evaluate(0.4f), 5);
        // Halfway along the steeper second segment: 0.2 + 0.5 x (1 - 0.2) = 0.6.
        Assert.Equal(0.6f, line.Evaluate(0.9f), 5);

        // Through (0, 0), (1, 1), (2, 0): the top is flat and the ends leave along their segments.
        var arch = Curve.Smooth(new Vector2(0, 0), new Vector2(1, 1), new Vector2(2, 0));
        Assert.Equal(0f, arch.Keys[1].InTangent);
        // The first segment leaves with slope 1 and arrives flat: 0.125 x 1 + 0.5 x 1 = 0.625. The
        // second mirrors it.
        Assert.Equal(0.625f, arch.Evaluate(0.5f), 5);
        Assert.Equal(0.625f, arch.Evaluate(1.5f), 5);
    }

    [Fact]
    public void An_infinite_tangent_makes_a_step_and_an_empty_curve_is_zero()
    {
        // The infinite tangent must not enter the blend, where it would give infinity or NaN; the
        // first value holds until the next key's time is reached.
        var step = new Curve(new CurveKey(0f, 1f, 0f, float.PositiveInfinity), new CurveKey(1f, 5f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
        Assert.Equal(0f, new Curve().Evaluate(0.3f));
    }
}

public sealed class GradientTests
{
    private static readonly Color red = new(1f, 0f, 0f);
    private static readonly Color blue = new(0f, 0f, 1f);

    /// <summary>
    /// In time order the colours are red, white, blue. Alpha stays 1 until 0.25 and falls to 0 at
    /// 0.75, so at 0.5 it is halfway while the colour is exactly white.
    /// </summary>
    private static readonly Gradient fade = new(
        [new GradientColorKey(blue, 1f), new GradientColorKey(red, 0f), new GradientColorKey(Color.White, 0.5f)],
        [new GradientAlphaKey(1f, 0.25f), new GradientAlphaKey(0f, 0.75f)]);

    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 1f, 0.5f, 0.5f, 1f)]
    [InlineData(0.5f, 1f, 1f, 1f, 0.5f)]
    [InlineData(0.75f, 0.5f, 0.5f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(-1f, 1f, 0f, 0f, 1f)]
    [InlineData(2f, 0f, 0f, 1f, 0f)]
    public void A_gradient_blends_colour_and_alpha_keys_apart_and_holds_its_ends(float t, float r, float g, float b, float a)
    {
        var c = fade.Evaluate(t);
        // Colours are compared whole, so the channels are rounded first to keep float error in the
        // blend from failing the test.
        Assert.Equal(new Color(r, g, b, a), new Color(MathF.Round(c.R, 4), MathF.Round(c.G, 4), MathF.Round(c.B, 4), MathF.Round(c.A, 4)));
    }

    [Fact]
    public void A_fixed_gradient_holds_each_key_up_to_its_time_and_no_keys_mean_opaque_white()
    {
        var steps = new Gradient([new GradientColorKey(red, 0.5f), new GradientColorKey(blue, 1f)], [], GradientBlend.Fixed);
        Assert.Equal(red, steps.Evaluate(0.2f));
        // A key's own time still belongs to it; the next colour begins just after.
        Assert.Equal(red, steps.Evaluate(0.5f));
        Assert.Equal(blue, steps.Evaluate(0.51f));
        Assert.Equal(Color.White, new Gradient([], []).Evaluate(0.4f));
    }
}
