/// <summary>
/// The global event bus: each key maps to one combined listener. A listener is identified by its
/// owner and handler, so a newly made delegate of the same method on the same object removes the
/// registered one; a dispatch runs the listeners as they stood when it began.
/// </summary>
public static class EventCenter
{
    // A multicast delegate is exactly the combined listener the bus needs: it is immutable, so a
    // dispatch keeps the list it began with; removal drops the last equal entry; and an entry whose
    // listeners are all gone stays in the map holding none.
    private static readonly Dictionary<EventEnum, Action<object?>?> eventDic = [];

    static EventCenter()
    {
        // A fresh world has no components, so no listener of an earlier one may survive into it.
        Tavrune.Engine.Core.Application.WorldStarted += Clear;
    }

    public static void AddListener(EventEnum key, Action<object?> listener)
    {
        eventDic.TryGetValue(key, out var current);
        eventDic[key] = current + listener;
    }

    public static void RemoveListener(EventEnum key, Action<object?> listener)
    {
        if (eventDic.TryGetValue(key, out var current))
        {
            eventDic[key] = current - listener;
        }
    }

    /// <summary>Calls every listener of the key in the order added; an exception ends the dispatch and reaches the caller.</summary>
    public static void Dispatch(EventEnum key, object? payload = null)
    {
        if (eventDic.TryGetValue(key, out var listeners))
        {
            listeners?.Invoke(payload);
        }
    }

    /// <summary>Forgets every listener (tests and tools; the game never calls it).</summary>
    public static void Clear() => eventDic.Clear();

    /// <summary>Whether the key has an entry in the map (possibly holding no listener).</summary>
    public static bool HasEntry(EventEnum key) => eventDic.ContainsKey(key);

    /// <summary>How many listeners the key holds, counting repeats.</summary>
    public static int ListenerCount(EventEnum key) =>
        eventDic.TryGetValue(key, out var listeners) && listeners is not null ? listeners.GetInvocationList().Length : 0;
}
