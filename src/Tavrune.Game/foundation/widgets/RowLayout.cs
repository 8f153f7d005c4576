using System.Numerics;
using Tavrune.Engine.Core;

/// <summary>
/// Lines up the active children of its rectangle from left to right, centred on its pivot, so a
/// row that gains or loses icons keeps them side by side. Children are placed by their size.
/// </summary>
public sealed class RowLayout : Component
{
    /// <summary>Canvas units between two children.</summary>
    public float spacing = 8f;

    protected override void LateUpdate()
    {
        var width = -spacing;
        var count = Transform.ChildCount;
        for (var i = 0; i < count; i++)
        {
            if (Transform.GetChild(i) is RectTransform { SceneObject.ActiveSelf: true } child)
            {
                width += child.SizeDelta.X + spacing;
            }
        }

        var x = -width / 2f;
        for (var i = 0; i < count; i++)
        {
            if (Transform.GetChild(i) is RectTransform { SceneObject.ActiveSelf: true } child)
            {
                child.AnchoredPosition = new Vector2(x + (child.SizeDelta.X / 2f), child.AnchoredPosition.Y);
                x += child.SizeDelta.X + spacing;
            }
        }
    }
}
