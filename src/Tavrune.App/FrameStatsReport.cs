using System.Globalization;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;

namespace Tavrune.App;

/// <summary>
/// The developers' frame report (--frame-stats): how long the first scene took to build, then
/// what every frame cost, and what the frames cost once the start-up is over (from
/// <see cref="SettledAfterSeconds"/> s of real time on), where a hitch is one a player would see.
/// </summary>
public sealed class FrameStatsReport
{
    public const double SettledAfterSeconds = 2.0;

    private string bootScene = "";
    private double bootSeconds;
    private FrameStatistics? settled;

    private FrameStatsReport()
    {
    }

    /// <summary>Starts watching the current world's frames; call it before the first scene is built.</summary>
    public static FrameStatsReport Start()
    {
        var report = new FrameStatsReport();
        EngineLoop.AddSystem(FramePhase.Present, report.Watch);
        return report;
    }

    /// <summary>Notes the first scene's build, right after the boot built it.</summary>
    public void BootBuilt()
    {
        bootScene = Scenes.ActiveName;
        bootSeconds = Scenes.LastBuildSeconds;
    }

    public void Print(TextWriter output)
    {
        var all = FrameStatistics.Current.Report();
        output.Write(string.Create(
            CultureInfo.InvariantCulture,
            $"first scene \"{bootScene}\": built in {bootSeconds * 1000:0.0} ms, its first frame worked {all.Work.First:0.0} ms\n"));
        output.Write(all.Describe("all frames"));
        if (settled is not null)
        {
            settled.Stop();
            output.Write(settled.Report().Describe(string.Create(CultureInfo.InvariantCulture, $"from {SettledAfterSeconds:0} s on")));
        }
    }

    private void Watch()
    {
        if (settled is null && Time.realtimeSinceStartup >= SettledAfterSeconds)
        {
            settled = FrameStatistics.Begin();
        }
    }
}
