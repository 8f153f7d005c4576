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

    /// <summary>
    /// The camera of a Camera-mode canvas: mesh renderers under the canvas are drawn through it in
    /// the canvas's order. The canvas's own graphics are drawn over the screen, as an overlay's are.
    /// </summary>
    [field: SceneData]
    public Rendering.Camera? WorldCamera { get; set; }

    [field: SceneData]
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Screen pixels per reference unit.</summary>
    public static float ScaleFactor => Screen.height / ReferenceHeight;

    /// <summary>A canvas under another one draws as part of it.</summary>
    public bool IsRoot => SceneObject.Parent?.GetComponentInParent<Canvas>() is null;

    /// <summary>Where the root's own space lands on the screen: reference units scaled about the screen's centre.</summary>
    internal static Matrix4x4 RootToScreen =>
        Matrix4x4.CreateScale(ScaleFactor, ScaleFactor, 1f) * Matrix4x4.CreateTranslation(Screen.width / 2f, Screen.height / 2f, 0f);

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

        // A Camera-mode canvas stays where it was put in the world, so the mesh renderers under it
        // stand in front of its camera; its graphics are still drawn over the screen.
        if (RenderMode == CanvasRenderMode.Camera)
        {
            return;
        }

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
