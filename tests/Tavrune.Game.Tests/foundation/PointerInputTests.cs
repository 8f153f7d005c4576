/*
 * Drives pointer input through a headless UI and checks which target is hit and how
 * PointerHandleEvent reports presses, drags and interruptions. Surface builds a canvas with one
 * target and records its events in heard. Tests then change the pointer or focus on the host and
 * call Step to have the change processed. The raycaster on the canvas decides whether overlapping
 * targets are all reported or just the front one.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Foundation;

public sealed class PointerInputTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Holds events in the order raised, so a test can check sequence and repeats as well as
    /// presence.
    /// </summary>
    private readonly List<string> heard = [];

    public void Dispose() => host.Dispose();

    /// <summary>A full-screen canvas with the game's raycaster and one drag surface.</summary>
    private PointerHandleEvent Surface(bool topMostOnly = true)
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        // The choice matters only where targets overlap: one raycaster stops at the front target,
        // the other also reports the one behind.
        if (topMostOnly)
        {
            canvas.AddComponent<QeGraphicRaycaster>();
        }
        else
        {
            canvas.AddComponent<GraphicRaycaster>();
        }

        var surface = UIBuilder.Panel("Surface", canvas.Transform).Stretch();
        // This is the graphic that rays hit; the panel is caught through it although it draws no
        // quads.
        surface.SceneObject.AddComponent<UIRayCast>();
        var handler = surface.SceneObject.AddComponent<PointerHandleEvent>();
        handler.OnInterrupt += type => heard.Add(type.ToString());
        handler.OnDown += _ => heard.Add("down");
        handler.OnDragEvent += _ => heard.Add("drag");
        // Runs a frame with the new objects before a test raycasts or presses.
        host.Step();
        return handler;
    }

    [Fact]
    public void Only_the_front_most_of_two_overlapping_targets_is_hit()
    {
        var back = Surface();
        // Shares the parent of the first surface and is added after it, which puts it in front.
        var front = UIBuilder.Panel("Front", back.Transform.Parent!);
        front.SizeDelta = new Vector2(400f, 400f);
        front.SceneObject.AddComponent<UIRayCast>();
        var frontHandler = front.SceneObject.AddComponent<PointerHandleEvent>();
        var frontDowns = 0;
        frontHandler.OnDown += _ => frontDowns++;
        host.Step();

        // Looks at the hit list first; the press below then checks that event delivery follows the
        // same rule.
        var hits = UISystem.Current.Events.RaycastAll(new Vector2(540f, 960f));
        Assert.Single(hits);
        Assert.Same(front.SceneObject, hits[0].SceneObject);

        host.Pointer.Press(new Vector2(540f, 960f));
        host.Step();
        Assert.Equal(1, frontDowns);
        // Only the back surface writes to heard, so no "down" there means the press did not pass
        // through the front.
        Assert.DoesNotContain("down", heard);
    }

    [Fact]
    public void The_standard_raycaster_reports_both_targets_front_first()
    {
        var back = Surface(topMostOnly: false);
        var front = UIBuilder.Panel("Front", back.Transform.Parent!);
        front.SceneObject.AddComponent<UIRayCast>();
        host.Step();

        var hits = UISystem.Current.Events.RaycastAll(new Vector2(540f, 960f));
        Assert.Equal([front.SceneObject, back.SceneObject], hits.Select(h => h.SceneObject));
    }

    [Fact]
    public void A_press_cut_off_by_focus_loss_is_interrupted_once_and_regaining_focus_says_nothing()
    {
        var handler = Surface();
        host.Pointer.Press(new Vector2(100f, 100f));
        host.Step();
        Assert.True(handler.TriggerDown);

        // Each focus change gets its own step, so an interruption raised a second time on
        // regaining focus would add an entry. The pointer never moved, so no InterruptDrag is
        // expected.
        host.SetFocus(false);
        host.Step();
        host.SetFocus(true);
        host.Step();

        Assert.Equal(["down", "InterruptDown"], heard);
        Assert.False(handler.TriggerDown);
    }

    [Fact]
    public void A_drag_cut_off_by_disabling_interrupts_the_press_then_the_drag()
    {
        var handler = Surface();
        host.Pointer.Press(new Vector2(100f, 100f));
        host.Step();
        host.Pointer.Move(new Vector2(200f, 100f));
        host.Step();
        Assert.True(handler.TriggerDrag);

        // No step follows: the interrupts must be raised while the component is being disabled,
        // press before drag.
        handler.Enabled = false;

        Assert.Equal(["down", "drag", "InterruptDown", "InterruptDrag"], heard);
        Assert.False(handler.TriggerDown || handler.TriggerDrag);
    }

    [Fact]
    public void Without_interrupt_handlers_the_flags_stay_and_removing_them_leaves_the_drag_handlers()
    {
        var handler = Surface();
        // Takes off the handler that Surface added but leaves those for down and drag, so heard
        // still receives "drag".
        handler.RemoveAllOnInterruptEvent();
        host.Pointer.Press(new Vector2(100f, 100f));
        host.Step();
        host.Pointer.Move(new Vector2(300f, 100f));
        host.Step();

        // With nobody subscribed the call clears neither flag, so code reading TriggerDown or
        // TriggerDrag afterwards still sees a held pointer.
        handler.Interrupt();

        Assert.True(handler.TriggerDown);
        Assert.True(handler.TriggerDrag);
        Assert.Contains("drag", heard);
        Assert.DoesNotContain(heard, h => h.StartsWith("Interrupt", StringComparison.Ordinal));
    }

    [Fact]
    public void The_catching_graphic_draws_nothing()
    {
        Surface();
        // Single also fails if the canvas holds no such graphic or more than one, so the quad
        // count is never checked on the wrong item.
        var item = UISystem.Current.Items.Single(i => i.Graphic is UIRayCast);
        Assert.Equal(0, item.Graphic.GetMesh().QuadCount);
    }
}
