/*
 * Drives ScenePacer through whole engine frames on a headless host and checks how long each frame
 * counts for the game. Run hands EngineLoop both the real seconds and the pacer's answer for them,
 * then tells the pacer that the frame is done. A Mover in the loaded scene notes
 * Time.unscaledDeltaTime at each update, and the tests compare that list with the expected
 * lengths.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;

namespace Tavrune.Engine.Tests.Hosting;

public sealed class ScenePacerTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;
    /// <summary>
    /// Two values within 1e-4 are equal but could hash differently, so the hash is a constant 0.
    /// </summary>
    private static readonly IEqualityComparer<double> near = EqualityComparer<double>.Create((a, b) => Math.Abs(a - b) < 1e-4, _ => 0);
    private readonly HeadlessHost host = new();

    public ScenePacerTests()
    {
        Scenes.Register("road", () => new SceneObject("mover").AddComponent<Mover>());
        Scenes.Register("hall", () => new SceneObject("mover").AddComponent<Mover>());
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_long_build_and_first_frame_of_a_scene_count_as_ordinary_frames_while_real_time_counts_them_whole()
    {
        Time.targetFrameRate = 60;
        host.Boot("road");
        var pacer = new ScenePacer();

        // The boot scene's first frame is cold, and the frame after it carries that.
        Run(pacer, 0.0001, 0.4, Frame, Frame);
        var mover = EngineObject.FindActive<Mover>()!;
        // The 0.4 s frame counts as 1/60 s, while the real clock below still gains all of it: 0.4
        // + 0.0001 + 2/60 = 0.4334.
        Assert.Equal([0.0001, Frame, Frame, Frame], mover.Deltas, near);
        Assert.Equal(0.4 + 0.0001 + (2 * Frame), Time.realtimeSinceStartup, 3);

        // A switch: the build lands in the next frame, the new scene's first drawing in the one after.
        Scenes.Load("hall");
        Run(pacer, Frame);
        // The old scene's mover still gets its update in the switch frame. The new one exists only
        // after it, with an empty list, so it is looked up here.
        var next = EngineObject.FindActive<Mover>()!;
        Run(pacer, 0.25, 0.3, Frame);
        Assert.Equal([Frame, Frame, Frame], next.Deltas, near);
    }

    [Fact]
    public void A_hitch_in_the_middle_of_a_scene_is_counted_up_to_the_clamp()
    {
        Time.targetFrameRate = 60;
        host.Boot("road");
        var pacer = new ScenePacer();
        Run(pacer, Frame, Frame, Frame, 0.1, 0.5);

        // A hitch of 0.1 s passes whole, and 0.5 s is cut to Time.MaxFrame.
        Assert.Equal([Frame, Frame, Frame, 0.1, Time.MaxFrame], EngineObject.FindActive<Mover>()!.Deltas, near);
    }

    [Fact]
    public void Without_a_frame_rate_target_a_paced_frame_lasts_as_long_as_the_last_ordinary_one()
    {
        host.Boot("road");
        var pacer = new ScenePacer();
        var first = EngineObject.FindActive<Mover>()!;
        Run(pacer, 0.005, 0.2, 0.004, 0.004);
        Scenes.Load("hall");
        Run(pacer, 0.004);
        var next = EngineObject.FindActive<Mover>()!;
        Run(pacer, 0.3, 0.2, 0.004);

        // The boot's paced frames have no ordinary frame before them and count as 1/60 s.
        Assert.Equal([0.005, Frame, 0.004, 0.004, 0.004], first.Deltas, near);
        // Both 0.3 and 0.2 are replaced by 0.004, the length of the last ordinary frame before the
        // switch.
        Assert.Equal([0.004, 0.004, 0.004], next.Deltas, near);
    }

    [Fact]
    public void The_window_backend_builds_on_the_public_surface_of_the_engine()
    {
        var grants = typeof(EngineLoop).Assembly.GetCustomAttributes<InternalsVisibleToAttribute>().Select(a => a.AssemblyName);
        Assert.DoesNotContain("Tavrune.Engine.Raylib", grants);
    }

    private static void Run(ScenePacer pacer, params double[] frames)
    {
        foreach (var seconds in frames)
        {
            // The pacer is asked before the frame runs and told after it, once each per frame.
            EngineLoop.RunFrame(seconds, pacer.Unwatched(seconds));
            pacer.FrameDone();
        }
    }

    private sealed class Mover : Component
    {
        public List<double> Deltas { get; } = [];

        protected override void Update() => Deltas.Add(Time.unscaledDeltaTime);
    }
}
