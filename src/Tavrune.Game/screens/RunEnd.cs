using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;

/// <summary>
/// How a run that is given up or lost ends: the outcome and what the result screen's analytics
/// read, then scene "GameResult", loaded once per run whichever page asks first.
/// </summary>
public static class RunEnd
{
    public const string GameResultName = "GameResult";

    /// <summary>Seconds between closing a page and the result screen, so the close is seen.</summary>
    public const float ResultDelay = 0.2f;

    // The run the result screen was asked for; a second ask in the same run (the give-up button
    // pressed while the countdown's end already leads there) is dropped.
    private static object? resultAskedFor;

    static RunEnd()
    {
        Application.WorldStarted += () => resultAskedFor = null;
    }

    /// <summary>The run is lost.</summary>
    public static void Lose()
    {
        if (PlayerCenter.Instance is { } player)
        {
            player.gameResult = EnumDotData.lose;
        }
    }

    /// <summary>Where the song stood and how long it is, in milliseconds, for the result screen's analytics.</summary>
    public static void FillOutcomeRecord()
    {
        if (SoundManager.Instance?._audioSource is { Clip: { } clip } music && PlayerCenter.Instance is { } player)
        {
            player.dataValues = new List<object> { "level_time", music.Time * 1000f, "music_time", clip.Length * 1000f };
        }
    }

    /// <summary>Loads the result screen at once, unless this run already asked for it.</summary>
    public static bool LoadResult()
    {
        var run = CurrentRun;
        if (run is not null && ReferenceEquals(run, resultAskedFor))
        {
            return false;
        }

        resultAskedFor = run;
        Scenes.Load(GameResultName);
        return true;
    }

    /// <summary>
    /// Loads the result screen <see cref="ResultDelay"/> real seconds from now. The wait belongs to
    /// <paramref name="owner"/>: a scene that goes first takes it along, so it never loads the
    /// result over the next scene. <paramref name="before"/> runs just before the load.
    /// </summary>
    public static void LoadResultSoon(Component owner, Action? before = null)
    {
        var run = CurrentRun;
        if (run is not null && ReferenceEquals(run, resultAskedFor))
        {
            return;
        }

        resultAskedFor = run;
        Tween.CallAfter(ResultDelay, () =>
        {
            before?.Invoke();
            Scenes.Load(GameResultName);
        }).Unscaled().LinkTo(owner);
    }

    // The registry is made anew with every game scene, so it names the run.
    private static object? CurrentRun => GameScriptNodeManager.Instance;
}
