using System.Diagnostics;
using System.Globalization;
using Corvane.Excel2Json.Export;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Web;
using Tavrune.Game.Setup;

namespace Tavrune.App;

/// <summary>
/// What the window checks after each drawn frame: the end of a developer's offline spell, the
/// 10th frame of each scene for the scene shots, and the first frame a player can play.
/// </summary>
public static class DeveloperFrames
{
    /// <summary>The frame of each scene that is saved: by then its first builds and fades have settled.</summary>
    public const int ShotFrame = 10;

    public static Func<string?> Watch(double? offlineSeconds, string? shotFolder)
    {
        var clock = Stopwatch.StartNew();
        if (offlineSeconds is > 0)
        {
            Network.ReachabilityOverride = NetworkReachability.NotReachable;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"offline for {offlineSeconds:0.#} s"));
        }

        var offline = offlineSeconds is > 0;
        var scene = string.Empty;
        var builds = -1;
        var drawn = 0;
        var playable = false;
        var lastFrame = clock.Elapsed.TotalMilliseconds;
        var longest = 0.0;
        var longestAt = 0;

        // Each screen's whole frames, for its 99th percentile when it is left; a screen shown for
        // longer than the buffer holds is judged by its first frames.
        var frames = new double[36_000];

        // Sorted once now, so the first screen's summary does not compile the sort in a frame.
        Array.Sort(frames, 0, 2);
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var compiling = System.Runtime.JitInfo.GetCompilationTime();
        var tablesIn = false;
        var roadsIn = false;

        // Each screen's frames when it is left; the one on show when the game quits is told too.
        void Summary()
        {
            if (drawn > 0)
            {
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"scene {scene}: {drawn} frames, the longest {longest:0.0} ms (its frame {longestAt})"));
                var kept = Math.Min(drawn - 1, frames.Length);
                Array.Sort(frames, 0, kept);
                if (kept > 0)
                {
                    Log.Info(string.Create(CultureInfo.InvariantCulture, $"scene {scene}: frames p50 {frames[kept / 2]:0.0} ms, p99 {frames[Math.Min(kept - 1, kept * 99 / 100)]:0.0} ms"));
                }
            }
        }

        Application.Quitting += Summary;
        return () =>
        {
            // Whole frames, end to end: what a player would see stall on each screen.
            var now = clock.Elapsed.TotalMilliseconds;
            var frame = now - lastFrame;
            lastFrame = now;
            var compiledNow = System.Runtime.JitInfo.GetCompiledMethodCount();
            var compilingNow = System.Runtime.JitInfo.GetCompilationTime();
            var (compiledInFrame, compilingInFrame) = (compiledNow - compiled, (compilingNow - compiling).TotalMilliseconds);
            (compiled, compiling) = (compiledNow, compilingNow);

            if (offline && clock.Elapsed.TotalSeconds >= offlineSeconds)
            {
                offline = false;
                Network.ReachabilityOverride = null;
                Log.Info("online again");
            }

            // The start-up's two long waits, by the frame they ended in.
            if (!tablesIn && TableHelper.IsBuilt)
            {
                tablesIn = true;
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"tables built by {SinceStart():0} ms after the start"));
            }

            if (!roadsIn && ConfigCenter.Instance is { roadSplinesLoaded: true })
            {
                roadsIn = true;
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"catalogue and roads in by {SinceStart():0} ms after the start"));
            }

            if (!playable && Scenes.ActiveName == GameSceneBuilder.Name)
            {
                playable = true;
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"first playable frame: {SinceStart():0} ms"));
            }

            if (Scenes.ActiveName != scene || Scenes.BuildCount != builds)
            {
                Summary();

                // Where a cold start spends its time: each screen's first frame since the process began,
                // that frame's length, which holds the screen's build, the build's own part, and the
                // code compiled in it.
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"scene {Scenes.ActiveName}: first frame {SinceStart():0} ms after the start, {frame:0.0} ms long, {Scenes.LastBuildSeconds * 1000:0.0} ms of it the build"));
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"scene {Scenes.ActiveName}: woken in a frame of {frame:0.0} ms ({compiledInFrame} methods compiled in {compilingInFrame:0.0} ms, on every thread)"));

                // The frame that ended with the build counts as the new scene's longest so far: the
                // build is that scene's cost, whichever screen was showing while it ran. Its p50
                // and p99 leave it out, since the waking frame has its own line.
                longest = frame;
                longestAt = 1;
                scene = Scenes.ActiveName;
                builds = Scenes.BuildCount;
                drawn = 0;
            }
            else
            {
                if (frame > longest)
                {
                    (longest, longestAt) = (frame, drawn + 1);
                }

                if (drawn <= frames.Length)
                {
                    frames[drawn - 1] = frame;
                }
            }

            drawn++;
            return shotFolder is not null && drawn == ShotFrame ? Path.Combine(shotFolder, scene + ".png") : null;
        };
    }

    private static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}
