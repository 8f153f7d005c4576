using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.UI;

namespace Tavrune.Engine.Tests.UI;

/// <summary>
/// A headless host with one overlay canvas. The screen is 1080 x 1920, so the canvas's scale is 1
/// and its world is in screen pixels, origin bottom left: boxes are placed by their lower-left
/// corner in the parent's rectangle, which for the canvas is the screen.
/// </summary>
public class UiScene : IDisposable
{
    private readonly ITextMeasurer previousMeasurer = TextMetrics.Measurer;

    public UiScene()
    {
        // Layout tests count glyph widths: half the size for ASCII, the full size for CJK.
        TextMetrics.Measurer = new FixedAdvanceMeasurer();
        Canvas = SceneObject.CreateUI("Canvas");
        Canvas.AddComponent<Canvas>();
        Canvas.AddComponent<GraphicRaycaster>();
        Host.Step();
    }

    public HeadlessHost Host { get; } = new();

    public SceneObject Canvas { get; }

    public RectTransform CanvasRect => Canvas.RectTransform!;

    public UISystem Ui => UISystem.Current;

    public virtual void Dispose()
    {
        Host.Dispose();
        TextMetrics.Measurer = previousMeasurer;
        GC.SuppressFinalize(this);
    }

    /// <summary>A rectangle at (x, y) from the parent's lower-left corner, w x h, pivot at its lower left.</summary>
    public static SceneObject Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var obj = SceneObject.CreateUI(name, parent);
        var rect = obj.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(w, h);
        return obj;
    }

    /// <summary>A box with an image, so the pointer stops on it.</summary>
    public static SceneObject Panel(string name, Transform parent, float x, float y, float w, float h)
    {
        var obj = Box(name, parent, x, y, w, h);
        obj.AddComponent<Image>();
        return obj;
    }

    public SceneObject Panel(string name, float x, float y, float w, float h) => Panel(name, CanvasRect, x, y, w, h);

    /// <summary>A stretched rectangle filling its parent.</summary>
    public static SceneObject Fill(string name, Transform parent)
    {
        var obj = SceneObject.CreateUI(name, parent);
        var rect = obj.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return obj;
    }

    /// <summary>Press and release at one point within one frame.</summary>
    public void Click(Vector2 at)
    {
        Host.Pointer.Press(at);
        Host.Pointer.Release();
        Host.Step();
    }

    public void Click(float x, float y) => Click(new Vector2(x, y));

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> in <paramref name="steps"/> frames, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Host.Pointer.Press(from);
        Host.Step();
        for (var i = 1; i <= steps; i++)
        {
            Host.Pointer.Move(Vector2.Lerp(from, to, i / (float)steps));
            Host.Step();
        }

        Host.Pointer.Release();
        Host.Step();
    }

    /// <summary>The lower-left and upper-right world corners of a rectangle: screen pixels on an overlay canvas.</summary>
    public static (Vector2 Min, Vector2 Max) Corners(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return (new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f, string what = "")
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"{what} expected {expected}, got {actual}");
    }
}
