using System.Diagnostics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Game.Run;

namespace Tavrune.Game.Setup;

/// <summary>How a whole headless run went: its report (none when it never reached the result), why it stopped short, and the real time its parts took.</summary>
/// <param name="Report">The run's report, once "GameResult" loaded.</param>
/// <param name="Failure">Why the run never started (the media did not come), or why it never ended.</param>
/// <param name="MediaSeconds">Real seconds from the start until scene "Game" loaded: the media's download and the layout.</param>
/// <param name="RunSeconds">Real seconds scene "Game" ran until "GameResult" loaded.</param>
/// <param name="GameSeconds">Game seconds scene "Game" ran.</param>
public sealed record WholeRun(RunReport? Report, string? Failure, double MediaSeconds, double RunSeconds, double GameSeconds);

/// <summary>
/// A whole run without a window, as the developer flags play it in one: the song's media come
/// through the song media cache, the run is laid out, scene "Game" loads, the hands-free driver
/// plays it with its finger on the host's scripted pointer, and the run's report is collected.
/// Frames are stepped as fast as the machine goes once the media are in.
/// </summary>
public static class WholeRunDriver
{
    /// <summary>Real seconds the media may take; the launcher gives up on its own after its own bound.</summary>
    public const double MediaBound = 40.0;

    /// <summary>Plays <paramref name="request"/> (with the hands-free driver) on <paramref name="host"/> until "GameResult" loads.</summary>
    public static WholeRun Play(HeadlessHost host, PlayRequest request, double maxGameSeconds = 900.0)
    {
        var loaded = Load(host, request);
        return loaded.Failure is not null ? loaded : Drive(host, maxGameSeconds) with { MediaSeconds = loaded.MediaSeconds };
    }

    /// <summary>
    /// Boots <paramref name="request"/>'s run on <paramref name="host"/> and waits in real time until
    /// scene "Game" is up; without <paramref name="autoplay"/> the car is the caller's to drive.
    /// </summary>
    public static WholeRun Load(HeadlessHost host, PlayRequest request, bool autoplay = true)
    {
        RunReport.Collecting = true;
        PlaySongSceneBuilder.Failure = null;
        PlaySongSceneBuilder.Request = request with { Autoplay = autoplay };
        var clock = Stopwatch.StartNew();
        host.Boot(PlaySongSceneBuilder.Name);

        // The media arrive from worker threads, handed over at the ends of frames: the host waits
        // for them in real time, not in frames.
        while (Scenes.ActiveName != GameSceneBuilder.Name && PlaySongSceneBuilder.Failure is null)
        {
            if (clock.Elapsed.TotalSeconds > MediaBound)
            {
                return new WholeRun(null, $"scene Game did not load in {MediaBound:0} s", clock.Elapsed.TotalSeconds, 0, 0);
            }

            host.Step();
            Thread.Sleep(1);
        }

        return new WholeRun(null, PlaySongSceneBuilder.Failure, clock.Elapsed.TotalSeconds, 0, 0);
    }

    /// <summary>Steps the scene "Game" that is up until "GameResult" loads, or <paramref name="maxGameSeconds"/> pass.</summary>
    public static WholeRun Drive(HeadlessHost host, double maxGameSeconds = 900.0)
    {
        RunReport.Collecting = true;
        var builds = Scenes.BuildCount;
        var started = Time.timeAsDouble;
        var clock = Stopwatch.StartNew();
        var done = host.RunUntil(() => Scenes.ActiveName == GameResultSceneBuilder.Name && Scenes.BuildCount > builds, maxGameSeconds);
        var report = done ? RunReport.Last : null;
        return new WholeRun(
            report,
            done ? null : $"\"{GameResultSceneBuilder.Name}\" did not load in {maxGameSeconds:0} s of the game's time",
            0,
            clock.Elapsed.TotalSeconds,
            Time.timeAsDouble - started);
    }
}
