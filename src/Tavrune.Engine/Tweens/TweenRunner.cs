using Tavrune.Engine.Core;

namespace Tavrune.Engine.Tweens;

/// <summary>The world's tweens, advanced in step 5 of every frame in the order they were made.</summary>
internal sealed class TweenRunner
{
    private static readonly Predicate<Tween> isGone = static t => !t.IsActive || t.IsNested;
    private readonly List<Tween> tweens = [];
    private bool dirty;

    public static TweenRunner Current => World.Current.Service(static world =>
    {
        var runner = new TweenRunner();
        world.AddSystem(FramePhase.Tweens, runner.Tick);
        return runner;
    });

    public int ActiveCount
    {
        get
        {
            var count = 0;
            foreach (var t in tweens)
            {
                if (t.IsActive && !t.IsNested)
                {
                    count++;
                }
            }

            return count;
        }
    }

    public void Add(Tween tween) => tweens.Add(tween);

    public void Tick()
    {
        var frame = Time.frameCount;
        var scaled = Time.deltaTimeAsDouble;
        var unscaled = Time.unscaledDeltaTimeAsDouble;

        // Tweens made during the pass (by callbacks) are appended and wait for the next frame anyway.
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || t.IsNested)
            {
                dirty = true;
                continue;
            }

            if (t.CheckTarget() == TargetState.Gone)
            {
                t.Drop();
                dirty = true;
                continue;
            }

            if (t.AdvancesIn(frame))
            {
                t.Advance(t.IsUnscaled ? unscaled : scaled);
                dirty |= !t.IsActive;
            }
        }

        if (dirty)
        {
            dirty = false;
            tweens.RemoveAll(isGone);
        }
    }

    /// <summary>Kills the free-standing tweens of <paramref name="target"/>, or all of them when it is null.</summary>
    public int KillOf(object? target, bool complete)
    {
        var killed = 0;

        // Completing may start new tweens; they are not the ones asked about.
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.IsActive && !t.IsNested && (target is null || ReferenceEquals(t.Target, target)))
            {
                t.Kill(complete);
                killed++;
            }
        }

        dirty |= killed > 0;
        return killed;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in tweens)
        {
            if (t.IsPlaying && !t.IsNested && ReferenceEquals(t.Target, target))
            {
                return true;
            }
        }

        return false;
    }
}
