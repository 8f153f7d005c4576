using Tavrune.Engine.UI;

namespace Tavrune.Engine.Tweens;

/// <summary>Tweens of a page group, tied to it.</summary>
public static class PageGroupTweens
{
    /// <summary>Fades the group's alpha (kept within [0, 1], so an overshooting ease stops at the ends).</summary>
    public static Tweener<float> FadeTo(this PageGroup group, float alpha, float duration) =>
        Tween.To(group, () => group.Alpha, v => group.Alpha = v, alpha, duration);
}
