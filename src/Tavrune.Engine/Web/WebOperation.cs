using Tavrune.Engine.Core;

namespace Tavrune.Engine.Web;

/// <summary>
/// A sent request on its way. It completes in step 8 of a frame on the main thread, never on a
/// worker: <see cref="IsDone"/> turns true, the <see cref="Completed"/> handlers run, then
/// <see cref="Task"/> finishes, so game code that awaits it resumes there too.
/// </summary>
public sealed class WebOperation
{
    // Continuations run inline at the hand-over: that is already step 8 on the main thread.
    private readonly CompletionEvent<WebOperation> completion = new();

    internal WebOperation(WebRequest request)
    {
        Request = request;
        Task = completion.Task.ContinueWith(static t => t.Result.Request, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public WebRequest Request { get; }

    public bool IsDone => completion.IsDone;

    /// <summary>Finishes with the request at the completion, whatever its result; it never faults.</summary>
    public Task<WebRequest> Task { get; }

    /// <summary>
    /// Runs at the completion, on the main thread. A handler added after the completion runs at
    /// once, so waiting code added late is not left hanging. Add and remove on the main thread.
    /// </summary>
    public event Action<WebOperation>? Completed
    {
        add => completion.Add(value, this, Where);
        remove => completion.Remove(value);
    }

    private string Where => $"{Request.Method} {Request.Url}";

    internal void Complete(in WebOutcome outcome)
    {
        Request.Complete(outcome);
        completion.Fire(this, Where);
    }
}
