using System.Numerics;
using Tavrune.Engine.Core;

namespace Tavrune.Engine.UI;

/// <summary>How a canvas is placed: over the screen, or in front of a camera at a plane distance.</summary>
public enum CanvasRenderMode
{
    Overlay,
    Camera,
}

/// <summary>
/// The root of a UI tree. Its rectangle is the screen in reference units: the 1080 x 1920 portrait
/// reference scaled by window height / 1920, so the width follows the window's shape. Its world is
/// in screen pixels, origin bottom left.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    [field: SceneData]
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.Overlay;

    /// <summary>Canvases with higher orders draw later and take the pointer first.</summary>
    [field: SceneData]
    public int SortOrder { get; set; }

    /// <summary>The camera of a Camera-mode canvas; without one it is drawn as an overlay.</summary>
    [field: SceneData]
    public Component? WorldCamera { get; set; }

    [field: SceneData]
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Screen pixels per reference unit.</summary>
    public static float ScaleFactor => Screen.height / ReferenceHeight;

    /// <summary>A canvas under another one draws as part of it.</summary>
    public bool IsRoot => SceneObject.Parent?.GetComponentInParent<Canvas>() is null;

    /// <summary>Fits the root rectangle to the screen; the UI system calls it each frame before use.</summary>
    internal void FitToScreen()
    {
        if (Transform is not RectTransform rect)
        {
            return;
        }

        var scale = ScaleFactor;
        var size = new Vector2(Screen.width / scale, Screen.height / scale);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.LocalPosition = new Vector3(Screen.width / 2f, Screen.height / 2f, 0f);
        var newScale = new Vector3(scale, scale, 1f);
        if (rect.LocalScale != newScale)
        {
            rect.LocalScale = newScale;
            RectTransform.InvalidateLayout();
        }

        rect.LocalRotation = Quaternion.Identity;
    }

    protected override void OnEnable() => UISystem.Current.Register(this);

    protected override void OnDisable() => UISystem.Current.Unregister(this);
}

/// <summary>Clips what is drawn under it, and the pointer hits on it, to its rectangle.</summary>
public sealed class RectMask : Component
{
}
