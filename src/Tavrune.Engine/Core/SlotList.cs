using System.Collections;

namespace Tavrune.Engine.Core;

/// <summary>An item of a <see cref="SlotList{T}"/>: it carries its own index there, -1 while it is in none.</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>
/// The registered items of a world (renderers enabled on active objects), in no particular order.
/// Each item keeps its index, so adding it again changes nothing and removing it moves the last
/// item into its place without searching: thousands of pooled objects going in and out of view
/// cost the same as a few.
/// </summary>
internal sealed class SlotList<T> : IReadOnlyList<T>
    where T : class, ISlotted
{
    private readonly List<T> items = [];

    public int Count => items.Count;

    public T this[int index] => items[index];

    public void Add(T item)
    {
        if (item.Slot >= 0)
        {
            return;
        }

        item.Slot = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        var slot = item.Slot;
        if (slot < 0 || slot >= items.Count || items[slot] != item)
        {
            return;
        }

        var last = items[^1];
        items[slot] = last;
        last.Slot = slot;
        items.RemoveAt(items.Count - 1);
        item.Slot = -1;
    }

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
