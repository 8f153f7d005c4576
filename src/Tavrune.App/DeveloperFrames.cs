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
        var tablesIn = false;
        var roadsIn = false;
        return () =>
        {
            // Whole frames, end to end: what a player would see stall on each screen.
            var now = clock.Elapsed.TotalMilliseconds;
            var frame = now - lastFrame;
            lastFrame = now;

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
                if (drawn > 0)
                {
                    Log.Info(string.Create(CultureInfo.InvariantCulture, $"scene {scene}: {drawn} frames, the longest {longest:0.0} ms (its frame {longestAt})"));
                }

                // Where a cold start spends its time: each screen's first frame since the process began,
                // and that frame's length, which holds the screen's build, and the build's own part.
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"scene {Scenes.ActiveName}: first frame {SinceStart():0} ms after the start, {frame:0.0} ms long, {Scenes.LastBuildSeconds * 1000:0.0} ms of it the build"));
                // The frame that ended with the build counts as the new scene's first: the build
                // is that scene's cost, whichever screen was showing while it ran.
                longest = frame;
                longestAt = 1;
                scene = Scenes.ActiveName;
                builds = Scenes.BuildCount;
                drawn = 0;
            }
            else if (frame > longest)
            {
                (longest, longestAt) = (frame, drawn + 1);
            }

            drawn++;
            return shotFolder is not null && drawn == ShotFrame ? Path.Combine(shotFolder, scene + ".png") : null;
        };
    }

    private static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}
