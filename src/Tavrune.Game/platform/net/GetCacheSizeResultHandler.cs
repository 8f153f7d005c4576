namespace Quorv;

/// <summary>
/// Waits for the host page's answer to a cache-size question. The answer is the size in bytes,
/// boxed; it is delivered once and the action is then forgotten, so a repeated answer does nothing.
/// </summary>
public sealed class GetCacheSizeResultHandler(Action<long>? complete) : CallBackHandler
{
    public Action<long>? Complete { get; private set; } = complete;

    protected override void OnExecute(object? data)
    {
        var done = Complete;
        Complete = null;
        done?.Invoke(data is long size ? size : 0);
    }

    /// <summary>The answer's shape on the page side.</summary>
    public sealed class ResultData
    {
        public long Size { get; set; }
    }
}
