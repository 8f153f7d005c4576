using System.Numerics;
using System.Runtime.InteropServices;
using Tavrune.Engine.Core;

namespace Tavrune.Engine.UI;

/// <summary>
/// Finds the graphics of its canvas under the pointer. This one reports every hit, deepest
/// (front-most) first; a game may put a raycaster of its own in its place.
/// </summary>
public class GraphicRaycaster : Component
{
    // A comparison delegate: sorting through an IComparer would make a delegate on every sort.
    private static readonly Comparison<RaycastResult> deepestFirst = static (a, b) => b.Depth.CompareTo(a.Depth);
    private Canvas? canvas;

    /// <summary>Skip graphics turned away from the viewer.</summary>
    [field: SceneData]
    public bool IgnoreReversedGraphics { get; set; } = true;

    /// <summary>The canvas on this object.</summary>
    public Canvas? Canvas => canvas is not null && canvas.IsAlive ? canvas : canvas = GetComponent<Canvas>();

    /// <summary>The camera hits are measured from; none for an overlay canvas.</summary>
    public virtual Rendering.Camera? EventCamera => Canvas is { RenderMode: CanvasRenderMode.Camera } c ? c.WorldCamera : null;

    public virtual void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var ui = UISystem.Current;
        var start = resultAppendList.Count;
        var canvasIndex = CanvasIndex(ui);
        if (canvasIndex < 0)
        {
            return;
        }

        for (var i = ui.FirstItemOf(canvasIndex); i < ui.EndItemOf(canvasIndex); i++)
        {
            var item = ui.Items[i];
            if (!Hits(item, eventData.Position))
            {
                continue;
            }

            resultAppendList.Add(new RaycastResult
            {
                SceneObject = item.Graphic.SceneObject,
                Module = this,
                ScreenPosition = eventData.Position,
                Depth = item.Graphic.Depth,
                SortingOrder = Canvas?.SortOrder ?? 0,
            });
        }

        // Front-most first: the greatest depth is drawn last.
        CollectionsMarshal.AsSpan(resultAppendList)[start..].Sort(deepestFirst);
        for (var i = start; i < resultAppendList.Count; i++)
        {
            var r = resultAppendList[i];
            r.Index = i;
            resultAppendList[i] = r;
        }
    }

    /// <summary>The graphics of this raycaster's canvas in drawing order, as the last UI pass listed them.</summary>
    protected int CanvasIndex(UISystem ui)
    {
        var own = Canvas;
        for (var i = 0; i < ui.Canvases.Count; i++)
        {
            if (ReferenceEquals(ui.Canvases[i], own))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Every test a graphic passes to take the pointer at <paramref name="screen"/>.</summary>
    protected static bool Hits(in UIDrawItem item, Vector2 screen)
    {
        var graphic = item.Graphic;
        if (graphic.Depth == -1 || !graphic.RaycastTarget || !item.Raycastable || !graphic.IsAlive)
        {
            return false;
        }

        if (item.Clipped && !item.Clip.Contains(screen))
        {
            return false;
        }

        if (!Matrix4x4.Invert(item.ToScreen, out var toLocal))
        {
            return false;
        }

        var local = Vector2.Transform(screen, toLocal);
        return graphic.Rect.Contains(local) && graphic.Raycast(screen);
    }
}
