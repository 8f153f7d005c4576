/*
 * Keeps delayed and repeating calls in one list and fires the due ones in the order they were
 * added. Add resolves the name to a method up front; Tick ages each entry, calls it when due, then
 * sweeps spent entries into a pool. Cancel merely flags entries and leaves removal to that sweep,
 * so a called method may add or cancel calls while Tick walks the list.
 */
using System.Reflection;
using Tavrune.Engine.Diagnostics;

namespace Tavrune.Engine.Core;

/// <summary>Timed calls by method name on scaled time, fired in step 4 after the routines.</summary>
internal sealed class InvokeRunner
{
    private readonly List<Entry> entries = [];
    private readonly Stack<Entry> free = new();

    public void Add(Component owner, string methodName, float delay, float repeatRate)
    {
        var method = MethodLookup.Find(owner.GetType(), methodName);
        if (method is null)
        {
            Log.Error($"{owner.GetType().FullName} has no parameterless method \"{methodName}\" to call");
            return;
        }

        var entry = free.Count > 0 ? free.Pop() : new Entry();
        // A negative delay counts as zero, and a repeat rate of zero or less means a single call.
        entry.Set(owner, methodName, method, Math.Max(0f, delay), repeatRate, Time.frameCount);
        entries.Add(entry);
    }

    public void Cancel(Component owner, string? methodName)
    {
        foreach (var e in entries)
        {
            if (ReferenceEquals(e.Owner, owner) && (methodName is null || e.MethodName == methodName))
            {
                e.Cancelled = true;
            }
        }
    }

    public bool IsInvoking(Component owner, string methodName)
    {
        foreach (var e in entries)
        {
            if (!e.Cancelled && ReferenceEquals(e.Owner, owner) && e.MethodName == methodName)
            {
                return true;
            }
        }

        return false;
    }

    public void Tick()
    {
        // Calls added by a method fired below lie past this count and wait for a later frame.
        var count = entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = entries[i];
            // An entry does not age in the frame that added it, so even a zero delay waits for the
            // next frame.
            if (e.Cancelled || Time.frameCount <= e.StartFrame)
            {
                continue;
            }

            e.Waited += Time.deltaTimeAsDouble;
            // The tolerance absorbs rounding in the summed frame times, which could otherwise
            // delay a call by a frame.
            if (e.Waited < e.Delay - 1e-6)
            {
                continue;
            }

            // With a delay of 1, a rate of 0.5 and 1.2 waited, 0.2 carries over and the next call
            // is due 0.3 later. The cap limits a long frame's backlog to one extra call, made on
            // the next frame.
            if (e.RepeatRate > 0f)
            {
                // Repeats keep their rhythm: the excess of this frame counts towards the next call.
                e.Waited = Math.Min(e.Waited - e.Delay, e.RepeatRate);
                e.Delay = e.RepeatRate;
            }
            else
            {
                e.Cancelled = true;
            }

            Call(e);
        }

        // Finished entries go back for reuse: a hit's delayed calls come many times a second.
        var kept = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Cancelled || !e.Owner.IsAlive)
            {
                // Drops the references, so a pooled entry does not keep its owner in memory.
                e.Set(null!, string.Empty, null!, 0f, 0f, 0);
                free.Push(e);
            }
            else
            {
                entries[kept++] = e;
            }
        }

        entries.RemoveRange(kept, entries.Count - kept);
    }

    private static void Call(Entry e)
    {
        if (!e.Owner.IsAlive)
        {
            e.Cancelled = true;
            return;
        }

        try
        {
            e.Method.Invoke(e.Owner, null);
        }
        catch (TargetInvocationException ex)
        {
            // Reflection wraps what the method throws, so the inner exception is logged; later
            // calls still run and a repeating one stays scheduled.
            Log.Exception(ex.InnerException ?? ex, $"{e.Owner.GetType().FullName}.{e.MethodName}");
        }
    }

    private sealed class Entry
    {
        public Component Owner { get; private set; } = null!;

        public string MethodName { get; private set; } = string.Empty;

        public MethodInfo Method { get; private set; } = null!;

        public float Delay { get; set; }

        public float RepeatRate { get; private set; }

        public int StartFrame { get; private set; }

        public double Waited { get; set; }

        public bool Cancelled { get; set; }

        public void Set(Component owner, string methodName, MethodInfo method, float delay, float repeatRate, int startFrame)
        {
            Owner = owner;
            MethodName = methodName;
            Method = method;
            Delay = delay;
            RepeatRate = repeatRate;
            StartFrame = startFrame;
            Waited = 0;
            Cancelled = false;
        }
    }
}
