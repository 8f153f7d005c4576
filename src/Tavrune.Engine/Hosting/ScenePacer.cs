using Tavrune.Engine.Core;

namespace Tavrune.Engine.Hosting;

/// <summary>
/// Keeps scene switches off the game clock for a host that runs on real time. The frame after a
/// scene was built carries the build, and the one after that the new scene's first drawing (GPU
/// uploads, shaders, code run for the first time): a player sees nothing move in them, so the
/// clock counts each as an ordinary frame instead of up to 1/3 s, and the new scene's first
/// motion starts from its beginning. Any other long frame is counted as it is. Ask
/// <see cref="Unwatched"/> before each frame and call <see cref="FrameDone"/> after it.
/// </summary>
public sealed class ScenePacer
{
    /// <summary>Frames after a build that are paced: the one carrying the build and the one carrying the first drawing.</summary>
    public const int FramesAfterBuild = 2;

    private int builds;
    private int paced;
    private double steadyFrame = 1.0 / 60.0;

    /// <summary>Starts pacing the current world; a scene built before (the boot scene) is paced as if built in the frame before the first.</summary>
    public ScenePacer()
    {
        builds = Scenes.BuildCount;
        paced = builds > 0 ? FramesAfterBuild : 0;
    }

    /// <summary>
    /// The part of a frame of <paramref name="seconds"/> the game clock leaves out: what exceeds
    /// one frame at <see cref="Time.targetFrameRate"/> (or the last ordinary frame's length when
    /// there is no target) in a frame that carries a build; 0 in any other frame.
    /// </summary>
    public double Unwatched(double seconds)
    {
        if (paced == 0)
        {
            steadyFrame = seconds;
            return 0.0;
        }

        paced--;
        var ordinary = Time.targetFrameRate > 0 ? 1.0 / Time.targetFrameRate : steadyFrame;
        return Math.Max(0.0, seconds - ordinary);
    }

    /// <summary>After each frame: a frame that built a scene paces the next <see cref="FramesAfterBuild"/>.</summary>
    public void FrameDone()
    {
        if (Scenes.BuildCount != builds)
        {
            builds = Scenes.BuildCount;
            paced = FramesAfterBuild;
        }
    }
}
