using Tavrune.Engine.Diagnostics;

namespace Tavrune.Engine.Core;

/// <summary>
/// The completion of a one-time operation (a web request, a catalogue load): handlers added before
/// it run when it fires, handlers added after it run at once, a failing handler is logged and keeps
/// no other from running, and the task finishes last so awaiting code resumes after the handlers.
/// Main thread only.
/// </summary>
internal sealed class CompletionEvent<T>
    where T : class
{
    private readonly TaskCompletionSource<T> done = new();
    private Action<T>? handlers;

    public bool IsDone { get; private set; }

    /// <summary>Finishes with the operation when it fires; it never faults.</summary>
    public Task<T> Task => done.Task;

    public void Add(Action<T>? handler, T owner, string where)
    {
        if (handler is null)
        {
            return;
        }

        if (IsDone)
        {
            Run(handler, owner, where);
            return;
        }

        handlers += handler;
    }

    public void Remove(Action<T>? handler) => handlers -= handler;

    /// <summary>Marks it done, runs every handler once, then finishes the task.</summary>
    public void Fire(T owner, string where)
    {
        IsDone = true;
        var waiting = handlers;
        handlers = null;
        if (waiting is not null)
        {
            foreach (var handler in waiting.GetInvocationList())
            {
                Run((Action<T>)handler, owner, where);
            }
        }

        done.TrySetResult(owner);
    }

    // One failing handler must not keep the others, or the awaiting code, from their completion.
    private static void Run(Action<T> handler, T owner, string where)
    {
        try
        {
            handler(owner);
        }
        catch (Exception e)
        {
            Log.Exception(e, "completion of " + where);
        }
    }
}
