/*
 * Builds tweens whose getter and setter lambdas reach into a UI object's properties. Each method
 * hands Tween.To the object, that pair, an end value and a duration, and returns the Tweener so
 * the caller can configure it further. Nothing is read at the call: the Tweener takes its start
 * value from the getter when its delay first runs out, unless a from value was set, then writes
 * through the setter every frame.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.UI;

namespace Tavrune.Engine.Tweens;

/// <summary>Tweens of UI rectangles, graphics and page groups, each tied to what it moves.</summary>
public static class UITweens
{
    /// <summary>Fades the group's alpha (kept within [0, 1], so an overshooting ease stops at the ends).</summary>
    public static Tweener<float> FadeTo(this PageGroup group, float alpha, float duration) =>
        Tween.To(group, () => group.Alpha, v => group.Alpha = v, alpha, duration);

    public static Tweener<Vector2> AnchorTo(this RectTransform rect, Vector2 position, float duration) =>
        Tween.To(rect, () => rect.AnchoredPosition, v => rect.AnchoredPosition = v, position, duration);

    /// <summary>
    /// Each write re-reads the position and replaces only X, so a Y tween can run on the same
    /// rectangle at once. With X at 40 and x = 100, it ends at 100, or at 140 if made relative.
    /// </summary>
    public static Tweener<float> AnchorXTo(this RectTransform rect, float x, float duration) =>
        Tween.To(rect, () => rect.AnchoredPosition.X, v => rect.AnchoredPosition = rect.AnchoredPosition with { X = v }, x, duration);

    public static Tweener<float> AnchorYTo(this RectTransform rect, float y, float duration) =>
        Tween.To(rect, () => rect.AnchoredPosition.Y, v => rect.AnchoredPosition = rect.AnchoredPosition with { Y = v }, y, duration);

    /// <summary>The anchored 3D position: the anchored position and the local z together.</summary>
    public static Tweener<Vector3> Anchor3DTo(this RectTransform rect, Vector3 position, float duration) =>
        Tween.To(
            rect,
            () => new Vector3(rect.AnchoredPosition, rect.LocalPosition.Z),
            v =>
            {
                rect.AnchoredPosition = new Vector2(v.X, v.Y);
                // Read back after the write above, so this changes only Z and keeps the X and Y
                // held by then.
                rect.LocalPosition = rect.LocalPosition with { Z = v.Z };
            },
            position,
            duration);

    /// <summary>
    /// SizeDelta adds to the span between the anchors, so under stretched anchors zero means as
    /// large as the parent.
    /// </summary>
    public static Tweener<Vector2> SizeTo(this RectTransform rect, Vector2 size, float duration) =>
        Tween.To(rect, () => rect.SizeDelta, v => rect.SizeDelta = v, size, duration);

    public static Tweener<Vector2> OffsetMinTo(this RectTransform rect, Vector2 offset, float duration) =>
        Tween.To(rect, () => rect.OffsetMin, v => rect.OffsetMin = v, offset, duration);

    public static Tweener<Vector2> OffsetMaxTo(this RectTransform rect, Vector2 offset, float duration) =>
        Tween.To(rect, () => rect.OffsetMax, v => rect.OffsetMax = v, offset, duration);

    public static Tweener<float> FadeTo(this Graphic graphic, float alpha, float duration) =>
        Tween.To(graphic, () => graphic.Color.A, v => graphic.Color = graphic.Color with { A = v }, alpha, duration);

    /// <summary>
    /// Writes all channels including alpha, so a FadeTo running on the same graphic would compete
    /// with it.
    /// </summary>
    public static Tweener<Color> ColorTo(this Graphic graphic, Color color, float duration) =>
        Tween.To(graphic, () => graphic.Color, v => graphic.Color = v, color, duration);

    public static Tweener<float> FillTo(this Image image, float amount, float duration) =>
        Tween.To(image, () => image.FillAmount, v => image.FillAmount = v, amount, duration);

    public static Tweener<float> MaterialFloatTo(this Graphic graphic, string name, float value, float duration) =>
        Tween.To(graphic, () => graphic.GetMaterialFloat(name), v => graphic.SetMaterialFloat(name, v), value, duration);
}
