using System.Buffers;

namespace Tavrune.Engine.Core;

/// <summary>
/// A copy of a list to walk while the steps it calls may change the list, in a rented array so
/// that activating or destroying objects (every pooled note does) allocates nothing.
/// </summary>
internal readonly struct Snapshot<T> : IDisposable
    where T : class
{
    private readonly T[] items;

    public Snapshot(List<T> list)
    {
        Count = list.Count;
        items = ArrayPool<T>.Shared.Rent(Math.Max(1, Count));
        list.CopyTo(items);
    }

    public int Count { get; }

    public ReadOnlySpan<T> Items => items.AsSpan(0, Count);

    public void Dispose() => ArrayPool<T>.Shared.Return(items, clearArray: true);
}
