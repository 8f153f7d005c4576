namespace Tavrune.Game.Tests.Run;

/// <summary>The run's clock against the song, without a scene.</summary>
public sealed class GameClockTests
{
    private const double Frame = 1.0 / 60.0;

    // clock before the frame, where the song puts it, clock after one 1/60 s frame
    [Theory]
    [InlineData(10.0, 10.5, 10.5)]                  // far ahead of the clock: set there
    [InlineData(10.0, 9.0, 9.0)]                    // far behind: set there too, even backwards
    [InlineData(10.0, 10.0 + Frame + 0.1001, 10.0 + Frame + 0.1001)] // just past the snap distance
    [InlineData(10.0, 10.0 + Frame + 0.0999, 10.0 + Frame + 0.002)]  // just inside it: only pulled
    [InlineData(10.0, 10.0 + Frame - 0.05, 10.0 + Frame - 0.002)]
    [InlineData(10.0, 10.0 + Frame + 0.001, 10.0 + Frame + 0.001)]   // closer than a pull: met exactly
    [InlineData(10.0, 10.0 + Frame, 10.0 + Frame)]
    public void The_clock_is_set_to_the_song_past_a_tenth_and_otherwise_pulled_at_most_2_ms_a_frame(double clock, double target, double expected) =>
        Assert.Equal(expected, GameClock.Advance(clock, Frame, 1.0, target), 9);

    [Fact]
    public void Without_the_song_the_clock_is_frame_time_times_the_move_factor()
    {
        Assert.Equal(10.0 + Frame, GameClock.Advance(10.0, Frame, 1.0, null), 12);
        Assert.Equal(10.0 + (Frame * 0.25), GameClock.Advance(10.0, Frame, 0.25, null), 12);
        Assert.Equal(10.0, GameClock.Advance(10.0, 0.0, 1.0, null));
    }

    [Fact]
    public void A_clock_50_ms_behind_catches_up_in_25_frames_without_ever_passing_the_song()
    {
        double clock = 0.0, song = 0.05;
        var frames = 0;
        while (Math.Abs(song - clock) > 1e-9)
        {
            song += Frame;
            var next = GameClock.Advance(clock, Frame, 1.0, song);
            Assert.True(next - clock - Frame <= 0.002 + 1e-12, $"frame {frames} pulled {next - clock - Frame}");
            Assert.True(next <= song + 1e-12, $"frame {frames} passed the song");
            clock = next;
            frames++;
        }

        Assert.Equal(25, frames);
    }

    [Fact]
    public void Two_minutes_of_frames_put_the_clock_where_the_song_is_with_no_drift()
    {
        // A float sum of the same frames is off by about 11 ms after two minutes; the clock is not.
        double clock = 0.0;
        var floatSum = 0f;
        const int Frames = 120 * 60;
        for (var i = 0; i < Frames; i++)
        {
            clock = GameClock.Advance(clock, Frame, 1.0, null);
            floatSum += (float)Frame;
        }

        Assert.Equal(120.0, clock, 9);
        Assert.True(Math.Abs(floatSum - 120f) > 0.005f, "the float sum was expected to drift");
    }

    [Theory]
    [InlineData(0.0, 0.0, 1.0)]
    [InlineData(12.5, 0.0, 13.5)]
    [InlineData(12.5, -0.1, 13.4)]   // heard late: the clock runs behind the device
    [InlineData(12.5, 0.25, 13.75)]
    public void The_song_puts_the_clock_one_second_plus_the_alignment_past_its_position(double position, double alignment, double expected) =>
        Assert.Equal(expected, GameClock.SongTarget(position, alignment), 9);
}
