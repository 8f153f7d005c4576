/*
 * Wraps a callback as a tween with nothing to show: the delay, at least zero, becomes its
 * Duration, and ReachedEnd, not Apply, invokes the action.
 */
namespace Tavrune.Engine.Tweens;

/// <summary>A call made once its delay has passed.</summary>
internal sealed class CallTween : Tween
{
    private readonly Action action;

    public CallTween(float delay, Action action)
        : base(Ease.Linear)
    {
        this.action = action;
        Duration = Math.Max(0f, delay);
    }

    private protected override void Startup()
    {
    }

    private protected override void Apply(int loop, double position)
    {
    }

    private protected override void ReachedEnd() => action();
}
