using Tavrune.Engine.Diagnostics;

namespace Tavrune.Engine.Tweens;

/// <summary>
/// Tweens and callbacks laid out on one timeline and played as one tween. A tween placed in a
/// sequence takes its start values when the timeline reaches it, counts its delay and loops in
/// its length (an endless one plays once), and is driven by the sequence alone. A sequence is
/// built before it starts; it plays linearly unless given an ease. Tweens whose targets are
/// destroyed drop out; when every targeted tween has dropped out, the sequence dies silently too.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> entries = [];
    private float lastTweenStart;
    private int lastLoop;
    private double lastPosition = -1;

    public Sequence()
        : base(Ease.Linear)
    {
    }

    /// <summary>Adds <paramref name="tween"/> at the current end of the timeline.</summary>
    public Sequence Append(Tween tween) => Place(tween, Duration);

    /// <summary>Adds <paramref name="tween"/> to start with the tween added last.</summary>
    public Sequence Join(Tween tween) => Place(tween, lastTweenStart);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="at"/> seconds into the timeline.</summary>
    public Sequence Insert(float at, Tween tween) => Place(tween, at);

    /// <summary>Lengthens the timeline by an empty stretch.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (CanChange(nameof(AppendInterval)))
        {
            Duration += Math.Max(0f, seconds);
        }

        return this;
    }

    /// <summary>Moves everything on the timeline later by an empty stretch at its start.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanChange(nameof(PrependInterval)))
        {
            return this;
        }

        var shift = Math.Max(0f, seconds);
        foreach (var e in entries)
        {
            e.Start += shift;
        }

        lastTweenStart += shift;
        Duration += shift;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Calls <paramref name="callback"/> whenever the timeline passes <paramref name="at"/>, either way.</summary>
    public Sequence InsertCallback(float at, Action callback)
    {
        if (CanChange(nameof(InsertCallback)))
        {
            AddEntry(new Entry(null, callback, Math.Max(0f, at), 0));
        }

        return this;
    }

    internal override TargetState CheckTarget()
    {
        if (Target is not null)
        {
            return base.CheckTarget();
        }

        var anyAlive = false;
        var anyGone = false;
        foreach (var e in entries)
        {
            if (e.Tween is null)
            {
                continue;
            }

            if (!e.Dead)
            {
                var state = e.Tween.CheckTarget();
                e.Dead = state == TargetState.Gone;
                anyAlive |= state == TargetState.Alive;
            }

            anyGone |= e.Dead;
        }

        return anyAlive ? TargetState.Alive : anyGone ? TargetState.Gone : TargetState.None;
    }

    private protected override void Startup()
    {
        // Nothing to read: each tween takes its own start values when the timeline reaches it.
    }

    private protected override void Apply(int loop, double position)
    {
        if (!IsLinear)
        {
            position = EasedFraction(position) * (double)Duration;
        }

        if (lastPosition < 0)
        {
            Move(-1, position);
        }
        else if (loop == lastLoop)
        {
            Move(lastPosition, position);
        }
        else if (LoopKind == LoopKind.Restart)
        {
            Move(lastPosition, Duration);
            RewindEntries();
            Move(-1, position);
        }
        else
        {
            // Finish the leg it was on; crossing an even number of loops means going out and back too.
            var legEnd = (lastLoop & 1) == 0 ? Duration : 0;
            Move(lastPosition, legEnd);
            if (((loop - lastLoop) & 1) == 0)
            {
                var otherEnd = Duration - legEnd;
                Move(legEnd, otherEnd);
                legEnd = otherEnd;
            }

            Move(legEnd, position);
        }

        lastLoop = loop;
        lastPosition = position;
    }

    private protected override void ShowStart() => RewindEntries();

    internal override void ForgetStart()
    {
        base.ForgetStart();
        foreach (var e in entries)
        {
            e.Tween?.ForgetStart();
            e.Shown = -1;
        }

        lastLoop = 0;
        lastPosition = -1;
    }

    private Sequence Place(Tween tween, float at)
    {
        if (!CanChange(nameof(Append)))
        {
            return this;
        }

        if (ReferenceEquals(tween, this) || tween.IsNested || !tween.IsActive || tween.HasBegun)
        {
            Log.Error($"{tween} not added to {this}: it is the sequence itself, already in one, killed or begun");
            return this;
        }

        tween.Parent = this;
        at = Math.Max(0f, at);
        AddEntry(new Entry(tween, null, at, tween.SequencedLength));
        lastTweenStart = at;
        return this;
    }

    private void AddEntry(Entry entry)
    {
        // Kept in time order, ties in the order added, so a forward pass meets them as the timeline does.
        var index = entries.Count;
        while (index > 0 && entries[index - 1].Start > entry.Start)
        {
            index--;
        }

        entries.Insert(index, entry);
        Duration = (float)Math.Max(Duration, entry.Start + entry.Length);
    }

    private bool CanChange(string operation)
    {
        if (IsActive && !HasBegun && !IsNested)
        {
            return true;
        }

        Log.Error($"{operation} ignored: {this} has begun, is killed or is inside another sequence");
        return false;
    }

    /// <summary>Moves the playhead from <paramref name="from"/> to <paramref name="to"/> (from -1: from before the start).</summary>
    private void Move(double from, double to)
    {
        if (to >= from)
        {
            for (var i = 0; i < entries.Count && IsActive; i++)
            {
                var e = entries[i];
                if (e.Start > to)
                {
                    break;
                }

                if (e.Dead)
                {
                    continue;
                }

                if (e.Callback is not null)
                {
                    if (from < e.Start)
                    {
                        e.Callback();
                    }
                }
                else
                {
                    Show(e, Math.Min(to - e.Start, e.Length));
                }
            }

            return;
        }

        for (var i = entries.Count - 1; i >= 0 && IsActive; i--)
        {
            var e = entries[i];
            if (e.Dead || e.Start > from)
            {
                continue;
            }

            if (e.Callback is not null)
            {
                if (to <= e.Start && e.Start < from)
                {
                    e.Callback();
                }
            }
            else if (e.Shown >= 0)
            {
                Show(e, Math.Clamp(to - e.Start, 0, e.Length));
            }
        }
    }

    private static void Show(Entry e, double local)
    {
        if (local != e.Shown)
        {
            e.Shown = local;
            e.Tween!.Render(local, finish: false);
        }
    }

    /// <summary>Puts every tween back to its start, last first, without callbacks; the playhead goes before the start.</summary>
    private void RewindEntries()
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.Tween is not null && !e.Dead && e.Shown >= 0)
            {
                e.Tween.ResetToStart();
            }

            e.Shown = -1;
        }

        lastPosition = -1;
    }

    private sealed class Entry(Tween? tween, Action? callback, float start, double length)
    {
        public Tween? Tween { get; } = tween;

        public Action? Callback { get; } = callback;

        public float Start { get; set; } = start;

        public double Length { get; } = length;

        /// <summary>The position the tween was last shown at; -1 before the timeline has reached it.</summary>
        public double Shown { get; set; } = -1;

        /// <summary>Its target was destroyed; it is skipped from then on.</summary>
        public bool Dead { get; set; }
    }
}
