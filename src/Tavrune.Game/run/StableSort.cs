using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tavrune.Game.Run;

/// <summary>
/// A merge sort that keeps equal items in their given order. The run relies on it: a note and
/// the bombs made beside it share one time, and a replay must see them in the same order.
/// </summary>
internal static class StableSort
{
    /// <summary>Sorts <paramref name="list"/> in place; equal items keep their order.</summary>
    public static void Sort<T>(List<T> list, IComparer<T> comparer)
    {
        var items = CollectionsMarshal.AsSpan(list);
        if (items.Length < 2 || CountRuns(items, comparer) == 1)
        {
            return;
        }

        var rented = ArrayPool<T>.Shared.Rent(items.Length);
        try
        {
            var buffer = rented.AsSpan(0, items.Length);
            if (!MergeRuns(items, buffer, comparer))
            {
                buffer.CopyTo(items);
            }
        }
        finally
        {
            ArrayPool<T>.Shared.Return(rented, RuntimeHelpers.IsReferenceOrContainsReferences<T>());
        }
    }

    // Natural merge sort: the ordered runs already in the input are merged pairwise, pass after
    // pass. A laid-out song is two runs (the notes, then the bombs added beside them), so one
    // linear pass sorts it; a shuffled input still takes only n log n.
    // Returns true when the sorted items ended in `items`, false when they ended in `buffer`.
    private static bool MergeRuns<T>(Span<T> items, Span<T> buffer, IComparer<T> comparer)
    {
        var from = items;
        var to = buffer;
        var inItems = true;
        while (true)
        {
            var runs = 0;
            var start = 0;
            while (start < from.Length)
            {
                var middle = RunEnd(from, start, comparer);
                var end = middle < from.Length ? RunEnd(from, middle, comparer) : middle;
                Merge(from[start..middle], from[middle..end], to[start..end], comparer);
                runs++;
                start = end;
            }

            var swap = from;
            from = to;
            to = swap;
            inItems = !inItems;
            if (runs == 1)
            {
                return inItems;
            }
        }
    }

    private static int CountRuns<T>(ReadOnlySpan<T> items, IComparer<T> comparer)
    {
        var runs = 1;
        for (var i = 1; i < items.Length; i++)
        {
            if (comparer.Compare(items[i - 1], items[i]) > 0)
            {
                runs++;
            }
        }

        return runs;
    }

    /// <summary>Where the ordered run that starts at <paramref name="start"/> ends (exclusive).</summary>
    private static int RunEnd<T>(ReadOnlySpan<T> items, int start, IComparer<T> comparer)
    {
        var end = start + 1;
        while (end < items.Length && comparer.Compare(items[end - 1], items[end]) <= 0)
        {
            end++;
        }

        return end;
    }

    // Ties go to the left run, which came first: that is what keeps the sort stable.
    private static void Merge<T>(ReadOnlySpan<T> left, ReadOnlySpan<T> right, Span<T> into, IComparer<T> comparer)
    {
        int l = 0, r = 0, k = 0;
        while (l < left.Length && r < right.Length)
        {
            into[k++] = comparer.Compare(left[l], right[r]) <= 0 ? left[l++] : right[r++];
        }

        left[l..].CopyTo(into[k..]);
        right[r..].CopyTo(into[(k + left.Length - l)..]);
    }
}
