namespace Tavrune.Engine.Core;

/// <summary>
/// The game clock. A frame longer than 1/3 s counts as 1/3 s, so a stall never makes the run
/// jump; scaled values follow <see cref="timeScale"/>, unscaled ones do not.
/// </summary>
/// <remarks>
/// Everything is kept in double; the float properties are views of it for the game. A float
/// sum of 1/60 s frames is 11 ms off after two minutes, which is a beat's judging window, so
/// whatever sums time (waits, timed calls, tweens, the virtual sound device) adds the double
/// deltas.
/// </remarks>
public static class Time
{
    /// <summary>The longest frame the clock accepts.</summary>
    public const float MaxFrame = 1f / 3f;

    // MaxFrame rounded to float is a few nanoseconds long; the clamp uses the exact third.
    private const double MaxFrameSeconds = 1.0 / 3.0;

    /// <summary>Scaled seconds of this frame: min(frame, 1/3 s) x timeScale.</summary>
    public static float deltaTime => (float)deltaTimeAsDouble;

    /// <summary><see cref="deltaTime"/> unrounded, for sums that must not drift.</summary>
    public static double deltaTimeAsDouble { get; private set; }

    /// <summary>min(frame, 1/3 s), whatever the time scale.</summary>
    public static float unscaledDeltaTime => (float)unscaledDeltaTimeAsDouble;

    /// <summary><see cref="unscaledDeltaTime"/> unrounded, for sums that must not drift.</summary>
    public static double unscaledDeltaTimeAsDouble { get; private set; }

    /// <summary>The frame's deltaTime as seen by FixedUpdate (one physics step per frame).</summary>
    public static float fixedDeltaTime => deltaTime;

    public static float timeScale { get; set; } = 1f;

    /// <summary>Scaled seconds since the world started.</summary>
    public static float time => (float)timeAsDouble;

    /// <summary>The sum behind <see cref="time"/>.</summary>
    public static double timeAsDouble { get; private set; }

    /// <summary>Unscaled seconds since the world started.</summary>
    public static float unscaledTime => (float)unscaledTimeAsDouble;

    /// <summary>The sum behind <see cref="unscaledTime"/>.</summary>
    public static double unscaledTimeAsDouble { get; private set; }

    /// <summary>Host seconds since start, unclamped (the headless host's virtual clock, the window's real one).</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    /// <summary>The sum behind <see cref="realtimeSinceStartup"/>.</summary>
    public static double realtimeSinceStartupAsDouble { get; private set; }

    public static int frameCount { get; private set; }

    /// <summary>Frames per second the window host aims for; -1 means as fast as it can.</summary>
    public static int targetFrameRate { get; set; } = -1;

    internal static void Reset()
    {
        deltaTimeAsDouble = unscaledDeltaTimeAsDouble = 0;
        timeScale = 1f;
        timeAsDouble = unscaledTimeAsDouble = realtimeSinceStartupAsDouble = 0;
        frameCount = 0;
        targetFrameRate = -1;
    }

    /// <summary>
    /// One frame of <paramref name="frameSeconds"/> of real time, of which
    /// <paramref name="unwatchedSeconds"/> the game clock does not count (see
    /// <see cref="EngineLoop.RunFrame(double, double)"/>); real time counts them all.
    /// </summary>
    internal static void Advance(double frameSeconds, double unwatchedSeconds = 0.0)
    {
        // Not "Math.Max(0, x)": that passes NaN on, and one NaN frame would poison every sum.
        var frame = frameSeconds > 0 ? frameSeconds : 0;
        var watched = unwatchedSeconds > 0 ? Math.Max(0, frame - unwatchedSeconds) : frame;
        unscaledDeltaTimeAsDouble = Math.Min(watched, MaxFrameSeconds);
        deltaTimeAsDouble = unscaledDeltaTimeAsDouble * Math.Max(0f, timeScale);
        timeAsDouble += deltaTimeAsDouble;
        unscaledTimeAsDouble += unscaledDeltaTimeAsDouble;
        realtimeSinceStartupAsDouble += frame;
        frameCount++;
    }
}
