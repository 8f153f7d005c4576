using System.Diagnostics;
using System.Globalization;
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
        return () =>
        {
            if (offline && clock.Elapsed.TotalSeconds >= offlineSeconds)
            {
                offline = false;
                Network.ReachabilityOverride = null;
                Log.Info("online again");
            }

            if (!playable && Scenes.ActiveName == GameSceneBuilder.Name)
            {
                playable = true;
                var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"first playable frame: {sinceStart.TotalMilliseconds:0} ms"));
            }

            if (Scenes.ActiveName != scene || Scenes.BuildCount != builds)
            {
                scene = Scenes.ActiveName;
                builds = Scenes.BuildCount;
                drawn = 0;
            }

            drawn++;
            return shotFolder is not null && drawn == ShotFrame ? Path.Combine(shotFolder, scene + ".png") : null;
        };
    }
}
