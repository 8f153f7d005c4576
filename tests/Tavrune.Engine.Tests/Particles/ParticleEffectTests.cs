/*
 * Checks the life of a ParticleEffect: emission by burst and rate, ageing, motion, play state,
 * copying and the peak count it works out from its settings. Effect builds an emitter in the
 * scene, Settle runs one frame, and the tests then call Play and step the headless host by chosen
 * frame lengths. Most expected counts follow from burst size, rate and elapsed time, with
 * lifetimes long enough that nothing dies unless the test is about dying.
 */
using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Particles;

namespace Tavrune.Engine.Tests.Particles;

public sealed class ParticleEffectTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own host,
    /// and Dispose ends it.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>An effect of one cycle, by default a burst alone.</summary>
    private static ParticleEffect Effect(
        string name = "daji", Transform? parent = null, int burst = 5, float lifetime = 1f, float rate = 0f, float duration = 0.5f, bool looping = false)
    {
        var effect = new SceneObject(name, parent).AddComponent<ParticleEffect>();
        effect.BurstCount = burst;
        effect.EmissionRate = rate;
        effect.Lifetime = lifetime;
        effect.Looping = looping;
        effect.Duration = duration;
        return effect;
    }

    /// <summary>
    /// Uses up one frame between building an effect and playing it, so the times a test adds up
    /// start at Play.
    /// </summary>
    private void Settle() => host.Step();

    [Fact]
    public void Playing_emits_the_burst_at_once_from_the_emitter_up_to_the_particle_limit()
    {
        var hit = Effect(burst: 30);
        hit.Transform.LocalPosition = new Vector3(2, 3, 4);
        hit.MaxParticles = 20;
        Settle();

        hit.Play();

        // No frame has run since Play, so the burst is emitted inside the call. Of the 30 asked
        // for, MaxParticles lets 20 through.
        Assert.Equal(20, hit.ParticleCount);
        Assert.True(hit.IsPlaying);
        foreach (var p in hit.Particles)
        {
            Assert.Equal(new Vector3(2, 3, 4), p.Position);
            Assert.Equal(0f, p.Age);
        }
    }

    [Theory]
    // Played in frame 1: a 1 s life ends in the first frame whose summed time reaches 1 s.
    [InlineData(0.25f, 4)]
    [InlineData(0.3f, 4)]
    public void Particles_die_in_the_first_frame_their_lifetime_has_passed_and_the_effect_then_stops(float frame, int framesAlive)
    {
        var hit = Effect();
        Settle();
        hit.Play();

        // Runs one step fewer than framesAlive. With 0.25 s frames the age is 0.75 after three
        // steps and 1.0 after the fourth; with 0.3 s it goes from 0.9 to 1.2.
        for (var i = 1; i < framesAlive; i++)
        {
            host.Step(frame);
            Assert.Equal(5, hit.ParticleCount);
        }

        host.Step(frame);
        Assert.Equal(0, hit.ParticleCount);
        // The 0.5 s duration ran out earlier, so the last particle's death is what ends playing.
        Assert.False(hit.IsPlaying);
    }

    [Fact]
    public void The_rate_emits_evenly_through_a_cycle_and_a_looping_effect_bursts_again_each_cycle()
    {
        var wind = Effect(burst: 2, lifetime: 10f, rate: 10f, duration: 1f, looping: true);
        var once = Effect("once", burst: 0, lifetime: 10f, rate: 10f, duration: 1f);
        Settle();
        wind.Play();
        once.Play();

        // Steps of 0.125 s add up exactly in binary, so the cycle ends fall on a frame and not
        // just beside it. Nothing dies within 10 s, so each count is the total emitted so far.
        host.RunFor(0.5f, 0.125f);
        Assert.Equal(2 + 5, wind.ParticleCount);
        host.RunFor(0.5f, 0.125f);
        // At 1 s the first cycle has streamed 10, and the second cycle's burst of 2 is already
        // out.
        Assert.Equal(2 + 10 + 2, wind.ParticleCount);
        host.RunFor(1f, 0.125f);

        // Bursts came at 0, 1 and 2 s, which makes 6, and two cycles of stream make 20.
        Assert.Equal(2 + 20 + 4, wind.ParticleCount);
        Assert.Equal(10, once.ParticleCount);
        Assert.False(once.IsEmitting);
        // Emission is over after its single cycle, but living particles keep an effect playing.
        Assert.True(once.IsPlaying);
    }

    [Fact]
    public void Particles_leave_at_the_start_speed_fall_under_gravity_and_take_their_colour_and_size_over_life()
    {
        var spark = Effect(burst: 1, lifetime: 2f);
        // Without spread the particle leaves exactly along the emitter's up, so its velocity can
        // be checked by axis.
        spark.SpreadAngle = 0f;
        spark.StartSpeed = 2f;
        spark.Gravity = new Vector3(0, -10, 0);
        spark.StartColor = new Color(1f, 0.5f, 0.5f);
        spark.ColorOverLifetime = Gradient.Between(Color.White, Color.White.WithAlpha(0f));
        spark.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 3f);
        spark.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Settle();
        spark.Play();

        // Four steps make 1 s, half of the 2 s life: alpha is halfway from 1 to 0, and size
        // halfway from 1 to 3.
        host.Step(0.25f);
        host.Step(0.25f);
        host.Step(0.25f);
        host.Step(0.25f);

        var p = spark.Particles[0];

        // Tipped over on its side, the emitter's up points along -x; gravity pulls along -y.
        Assert.Equal(-2f, p.Velocity.X, 4);
        Assert.Equal(-10f, p.Velocity.Y, 4);
        // Falling for 1 s at 10 gives about -5, more or less by the order in which a step updates
        // speed and position. The loose bound holds for either order.
        Assert.True(p.Position.Y < -2f);
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.5f), p.Color);
        Assert.Equal(2f, p.Size, 4);
    }

    [Fact]
    public void Play_stop_and_clear_reach_child_effects_and_the_parent_plays_while_any_child_does()
    {
        var shield = Effect("jianwu", burst: 0);
        var glow = Effect("glow", shield.Transform, burst: 3, lifetime: 10f);
        // A grandchild of shield, so the calls have to reach further than direct children.
        var trail = Effect("trail", glow.Transform, burst: 4, lifetime: 10f, looping: true);
        Settle();

        shield.Play();
        Assert.Equal(3, glow.ParticleCount);
        Assert.Equal(4, trail.ParticleCount);
        host.RunFor(1f);
        // The shield has no burst and its 0.5 s are over, so only the effects below it still count
        // as playing.
        Assert.False(shield.IsPlayingSelf);
        Assert.True(shield.IsPlaying);

        shield.Stop();
        // Stop ends playing at once even though particles live on; they age out unless Clear
        // removes them.
        Assert.False(shield.IsPlaying);
        Assert.False(trail.IsEmitting);
        Assert.True(trail.ParticleCount > 0);
        host.RunFor(1f);
        Assert.True(trail.ParticleCount > 0);

        shield.Clear();
        Assert.Equal(0, glow.ParticleCount);
        Assert.Equal(0, trail.ParticleCount);

        glow.Play(withChildren: false);
        Assert.Equal(3, glow.ParticleCount);
        Assert.Equal(0, trail.ParticleCount);
    }

    [Fact]
    public void Disabling_an_effect_stops_and_clears_it_and_one_set_to_play_when_enabled_replays()
    {
        var coin = Effect(burst: 6, lifetime: 10f);
        coin.PlayWhenEnabled = true;
        Settle();
        coin.Play();
        host.RunFor(0.5f);
        coin.Emit(2);
        // Emit adds its 2 to the burst of 6 without starting a new play.
        Assert.Equal(8, coin.ParticleCount);

        coin.SceneObject.SetActive(false);
        Assert.Equal(0, coin.ParticleCount);
        Assert.False(coin.IsPlaying);

        coin.SceneObject.SetActive(true);
        // Only the burst comes back, without the 2 emitted by hand, and no frame is needed for it.
        Assert.Equal(6, coin.ParticleCount);
        Assert.True(coin.IsPlaying);
    }

    [Fact]
    public void A_copied_effect_keeps_its_settings()
    {
        var template = SceneObject.CreateTemplate("lizi").AddComponent<ParticleEffect>();
        template.BurstCount = 9;
        template.Lifetime = 0.7f;
        template.ColorOverLifetime = Gradient.Between(Color.Red, Color.Blue);

        var copy = EngineObject.Instantiate(template);

        Assert.Equal(9, copy.BurstCount);
        Assert.Equal(0.7f, copy.Lifetime);
        // The copy holds the same gradient object, not a clone of it.
        Assert.Same(template.ColorOverLifetime, copy.ColorOverLifetime);
    }

    /// <summary>
    /// With a rate, the expected peak is one above rate times time: 20 x 0.5 + 1 = 11 and 20 x 1 +
    /// 1 = 21. The fourth row adds three bursts of 4 to 10 + 1, giving 23. Without a rate there is
    /// no extra one.
    /// </summary>
    [Theory]
    [InlineData(12, 0f, 0.45f, 0.3f, false, 1000, 12)] // one burst, nothing after it
    [InlineData(0, 20f, 1f, 0.5f, false, 1000, 11)] // half a second of emission, all alive at its end
    [InlineData(0, 20f, 1f, 5f, true, 1000, 21)] // a looping stream: a lifetime's worth
    [InlineData(4, 10f, 1f, 0.5f, true, 1000, 23)] // up to three bursts alive in a lifetime, with the stream
    [InlineData(30, 0f, 1f, 1f, false, 20, 20)] // never past the ceiling
    [InlineData(5, 0f, 1f, 0f, true, 64, 64)] // a zero-length loop bursts every frame: the ceiling
    public void The_peak_count_covers_the_most_particles_a_play_has_alive_at_once(
        int burst, float rate, float lifetime, float duration, bool looping, int max, int peak)
    {
        var effect = Effect(burst: burst, rate: rate, lifetime: lifetime, duration: duration, looping: looping);
        effect.MaxParticles = max;
        // Read without playing or stepping, so the peak comes from the settings alone.
        Assert.Equal(peak, effect.PeakCount);
    }

    [Fact]
    public void A_started_effect_plays_its_bursts_and_stream_through_without_growing_its_store()
    {
        // One like it runs first, so the measured one meets nothing done for the first time.
        var first = Effect(burst: 12, rate: 30f, lifetime: 0.6f, duration: 0.25f, looping: true);
        Settle();
        first.Play();
        host.RunFor(1.0);
        first.Stop(clear: true);

        // A skill-charge sparkle configured after it was made, as the display builds its own.
        var sparks = Effect(burst: 12, rate: 30f, lifetime: 0.6f, duration: 0.25f, looping: true);
        Settle();

        // Counts only what this thread allocates. Building the effect and settling it come before
        // the reading, so they are free to allocate.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var play = 0; play < 3; play++)
        {
            // The effect loops and is never stopped, so the second and third Play meet one that is
            // still running.
            sparks.Play();
            for (var i = 0; i < 60; i++)
            {
                host.Step();
            }
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The lower bound shows that the measured frames really had particles to handle.
        Assert.InRange(sparks.ParticleCount, 1, sparks.PeakCount);
    }
}
