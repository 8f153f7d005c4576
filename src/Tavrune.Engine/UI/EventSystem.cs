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

    // A comparer object, not a delegate: sorting with a delegate wraps it anew every frame.
    private static readonly IComparer<RaycastResult> frontFirst = Comparer<RaycastResult>.Create(static (a, b) =>
        a.SortingOrder != b.SortingOrder ? b.SortingOrder.CompareTo(a.SortingOrder) : b.Depth.CompareTo(a.Depth));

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

        if (frame.ButtonPressed[0] && !pressed)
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
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(current, h => h.OnScroll(data));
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

        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(current, h => h.OnPointerDown(data))
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        data.PointerPress = press;
        data.RawPointerPress = current;
        data.ClickTime = Time.unscaledTime;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        ExecuteEvents.Execute<IInitializePotentialDragHandler>(data.PointerDrag, h => h.OnInitializePotentialDrag(data));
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
            ExecuteEvents.Execute<IBeginDragHandler>(data.PointerDrag, h => h.OnBeginDrag(data));
            data.Dragging = true;

            // A drag that is not the pressed object's own ends that press without a click.
            if (data.PointerPress != data.PointerDrag)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }

        if (data.Dragging)
        {
            ExecuteEvents.Execute<IDragHandler>(data.PointerDrag, h => h.OnDrag(data));
        }
    }

    private void Release(SceneObject? current)
    {
        var data = Pointer;
        pressed = false;
        ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
        {
            data.ClickCount++;
            ExecuteEvents.Execute<IPointerClickHandler>(data.PointerPress, h => h.OnPointerClick(data));
        }

        if (data.Dragging && data.PointerDrag is not null)
        {
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(current, h => h.OnDrop(data));
            ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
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
            ExecuteEvents.Execute<IPointerExitHandler>(o, h => h.OnPointerExit(data));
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
            ExecuteEvents.Execute<IPointerEnterHandler>(o, h => h.OnPointerEnter(data));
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
