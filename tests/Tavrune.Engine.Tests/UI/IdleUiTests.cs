/*
 * Guards against per-frame garbage in the UI by building one screen with many kinds of widget,
 * letting it settle, and measuring the bytes allocated over 100 frames in which nothing changes.
 * The warm-up loop has to come before the first reading, since first-time work such as filling
 * caches and compiling methods may allocate.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

namespace Tavrune.Engine.Tests.UI;

public sealed class IdleUiTests : UiScene
{
    [Fact]
    public void An_idle_screen_of_widgets_allocates_nothing_per_frame()
    {
        var page = Fill("page", CanvasRect);
        page.AddComponent<PageGroup>().Alpha = 0.9f;
        for (var i = 0; i < 40; i++)
        {
            // Four columns 260 apart and ten rows 100 apart: cell 5 is in column 1 of row 1, at
            // (280, 120).
            var cell = Panel("cell " + i, page.Transform, 20 + (i % 4 * 260), 20 + (i / 4 * 100), 240, 80);
            cell.AddComponent<Button>();
            Fill("label", cell.Transform).AddComponent<Text>().Content = "<color=yellow>Song</color> " + i;
        }

        Panel("toggle", page.Transform, 20, 1100, 80, 80).AddComponent<Toggle>();
        var slider = Panel("slider", page.Transform, 120, 1100, 600, 40).AddComponent<Slider>();
        slider.HandleRect = Panel("handle", Fill("area", slider.Transform).Transform, 0, 0, 40, 40).RectTransform;
        var field = Panel("field", page.Transform, 20, 1200, 600, 80).AddComponent<InputField>();
        field.TextComponent = Fill("text", field.Transform).AddComponent<Text>();
        var dropdown = Panel("dropdown", page.Transform, 20, 1300, 600, 80).AddComponent<Dropdown>();
        dropdown.AddOptions(["a", "b"]);
        var scroll = Box("scroll", page.Transform, 20, 1400, 600, 400).AddComponent<ScrollRect>();
        var viewport = Fill("viewport", scroll.Transform);
        viewport.AddComponent<Image>();
        scroll.Viewport = viewport.RectTransform;
        scroll.Content = Panel("content", viewport.Transform, 0, -600, 600, 1000).RectTransform;

        // The pointer rests over a button and the scroll view, as a player's finger might.
        Host.Pointer.Move(new Vector2(100f, 60f));
        for (var i = 0; i < 10; i++)
        {
            Host.Step();
            _ = Ui.Items.Count;
        }

        // The counter covers the current thread alone, so work on other threads does not disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Host.Step();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The margin absorbs a stray allocation but not a steady one: even a 24-byte object per
        // frame would add up to 2400 bytes.
        Assert.True(allocated < 1024, $"100 idle frames allocated {allocated} bytes");
    }
}
