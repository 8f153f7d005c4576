using Tavrune.Engine.Core;
using Tavrune.Engine.UI;
using Tavrune.Game.Run;

namespace Tavrune.Game.Setup;

/// <summary>
/// Points the run's seams at this scene's objects: the car's song start, hits and quarter mark,
/// the notes' questions about the car, the finish line's set-up, the hearts row and the
/// progress bar. Each reads the scene's live object at the call, so a seam left over from a
/// finished run finds nothing rather than a dead object.
/// </summary>
public static class GameLinks
{
    static GameLinks()
    {
        // A fresh world has no game scene; the car's own seams are not tied to the world.
        Application.WorldStarted += Disconnect;
    }

    public static void Connect(HPPar hearts)
    {
        Role.StartSong = static () => GameMain.Instance?.StartFun();
        Role.HitNote = static note =>
        {
            if (note.GetComponent<BlockCollision>() is not { } target)
            {
                return;
            }

            var before = target.IsHit;
            target.OnAnimPlay();
            if (!before && target.IsHit)
            {
                RunReporter.Instance?.NoteHit(target);
            }
        };
        Role.FirstQuarterPassed = static () => FpsManager.Instance?.DotFps();

        RunLinks.SkillActive = static () => Role.Instance?.isSkill ?? false;
        RunLinks.CarAlive = static () => Role.Instance is not { } car || MathF.Abs(car.player_die - 1f) < 0.001f;
        RunLinks.JumpCurve = static () => CarJumpAnim.Instance?.y_curve;
        RunLinks.InitFinishLine = static (line, lanes, length) => line.GetComponent<WinCheck>()?.InitStart(lanes, length);
        RunLinks.InitHearts = () =>
        {
            if (EngineObject.Exists(hearts))
            {
                hearts.InitData();
            }
        };

        ScoreManager.RefreshProgressBar = static () => GameScriptNodeManager.Instance?.gameUI?.OnValueChangeSlider();
    }

    public static void Disconnect()
    {
        Role.StartSong = null;
        Role.HitNote = null;
        Role.FirstQuarterPassed = null;
        ScoreManager.RefreshProgressBar = null;
    }
}
