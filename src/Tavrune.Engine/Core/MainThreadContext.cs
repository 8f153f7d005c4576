using System.Collections.Concurrent;
using Tavrune.Engine.Diagnostics;

namespace Tavrune.Engine.Core;

/// <summary>
/// The main thread's synchronisation context: work posted from anywhere (an awaited task's
/// continuation, a worker's hand-over) runs in step 8 of the frame, on the main thread.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();
    private readonly int mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public int Pending => queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception e)
                {
                    failure = e;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("work sent to the main thread failed", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the items queued before this call; items they queue wait for the next frame.</summary>
    internal void RunPending()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Log.Exception(e, "main-thread work");
            }
        }
    }
}
