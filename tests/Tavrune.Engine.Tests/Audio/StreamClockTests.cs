/*
 * Drives StreamClock with simulated time, so the results depend on neither a sound card nor the
 * wall clock. SteppingDevice holds the true position and reports it in coarse steps; Play advances
 * both by jittered frames and collects what the clock shows. The tests then check that list for
 * steadiness, for going back, or against the device's true position. Restart sets the clock's
 * starting point before readings are fed to it, and the same running time is handed on from call
 * to call.
 */
using Tavrune.Engine.RaylibBackend;
using static Tavrune.Engine.Tests.Audio.ClockFit;

namespace Tavrune.Engine.Tests.Audio;

/// <summary>The window's song clock on made-up device readings: steps of a mixer period, read once a frame.</summary>
public sealed class StreamClockTests
{
    /// <summary>A device whose position moves in whole periods of what it has played, sometimes two at once.</summary>
    private sealed class SteppingDevice(double period, int seed = 7)
    {
        /// <summary>
        /// A fixed seed gives the same late steps in each run, so the limits in the tests can be
        /// tight.
        /// </summary>
        private readonly Random random = new(seed);
        /// <summary>
        /// The position last reported. Reading can only raise it, which is why a loop or seek has
        /// to go through Rewind.
        /// </summary>
        private double stepped;

        /// <summary>Where the stream really is, in content seconds.</summary>
        public double Heard { get; set; }

        /// <summary>What the device reports: the last whole period, now and then one late.</summary>
        public double Reading()
        {
            // With a period of 0.0187 and 0.050 s heard, two whole periods have passed and the
            // reading is 0.0374.
            var whole = Math.Floor(Heard / period) * period;
            // The half period of margin keeps rounding from passing for a step. The draw happens
            // only when a step is due; about 3 in 100 times it holds the old value until a later
            // read, which may then jump two periods.
            if (whole > stepped + (period / 2) && random.NextDouble() > 0.03)
            {
                stepped = whole;
            }

            return stepped;
        }

        public void Rewind(double to) => stepped = Heard = to;
    }

    /// <summary>Frames of <paramref name="frame"/> seconds with a little jitter; each reads the clock once.</summary>
    private static List<(double Now, double Time)> Play(StreamClock clock, SteppingDevice device, double frame, double seconds, ref double now, int seed = 3)
    {
        var random = new Random(seed);
        var reads = new List<(double, double)>();
        // The caller's time moves along with the loop, so a following call carries on where this
        // one stopped, up to one frame past the asked length.
        for (var end = now + seconds; now < end;)
        {
            // Between 0.9 and 1.1 of a frame: 15.0 to 18.3 ms at 60 fps.
            var step = frame * (0.9 + (0.2 * random.NextDouble()));
            now += step;
            // The device moves before it is read, and at the clock's own rate, so the two differ
            // by the coarse reading and not by speed.
            device.Heard += step * clock.Rate;
            reads.Add((now, clock.Read(device.Reading(), now)));
        }

        return reads;
    }

    [Theory]
    // A sound server's period and ALSA's, at 60 fps; a fast display; a slow frame rate.
    [InlineData(0.0187, 1 / 60.0)]
    [InlineData(0.0327, 1 / 60.0)]
    [InlineData(0.0187, 1 / 144.0)]
    [InlineData(0.0187, 1 / 30.0)]
    public void Playing_time_runs_on_a_straight_line_where_re_anchoring_at_each_step_jitters(double period, double frame)
    {
        (double Rms, double Peak) Run(double pull)
        {
            var clock = new StreamClock(pull);
            clock.FrameSeconds = frame;
            // Starts far from zero, so a clock that mixed up the caller's time with the song's
            // would show it.
            var now = 100.0;
            clock.Restart(0, now);
            var reads = Play(clock, new SteppingDevice(period), frame, 20, ref now);
            AssertNeverBack(reads);
            // The first second is left out, as the clock is still settling on the device's steps
            // there.
            return OffLine(reads.Where(r => r.Time >= 1).ToList());
        }

        var smooth = Run(StreamClock.DefaultPull);
        // A pull of 1 takes over the whole difference at a reading, which is the jittery behaviour
        // to compare with.
        var stepped = Run(1);
        Assert.True(smooth.Rms <= 0.0015 && smooth.Peak <= 0.004, $"rms {smooth.Rms * 1000:0.00} ms, peak {smooth.Peak * 1000:0.00} ms");
        Assert.True(stepped.Rms > 2 * smooth.Rms, $"re-anchoring: rms {stepped.Rms * 1000:0.00} ms against {smooth.Rms * 1000:0.00} ms");
    }

    [Theory]
    [InlineData(3.0, 1 / 60.0)]
    [InlineData(0.2, 1 / 60.0)]
    // A hitch of two seconds as the loop comes round.
    [InlineData(3.0, 2.0)]
    public void A_loop_takes_the_time_back_to_the_start_at_the_next_reading(double lap, double frameAtTheLoop)
    {
        var clock = new StreamClock();
        var device = new SteppingDevice(0.0187);
        var now = 0.0;
        clock.Restart(0, now);
        var before = Play(clock, device, 1 / 60.0, lap, ref now);

        // Only the clock is told of the long frame; Play keeps to 1/60 s. With frames of 2 s the 3
        // s jump back is less than two frames, yet it still has to be taken for a loop.
        clock.FrameSeconds = frameAtTheLoop;
        device.Rewind(0);
        var after = Play(clock, device, 1 / 60.0, 1, ref now);
        Assert.InRange(before[^1].Time, lap - 0.05, lap + 0.05);
        Assert.InRange(after[0].Time, 0, 0.04);
        AssertNeverBack(after);
    }

    [Fact]
    public void A_seek_shows_its_target_at_once_and_waits_there_until_the_stream_has_played_out_what_was_queued()
    {
        var clock = new StreamClock();
        var device = new SteppingDevice(0.0187);
        var now = 0.0;
        clock.Restart(0, now);
        Play(clock, device, 1 / 60.0, 2, ref now);

        // The device counts the 67 ms still queued from before the seek as played ahead of the target.
        clock.Restart(30, now);
        device.Rewind(30 - 0.067);
        Assert.Equal(30, clock.Read(device.Reading(), now));
        var after = Play(clock, device, 1 / 60.0, 1, ref now);
        AssertNeverBack(after);
        Assert.All(after, r => Assert.True(r.Time >= 30));
        // Three frames last at most 55 ms, less than the 67 ms still queued, so the third read
        // must still show the target.
        Assert.Equal(30, after[2].Time);
        // The clock may trail what is heard by 40 ms, since the device reports late, but may lead
        // it by no more than 10 ms.
        Assert.InRange(after[^1].Time, device.Heard - 0.04, device.Heard + 0.01);
    }

    [Fact]
    public void A_device_slow_to_start_holds_the_time_at_the_start_and_then_it_runs_on_with_the_device()
    {
        var clock = new StreamClock();
        var now = 0.0;
        clock.Restart(0, now);
        var reads = new List<(double Now, double Time)>();
        // 90 frames, 1.5 s, in which the device reports no progress at all.
        for (var i = 0; i < 90; i++)
        {
            now += 1 / 60.0;
            reads.Add((now, clock.Read(0, now)));
        }

        Assert.Equal(0, reads[^1].Time);
        // The new device starts at zero while the caller's time is already at 1.5 s, so the wait
        // must not be counted as playing time.
        var device = new SteppingDevice(0.0187);
        reads.AddRange(Play(clock, device, 1 / 60.0, 2, ref now));
        AssertNeverBack(reads);
        Assert.InRange(reads[^1].Time, device.Heard - 0.04, device.Heard + 0.01);
    }

    [Fact]
    public void A_reading_more_than_two_frames_off_is_taken_at_once_and_a_nearer_one_a_share_at_a_time()
    {
        var clock = new StreamClock();
        var now = 0.0;
        clock.Restart(0, now);
        Play(clock, new SteppingDevice(0.0187), 1 / 60.0, 2, ref now);
        // Peek and the reads below share one moment, so the change comes from the readings alone.
        var before = clock.Peek(now);

        var pulled = clock.Read(before + 0.020, now);
        // Two frames at 60 fps are 33.3 ms: 20 ms is below that and is taken by the pull's share,
        // 50 ms is above it and is taken whole.
        Assert.Equal(before + (StreamClock.DefaultPull * 0.020), pulled, 9);
        Assert.Equal(pulled + 0.050, clock.Read(pulled + 0.050, now), 9);
    }

    [Fact]
    public void Paused_the_time_holds_and_at_twice_the_rate_it_runs_twice_as_fast()
    {
        var clock = new StreamClock();
        var now = 0.0;
        clock.Restart(5, now);
        // A reading 10 ms short of the restart point must not draw the time back below 5.
        clock.Read(4.99, now);
        Assert.Equal(5, clock.Read(5, now));
        clock.SetRunning(false, now);
        Assert.Equal(5, clock.Peek(now + 1));

        clock.SetRunning(true, now + 1);
        clock.SetRate(2, now + 1);
        // The paused second adds nothing; the 0.04 s after it count double, which makes 5.08.
        Assert.Equal(5.08, clock.Peek(now + 1.04), 9);
    }
}
