using System.Numerics;

namespace Tavrune.Engine.Core;

/// <summary>
/// The transform of a UI object: a rectangle placed by anchors (fractions of the parent's
/// rectangle), a pivot, an anchored position and a size delta; y grows upwards.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    internal override void CopyPlacementFrom(Transform source)
    {
        base.CopyPlacementFrom(source);
        if (source is RectTransform rect)
        {
            AnchorMin = rect.AnchorMin;
            AnchorMax = rect.AnchorMax;
            Pivot = rect.Pivot;
            AnchoredPosition = rect.AnchoredPosition;
            SizeDelta = rect.SizeDelta;
        }
    }
}
