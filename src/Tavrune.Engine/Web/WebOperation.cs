using Tavrune.Engine.Diagnostics;

namespace Tavrune.Engine.Web;

/// <summary>
/// A sent request on its way. It completes in step 8 of a frame on the main thread, never on a
/// worker: <see cref="IsDone"/> turns true, the <see cref="Completed"/> handlers run, then
/// <see cref="Task"/> finishes, so game code that awaits it resumes there too.
/// </summary>
public sealed class WebOperation
{
    // Continuations run inline at the hand-over: that is already step 8 on the main thread.
    private readonly TaskCompletionSource<WebRequest> done = new();
    private Action<WebOperation>? completed;

    internal WebOperation(WebRequest request)
    {
        Request = request;
    }

    public WebRequest Request { get; }

    public bool IsDone { get; private set; }

    /// <summary>Finishes with the request at the completion, whatever its result; it never faults.</summary>
    public Task<WebRequest> Task => done.Task;

    /// <summary>
    /// Runs at the completion, on the main thread. A handler added after the completion runs at
    /// once, so waiting code added late is not left hanging. Add and remove on the main thread.
    /// </summary>
    public event Action<WebOperation>? Completed
    {
        add
        {
            if (value is null)
            {
                return;
            }

            if (IsDone)
            {
                Run(value);
                return;
            }

            completed += value;
        }

        remove => completed -= value;
    }

    internal void Complete(in WebOutcome outcome)
    {
        Request.Complete(outcome);
        IsDone = true;
        var handlers = completed;
        completed = null;
        if (handlers is not null)
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                Run((Action<WebOperation>)handler);
            }
        }

        done.TrySetResult(Request);
    }

    // One failing handler must not keep the others, or the awaiting code, from their completion.
    private void Run(Action<WebOperation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"completion of {Request.Method} {Request.Url}");
        }
    }
}
