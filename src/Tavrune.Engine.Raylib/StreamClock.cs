namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// A music stream's time as it is heard, between the coarse positions the device reports. The
/// device's position moves in mixer-period steps (about 19 ms on a sound server, 33 ms on
/// ALSA) and is read once a frame, so each new reading is late by up to a frame. Re-anchoring
/// at every reading keeps that lateness as jitter (5 ms rms, ±12 ms on a sound server). This
/// clock runs on the stopwatch at the stream's rate and takes only a share of the error at each
/// new reading, which averages the steps out; it snaps to a reading only when the gap is more
/// than lateness can explain, and after a start or a seek.
/// </summary>
/// <remarks>
/// Times are seconds: content seconds for the stream, stopwatch seconds for "now". Pure
/// arithmetic, so the rule is tested on recorded or made-up readings.
/// </remarks>
internal sealed class StreamClock
{
    /// <summary>
    /// The share of the error taken at each new reading, once a few have been averaged: the noise
    /// falls to a tenth, and an error halves in about 34 readings (0.6 s on a sound server).
    /// </summary>
    public const double DefaultPull = 0.02;

    // "About two frames": a gap a late reading cannot explain, at 60 fps or at the frame rate
    // the game runs at when that is slower.
    private const double MinSnap = 2.0 / 60.0;

    // Never further ahead of the latest reading than a little over a period: a device that
    // stalls holds the time, not runs off.
    private const double MaxLead = 0.1;

    private readonly double pull;
    private double anchorTime;
    private double anchorAt;
    private double rate = 1;
    private bool running = true;
    private double lastReading = double.NaN;
    private double lastReadAt = double.NaN;
    private bool snapNext = true;
    private int sinceSnap;
    private double reported;

    /// <param name="pull">The share of the error taken per new reading; 1 re-anchors at every one.</param>
    public StreamClock(double pull = DefaultPull)
    {
        this.pull = pull;
    }

    /// <summary>Seconds of the frame the game runs at; a slower frame makes the readings later.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;

    /// <summary>Content seconds per stopwatch second (the pitch).</summary>
    public double Rate => rate;

    /// <summary>A start or a seek: the time is <paramref name="time"/> and holds there until the device makes its first step, which is taken as it is.</summary>
    public void Restart(double time, double now)
    {
        anchorTime = reported = time;
        anchorAt = now;
        lastReading = lastReadAt = double.NaN;
        snapNext = true;
    }

    /// <summary>Holds the time (paused, or waiting on a seek) or lets it run on from where it stands.</summary>
    public void SetRunning(bool run, double now)
    {
        if (run != running)
        {
            Reanchor(now);
            running = run;
            lastReadAt = double.NaN;
        }
    }

    /// <summary>The time counts at the old rate up to <paramref name="now"/> and at the new one from there.</summary>
    public void SetRate(double newRate, double now)
    {
        Reanchor(now);
        rate = Math.Max(0, newRate);
    }

    /// <summary>The time at <paramref name="now"/> without a reading of the device.</summary>
    public double Peek(double now) => reported = Math.Max(reported, Estimate(now));

    /// <summary>The time at <paramref name="now"/>, given the device's position <paramref name="reading"/> (content seconds) read then.</summary>
    public double Read(double reading, double now)
    {
        // Only a new position says anything: an old one is only older now.
        if (reading != lastReading && running)
        {
            // The first reading after a start or a seek may predate it: the step after it does not.
            var first = double.IsNaN(lastReading);
            if (!first || !snapNext)
            {
                // The step came between the previous read and this one: halfway is the best guess.
                Take(reading, double.IsNaN(lastReadAt) ? now : (lastReadAt + now) / 2);
            }

            lastReading = reading;
        }

        lastReadAt = running ? now : double.NaN;
        return Peek(now);
    }

    /// <summary>A new reading, of the position the stream reached at <paramref name="at"/>.</summary>
    private void Take(double reading, double at)
    {
        var estimate = Estimate(at);
        var error = reading - estimate;

        // The device's position goes back only when the stream loops, and the time goes with
        // it. Otherwise a time ahead of the stream waits for it, as it never runs backwards
        // while playing (a seek's first step is often behind its target).
        var looped = !snapNext && reading < lastReading - MinSnap;
        if (looped)
        {
            reported = reading;
        }

        // A stall of a frame makes the readings that much later; the engine clamps a frame to
        // a third of a second, and so does this.
        if (looped || snapNext || Math.Abs(error) > Math.Max(MinSnap, 2 * Math.Min(FrameSeconds, 1.0 / 3.0)))
        {
            snapNext = false;
            sinceSnap = 1;
            anchorTime = reading;
        }
        else
        {
            // Right after a snap the readings so far are averaged (a share of 1/n for the n-th),
            // so the clock settles in a few readings instead of a few dozen.
            sinceSnap++;
            anchorTime = estimate + (Math.Max(pull, 1.0 / sinceSnap) * error);
        }

        anchorAt = at;
    }

    private void Reanchor(double now)
    {
        anchorTime = Estimate(now);
        anchorAt = now;
    }

    private double Estimate(double now)
    {
        // Until the device steps after a start or a seek it has played nothing we know of: a
        // sound server takes up to two seconds to start, and a seek plays out the old buffers.
        if (snapNext)
        {
            return anchorTime;
        }

        var estimate = running ? anchorTime + ((now - anchorAt) * rate) : anchorTime;
        return double.IsNaN(lastReading) ? estimate : Math.Min(estimate, lastReading + MaxLead);
    }
}
