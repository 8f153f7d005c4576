using Tavrune.Engine.Animation;

namespace Tavrune.Engine.Tweens;

/// <summary>
/// The fluent settings of a tween. Each returns the tween itself, so a tween is made and set up in
/// one expression: <c>transform.MoveTo(p, 0.5f).Eased(Ease.OutBack).After(0.1f).OnComplete(done)</c>.
/// Timing (delay, loops) is set before the tween begins or joins a sequence; callbacks replace
/// the ones set before.
/// </summary>
public static class TweenSettings
{
    /// <summary>Waits <paramref name="seconds"/> before the first loop (once, not per loop).</summary>
    public static T After<T>(this T tween, float seconds)
        where T : Tween
    {
        tween.SetDelay(seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="count"/> loops (<see cref="Tween.Endless"/> for ever); a yoyo's way back counts as one.</summary>
    public static T Looped<T>(this T tween, int count, LoopKind kind = LoopKind.Restart)
        where T : Tween
    {
        tween.SetLoops(count, kind);
        return tween;
    }

    public static T Eased<T>(this T tween, Ease ease)
        where T : Tween
    {
        tween.SetEase(ease, null, null);
        return tween;
    }

    /// <summary>Eases by a curve over [0, 1]: its value at a fraction of the time is the fraction of the way.</summary>
    public static T Eased<T>(this T tween, Curve curve)
        where T : Tween
    {
        tween.SetEase(Ease.Unset, curve, null);
        return tween;
    }

    /// <summary>Eases by a function from a fraction of the time to a fraction of the way.</summary>
    public static T Eased<T>(this T tween, Func<float, float> ease)
        where T : Tween
    {
        tween.SetEase(Ease.Unset, null, ease);
        return tween;
    }

    /// <summary>Runs on unscaled time (on through a paused game) or, with false, on scaled time.</summary>
    public static T Unscaled<T>(this T tween, bool unscaled = true)
        where T : Tween
    {
        tween.SetUnscaled(unscaled);
        return tween;
    }

    /// <summary>Keeps the tween after it completes, so it can be restarted; it dies only when killed.</summary>
    public static T KeepWhenDone<T>(this T tween, bool keep = true)
        where T : Tween
    {
        tween.SetKeep(keep);
        return tween;
    }

    /// <summary>Makes it wait, paused, until <see cref="Tween.Play"/> or <see cref="Tween.Restart"/>.</summary>
    public static T Paused<T>(this T tween)
        where T : Tween
    {
        tween.SetPaused(true);
        return tween;
    }

    /// <summary>Ties the tween to <paramref name="target"/>: killed with its tweens, dropped silently once it is destroyed.</summary>
    public static T LinkTo<T>(this T tween, object target)
        where T : Tween
    {
        tween.SetTarget(target);
        return tween;
    }

    /// <summary>Called when it starts playing from its beginning: after its delay, and again after each restart.</summary>
    public static T OnStart<T>(this T tween, Action action)
        where T : Tween
    {
        tween.SetOnStart(action);
        return tween;
    }

    /// <summary>Called after every frame in which it set its values.</summary>
    public static T OnUpdate<T>(this T tween, Action action)
        where T : Tween
    {
        tween.SetOnUpdate(action);
        return tween;
    }

    /// <summary>Called once every loop has played (never for an endless tween unless it is completed).</summary>
    public static T OnComplete<T>(this T tween, Action action)
        where T : Tween
    {
        tween.SetOnComplete(action);
        return tween;
    }

    /// <summary>Makes the end value an offset from the value found at the start.</summary>
    public static Tweener<TValue> Relative<TValue>(this Tweener<TValue> tween, bool relative = true)
        where TValue : struct
    {
        tween.SetRelative(relative);
        return tween;
    }

    /// <summary>Begins at <paramref name="start"/> instead of the value found when it starts.</summary>
    public static Tweener<TValue> From<TValue>(this Tweener<TValue> tween, TValue start)
        where TValue : struct
    {
        tween.SetFrom(start);
        return tween;
    }
}
