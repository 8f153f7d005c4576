using System.Numerics;
using Tavrune.Engine.Core;

namespace Tavrune.Engine.UI;

/// <summary>One graphic to draw: its mesh, where it goes on the screen, how opaque and how clipped.</summary>
public struct UIDrawItem
{
    public Graphic Graphic;
    public Matrix4x4 ToScreen;
    public float Alpha;

    /// <summary>False when a page group above takes no pointer hits (blocks-raycasts off).</summary>
    public bool Raycastable;
    public bool Clipped;
    public Rect Clip;
}

/// <summary>A mesh renderer under a Camera-mode canvas, drawn through its camera just before graphic <see cref="BeforeItem"/>.</summary>
public readonly record struct UIMeshItem(int BeforeItem, Rendering.MeshRenderer Renderer, Rendering.Camera Camera);

/// <summary>
/// The canvases of a world and their graphics in drawing order. Each pass walks every root
/// canvas in sort order, fits it to the screen and lists its visible graphics with their depth,
/// alpha and clip, into reused lists.
/// </summary>
public sealed class UISystem
{
    private static readonly Comparison<Canvas> bySortOrder = (a, b) => a.SortOrder.CompareTo(b.SortOrder);
    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> sorted = [];
    private readonly List<UIDrawItem> items = [];
    private readonly List<UIMeshItem> meshes = [];
    private readonly List<int> canvasStarts = [];

    private UISystem()
    {
    }

    public static UISystem Current => World.Current.Service(static world =>
    {
        var ui = new UISystem();
        world.AddSystem(FramePhase.Input, ui.ProcessInput);
        return ui;
    });

    /// <summary>The pointer's routing to the UI.</summary>
    public EventSystem Events { get; } = new();

    private bool hadFocus = true;

    private void ProcessInput()
    {
        Refresh();
        if (hadFocus && !Application.isFocused)
        {
            Events.Cancel();
        }

        hadFocus = Application.isFocused;
        Events.Process();
    }

    /// <summary>The graphics of the last pass in drawing order.</summary>
    public IReadOnlyList<UIDrawItem> Items => items;

    /// <summary>The mesh renderers of Camera-mode canvases, in drawing order among the graphics.</summary>
    public IReadOnlyList<UIMeshItem> Meshes => meshes;

    /// <summary>The root canvases of the last pass, lowest sort order first.</summary>
    public IReadOnlyList<Canvas> Canvases => sorted;

    /// <summary>Index in <see cref="Items"/> of the first graphic of canvas <paramref name="canvasIndex"/>.</summary>
    public int FirstItemOf(int canvasIndex) => canvasStarts[canvasIndex];

    public int EndItemOf(int canvasIndex) => canvasIndex + 1 < canvasStarts.Count ? canvasStarts[canvasIndex + 1] : items.Count;

    internal void Register(Canvas canvas) => canvases.Add(canvas);

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Walks the canvases; run before pointer events and before drawing.</summary>
    public void Refresh()
    {
        sorted.Clear();
        foreach (var canvas in canvases)
        {
            if (canvas.IsAlive && canvas.IsRoot)
            {
                sorted.Add(canvas);
            }
        }

        // Stable, so canvases of one order keep the order in which they were enabled.
        for (var i = 1; i < sorted.Count; i++)
        {
            var c = sorted[i];
            var j = i - 1;
            while (j >= 0 && bySortOrder(sorted[j], c) > 0)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }

            sorted[j + 1] = c;
        }

        items.Clear();
        meshes.Clear();
        canvasStarts.Clear();
        foreach (var canvas in sorted)
        {
            canvas.FitToScreen();
            canvasStarts.Add(items.Count);
            var depth = 0;
            meshCamera = canvas.RenderMode == CanvasRenderMode.Camera && canvas.WorldCamera is { IsAlive: true } camera ? camera : null;
            Walk(canvas.SceneObject, Matrix4x4.Identity, 1f, true, false, default, ref depth, isRoot: true);
        }
    }

    private Rendering.Camera? meshCamera;

    private void Walk(SceneObject obj, Matrix4x4 parentToScreen, float alpha, bool raycastable, bool clipped, Rect clip, ref int depth, bool isRoot)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var transform = obj.Transform;
        var local = Matrix4x4.CreateScale(transform.LocalScale)
            * Matrix4x4.CreateFromQuaternion(transform.LocalRotation)
            * Matrix4x4.CreateTranslation(transform.LocalPosition);
        var toScreen = isRoot ? (meshCamera is null ? local : Canvas.RootToScreen) : local * parentToScreen;

        foreach (var component in obj.components)
        {
            if (component is PageGroup group && group.Enabled)
            {
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                raycastable = (raycastable || group.IgnoreParentGroups) && group.BlocksRaycasts;
            }
        }

        foreach (var component in obj.components)
        {
            if (meshCamera is not null && component is Rendering.MeshRenderer renderer && renderer.Enabled)
            {
                // The canvas draws it in its own order, so the scene's camera pass leaves it out.
                renderer.DrawnSeparately = true;
                meshes.Add(new UIMeshItem(items.Count, renderer, meshCamera));
            }

            if (component is Graphic graphic)
            {
                graphic.Depth = -1;
                if (graphic.Enabled && graphic.IsAlive)
                {
                    graphic.Depth = depth++;
                    items.Add(new UIDrawItem { Graphic = graphic, ToScreen = toScreen, Alpha = alpha, Raycastable = raycastable, Clipped = clipped, Clip = clip });
                }
            }
        }

        if (obj.GetComponent<RectMask>() is { Enabled: true } && transform is RectTransform maskRect)
        {
            var own = ScreenRect(maskRect.Rect, toScreen);
            clip = clipped ? clip.Intersect(own) : own;
            clipped = true;
        }

        var children = obj.children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], toScreen, alpha, raycastable, clipped, clip, ref depth, isRoot: false);
        }
    }

    /// <summary>The screen-aligned bounds of a local rectangle.</summary>
    public static Rect ScreenRect(Rect local, Matrix4x4 toScreen)
    {
        var a = Vector2.Transform(local.Min, toScreen);
        var b = Vector2.Transform(local.Max, toScreen);
        var c = Vector2.Transform(new Vector2(local.X, local.YMax), toScreen);
        var d = Vector2.Transform(new Vector2(local.XMax, local.Y), toScreen);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}
