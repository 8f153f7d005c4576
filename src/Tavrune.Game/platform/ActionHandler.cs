namespace Quorv;

/// <summary>
/// Holds one completion action of the platform layer. Invoked with clear, it fires at most once:
/// whichever of two racing answers (a channel's reply, a time-out) comes first reaches the caller,
/// and the other finds the holder empty.
/// </summary>
/// <remarks>
/// Not the foundation's <c>ActionHandler</c>: that one is a plain rebindable holder that may fire
/// any number of times, and callers of either rely on the difference.
/// </remarks>
public sealed class ActionHandler(Action? complete)
{
    public Action? Complete = complete;

    public void Invoke(bool clear)
    {
        var action = Complete;
        // Forget it before running it, so an action that asks again is not cleared afterwards.
        if (clear)
        {
            Complete = null;
        }

        action?.Invoke();
    }

    public void Clear() => Complete = null;
}

/// <summary>The one-shot holder of an action that takes a value.</summary>
public sealed class ActionHandler<T>(Action<T>? complete)
{
    public Action<T>? Complete = complete;

    public void Invoke(T value, bool clear)
    {
        var action = Complete;
        if (clear)
        {
            Complete = null;
        }

        action?.Invoke(value);
    }

    public void Clear() => Complete = null;
}
