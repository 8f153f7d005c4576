using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;

namespace Tavrune.Engine.Catalogue;

/// <summary>How a catalogue operation stands: None while it runs, then Succeeded or Failed.</summary>
public enum CatalogueStatus
{
    None = 0,
    Succeeded = 1,
    Failed = 2,
}

/// <summary>
/// One catalogue operation. It completes once, in step 8 of a frame on the main thread (never
/// during the call that started it), so a caller may add its handlers after starting it.
/// </summary>
public class CatalogueHandle
{
    private readonly CompletionEvent<CatalogueHandle> completion = new();

    internal CatalogueHandle(string debugName)
    {
        DebugName = debugName;
    }

    /// <summary>What the operation was asked for, for the log.</summary>
    public string DebugName { get; }

    public CatalogueStatus Status { get; private set; }

    public bool IsDone => completion.IsDone;

    /// <summary>Why it failed, in a line; null unless it failed.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// True when it failed because the catalogue has no such key or label: an answer about the
    /// content, where any other failure (no host, a broken fetch) says nothing about it.
    /// </summary>
    public bool NotFound { get; private set; }

    /// <summary>0 to 1: the share of the bytes to fetch that have arrived (1 once done).</summary>
    public float PercentComplete { get; internal set; }

    /// <summary>True once released; a released handle keeps its status but no longer holds its result.</summary>
    public bool IsReleased { get; internal set; }

    public object? ResultObject { get; protected set; }

    public Task<CatalogueHandle> Task => completion.Task;

    /// <summary>Runs at the completion on the main thread; added after it, runs at once.</summary>
    public event Action<CatalogueHandle>? Completed
    {
        add => completion.Add(value, this, DebugName);
        remove => completion.Remove(value);
    }

    internal void Complete(CatalogueStatus status, object? result, string? error, bool notFound = false)
    {
        if (IsDone)
        {
            return;
        }

        Status = status;
        Error = error;
        NotFound = status == CatalogueStatus.Failed && notFound;
        SetResult(status == CatalogueStatus.Succeeded ? result : null);
        PercentComplete = 1f;
        if (status == CatalogueStatus.Failed)
        {
            Log.Warning("资源目录操作失败：" + DebugName + (error is null ? "" : "（" + error + "）"));
        }

        completion.Fire(this, DebugName);
    }

    protected virtual void SetResult(object? result) => ResultObject = result;

    public override string ToString() => DebugName + " [" + Status + "]";
}

/// <summary>A catalogue operation with a typed result (default until it succeeds).</summary>
public sealed class CatalogueHandle<T> : CatalogueHandle
{
    internal CatalogueHandle(string debugName)
        : base(debugName)
    {
    }

    public T? Result { get; private set; }

    protected override void SetResult(object? result)
    {
        base.SetResult(result);
        Result = result is T typed ? typed : default;
    }
}
