using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

/// <summary>
/// The raycaster of the game's UI roots: it reports only the top-most graphic under the pointer,
/// so a touch never reaches a second element behind the first.
/// </summary>
public class QeGraphicRaycaster : GraphicRaycaster
{
    private Tavrune.Engine.Rendering.Camera? TargetCamera;
    private Canvas? mCanvas;

    public override Tavrune.Engine.Rendering.Camera? EventCamera => TargetCamera ??= base.EventCamera;

    protected override void Awake()
    {
        mCanvas = GetComponent<Canvas>();
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        mCanvas ??= GetComponent<Canvas>();
        var ui = UISystem.Current;
        var canvasIndex = CanvasIndex(ui);
        if (mCanvas is null || canvasIndex < 0 || ui.FirstItemOf(canvasIndex) == ui.EndItemOf(canvasIndex))
        {
            return;
        }

        // Desktop: one display. An overlay canvas normalises by the screen; outside it nothing is hit.
        var position = eventData.Position;
        var normalised = new Vector2(position.X / Screen.width, position.Y / Screen.height);
        if (normalised.X is < 0f or > 1f || normalised.Y is < 0f or > 1f)
        {
            return;
        }

        UIDrawItem? best = null;
        for (var i = ui.FirstItemOf(canvasIndex); i < ui.EndItemOf(canvasIndex); i++)
        {
            var item = ui.Items[i];
            if (Hits(item, position) && (best is null || item.Graphic.Depth > best.Value.Graphic.Depth))
            {
                best = item;
            }
        }

        if (best is not { } top)
        {
            return;
        }

        // Graphics turned away from the viewer do not count; without a camera the viewer looks along +z.
        if (IgnoreReversedGraphics && Vector3.Dot(top.Graphic.Transform.Forward, Vector3.UnitZ) <= 0f)
        {
            return;
        }

        resultAppendList.Add(new RaycastResult
        {
            SceneObject = top.Graphic.SceneObject,
            Module = this,
            Distance = 0f,
            ScreenPosition = position,
            Index = resultAppendList.Count,
            Depth = top.Graphic.Depth,
            SortingLayer = 0,
            SortingOrder = mCanvas.SortOrder,
        });
    }
}
