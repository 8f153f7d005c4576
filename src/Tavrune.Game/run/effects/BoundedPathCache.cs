using System.Diagnostics.CodeAnalysis;
using System.Numerics;

/// <summary>
/// A text-keyed map of icon paths that holds at most <see cref="Capacity"/> of them, dropping the
/// oldest first. Coins are keyed by their world x, which is nearly unique on a winding road, so an
/// unbounded map would grow through every run for as long as the game stays open.
/// </summary>
public sealed class BoundedPathCache
{
    /// <summary>About a run's worth of coin pickups; 256 paths of ten points are some 60 KB.</summary>
    public const int DefaultCapacity = 256;

    private readonly Dictionary<string, Vector3[]> byKey = new(StringComparer.Ordinal);
    private readonly string[] order;
    private int oldest;

    public BoundedPathCache(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        order = new string[capacity];
    }

    public int Capacity => order.Length;

    public int Count => byKey.Count;

    /// <summary>Replaces the path of a cached key; a new key may push the oldest one out.</summary>
    public Vector3[] this[string key]
    {
        get => byKey[key];
        set => Add(key, value);
    }

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out Vector3[] path) => byKey.TryGetValue(key, out path);

    public bool ContainsKey(string key) => byKey.ContainsKey(key);

    /// <summary>Caches <paramref name="path"/> under <paramref name="key"/>, replacing what the key held.</summary>
    public void Add(string key, Vector3[] path)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(path);
        if (byKey.ContainsKey(key))
        {
            byKey[key] = path;
            return;
        }

        // The ring holds the keys in the order they came; when full, its next slot is the oldest.
        var slot = (oldest + byKey.Count) % order.Length;
        if (byKey.Count == order.Length)
        {
            byKey.Remove(order[oldest]);
            slot = oldest;
            oldest = (oldest + 1) % order.Length;
        }

        order[slot] = key;
        byKey[key] = path;
    }

    public void Clear()
    {
        byKey.Clear();
        Array.Clear(order);
        oldest = 0;
    }
}
