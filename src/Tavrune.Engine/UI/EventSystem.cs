using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.InputSystem;

namespace Tavrune.Engine.UI;

/// <summary>
/// Turns the frame's pointer into UI events: down, up, click, enter, exit, begin-drag after a small
/// threshold, drag, end-drag, drop and scroll, each delivered to the first handler up the parent
/// chain of what the pointer hits.
/// </summary>
public sealed class EventSystem
{
    /// <summary>How far, in screen pixels, the pointer moves before a press becomes a drag.</summary>
    public const float DragThreshold = 10f;

    // A comparison delegate, not a comparer object: sorting through an IComparer makes a new
    // delegate of its Compare method on every sort of two or more hits.
    private static readonly Comparison<RaycastResult> frontFirst = static (a, b) =>
        a.SortingOrder != b.SortingOrder ? b.SortingOrder.CompareTo(a.SortingOrder) : b.Depth.CompareTo(a.Depth);

    private readonly List<RaycastResult> results = [];
    private readonly List<SceneObject> enterChain = [];
    private bool pressed;

    public PointerEventData Pointer { get; } = new();

    /// <summary>Every hit under the point, front-most first, as the canvases' raycasters report them.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screen)
    {
        results.Clear();
        Pointer.Position = screen;
        var ui = UISystem.Current;
        for (var i = ui.Canvases.Count - 1; i >= 0; i--)
        {
            var canvas = ui.Canvases[i];
            if (canvas.GetComponent<GraphicRaycaster>() is { Enabled: true } raycaster)
            {
                raycaster.Raycast(Pointer, results);
            }
        }

        results.Sort(frontFirst);
        return results;
    }

    /// <summary>Step 1: after the input is read and the canvases are laid out.</summary>
    internal void Process()
    {
        var frame = Input.Frame;
        var data = Pointer;
        var position = frame.PointerPosition;
        data.Delta = position - data.Position;
        RaycastAll(position);
        data.Position = position;
        var hit = results.Count > 0 ? results[0] : default;
        data.PointerCurrentRaycast = hit;
        var current = hit.SceneObject;

        HandleEnterExit(current);

        // The developer overlay draws over every canvas, so a press on one of its controls is its own.
        if (frame.ButtonPressed[0] && !pressed && !DebugGui.Covers(position))
        {
            Press(current, hit);
        }

        if (pressed && data.Delta != Vector2.Zero)
        {
            Drag();
        }

        if (pressed && (frame.ButtonReleased[0] || !frame.ButtonHeld[0]))
        {
            Release(current);
        }

        if (frame.Wheel != Vector2.Zero)
        {
            data.ScrollDelta = frame.Wheel;
            ExecuteEvents.ExecuteHierarchy<IScrollHandler, PointerEventData>(current, data, static (h, d) => h.OnScroll(d));
        }
    }

    /// <summary>Focus was lost: a press under way ends where it is, with no click.</summary>
    internal void Cancel()
    {
        if (pressed)
        {
            Pointer.EligibleForClick = false;
            Release(null);
        }
    }

    private void Press(SceneObject? current, RaycastResult hit)
    {
        var data = Pointer;
        pressed = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.Used = false;

        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(current, data, static (h, d) => h.OnPointerDown(d))
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        data.PointerPress = press;
        data.RawPointerPress = current;
        data.ClickTime = Time.unscaledTime;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        ExecuteEvents.Execute<IInitializePotentialDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Drag()
    {
        var data = Pointer;
        if (data.PointerDrag is null || !EngineObject.Exists(data.PointerDrag))
        {
            return;
        }

        if (!data.Dragging && (!data.UseDragThreshold || Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold))
        {
            ExecuteEvents.Execute<IBeginDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            data.Dragging = true;

            // A drag that is not the pressed object's own ends that press without a click.
            if (data.PointerPress != data.PointerDrag)
            {
                ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }

        if (data.Dragging)
        {
            ExecuteEvents.Execute<IDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
        }
    }

    private void Release(SceneObject? current)
    {
        var data = Pointer;
        pressed = false;
        ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
        {
            data.ClickCount++;
            ExecuteEvents.Execute<IPointerClickHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerClick(d));
        }

        if (data.Dragging && data.PointerDrag is not null)
        {
            ExecuteEvents.ExecuteHierarchy<IDropHandler, PointerEventData>(current, data, static (h, d) => h.OnDrop(d));
            ExecuteEvents.Execute<IEndDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        }

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
    }

    /// <summary>Exit to what the pointer left and enter to what it reached, up to their common ancestor.</summary>
    private void HandleEnterExit(SceneObject? current)
    {
        var data = Pointer;
        if (current == data.PointerEnter)
        {
            return;
        }

        var common = CommonRoot(current, data.PointerEnter);
        for (var o = data.PointerEnter; o is not null && o != common; o = o.Parent)
        {
            ExecuteEvents.Execute<IPointerExitHandler, PointerEventData>(o, data, static (h, d) => h.OnPointerExit(d));
            data.Hovered.Remove(o);
        }

        data.PointerEnter = current;
        enterChain.Clear();
        for (var o = current; o is not null && o != common; o = o.Parent)
        {
            enterChain.Add(o);
        }

        foreach (var o in enterChain)
        {
            ExecuteEvents.Execute<IPointerEnterHandler, PointerEventData>(o, data, static (h, d) => h.OnPointerEnter(d));
            data.Hovered.Add(o);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        for (var x = a; x is not null; x = x.Parent)
        {
            for (var y = b; y is not null; y = y.Parent)
            {
                if (x == y)
                {
                    return x;
                }
            }
        }

        return null;
    }
}
