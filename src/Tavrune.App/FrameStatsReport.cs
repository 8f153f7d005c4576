using System.Globalization;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;

namespace Tavrune.App;

/// <summary>
/// The developers' frame report (--frame-stats): how long the first scene took to build, then
/// what every frame cost, and what the frames cost once the start-up is over (from
/// <see cref="SettledAfterSeconds"/> s of real time on), where a hitch is one a player would see.
/// Last, the screen shown at the end, from <see cref="SceneSettledAfterSeconds"/> s after it
/// opened: its frames, the frame-rate meter's readings over them and whether its overlay was open.
/// </summary>
public sealed class FrameStatsReport
{
    public const double SettledAfterSeconds = 2.0;

    /// <summary>Past a screen's first builds and the few seconds a developer's gesture (the overlay's taps) takes.</summary>
    public const double SceneSettledAfterSeconds = 5.0;

    private string bootScene = "";
    private double bootSeconds;
    private FrameStatistics? settled;

    private string scene = "";
    private int sceneBuilds = -1;
    private double sceneOpenedAt;
    private FrameStatistics? sceneSettled;
    private ShowFPS? meter;
    private bool? overlayAtStart;
    private bool? overlayAtEnd;
    // An hour of the meter's once-a-second readings: the list never grows inside a measured frame.
    private readonly List<float> readings = new(3600);

    private FrameStatsReport()
    {
    }

    /// <summary>Starts watching the current world's frames; call it before the first scene is built.</summary>
    public static FrameStatsReport Start()
    {
        var report = new FrameStatsReport();
        EngineLoop.AddSystem(FramePhase.Present, report.Watch);
        EventCenter.AddListener(EventEnum.FpsCalculate, report.Heard);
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

        if (sceneSettled is not null)
        {
            sceneSettled.Stop();
            var last = sceneSettled.Report();
            output.Write(last.Describe(string.Create(CultureInfo.InvariantCulture, $"scene \"{scene}\" from {SceneSettledAfterSeconds:0} s after it opened")));
            output.Write(MeterLine(last));
        }
    }

    /// <summary>The meter's readings over the last screen's stretch against the frames the window counted in it.</summary>
    private string MeterLine(FrameReport last)
    {
        var c = CultureInfo.InvariantCulture;
        var overlay = (overlayAtStart, overlayAtEnd) switch
        {
            (true, true) => "open",
            (false, false) => "closed",
            (null, null) => "absent",
            _ => "opened or closed meanwhile",
        };
        var window = last.Seconds > 0 ? last.Frames / last.Seconds : 0;
        if (readings.Count == 0)
        {
            return string.Create(c, $"  meter        no readings; the window {window:0.0} fps; overlay {overlay}\n");
        }

        // The first reading may span frames from before the stretch.
        var kept = readings.Count > 1 ? readings.Skip(1).ToList() : readings;
        return string.Create(c, $"  meter        {kept.Count} readings, mean {kept.Average():0.0} fps (least {kept.Min():0.0}, most {kept.Max():0.0}); the window {window:0.0} fps; overlay {overlay}\n");
    }

    private void Heard(object? sample)
    {
        if (sceneSettled is not null && sample is float fps)
        {
            readings.Add(fps);
        }
    }

    private void Watch()
    {
        var now = Time.realtimeSinceStartupAsDouble;
        if (settled is null && now >= SettledAfterSeconds)
        {
            settled = FrameStatistics.Begin();
        }

        // A new screen (or the same one built again) starts its stretch afresh.
        if (Scenes.ActiveName != scene || Scenes.BuildCount != sceneBuilds)
        {
            (scene, sceneBuilds, sceneOpenedAt) = (Scenes.ActiveName, Scenes.BuildCount, now);
            sceneSettled?.Stop();
            sceneSettled = null;
            readings.Clear();
        }
        else if (sceneSettled is null && now - sceneOpenedAt >= SceneSettledAfterSeconds)
        {
            // Looked for once, not made: the boot makes the meter, and a report must not.
            sceneSettled = FrameStatistics.Begin();
            meter = EngineObject.FindActive<ShowFPS>();
            overlayAtStart = meter?.isshow;
        }

        if (sceneSettled is not null)
        {
            overlayAtEnd = meter is { IsAlive: true } ? meter.isshow : null;
        }
    }
}
