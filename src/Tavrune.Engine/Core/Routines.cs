using System.Collections;
using Tavrune.Engine.Diagnostics;

namespace Tavrune.Engine.Core;

/// <summary>What a routine may yield besides null (next frame), a task, a nested enumerator or another routine.</summary>
public abstract class WaitInstruction
{
    private protected WaitInstruction()
    {
    }
}

/// <summary>
/// The waits a routine can yield. A wait of t begun in frame N resumes in the first frame M &gt; N
/// whose summed deltaTime over frames N+1..M reaches t; the excess is not carried over.
/// </summary>
public static class Wait
{
    /// <summary>Resumes at the end of the current frame, after drawing.</summary>
    public static readonly WaitInstruction EndOfFrame = new EndOfFrameWait();

    /// <summary>Scaled seconds: stands still while the time scale is 0.</summary>
    public static WaitInstruction Seconds(float seconds) => new SecondsWait(seconds, unscaled: false);

    /// <summary>Unscaled seconds: runs on while the game is paused.</summary>
    public static WaitInstruction UnscaledSeconds(float seconds) => new SecondsWait(seconds, unscaled: true);

    public static WaitInstruction Until(Func<bool> condition) => new ConditionWait(condition, expected: true);

    public static WaitInstruction While(Func<bool> condition) => new ConditionWait(condition, expected: false);

    internal sealed class SecondsWait(float seconds, bool unscaled) : WaitInstruction
    {
        public float Seconds { get; } = seconds;

        public bool Unscaled { get; } = unscaled;
    }

    internal sealed class ConditionWait(Func<bool> condition, bool expected) : WaitInstruction
    {
        public bool IsMet() => condition() == expected;
    }

    internal sealed class EndOfFrameWait : WaitInstruction
    {
    }
}

/// <summary>A running routine; ends when its enumerator does, when stopped, or with its owner.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private object? waitingOn;
    private double waited;
    private int waitFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    internal bool WaitsForEndOfFrame => waitingOn is Wait.EndOfFrameWait;

    public void Stop()
    {
        IsDone = true;
        stack.Clear();
        waitingOn = null;
    }

    /// <summary>Called once per frame in step 4 (and at end of frame for end-of-frame waits).</summary>
    internal void Tick(bool endOfFrame)
    {
        if (IsDone || (endOfFrame != WaitsForEndOfFrame) || !Ready(endOfFrame))
        {
            return;
        }

        Advance();
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Advance()
    {
        while (!IsDone)
        {
            if (stack.Count == 0)
            {
                IsDone = true;
                return;
            }

            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of {Owner.GetType().FullName} on \"{Owner.SceneObject.Name}\"");
                Stop();
                return;
            }

            // The segment may have stopped its own routine (its owner deactivated, all routines stopped).
            if (IsDone)
            {
                return;
            }

            if (!moved)
            {
                stack.Pop();
                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                // A nested enumerator runs its first segment at once, as the outer one waits on it.
                stack.Push(nested);
                continue;
            }

            BeginWait(yielded);
            return;
        }
    }

    private void BeginWait(object? yielded)
    {
        waitingOn = yielded;
        waited = 0;
        waitFrame = Time.frameCount;
    }

    private bool Ready(bool endOfFrame)
    {
        if (endOfFrame)
        {
            return true;
        }

        // Nothing begun in this frame resumes in it.
        if (Time.frameCount <= waitFrame)
        {
            return false;
        }

        switch (waitingOn)
        {
            case null:
                return true;
            case Wait.SecondsWait seconds:
                waited += seconds.Unscaled ? Time.unscaledDeltaTimeAsDouble : Time.deltaTimeAsDouble;
                return waited >= seconds.Seconds - 1e-6;
            case Wait.ConditionWait condition:
                try
                {
                    return condition.IsMet();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"wait condition of {Owner.GetType().FullName}");
                    Stop();
                    return false;
                }

            case Task task:
                return task.IsCompleted;
            case Routine other:
                return other.IsDone;
            default:
                return true;
        }
    }
}

/// <summary>Keeps every running routine and resumes them in step 4 of the frame.</summary>
internal sealed class RoutineRunner
{
    private static readonly Predicate<Routine> isDone = r => r.IsDone;
    private readonly List<Routine> running = [];

    public int Count => running.Count;

    public Routine? Start(Component owner, IEnumerator body)
    {
        if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"routine of {owner.GetType().FullName} not started: \"{owner.SceneObject.Name}\" is inactive");
            return null;
        }

        var routine = new Routine(owner, body);
        running.Add(routine);
        routine.Advance();
        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in running)
        {
            if (ReferenceEquals(r.Owner, owner))
            {
                r.Stop();
            }
        }
    }

    public void Tick(bool endOfFrame)
    {
        // Routines started during the pass wait for a later frame.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            running[i].Tick(endOfFrame);
        }

        running.RemoveAll(isDone);
    }
}
