/*
 * Follows pointer input from the scripted device to the UI object that receives it: hit order,
 * blocking, clicks, drags, hover and the synthetic pointer. Probe attaches a component that writes
 * the events it gets into one journal shared by the whole test, so the order between different
 * objects can be checked as well. Tests place panels, move and press the pointer, and step the
 * host after each change that should be seen as separate. What arrived is then compared with the
 * journal or with counters set by button actions.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.UI;

namespace Tavrune.Engine.Tests.UI;

public sealed class PointerRoutingTests : UiScene
{
    /// <summary>Notes every pointer event it gets as "name.Event".</summary>
    public sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        /// <summary>
        /// A probe starts with a list of its own; the Probe helper swaps it for the shared one,
        /// without which the order of events across objects would be lost.
        /// </summary>
        public List<string> Journal = [];

        private void Note(string what) => Journal.Add($"{Name}.{what}");

        public void OnPointerDown(PointerEventData eventData) => Note("Down");

        public void OnPointerUp(PointerEventData eventData) => Note("Up");

        public void OnPointerClick(PointerEventData eventData) => Note("Click");

        public void OnPointerEnter(PointerEventData eventData) => Note("Enter");

        public void OnPointerExit(PointerEventData eventData) => Note("Exit");

        public void OnBeginDrag(PointerEventData eventData) => Note("BeginDrag");

        public void OnDrag(PointerEventData eventData) => Note("Drag");

        public void OnEndDrag(PointerEventData eventData) => Note("EndDrag");

        public void OnDrop(PointerEventData eventData) => Note("Drop");
    }

    /// <summary>Counts calls of its method, for listeners stored by name.</summary>
    public sealed class ClickCounter : Component
    {
        public int Count;

        /// <summary>
        /// The method is looked up by its name when a stored listener points at it.
        /// </summary>
        public void Clicked() => Count++;
    }

    private readonly List<string> journal = [];

    /// <summary>
    /// Assign the journal before stepping the host, since events go to whichever list is set when
    /// they arrive.
    /// </summary>
    private PointerProbe Probe(SceneObject obj)
    {
        var probe = obj.AddComponent<PointerProbe>();
        probe.Journal = journal;
        return probe;
    }

    [Fact]
    public void The_default_raycaster_returns_every_hit_front_most_first_across_canvases()
    {
        var back = Panel("back", 100, 100, 400, 400);
        var middle = Panel("middle", back.Transform, 50, 50, 300, 300);
        var front = Panel("front", 200, 200, 100, 100);
        Panel("elsewhere", 700, 700, 100, 100);
        var upper = SceneObject.CreateUI("upper canvas");
        upper.AddComponent<Canvas>().SortOrder = 1;
        upper.AddComponent<GraphicRaycaster>();
        var onTop = Panel("on top", upper.Transform, 240, 240, 20, 20);
        Host.Step();

        // The point lies in four panels. The canvas with the higher sort order comes first, then
        // the later sibling before the earlier one, and a child before its parent. The panel at
        // (700, 700) does not contain the point and is left out.
        var hits = Ui.Events.RaycastAll(new Vector2(250f, 250f)).Select(h => h.SceneObject).ToArray();

        Assert.Equal([onTop, front, middle, back], hits);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_page_group_that_blocks_no_raycasts_lets_the_press_through_to_what_is_under_it(bool blocks, bool buttonClicked)
    {
        var clicked = false;
        var under = Panel("under", 100, 100, 200, 200);
        under.AddComponent<Button>().OnClick.SetAction(() => clicked = true);
        var overlay = Panel("overlay", 0, 0, 1080, 1920);
        overlay.AddComponent<PageGroup>().BlocksRaycasts = blocks;
        // The click at (160, 160) also falls on this child, so the group's setting has to hold for
        // what is inside it and not just for its own panel.
        Panel("overlay child", overlay.Transform, 150, 150, 50, 50);

        Click(160f, 160f);

        Assert.Equal(buttonClicked, clicked);
    }

    [Fact]
    public void A_page_group_that_is_not_interactable_stops_a_click_on_a_button_under_it()
    {
        var clicks = 0;
        var page = Box("page", CanvasRect, 0, 0, 1080, 1920);
        var group = page.AddComponent<PageGroup>();
        Panel("button", page.Transform, 100, 100, 200, 100).AddComponent<Button>().OnClick.SetAction(() => clicks++);

        // The same click is made twice, and the total of 1 shows both that the first was refused
        // and that the button works again once the group is interactable.
        group.Interactable = false;
        Click(150f, 150f);
        group.Interactable = true;
        Click(150f, 150f);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_drag_stays_with_the_object_it_began_on_and_drops_on_what_is_under_the_release()
    {
        Probe(Panel("a", 100, 100, 100, 100));
        Probe(Panel("b", 500, 100, 100, 100));

        Drag(new Vector2(150f, 150f), new Vector2(550f, 150f), steps: 3);

        // Hover events are filtered out because they depend on what the pointer crosses on the
        // way, which is not the point here.
        var drags = journal.Where(j => !j.EndsWith("Enter", StringComparison.Ordinal) && !j.EndsWith("Exit", StringComparison.Ordinal));
        // On release the order is up, drop, then end of drag. The dragged object thus hears of the
        // end after the target has handled the drop.
        Assert.Equal(["a.Down", "a.BeginDrag", "a.Drag", "a.Drag", "a.Drag", "a.Up", "b.Drop", "a.EndDrag"], drags);
    }

    [Fact]
    public void A_drag_begins_only_once_the_pointer_has_moved_past_the_threshold()
    {
        Probe(Panel("a", 100, 100, 300, 300));
        Host.Pointer.Press(new Vector2(150f, 150f));
        Host.Step();
        // This point is about 7.1 from the press and starts no drag, while the next one is 11 from
        // it and does. The threshold therefore lies between the two.
        Host.Pointer.Move(new Vector2(155f, 155f));
        Host.Step();
        Assert.DoesNotContain("a.BeginDrag", journal);

        Host.Pointer.Move(new Vector2(150f, 161f));
        Host.Step();
        // The move that crosses the threshold delivers the first drag event in the same frame as
        // the beginning.
        Assert.Equal(["a.BeginDrag", "a.Drag"], journal.Where(j => j.Contains("Drag", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_click_runs_the_last_action_set_and_every_added_listener_once()
    {
        var ran = new List<string>();
        var button = Panel("button", 100, 100, 200, 100).AddComponent<Button>();
        button.OnClick.SetAction(() => ran.Add("first action"));
        // SetAction replaces the earlier action, whereas AddListener adds to the list. The action
        // runs before the listeners, which keep the order they were added in.
        button.OnClick.SetAction(() => ran.Add("second action"));
        button.OnClick.AddListener(() => ran.Add("sound"));
        button.OnClick.AddListener(() => ran.Add("analytics"));

        Click(150f, 150f);

        Assert.Equal(["second action", "sound", "analytics"], ran);
    }

    [Fact]
    public void A_throwing_action_or_listener_is_logged_and_the_others_still_run()
    {
        var ran = new List<string>();
        var button = Panel("button", 100, 100, 200, 100).AddComponent<Button>();
        // Both kinds of callback throw, so each is shown to be caught on its own. Neither stops
        // the last listener, and both messages reach the log as errors.
        button.OnClick.SetAction(() => throw new InvalidOperationException("action broke"));
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener broke"));
        button.OnClick.AddListener(() => ran.Add("after"));

        Click(150f, 150f);

        Assert.Equal(["after"], ran);
        Assert.Contains(Host.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("action broke", StringComparison.Ordinal));
        Assert.Contains(Host.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("listener broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Hover_changes_send_exit_to_what_was_left_and_enter_to_what_was_reached_but_not_to_a_shared_parent()
    {
        var parent = Panel("parent", 100, 100, 400, 400);
        Probe(parent);
        Probe(Panel("child", parent.Transform, 50, 50, 100, 100));
        Probe(Panel("other", 700, 100, 100, 100));

        // The points hit the parent, the child inside it, the parent again, the other panel and
        // then nothing. Going into the child and back raises no event on the parent, because the
        // pointer has not left it.
        foreach (var at in new[] { new Vector2(120f, 120f), new Vector2(160f, 160f), new Vector2(120f, 120f), new Vector2(750f, 150f), new Vector2(900f, 900f) })
        {
            Host.Pointer.Move(at);
            Host.Step();
        }

        Assert.Equal(["parent.Enter", "child.Enter", "child.Exit", "parent.Exit", "other.Enter", "other.Exit"], journal);
    }

    [Theory]
    [InlineData(150f, 150f, 800f, 800f)]
    [InlineData(800f, 800f, 150f, 150f)]
    public void A_press_and_release_on_different_places_is_no_click(float pressX, float pressY, float releaseX, float releaseY)
    {
        var clicks = 0;
        Panel("button", 100, 100, 200, 100).AddComponent<Button>().OnClick.SetAction(() => clicks++);
        Panel("elsewhere", 700, 700, 200, 200);

        Host.Pointer.Press(new Vector2(pressX, pressY));
        Host.Step();
        // The pointer jumps and is released before one step, so the press and release places are
        // compared without a frame in between.
        Host.Pointer.Position = new Vector2(releaseX, releaseY);
        Host.Pointer.Release();
        Host.Step();

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_copied_button_calls_the_stored_listener_on_its_own_copy()
    {
        var original = Panel("button", 100, 100, 200, 100);
        var counter = original.AddComponent<ClickCounter>();
        original.AddComponent<Button>().OnClick.AddPersistentListener(counter, nameof(ClickCounter.Clicked));

        // The stored listener names a component on the button's own object, so the copy has to
        // point it at its own counter. The original's count of 0 shows that the link did not stay
        // behind.
        var copy = EngineObject.Instantiate(original, CanvasRect);
        // Moving the copy away from the original makes sure that the click at (550, 150) can land
        // on the copy alone.
        copy.RectTransform!.AnchoredPosition = new Vector2(500f, 100f);
        Click(550f, 150f);

        Assert.Equal(0, counter.Count);
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.Count);
        Assert.Equal(1, copy.GetComponent<Button>()!.OnClick.PersistentCount);
    }
    [Fact]
    public void A_synthetic_pointer_over_a_real_device_drags_like_a_finger_and_hands_the_pointer_back_on_release()
    {
        var surface = Probe(Panel("surface", 0, 0, 1080, 1920));
        var steps = new List<float>();
        surface.SceneObject.AddComponent<DragSteps>().Seen = steps;

        // Where the mouse really is; it never presses.
        var device = new StillMouse(new Vector2(900f, 1800f));
        // The source is replaced before the synthetic pointer is fetched, since which pointer that
        // is depends on the device in use.
        Tavrune.Engine.InputSystem.Input.Source = device;
        var finger = Tavrune.Engine.InputSystem.Input.SyntheticPointer;
        Assert.NotSame(device, finger);

        finger.Press(new Vector2(540f, 700f));
        Host.Step();
        // Deltas are taken from the previous position, so moving from 540 through 560 and 600 to
        // 590 gives 20, 40 and -10.
        foreach (var x in new[] { 560f, 600f, 590f })
        {
            finger.Move(new Vector2(x, 700f));
            Host.Step();
        }

        finger.Release();
        Host.Step();
        Host.Step();

        Assert.Equal([20f, 40f, -10f], steps);
        // The one surface is pressed, dragged and released over, so it gets the click and the drop
        // as well as the end of its own drag.
        Assert.Equal(["surface.Enter", "surface.Down", "surface.BeginDrag", "surface.Drag", "surface.Drag", "surface.Drag", "surface.Up", "surface.Click", "surface.Drop", "surface.EndDrag"], journal);
        // After the release the reported position is the device's again, not the last place of the
        // synthetic pointer.
        Assert.Equal(new Vector3(900f, 1800f, 0f), Tavrune.Engine.InputSystem.Input.mousePosition);
    }

    /// <summary>
    /// The host's scripted pointer is already the input source here, so no second pointer is laid
    /// over it.
    /// </summary>
    [Fact]
    public void Where_the_devices_are_scripted_the_synthetic_pointer_is_that_script()
    {
        Assert.Same(Host.Pointer, Tavrune.Engine.InputSystem.Input.SyntheticPointer);
    }

    /// <summary>A device whose mouse rests at one place, never pressed.</summary>
    private sealed class StillMouse(Vector2 at) : Tavrune.Engine.InputSystem.IInputSource
    {
        public void Sample(Tavrune.Engine.InputSystem.InputFrame frame)
        {
            frame.PointerPosition = at;
            // The held buttons are cleared at each sample, so nothing left in the frame from
            // before can read as a press.
            Array.Clear(frame.ButtonHeld);
        }
    }

    /// <summary>Notes the x step of every drag it gets.</summary>
    public sealed class DragSteps : Component, IDragHandler
    {
        public List<float> Seen = [];

        /// <summary>
        /// Delta is the movement since the last position, not the distance from the press.
        /// </summary>
        public void OnDrag(PointerEventData eventData) => Seen.Add(eventData.Delta.X);
    }
}
