/*
 * Checks the small visual effects around a run by stepping a headless host through exact times and
 * reading positions, scales, fills, colours and material values. The first class covers the
 * background bump and moon pulse, the second the point paths and their bounded cache, and the
 * third the looping effects. Each class builds its objects on a host of its own and disposes it
 * after the test. The expected values depend on the time stepped, so the order and length of the
 * RunFor calls are part of each check.
 */
using Tavrune.Engine.Animation;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Content;

namespace Tavrune.Game.Tests.Run;

/// <summary>The background bump and moon pulse of a hit.</summary>
public sealed class BackgroundBumpTests : IDisposable
{
    /// <summary>
    /// Fine enough to put the legs' ends on whole frames: the rise of 0.1 s is 20 steps and the
    /// fall of 0.06 s is 12.
    /// </summary>
    private const double Frame = 0.005;

    private readonly HeadlessHost host = new();
    private readonly BgTwoVibAndColor bump;
    private readonly RectTransform background;
    private readonly Transform moon;

    public BackgroundBumpTests()
    {
        var canvas = UIBuilder.Canvas("Canvas", 0).Rect;
        background = UIBuilder.Image("Bg", canvas, Color.Black).Rect;
        background.AnchoredPosition = new Vector2(0f, 100f);
        moon = UIBuilder.Image("yue", background, Color.White).Rect;
        bump = canvas.SceneObject.AddComponent<BgTwoVibAndColor>();
        bump.myrectT = background;
        bump.yue = moon;
        // Comes last, because it takes the resting height from the background, which has to be
        // assigned and stand at 100 by then.
        bump.StartYSet();
    }

    public void Dispose() => host.Dispose();

    private float Y => background.AnchoredPosition.Y;

    [Fact]
    public void A_bump_lifts_the_background_one_unit_in_a_tenth_and_drops_it_back_in_six_hundredths()
    {
        Assert.Same(bump, BgTwoVibAndColor.Instance);
        Assert.Equal(100f, bump.startY);
        bump.OnVibBg();

        // The readings fall at 0.05, 0.10, 0.13 and 0.17 s: in the rise, at the top, in the fall,
        // and just after its end at 0.16.
        host.RunFor(0.05, Frame);
        Assert.InRange(Y, 100.5f, 101f);
        host.RunFor(0.05, Frame);
        Assert.Equal(101f, Y, 2);
        host.RunFor(0.03, Frame);
        Assert.InRange(Y, 100f, 100.9f);
        host.RunFor(0.04, Frame);
        Assert.Equal(100f, Y);
    }

    [Fact]
    public void A_second_bump_within_a_tenth_stops_the_first_and_rises_on_from_the_height_it_reached()
    {
        bump.OnVibBg();
        host.RunFor(0.06, Frame);
        var reached = Y;
        Assert.InRange(reached, 100.5f, 101f);

        bump.OnVibBg();
        var (peak, peakAt) = Peak(() => Y, 0.3);
        // The top is still the resting height plus one, 101, and not one above the height already
        // reached. Repeated hits therefore do not push the background ever higher.
        Assert.Equal(101f, peak, 3);
        Assert.Equal(0.1, peakAt, 0.006);
        Assert.Equal(100f, Y);
    }

    [Fact]
    public void Bump_after_bump_reuses_its_tweens_and_each_one_lifts_and_pulses_alike()
    {
        bump.OnVibBg();
        host.RunFor(0.3, Frame);
        // Holds the three tweens after the first bump. Comparing them after each later bump shows
        // that the same ones are run again.
        var made = (bump.tw, bump.tweenExpend, bump.tweenShrink);

        for (var i = 0; i < 3; i++)
        {
            bump.OnVibBg();
            var (peak, peakAt) = Peak(() => Y, 0.2);
            Assert.Equal((101f, 0.1), (peak, Math.Round(peakAt, 2)));
            Assert.Equal(100f, Y);
            Assert.Equal(Vector3.One, moon.LocalScale);
            Assert.Equal(made, (bump.tw, bump.tweenExpend, bump.tweenShrink));
        }
    }

    /// <summary>Steps frame by frame and tells the highest value seen and how long after the call it came.</summary>
    private (float Peak, double At) Peak(Func<float> value, double seconds)
    {
        var (peak, at) = (float.MinValue, 0.0);
        for (var t = Frame; t <= seconds; t += Frame)
        {
            host.Step(Frame);
            // The small margin keeps rounding on a level top from moving the time, so the time
            // told is that of the first frame at the peak.
            if (value() > peak + 1e-6f)
            {
                (peak, at) = (value(), t);
            }
        }

        return (peak, at);
    }

    public static TheoryData<Ease, bool, float> Eases => new()
    {
        // Linear: half-way in time is half-way in size.
        { Ease.Linear, false, 1.025f },

        // Kind 0 with a curve that is there by half time: the curve rules.
        { Ease.Unset, true, 1.05f },

        // A kind other than 0 wins over a curve.
        { Ease.Linear, true, 1.025f },
    };

    /// <summary>
    /// With legs of 0.08 s the readings fall half-way up, at the top, half-way down and one frame
    /// past the end. The way down mirrors the way up: 2.05 - 1.025 is 1.025 for the linear ease,
    /// and 2.05 - 1.05 is 1 for the curve, which has finished shrinking by half time.
    /// </summary>
    [Theory]
    [MemberData(nameof(Eases))]
    public void The_moon_pulses_to_one_oh_five_and_back_by_its_ease_kind_or_its_curve(Ease ease, bool withCurve, float atHalf)
    {
        bump.moonExpendTime = 0.08f;
        bump.moonShrinkTime = 0.08f;
        bump.ExpendEase = ease;
        bump.ShrinkEase = ease;
        var fast = Curve.Polyline(new Vector2(0f, 0f), new Vector2(0.5f, 1f), new Vector2(1f, 1f));
        bump.ExpendCurve = withCurve ? fast : null;
        bump.ShrinkCurve = withCurve ? fast : null;

        bump.OnVibBg();
        host.RunFor(0.04, Frame);
        Assert.Equal(atHalf, moon.LocalScale.X, 3);
        host.RunFor(0.04, Frame);
        Assert.Equal(new Vector3(1.05f), moon.LocalScale);
        host.RunFor(0.04, Frame);
        Assert.Equal(2.05f - atHalf, moon.LocalScale.Y, 3);
        host.RunFor(0.04 + Frame, Frame);
        Assert.Equal(Vector3.One, moon.LocalScale);
    }

    [Fact]
    public void A_bump_during_a_pulse_starts_the_pulse_again_from_the_size_it_has()
    {
        bump.ExpendEase = Ease.Linear;
        bump.OnVibBg();
        host.RunFor(0.1, Frame);
        Assert.InRange(moon.LocalScale.X, 1f, 1.05f);

        var between = moon.LocalScale.X;
        bump.OnVibBg();
        var (peak, peakAt) = Peak(() => moon.LocalScale.X, 0.3);
        Assert.Equal(1.05f, peak, 3);
        // The leg up takes its full time again although it starts from a larger size. The
        // tolerance is just over one frame of 0.005.
        Assert.Equal(0.083, peakAt, 0.006);
        Assert.True(between < peak);
        Assert.Equal(Vector3.One, moon.LocalScale);
    }
}

/// <summary>The icons' point paths and the coins' cache of them.</summary>
public sealed class PointPathTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static GetPointPath Paths => GetPointPath.Instance ?? throw new InvalidOperationException("no path manager");

    [Fact]
    public void A_path_is_ten_points_of_the_quadratic_curve_without_the_start_and_ending_on_the_end()
    {
        Paths.Init();
        Assert.True(Paths.SceneObject.IsKeptAcrossLoads);

        var start = new Vector3(0f, 0f, 0f);
        var control = new Vector3(100f, 200f, 0f);
        var end = new Vector3(200f, 0f, 0f);
        var points = Paths.GetBeizerList(start, control, end);

        Assert.Equal(10, points.Length);
        // Point k lies at t = (k + 1) / 10. At 0.1 the control point weighs 0.18 and the end 0.01,
        // so x = 18 + 2 = 20 and y = 36; at 0.5 the weights 0.5 and 0.25 give (100, 100).
        Assert.Equal(new Vector3(20f, 36f, 0f), points[0], new Vector3Comparer(1e-3f));
        Assert.Equal(new Vector3(100f, 100f, 0f), points[4], new Vector3Comparer(1e-3f));
        Assert.Equal(end, points[9]);
        Assert.DoesNotContain(start, points);
    }

    [Fact]
    public void A_path_between_one_point_three_times_is_ten_copies_of_it()
    {
        var p = new Vector3(-40f, 310f, 0f);
        // The three weights add up to 1 at every t, so the point comes out unchanged but for
        // rounding, hence the tolerance.
        Assert.All(Paths.GetBeizerList(p, p, p), q => Assert.Equal(p, q, new Vector3Comparer(1e-3f)));
    }

    [Fact]
    public void The_coin_path_cache_keeps_the_newest_paths_up_to_its_bound_and_a_replaced_key_keeps_its_place()
    {
        Assert.Equal(BoundedPathCache.DefaultCapacity, Paths.paths.Capacity);
        var cache = new BoundedPathCache(3);
        Vector3[] Path(float x) => [new Vector3(x, 0f, 0f)];

        cache["1.5"] = Path(1.5f);
        cache.Add("2", Path(2f));
        cache["3"] = Path(3f);
        // Replacing a value does not make its key newer: "1.5" stays the oldest, so adding "4" to
        // the full cache drops it and keeps "2".
        cache["1.5"] = Path(15f);
        cache["4"] = Path(4f);

        Assert.Equal(3, cache.Count);
        Assert.False(cache.ContainsKey("1.5"));
        Assert.True(cache.TryGetValue("2", out var two) && two[0].X == 2f);
        // Adding "5" drops "2" and "6" drops "3", which leaves the last three.
        cache["5"] = Path(5f);
        cache["6"] = Path(6f);
        Assert.Equal(["4", "5", "6"], new[] { "2", "3", "4", "5", "6" }.Where(cache.ContainsKey));

        // Clearing has to forget the order of the keys as well as the values, so that the next
        // path starts from an empty cache.
        cache.Clear();
        cache["7"] = Path(7f);
        Assert.Equal(1, cache.Count);
        Assert.Equal(7f, cache["7"][0].X);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Points within the tolerance count as equal but could hash differently, so one constant
        /// keeps the two methods in agreement.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/// <summary>The looping UI effects: spectrum bars, running light, glow, flash, colour cycle and curve flight.</summary>
public sealed class LoopingEffectTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Field initialisers run from top to bottom, so the host is up before the canvas is made in
    /// its world.
    /// </summary>
    private readonly RectTransform canvas = UIBuilder.Canvas("Canvas", 0).Rect;

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_spectrum_bars_rise_in_the_band_the_music_plays_and_stay_low_elsewhere()
    {
        var music = new SceneObject("music").AddComponent<AudioSource>();

        // 64 bands over 4 kHz: 500 Hz is band 8.
        music.Clip = TinyWav.Clip("tone", 3f, 500f, 0.5f);
        var row = UIBuilder.Panel("Bars", canvas);
        for (var i = 0; i < 64; i++)
        {
            var bar = UIBuilder.Image("bar" + i, row, Color.White).Component;
            bar.Type = ImageType.Filled;
            bar.FillAmount = 0f;
        }

        var bars = row.SceneObject.AddComponent<AudioVisualization2D>();
        bars._audio = music;
        // Called once the bars are in the row and the source is set, as it gathers the row's
        // images into the list that is checked next.
        bars.StartInit();
        Assert.Equal(64, bars._uiList.Count);
        bars.isPlay = true;

        host.RunFor(0.5);
        // The effect is switched on but the music is not yet playing, so the bars have to stay
        // empty.
        Assert.All(bars._uiList, b => Assert.Equal(0f, b.FillAmount));

        music.Play();
        host.RunFor(0.5);
        // Each band is 4000 / 64 = 62.5 Hz wide, and 500 / 62.5 = 8. Bands 0 and 40 lie well away
        // from the tone.
        Assert.InRange(bars._uiList[8].FillAmount, 0.99f, 1f);
        Assert.InRange(bars._uiList[0].FillAmount, 0f, 0.01f);
        Assert.InRange(bars._uiList[40].FillAmount, 0f, 0.05f);

        // The fill follows at twelve times the frame time: a stopped song lets the bars fall, not drop.
        music.Stop();
        host.Step(1.0 / 60.0);
        // One frame moves the fill 12 / 60 = 0.2 of the way to its target: from 1 towards 0 that
        // leaves 0.8.
        Assert.Equal(0.8f, bars._uiList[8].FillAmount, 2);
    }

    [Fact]
    public void The_running_light_circles_six_points_and_shows_only_from_the_first_to_the_second()
    {
        var (image, light) = UIBuilder.Image("Light", canvas, Color.White.WithAlpha(0.5f));
        var runner = light.SceneObject.AddComponent<LGCONTROL>();
        host.Step();
        Assert.Equal(new Vector2(34.3f, 11.4f), light.AnchoredPosition);

        // Each arrival is the frame the target moves on; the light stands on the point it reached.
        var arrivals = new List<int>();
        var heading = runner.targetIndex;
        // Legs of 0.7 s over 7.5 legs: seven arrivals, with half a leg to spare so that rounding
        // cannot cost the last one.
        for (var t = 0.0; t < 0.7 * 7.5; t += 1.0 / 60.0)
        {
            host.Step();
            if (runner.targetIndex != heading)
            {
                arrivals.Add(heading);
                Assert.True(Vector2.Distance(runner.paths[heading], light.AnchoredPosition) < 1e-4f, $"at {light.AnchoredPosition} on reaching {heading}");
                // The colour changes on arrival: reaching point 0 makes the light fully visible,
                // and reaching any other point hides it.
                Assert.Equal(heading == 0 ? Color.White : Color.White.WithAlpha(0f), image.Color);
                heading = runner.targetIndex;
            }
        }

        Assert.Equal([1, 2, 3, 4, 5, 0, 1], arrivals);
    }

    [Fact]
    public void The_glow_swings_between_its_bounds_and_enabling_it_again_restarts_its_one_loop()
    {
        var image = UIBuilder.Image("Glow", canvas, Color.White).Component;
        var glow = image.SceneObject.AddComponent<GlowControl>();
        // Switched off while isGlow is set, so that the loop starts at the enabling below with the
        // flag already true.
        glow.Enabled = false;
        glow.isGlow = true;
        glow.Enabled = true;
        float Glow() => image.GetMaterialFloat(Material.GlowProperty);
        Assert.Equal(1f, Glow());

        host.RunFor(0.5);
        glow.Enabled = false;
        glow.Enabled = true;
        Assert.Equal(1f, Glow());

        // A second loop left running would start down from the first loop's peak, half a leg early.
        host.RunFor(1.1);
        Assert.InRange(Glow(), 1.05f, 1.1f);
        host.RunFor(1.15);
        Assert.InRange(Glow(), 0f, 0.05f);
        host.RunFor(1.15);
        Assert.InRange(Glow(), 1.05f, 1.1f);

        // Cleared, the loop ends with the leg under way and the glow stays where that leg took it.
        glow.isGlow = false;
        host.RunFor(3);
        // Three seconds are longer than a leg, so the one under way has ended by the first
        // reading; the second shows that no other followed.
        var settled = Glow();
        host.RunFor(3);
        Assert.Equal(settled, Glow());
    }

    [Fact]
    public void The_flash_rises_to_its_top_then_falls_below_its_bottom_and_rises_again()
    {
        var group = canvas.SceneObject.AddComponent<PageGroup>();
        group.Alpha = 0.5f;
        var flash = canvas.SceneObject.AddComponent<LightFlash>();
        flash.moonCanvasGroup = group;

        host.RunFor(1.05);
        Assert.False(flash.isOn);
        Assert.InRange(group.Alpha, 0.95f, 1f);

        // Starts at the top of the alpha range, so the first frame of the fall already lowers it.
        // The loop ends when the flash turns upwards again, and by then the lowest value has been
        // seen.
        var lowest = 1f;
        while (!flash.isOn)
        {
            host.Step();
            lowest = Math.Min(lowest, group.Alpha);
        }

        Assert.InRange(lowest, 0.04f, 0.05f);
        host.RunFor(0.5);
        Assert.True(group.Alpha > 0.2f && flash.isOn);
    }

    [Fact]
    public void The_colour_cycle_reads_its_gradient_at_the_cosine_of_the_game_time()
    {
        var text = UIBuilder.Text("Label", canvas, "Tavrune", 40f, Color.White).Component;
        var cycle = text.SceneObject.AddComponent<ColorChangeS>();
        cycle.Color = Gradient.Between(Color.Black, Color.White);
        cycle.Image = text;

        host.RunFor(MathF.PI / 2f);
        // The gradient runs from black to white, so the red channel alone gives the place read.
        // Near a quarter turn the cosine is about 0, which is black; near a half turn it is about
        // -1, and its absolute value gives white.
        Assert.Equal(MathF.Abs(MathF.Cos(Time.time)), text.Color.R, 2);
        host.RunFor(MathF.PI / 2f);
        Assert.InRange(text.Color.R, 0.99f, 1f);
    }

    [Fact]
    public void A_curve_flight_goes_straight_to_its_end_lifted_by_its_curve_and_a_new_one_starts_over()
    {
        var flyer = new SceneObject("Flyer").AddComponent<CurveFlying>();
        flyer.Transform.Position = new Vector3(0f, 1f, 0f);
        flyer.EndPosition = new Vector3(30f, 1f, 0f);
        flyer.Curve = Curve.Polyline(new Vector2(0f, 0f), new Vector2(0.5f, 1f), new Vector2(1f, 0f));
        host.Step();
        flyer.StartFly();
        Assert.Equal(new Vector3(0f, 1f, 0f), flyer.Transform.Position);

        host.RunFor(1.5);
        // Half of a 3 s flight: x is half of 30, and the curve stands at its top of 1, which lifts
        // y by 5 from 1 to 6.
        Assert.Equal(15f, flyer.Transform.Position.X, 0);
        Assert.Equal(6f, flyer.Transform.Position.Y, 0);

        // Called in mid-flight at about x = 15. A quarter of the time later x is 7.5, a quarter of
        // the whole way, so the flight began again from its first position and not from where it
        // was.
        flyer.StartFly();
        host.RunFor(0.75);
        Assert.Equal(7.5f, flyer.Transform.Position.X, 1);
        host.RunFor(3);
        Assert.InRange(flyer.Transform.Position.X, 29.5f, 30f);
    }
}
