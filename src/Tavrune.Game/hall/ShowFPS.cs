using Tavrune.Engine.Core;

/// <summary>
/// The app's frame-rate meter: once a second it raises <see cref="EventEnum.FpsCalculate"/>
/// with the frames counted over the second just past, whether anything shows them or not.
/// </summary>
/// <remarks>
/// It counts real time between frames, not the game's frame time: that is clamped to 1/3 s
/// and stands still while paused, so a long frame or a pause would read as a burst of speed.
/// </remarks>
public sealed class ShowFPS : MonoSingleton<ShowFPS>
{
    /// <summary>Seconds each sample spans.</summary>
    public float fpsByDeltatime = 1f;

    /// <summary>Real seconds gathered toward the next sample; a double, as a float sum of frames drifts.</summary>
    public double passedTime;
    public int frameCount;
    public float realtimeFPS;

    private double lastRealtime = double.NaN;

    protected override void Update()
    {
        var now = Time.realtimeSinceStartupAsDouble;
        var frame = double.IsNaN(lastRealtime) ? Time.unscaledDeltaTimeAsDouble : now - lastRealtime;
        lastRealtime = now;
        Measure(frame);
    }

    /// <summary>Counts one frame of <paramref name="seconds"/> of real time; raises a sample once a second has gathered.</summary>
    public void Measure(double seconds)
    {
        frameCount += 1;
        passedTime += seconds;

        // Sixty sixtieths of a second are a hair under one in binary.
        if (passedTime + 1e-9 < fpsByDeltatime)
        {
            return;
        }

        realtimeFPS = (float)Math.Round(frameCount / passedTime, 1, MidpointRounding.ToEven);
        frameCount = 0;
        passedTime = 0;
        EventCenter.Dispatch(EventEnum.FpsCalculate, realtimeFPS);
    }
}
