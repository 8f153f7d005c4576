/// <summary>
/// Holds a single delegate reference, with or without an argument, so binding replaces the earlier
/// one instead of adding to it. Disposal only empties that slot, so a handler can be bound and
/// invoked again afterwards.
/// </summary>
public class ActionHandler : IDispose
{
    private Action? action;

    public ActionHandler()
    {
    }

    public ActionHandler(Action? action)
    {
        this.action = action;
    }

    public static ActionHandler Create(Action? action) => new(action);

    public static ActionHandler<T> Create<T>(Action<T>? action) => new(action);

    public void Invoke() => action?.Invoke();

    /// <summary>
    /// Binding null has the same effect as Clear: Invoke then does nothing.
    /// </summary>
    public void Bind(Action? action) => this.action = action;

    public void Clear() => action = null;

    public void Dispose() => Clear();
}

public class ActionHandler<T> : IDispose
{
    private Action<T>? action;

    public ActionHandler()
    {
    }

    public ActionHandler(Action<T>? action)
    {
        this.action = action;
    }

    public void Invoke(T value) => action?.Invoke(value);

    public void Bind(Action<T>? action) => this.action = action;

    public void Clear() => action = null;

    public void Dispose() => Clear();
}
