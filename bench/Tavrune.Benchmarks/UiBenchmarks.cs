using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.UI;

namespace Tavrune.Benchmarks;

/// <summary>
/// Headless frames over one canvas of 200 images and 40 texts, as a busy menu page: idle with the
/// pointer resting over a button, and while a finger drags a scroll view of those cells.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private HeadlessHost? host;
    private bool up;
    private Text? combo;
    private int hits;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        TextMetrics.Measurer = new FixedAdvanceMeasurer();
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();

        var scroll = Place(SceneObject.CreateUI("scroll", canvas.Transform), 0, 0, 1080, 1920).AddComponent<ScrollRect>();
        var viewport = Place(SceneObject.CreateUI("viewport", scroll.Transform), 0, 0, 1080, 1920);
        viewport.AddComponent<Image>();
        var content = Place(SceneObject.CreateUI("content", viewport.Transform), 0, -2080, 1080, 4000);
        scroll.Viewport = viewport.RectTransform;
        scroll.Content = content.RectTransform;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.OnValueChanged.AddListener(_ => { });

        // 197 cells; with the viewport, the top bar and its button, 200 images. 40 cells are labelled.
        for (var i = 0; i < 197; i++)
        {
            var cell = Place(SceneObject.CreateUI("cell " + i, content.Transform), 20 + (i % 4 * 260), 20 + (i / 4 * 80), 240, 70);
            cell.AddComponent<Image>();
            cell.AddComponent<Button>();
            if (i < 40)
            {
                var label = Place(SceneObject.CreateUI("label", cell.Transform), 10, 10, 220, 50);
                label.AddComponent<Text>().Content = "<color=yellow>Song</color> " + i;
            }
        }

        Place(SceneObject.CreateUI("bar", canvas.Transform), 0, 1800, 1080, 120).AddComponent<Image>();
        combo = Place(SceneObject.CreateUI("combo", canvas.Transform), 300, 900, 480, 90).AddComponent<Text>();
        Place(SceneObject.CreateUI("back", canvas.Transform), 20, 1820, 100, 80).AddComponent<Image>();

        host.Pointer.Move(new Vector2(100f, 60f));
        for (var i = 0; i < 3; i++)
        {
            host.Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Description = "Idle UI frame, 200 images and 40 texts")]
    public void Idle() => host!.Step();

    /// <summary>
    /// The run's hit tip: a coloured word and a combo count that changes every hit, laid out anew.
    /// Goal: only the new text's own string is allocated (the tags are read in place).
    /// </summary>
    [Benchmark(Description = "Rich-text combo label laid out anew")]
    public int ComboLabel()
    {
        hits++;
        combo!.Content = hits % 2 == 0 ? "<color=white>Perfect</color><color=#00E2FF>x12</color>" : "<COLOR=white>Perfect</color><color=#00E2FF>x13</color>";
        return combo.GetMesh().QuadCount;
    }

    [Benchmark(Description = "Scroll-drag UI frame, 200 images and 40 texts")]
    public void Dragging()
    {
        // The finger stays down and goes up and down the list by 40 a frame.
        if (!up)
        {
            host!.Pointer.Press(new Vector2(540f, 600f));
            up = true;
        }

        var p = host!.Pointer.Position;
        host.Pointer.Move(new Vector2(p.X, p.Y >= 1400f ? 600f : p.Y + 40f));
        host.Step();
    }

    private static SceneObject Place(SceneObject obj, float x, float y, float w, float h)
    {
        var rect = obj.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(w, h);
        return obj;
    }
}
