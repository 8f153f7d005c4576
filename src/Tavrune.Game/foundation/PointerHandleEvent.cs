using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

public enum PointerInterruptType
{
    InterruptDown = 0,
    InterruptDrag = 1,
}

/// <summary>
/// Turns the pointer and drag notices of a touch surface into plain events for gameplay, and tells
/// its subscribers when a press or drag is cut off by the surface being disabled or the
/// application losing focus.
/// </summary>
public class PointerHandleEvent : Component,
    IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IEndDragHandler, IDragHandler
{
    public bool TriggerDown;
    public bool TriggerDrag;

    // Field-like events add and remove with a compare-and-swap loop, so a subscriber on another
    // thread can never lose someone else's handler.
    public event Action<PointerEventData>? OnDown;

    public event Action<PointerEventData>? OnUp;

    public event Action<PointerEventData>? OnEnter;

    public event Action<PointerEventData>? OnExit;

    public event Action<PointerEventData>? OnBeginDragEvent;

    public event Action<PointerEventData>? OnEndDragEvent;

    public event Action<PointerEventData>? OnDragEvent;

    public event Action<PointerInterruptType>? OnInterrupt;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        TriggerDown = true;
        OnDown?.Invoke(eventData);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        TriggerDown = false;
        OnUp?.Invoke(eventData);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => OnEnter?.Invoke(eventData);

    public virtual void OnPointerExit(PointerEventData eventData) => OnExit?.Invoke(eventData);

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        TriggerDrag = true;
        OnBeginDragEvent?.Invoke(eventData);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        TriggerDrag = false;
        OnEndDragEvent?.Invoke(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData) => OnDragEvent?.Invoke(eventData);

    /// <summary>A press or drag under way is cut off; flags stay set when nobody listens for it.</summary>
    public void Interrupt()
    {
        if (TriggerDown && OnInterrupt is { } downHandlers)
        {
            downHandlers(PointerInterruptType.InterruptDown);
            TriggerDown = false;
        }

        if (TriggerDrag && OnInterrupt is { } dragHandlers)
        {
            dragHandlers(PointerInterruptType.InterruptDrag);
            TriggerDrag = false;
        }
    }

    public void RemoveAllOnDownEvent() => OnDown = null;

    public void RemoveAllOnUpEvent() => OnUp = null;

    public void RemoveAllOnEnterEvent() => OnEnter = null;

    public void RemoveAllOnExitEvent() => OnExit = null;

    public void RemoveAllOnBeginDragEvent() => OnBeginDragEvent = null;

    public void RemoveAllOnEndDragEvent() => OnEndDragEvent = null;

    public void RemoveAllOnDragEvent() => OnDragEvent = null;

    public void RemoveAllOnInterruptEvent() => OnInterrupt = null;

    public void RemoveAllEvent()
    {
        RemoveAllOnDownEvent();
        RemoveAllOnUpEvent();
        RemoveAllOnEnterEvent();
        RemoveAllOnExitEvent();
        RemoveAllOnBeginDragEvent();
        RemoveAllOnEndDragEvent();
        RemoveAllOnDragEvent();
        RemoveAllOnInterruptEvent();
    }

    public static void SetTrigger(ref bool flag) => flag = true;

    public static void ResetTrigger(ref bool flag) => flag = false;

    protected override void OnDisable() => Interrupt();

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            Interrupt();
        }
    }
}

/// <summary>An invisible graphic that only catches touches.</summary>
public class UIRayCast : Graphic
{
    protected override void OnPopulateMesh(MeshBuilder builder) => builder.Clear();
}
