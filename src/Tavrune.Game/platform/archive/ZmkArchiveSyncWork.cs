using System.Globalization;

namespace Quorv;

/// <summary>
/// One upload of the pending archive entries, one at a time in order; the last is marked as the
/// end so the service applies the whole set at once.
/// </summary>
public sealed class ZmkArchiveSyncWork : IDisposable
{
    private readonly string _workId;
    private readonly Queue<ZmkArchiveKeyData> _queue;
    private readonly ZmkArchiveKeyData[] _items;
    private readonly ISave64KWork _execute;
    private readonly IZmkArchiveSyncWorkListener _listener;
    private bool disposed;

    public ZmkArchiveSyncWork(ZmkArchiveKeyData[] items, ISave64KWork execute, IZmkArchiveSyncWorkListener listener)
    {
        _items = items;
        _queue = new Queue<ZmkArchiveKeyData>(items);
        _execute = execute;
        _listener = listener;
        _workId = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture)
                  + "_" + Random.Shared.Next(1, 50000).ToString(CultureInfo.InvariantCulture);
    }

    public string WorkId => _workId;

    /// <summary>The entries this work carries, as they were when it began.</summary>
    public IReadOnlyList<ZmkArchiveKeyData> Items => _items;

    public bool IsDisposed => disposed;

    public void Start() => Next();

    public void Dispose()
    {
        disposed = true;
        _queue.Clear();
    }

    private void Next()
    {
        if (disposed)
        {
            return;
        }

        if (!_queue.TryDequeue(out var item))
        {
            // Nothing to carry: done at once.
            _listener.OnSyncWorkSuccess(this);
            Dispose();
            return;
        }

        var isEnd = _queue.Count == 0;
        _execute.Save64KWork(
            item.key,
            item.version,
            item.content,
            isEnd,
            _workId,
            () =>
            {
                // A work replaced by a newer one answers into nothing.
                if (disposed)
                {
                    return;
                }

                if (isEnd)
                {
                    _listener.OnSyncWorkSuccess(this);
                    Dispose();
                }
                else
                {
                    Next();
                }
            },
            _ =>
            {
                if (!disposed)
                {
                    _listener.OnSyncWorkFail(this);
                }
            });
    }
}
