using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;

/// <summary>
/// What the notes and the run director ask of parts of the run that live in other components: the
/// car, its jump animation, the finish line and the hearts row. The game scene's set-up points
/// these at the live objects; left unset, a note or the director does without (no skill, a live
/// car, a flat jump, no finish line, no hearts to refresh).
/// </summary>
public static class RunLinks
{
    static RunLinks()
    {
        // A fresh world has no car of the old one.
        Application.WorldStarted += Reset;
    }

    /// <summary>The car's skill shield is on (the car's `isSkill`).</summary>
    public static Func<bool>? SkillActive { get; set; }

    /// <summary>The car is alive (its `player_die` within 0.001 of 1).</summary>
    public static Func<bool>? CarAlive { get; set; }

    /// <summary>The jump animation's height curve, for the coins of a jump arc.</summary>
    public static Func<Curve?>? JumpCurve { get; set; }

    /// <summary>The finish line's set-up on its placed copy, with the lane centres and the finish distance.</summary>
    public static Action<SceneObject, float[], float>? InitFinishLine { get; set; }

    /// <summary>Refreshes the hearts row after the lives are set.</summary>
    public static Action? InitHearts { get; set; }

    public static bool IsSkillActive => SkillActive?.Invoke() ?? false;

    public static bool IsCarAlive => CarAlive?.Invoke() ?? true;

    public static void Reset()
    {
        SkillActive = null;
        CarAlive = null;
        JumpCurve = null;
        InitFinishLine = null;
        InitHearts = null;
    }
}
