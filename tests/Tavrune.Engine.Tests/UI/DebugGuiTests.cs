/*
 * Runs a small developer overlay in a headless host and checks what the immediate-mode debug GUI
 * returns and records. The overlay draws four controls in OnGUI and keeps the results in public
 * fields. A test scripts the pointer, calls Step so that a frame sees it, then reads those fields
 * or DebugGui.Commands. Indexes into the commands follow the draw order: box 0, label 1, button 2,
 * toggle 3.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.UI;

namespace Tavrune.Engine.Tests.UI;

public sealed class DebugGuiTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A developer overlay: a box, a label, a button at (20, 40) 200 x 60 from the top left, and a switch.</summary>
    public sealed class Overlay : Component
    {
        public static readonly Rect ButtonRect = new(20f, 40f, 200f, 60f);

        public List<int> ClickFrames = [];
        public bool Switch;
        public int Passes;

        protected override void OnGUI()
        {
            Passes++;
            DebugGui.Box(new Rect(0f, 0f, 300f, 300f), "tools");
            DebugGui.Label(new Rect(20f, 10f, 200f, 20f), "fps 60");
            if (DebugGui.Button(ButtonRect, "reset"))
            {
                ClickFrames.Add(Time.frameCount);
            }

            // The toggle holds no state of its own here: it takes the current value and returns
            // the next one, so a flip would be lost without this assignment.
            Switch = DebugGui.Toggle(new Rect(20f, 120f, 200f, 40f), Switch, "slow");
        }
    }

    /// <summary>A point given from the top left, as the debug GUI measures, on the 1920-high screen.</summary>
    private static Vector2 FromTop(float x, float y) => new(x, 1920f - y);

    [Fact]
    public void A_button_is_true_only_in_the_frame_the_press_that_began_on_it_is_released_over_it()
    {
        var overlay = new SceneObject("overlay").AddComponent<Overlay>();
        host.Step();

        host.Pointer.Press(FromTop(100f, 70f));
        host.Step();
        host.Pointer.Move(FromTop(110f, 60f));
        host.Step();
        Assert.Empty(overlay.ClickFrames);
        Assert.True(DebugGui.Commands[2].Pressed);

        host.Pointer.Release();
        host.Step();
        host.Step();

        // The first step after the release sees the click and the second sees none, so the one
        // recorded frame is the frame before the current one. A click reported twice would add a
        // second entry.
        Assert.Equal([Time.frameCount - 1], overlay.ClickFrames);
    }

    /// <summary>
    /// The button covers x 20 to 220 and y 40 to 100 from the top. The third point, 1850 from the
    /// top, is 70 from the bottom, so it would hit the button if y were not flipped.
    /// </summary>
    [Theory]
    [InlineData(100f, 70f, 400f, 70f)]
    [InlineData(400f, 70f, 100f, 70f)]
    [InlineData(100f, 1850f, 100f, 1850f)]
    public void A_press_or_release_off_the_button_is_no_click(float pressX, float pressY, float releaseX, float releaseY)
    {
        var overlay = new SceneObject("overlay").AddComponent<Overlay>();
        host.Step();

        host.Pointer.Press(FromTop(pressX, pressY));
        host.Step();
        host.Pointer.Move(FromTop(releaseX, releaseY));
        host.Pointer.Release();
        host.Step();

        Assert.Empty(overlay.ClickFrames);
    }

    [Fact]
    public void Each_frame_records_its_commands_afresh_in_call_order_with_the_pointer_state()
    {
        var overlay = new SceneObject("overlay").AddComponent<Overlay>();
        host.Pointer.Move(FromTop(30f, 130f));
        host.Step();
        host.Step();

        Assert.Equal(2, overlay.Passes);
        Assert.Equal([DebugGuiKind.Box, DebugGuiKind.Label, DebugGuiKind.Button, DebugGuiKind.Toggle], DebugGui.Commands.Select(c => c.Kind));
        Assert.Equal(Overlay.ButtonRect, DebugGui.Commands[2].Rect);
        Assert.Equal("reset", DebugGui.Commands[2].Text);
        Assert.False(DebugGui.Commands[2].Hover);
        Assert.True(DebugGui.Commands[3].Hover);

        // A backend that collects before drawing gets the same commands, not a second pass.
        DebugGui.Collect();
        Assert.Equal(2, overlay.Passes);
        Assert.Equal(4, DebugGui.Commands.Count);

        // Press and release both happen before one step, and the toggle must still flip. The
        // recorded On state is checked a step later, once the overlay has passed the flipped value
        // back in.
        host.Pointer.Press(FromTop(30f, 130f));
        host.Pointer.Release();
        host.Step();
        Assert.True(overlay.Switch);
        host.Step();
        Assert.True(DebugGui.Commands[3].On);
    }

    [Fact]
    public void A_disabled_overlay_draws_nothing()
    {
        var overlay = new SceneObject("overlay").AddComponent<Overlay>();
        host.Step();
        overlay.Enabled = false;

        host.Step();

        Assert.Empty(DebugGui.Commands);
    }
}
