using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Tweens;

/// <summary>
/// The point icon that flies from a hit target to the skill icon of the heads-up display and
/// charges the skill when it lands: straight in 0.5 s in the low-cost mode, else along a ten-step
/// curve.
/// </summary>
public static class FlyingPoint
{
    /// <summary>Seconds per step of the curved flight.</summary>
    public const float StepTime = 0.05f;

    /// <summary>Sends an icon from the screen point of <paramref name="world"/>; does nothing without a display to fly to.</summary>
    public static void Launch(Vector3 world, ConfigCenter config, RectTransform? skill, Transform? uiRoot, Camera? uiCamera, SceneObject? template, string poolKey)
    {
        var camera = Camera.Main;
        if (skill is null || uiRoot is null || camera is null)
        {
            return;
        }

        var icon = Place(camera, world, uiRoot, uiCamera, template, poolKey);
        if (icon?.RectTransform is not { } rect)
        {
            return;
        }

        var local = rect.AnchoredPosition;

        var end = skill.AnchoredPosition;
        void Land()
        {
            EventCenter.Dispatch(EventEnum.SkillCharged);
            ObjectPool.Instance?.PutInPool(icon);
        }

        if (config.isLowHm)
        {
            rect.AnchorTo(end, 0.5f).OnComplete(Land);
            return;
        }

        var control = new Vector3(Rng.Range(MathF.Min(end.X, local.X), MathF.Max(end.X, local.X)), Rng.Range(MathF.Min(end.Y, local.Y), MathF.Max(end.Y, local.Y)), 0f);
        var path = GetPointPath.Instance?.GetBeizerList(new Vector3(local, 0f), control, new Vector3(end, 0f)) ?? [new Vector3(end, 0f)];
        for (var i = 0; i < path.Length; i++)
        {
            var tween = rect.AnchorTo(new Vector2(path[i].X, path[i].Y), StepTime).After(i * StepTime);
            if (i == path.Length - 1)
            {
                tween.OnComplete(Land);
            }
        }
    }
    /// <summary>
    /// An icon from the pool under <paramref name="poolKey"/>, or a copy of <paramref name="template"/>,
    /// shown on the display's root over the screen point of <paramref name="world"/>, a little to
    /// its lower right; none when there is neither.
    /// </summary>
    public static SceneObject? Place(Camera camera, Vector3 world, Transform uiRoot, Camera? uiCamera, SceneObject? template, string poolKey)
    {
        var screen = camera.WorldToScreen(world);
        var icon = ObjectPool.Instance?.GetInPool(poolKey) ?? (template is null ? null : EngineObject.Instantiate(template));
        if (icon?.RectTransform is not { } rect)
        {
            return null;
        }

        rect.SetParent(uiRoot, false);
        rect.LocalScale = Vector3.One;
        rect.LocalPosition = Vector3.Zero;

        // The pages are drawn over the screen, where screen and world points are one.
        _ = uiCamera;
        rect.ScreenToLocal(new Vector2(screen.X, screen.Y), out var local);
        local.X += 160f;
        local.Y -= 160f * Screen.height / Screen.width;
        rect.AnchoredPosition = local;
        icon.SetActive(true);
        return icon;
    }
}
