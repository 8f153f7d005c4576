using System.Reflection;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;

namespace Tavrune.Engine.UI;

/// <summary>
/// The listeners of a UI notice: one action the game sets (each set replaces the last), listeners
/// tools add, and listeners stored as (component, method name) that copies of the object keep.
/// One notice runs them all; a throwing listener does not stop the others.
/// </summary>
public class UIEventBase : ISceneDataCopy
{
    private protected readonly List<(Component Target, string Method)> persistent = [];

    /// <summary>Adds a listener stored as a method name on a component; copies of the object call their own copy.</summary>
    public void AddPersistentListener(Component target, string methodName) => persistent.Add((target, methodName));

    public int PersistentCount => persistent.Count;

    public object CopyFor(Func<object?, object?> remap)
    {
        var copy = (UIEventBase)MemberwiseCloneEmpty();
        foreach (var (target, method) in persistent)
        {
            copy.persistent.Add(((Component)(remap(target) ?? target), method));
        }

        return copy;
    }

    private protected virtual object MemberwiseCloneEmpty() => Activator.CreateInstance(GetType())!;

    private protected static void Guard(Action call, string what)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Exception(e, what);
        }
    }

    private protected static void Guard<T>(Action<T> call, T value, string what)
    {
        try
        {
            call(value);
        }
        catch (Exception e)
        {
            Log.Exception(e, what);
        }
    }

    private protected void InvokePersistent(object?[]? args)
    {
        foreach (var (target, method) in persistent)
        {
            if (!target.IsAlive)
            {
                continue;
            }

            var info = target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (info is null)
            {
                Log.Error($"{target.GetType().FullName} has no method \"{method}\" for a UI listener");
                continue;
            }

            try
            {
                info.Invoke(target, info.GetParameters().Length == 0 ? null : args);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, $"UI listener {target.GetType().FullName}.{method}");
            }
        }
    }
}

/// <summary>A notice with no value (a click).</summary>
public sealed class UIEvent : UIEventBase
{
    private readonly List<Action> listeners = [];
    private Action? action;

    // The copy a notice walks, remade only after the listeners change.
    private Action[]? snapshot;

    /// <summary>The game's one action; setting it replaces the earlier one.</summary>
    public void SetAction(Action? value) => action = value;

    public bool HasAction => action is not null;

    /// <summary>A listener that stays beside the game's action (tools: click sounds, analytics).</summary>
    public void AddListener(Action listener)
    {
        listeners.Add(listener);
        snapshot = null;
    }

    public void RemoveListener(Action listener)
    {
        listeners.Remove(listener);
        snapshot = null;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = null;
        action = null;
    }

    public void Invoke()
    {
        InvokePersistent(null);
        if (action is { } a)
        {
            Guard(a, "UI action");
        }

        foreach (var listener in snapshot ??= [.. listeners])
        {
            Guard(listener, "UI listener");
        }
    }
}

/// <summary>A notice carrying a value (a toggle's state, a slider's value, a field's text).</summary>
public sealed class UIEvent<T> : UIEventBase
{
    private readonly List<Action<T>> listeners = [];
    private Action<T>? action;

    // Listeners may add or remove listeners while they run, so a notice walks a copy; the copy is
    // remade only after a change, since sliders and scroll views notify every frame they move.
    private Action<T>[]? snapshot;

    public void SetAction(Action<T>? value) => action = value;

    public void AddListener(Action<T> listener)
    {
        listeners.Add(listener);
        snapshot = null;
    }

    public void RemoveListener(Action<T> listener)
    {
        listeners.Remove(listener);
        snapshot = null;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = null;
        action = null;
    }

    public void Invoke(T value)
    {
        if (PersistentCount > 0)
        {
            InvokePersistent([value]);
        }

        if (action is { } a)
        {
            Guard(a, value, "UI action");
        }

        foreach (var listener in snapshot ??= [.. listeners])
        {
            Guard(listener, value, "UI listener");
        }
    }
}
