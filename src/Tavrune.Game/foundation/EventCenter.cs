using System.Buffers;

/// <summary>
/// The global event bus: each key maps to its listeners in the order added. A listener is
/// identified by its owner and handler, so a newly made delegate of the same method on the same
/// object removes the registered one; a dispatch runs the listeners as they stood when it began.
/// </summary>
public static class EventCenter
{
    // Every note and building listens while it is on the road and stops when it is pooled, so
    // the lists change every frame, mostly from inside a dispatch of their own key. A combined
    // delegate would be remade whole at each change; instead a list being dispatched is copied
    // into a pooled array the first time it changes, and the arrays the dispatches worked on go
    // back to the pool when the last of them ends: steady running allocates nothing here.
    private static readonly Dictionary<EventEnum, Listeners> eventDic = [];

    static EventCenter()
    {
        // A fresh world has no components, so no listener of an earlier one may survive into it.
        Tavrune.Engine.Core.Application.WorldStarted += Clear;
    }

    public static void AddListener(EventEnum key, Action<object?> listener)
    {
        if (!eventDic.TryGetValue(key, out var listeners))
        {
            eventDic[key] = listeners = new Listeners();
        }

        listeners.Add(listener);
    }

    public static void RemoveListener(EventEnum key, Action<object?> listener)
    {
        if (eventDic.TryGetValue(key, out var listeners))
        {
            listeners.Remove(listener);
        }
    }

    /// <summary>Calls every listener of the key in the order added; an exception ends the dispatch and reaches the caller.</summary>
    public static void Dispatch(EventEnum key, object? payload = null)
    {
        if (eventDic.TryGetValue(key, out var listeners))
        {
            listeners.Dispatch(payload);
        }
    }

    /// <summary>Forgets every listener (tests and tools; the game never calls it).</summary>
    public static void Clear() => eventDic.Clear();

    /// <summary>Whether the key has an entry in the map (possibly holding no listener).</summary>
    public static bool HasEntry(EventEnum key) => eventDic.ContainsKey(key);

    /// <summary>How many listeners the key holds, counting repeats.</summary>
    public static int ListenerCount(EventEnum key) => eventDic.TryGetValue(key, out var listeners) ? listeners.Count : 0;

    private sealed class Listeners
    {
        private static readonly ArrayPool<Action<object?>> Pool = ArrayPool<Action<object?>>.Shared;

        private readonly List<Action<object?>[]> retired = [];
        private Action<object?>[] items = Pool.Rent(4);
        private int count;
        private int dispatching;

        // Whether items is the array a running dispatch reads: it must not change under it.
        private bool shared;

        public int Count => count;

        public void Add(Action<object?> listener)
        {
            if (shared || count == items.Length)
            {
                Detach(Math.Max(items.Length, count + 1) * (count == items.Length ? 2 : 1));
            }

            items[count++] = listener;
        }

        /// <summary>Removes the last added listener equal to <paramref name="listener"/>, if any.</summary>
        public void Remove(Action<object?> listener)
        {
            var at = count - 1;
            while (at >= 0 && !items[at].Equals(listener))
            {
                at--;
            }

            if (at < 0)
            {
                return;
            }

            if (shared)
            {
                Detach(items.Length);
            }

            Array.Copy(items, at + 1, items, at, count - at - 1);
            items[--count] = null!;
        }

        public void Dispatch(object? payload)
        {
            var snapshot = items;
            var n = count;
            shared = true;
            dispatching++;
            try
            {
                for (var i = 0; i < n; i++)
                {
                    snapshot[i](payload);
                }
            }
            finally
            {
                if (--dispatching == 0)
                {
                    shared = false;
                    foreach (var old in retired)
                    {
                        Pool.Return(old, clearArray: true);
                    }

                    retired.Clear();
                }
            }
        }

        // The running dispatches keep reading the old array; the list goes on in a copy.
        private void Detach(int size)
        {
            var copy = Pool.Rent(size);
            Array.Copy(items, copy, count);
            if (shared)
            {
                retired.Add(items);
            }
            else
            {
                Pool.Return(items, clearArray: true);
            }

            items = copy;
            shared = false;
        }
    }
}
