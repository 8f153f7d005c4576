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

    public float passedTime;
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
        passedTime += (float)seconds;
        if (passedTime < fpsByDeltatime)
        {
            return;
        }

        realtimeFPS = (float)Math.Round(frameCount / (double)passedTime, 1, MidpointRounding.ToEven);
        frameCount = 0;
        passedTime = 0f;
        EventCenter.Dispatch(EventEnum.FpsCalculate, realtimeFPS);
    }
}
