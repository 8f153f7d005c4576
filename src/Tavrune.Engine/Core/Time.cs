namespace Tavrune.Engine.Core;

/// <summary>
/// The game clock. A frame longer than 1/3 s counts as 1/3 s, so a stall never makes the run
/// jump; scaled values follow <see cref="timeScale"/>, unscaled ones do not.
/// </summary>
public static class Time
{
    /// <summary>The longest frame the clock accepts.</summary>
    public const float MaxFrame = 1f / 3f;

    /// <summary>Scaled seconds of this frame: min(frame, 1/3 s) x timeScale.</summary>
    public static float deltaTime { get; private set; }

    /// <summary>min(frame, 1/3 s), whatever the time scale.</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>The frame's deltaTime as seen by FixedUpdate (one physics step per frame).</summary>
    public static float fixedDeltaTime { get; private set; }

    public static float timeScale { get; set; } = 1f;

    public static float time { get; private set; }

    public static float unscaledTime { get; private set; }

    /// <summary>Host seconds since start, unclamped (the headless host's virtual clock, the window's real one).</summary>
    public static float realtimeSinceStartup { get; private set; }

    public static int frameCount { get; private set; }

    /// <summary>Frames per second the window host aims for; -1 means as fast as it can.</summary>
    public static int targetFrameRate { get; set; } = -1;

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = fixedDeltaTime = 0f;
        timeScale = 1f;
        time = unscaledTime = realtimeSinceStartup = 0f;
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
        var frame = (float)Math.Max(0.0, frameSeconds);
        var watched = (float)Math.Max(0.0, frameSeconds - Math.Max(0.0, unwatchedSeconds));
        unscaledDeltaTime = Math.Min(watched, MaxFrame);
        deltaTime = unscaledDeltaTime * Math.Max(0f, timeScale);
        fixedDeltaTime = deltaTime;
        time += deltaTime;
        unscaledTime += unscaledDeltaTime;
        realtimeSinceStartup += frame;
        frameCount++;
    }
}
