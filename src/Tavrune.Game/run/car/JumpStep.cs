using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

/// <summary>
/// On a jump step of the road: it can follow the car's drag surface, noting where a drag began
/// and where the step stood when it ended. Nothing switches it on during a run.
/// </summary>
public sealed class JumpStep : Component
{
    public PointerHandleEvent? event_handle;
    public float mousex;
    public float pos_now;

    private Action<PointerEventData>? onBegin;
    private Action<PointerEventData>? onDrag;
    private Action<PointerEventData>? onEnd;

    public void SwitchOn()
    {
        if (event_handle is null)
        {
            return;
        }

        SwitchOff();
        event_handle.OnBeginDragEvent += onBegin ??= OnBeginDrag;
        event_handle.OnDragEvent += onDrag ??= OnDrag;
        event_handle.OnEndDragEvent += onEnd ??= OnEndDrag;
    }

    public void SwitchOff()
    {
        if (event_handle is null)
        {
            return;
        }

        event_handle.OnBeginDragEvent -= onBegin;
        event_handle.OnDragEvent -= onDrag;
        event_handle.OnEndDragEvent -= onEnd;
    }

    protected override void Start() => event_handle = Role.Instance?.event_handle;

    // A step left on the road when its scene ends must not keep the surface's handlers alive.
    protected override void OnDestroy() => SwitchOff();

    private void OnBeginDrag(PointerEventData eventData) => mousex = eventData.Position.X;

    private void OnDrag(PointerEventData eventData)
    {
    }

    private void OnEndDrag(PointerEventData eventData) => pos_now = Transform.LocalPosition.X;
}
