using System.Buffers;
using System.Numerics;
using Tavrune.Engine.Core;

namespace Tavrune.Engine.UI;

/// <summary>What the pointer hit: the object, who found it, how far and in which order.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public Component? Module;
    public float Distance;
    public Vector2 ScreenPosition;
    public int Index;
    public int Depth;
    public int SortingLayer;
    public int SortingOrder;

    public readonly bool IsValid => SceneObject is not null;
}

/// <summary>The pointer as the UI handlers see it: where it is, where it was pressed and what it is over.</summary>
public sealed class PointerEventData
{
    public int PointerId;
    public Vector2 Position;
    public Vector2 PressPosition;

    /// <summary>Movement since the last event.</summary>
    public Vector2 Delta;
    public Vector2 ScrollDelta;
    public bool Dragging;

    /// <summary>Whether a drag waits for the pointer to move a few pixels; a potential-drag handler may switch it off.</summary>
    public bool UseDragThreshold = true;
    public bool EligibleForClick;
    public int ClickCount;
    public float ClickTime;
    public SceneObject? PointerEnter;
    public SceneObject? PointerPress;
    public SceneObject? RawPointerPress;
    public SceneObject? PointerDrag;
    public RaycastResult PointerCurrentRaycast;
    public RaycastResult PointerPressRaycast;
    public readonly List<SceneObject> Hovered = [];
    public bool Used;
}

public interface IEventHandler
{
}

public interface IPointerDownHandler : IEventHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IPointerEnterHandler : IEventHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IInitializePotentialDragHandler : IEventHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IDropHandler : IEventHandler
{
    void OnDrop(PointerEventData eventData);
}

public interface IScrollHandler : IEventHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>Finds and calls handlers: on an object, or on the first object up the parent chain that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>The first object from <paramref name="start"/> up whose enabled components include a T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start)
        where T : class, IEventHandler
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            if (Has<T>(o))
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>Calls every enabled T on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call)
        where T : class, IEventHandler => Execute<T, Action<T>>(target, call, static (h, c) => c(h));

    /// <summary>
    /// Calls every enabled T on the object with <paramref name="state"/>; true when there was one.
    /// With a static lambda nothing is allocated, where a lambda over a local makes a closure per call.
    /// </summary>
    public static bool Execute<T, TState>(SceneObject? target, TState state, Action<T, TState> call)
        where T : class, IEventHandler
    {
        if (target is null || !target.IsAlive || !target.ActiveInHierarchy)
        {
            return false;
        }

        // Handlers may add or remove components, so they are called from a copy; a rented one,
        // as drags and scrolls send an event every frame, and a handler may send events itself.
        var count = target.components.Count;
        var copy = ArrayPool<Component>.Shared.Rent(count);
        target.components.CopyTo(copy);
        var any = false;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var component = copy[i];
                if (component is T handler && component.Enabled && component.IsAlive)
                {
                    any = true;
                    try
                    {
                        call(handler, state);
                    }
                    catch (Exception e)
                    {
                        Diagnostics.Log.Exception(e, $"{component.GetType().FullName} handling {typeof(T).Name}");
                    }
                }
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(copy, clearArray: true);
        }

        return any;
    }

    /// <summary>Calls the handlers of the first object up the chain that has a T; that object, or none.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call)
        where T : class, IEventHandler => ExecuteHierarchy<T, Action<T>>(start, call, static (h, c) => c(h));

    public static SceneObject? ExecuteHierarchy<T, TState>(SceneObject? start, TState state, Action<T, TState> call)
        where T : class, IEventHandler
    {
        var target = GetEventHandler<T>(start);
        Execute(target, state, call);
        return target;
    }

    private static bool Has<T>(SceneObject obj)
        where T : class
    {
        if (!obj.ActiveInHierarchy)
        {
            return false;
        }

        foreach (var component in obj.components)
        {
            if (component is T && component.Enabled && component.IsAlive)
            {
                return true;
            }
        }

        return false;
    }
}
