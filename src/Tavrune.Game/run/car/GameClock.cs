/// <summary>
/// How the run's clock keeps in step with the song. The clock is driven by frame time (times the
/// move factor) and only leans on the song: while the song plays it is pulled toward where the
/// song says it should be, by at most <see cref="MaxNudge"/> a frame so the car never visibly
/// jumps, and set there outright once it is further off than <see cref="SnapBeyond"/> (a long
/// frame, a hitch on the audio device), where easing back would take too long to be heard right.
/// </summary>
public static class GameClock
{
    /// <summary>Seconds of clock before the song's first sample: a note at song time t lies at clock t + 1.</summary>
    public const double SongLead = 1.0;

    /// <summary>Further off than this, the clock is set to the song.</summary>
    public const double SnapBeyond = 0.1;

    /// <summary>The most a frame's pull toward the song moves the clock.</summary>
    public const double MaxNudge = 0.002;

    /// <summary>
    /// Where the clock should stand while the song plays at <paramref name="songPosition"/>. The
    /// player's alignment is negative when the sound reaches their ears late; the clock then
    /// runs that much behind the device's position, so the car meets each note as it is heard.
    /// </summary>
    public static double SongTarget(double songPosition, double alignmentOffset) => songPosition + SongLead + alignmentOffset;

    /// <summary>
    /// The clock one frame on: <paramref name="frameTime"/> × <paramref name="moveFactor"/> added,
    /// then pulled toward <paramref name="songTarget"/> when the song plays (none otherwise:
    /// before it starts, paused, held or past the line, frame time alone drives the clock).
    /// </summary>
    public static double Advance(double clock, double frameTime, double moveFactor, double? songTarget)
    {
        clock += frameTime * moveFactor;
        if (songTarget is not double target)
        {
            return clock;
        }

        var off = target - clock;
        return Math.Abs(off) > SnapBeyond ? target : clock + Math.Clamp(off, -MaxNudge, MaxNudge);
    }
}
