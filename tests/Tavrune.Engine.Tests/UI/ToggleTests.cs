/*
 * Drives Toggle and ToggleGroup with pointer clicks on a headless canvas and checks their state,
 * check marks and notifications. MakeToggle builds a toggle and subscribes a listener that writes
 * "name=value" into the changes list, so the tests read both the number and the order of
 * notifications from that list. The canvas has scale 1 and its origin at the bottom left, so click
 * points can be worked out from the box positions. The tests that click inside a group run one
 * frame after building it and before the click.
 */
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

namespace Tavrune.Engine.Tests.UI;

public sealed class ToggleTests : UiScene
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the list starts empty every
    /// time.
    /// </summary>
    private readonly List<string> changes = [];

    /// <summary>A toggle 100 x 100 at (x, 100) with a check mark child.</summary>
    private Toggle MakeToggle(string name, float x, ToggleGroup? group = null, bool on = false)
    {
        var obj = Panel(name, x, 100, 100, 100);
        var toggle = obj.AddComponent<Toggle>();
        // The mark covers 20 to 80 of the box on both axes, so a click at the centre lands on it
        // as well as on the panel: the toggle must react with its mark shown or hidden.
        toggle.Graphic = Panel(name + " mark", obj.Transform, 20, 20, 60, 60).GetComponent<Image>();
        // State and group are set before the listener is added, so the set-up itself leaves no
        // entry in changes.
        toggle.SetIsOnWithoutNotify(on);
        toggle.Group = group;
        toggle.OnValueChanged.AddListener(v => changes.Add($"{name}={v}"));
        return toggle;
    }

    [Fact]
    public void A_click_flips_the_toggle_shows_its_mark_and_notifies_the_last_action_and_the_listeners()
    {
        var toggle = MakeToggle("t", 100);
        var actions = new List<string>();
        toggle.OnValueChanged.SetAction(v => actions.Add("first " + v));
        // SetAction replaces the action set before it, while AddListener adds one; that is why no
        // "first" entry is expected below.
        toggle.OnValueChanged.SetAction(v => actions.Add("game " + v));
        Assert.False(toggle.Graphic!.Enabled);

        Click(150f, 150f);
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Graphic.Enabled);

        Click(150f, 150f);
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Graphic.Enabled);
        Assert.Equal(["t=True", "t=False"], changes);
        Assert.Equal(["game True", "game False"], actions);
    }

    [Fact]
    public void Setting_without_notice_or_to_the_same_value_tells_no_one_and_a_disabled_toggle_ignores_clicks()
    {
        var toggle = MakeToggle("t", 100);

        toggle.SetIsOnWithoutNotify(true);
        // The toggle is already on, so this assignment is no change and must not notify.
        toggle.IsOn = true;
        Assert.True(toggle.Graphic!.Enabled);

        toggle.Interactable = false;
        Click(150f, 150f);

        Assert.True(toggle.IsOn);
        Assert.Empty(changes);
    }

    [Fact]
    public void In_a_group_turning_one_on_turns_the_one_that_was_on_off()
    {
        var group = Box("group", CanvasRect, 0, 0, 10, 10).AddComponent<ToggleGroup>();
        var a = MakeToggle("a", 100, group, on: true);
        var b = MakeToggle("b", 300, group);
        var c = MakeToggle("c", 500, group);
        Host.Step();

        // Toggle b spans 300 to 400, so x = 350 is its centre.
        Click(350f, 150f);

        Assert.Equal([false, true, false], new[] { a.IsOn, b.IsOn, c.IsOn });
        // The toggle going off notifies before the one coming on, and c, which did not change,
        // stays silent.
        Assert.Equal(["a=False", "b=True"], changes);
        Assert.Same(b, group.ActiveToggle());
        Assert.False(a.Graphic!.Enabled);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_click_on_the_toggle_that_is_on_switches_it_off_only_when_the_group_allows(bool allowSwitchOff, bool stillOn)
    {
        var group = Box("group", CanvasRect, 0, 0, 10, 10).AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var a = MakeToggle("a", 100, group, on: true);
        MakeToggle("b", 300, group);
        Host.Step();

        // The click hits the toggle that is already on. When the group forbids switching off, it
        // stays on and nobody is notified; otherwise "a=False" is sent and the group is left
        // empty.
        Click(150f, 150f);

        Assert.Equal(stillOn, a.IsOn);
        Assert.Equal(stillOn, group.AnyTogglesOn());
        Assert.Equal(stillOn ? [] : ["a=False"], changes);
    }

    [Fact]
    public void A_group_that_may_not_be_empty_starts_with_its_first_toggle_on()
    {
        var group = Box("group", CanvasRect, 0, 0, 10, 10).AddComponent<ToggleGroup>();
        var a = MakeToggle("a", 100, group);
        var b = MakeToggle("b", 300, group);

        // Both toggles are off up to here; by the end of this frame the group has turned on a
        // alone.
        Host.Step();

        Assert.True(a.IsOn);
        Assert.False(b.IsOn);

        // An explicit call may empty the group even though AllowSwitchOff was not set.
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_copied_toggle_keeps_its_state_and_joins_the_copied_group()
    {
        var row = Box("row", CanvasRect, 0, 0, 1080, 400);
        var group = row.AddComponent<ToggleGroup>();
        var obj = Panel("t", row.Transform, 100, 100, 100, 100);
        var toggle = obj.AddComponent<Toggle>();
        toggle.Group = group;
        toggle.IsOn = true;

        // The group sits on the copied root, so group and toggle are copied together and the link
        // between them has to be pointed at the copy.
        var copy = EngineObject.Instantiate(row, CanvasRect);
        var copiedToggle = copy.GetComponentInChildren<Toggle>()!;

        Assert.True(copiedToggle.IsOn);
        Assert.Same(copy.GetComponent<ToggleGroup>(), copiedToggle.Group);
        Assert.Equal([copiedToggle], copy.GetComponent<ToggleGroup>()!.Toggles);
        // Had the copy joined the old group, turning it on could have switched this one off.
        Assert.True(toggle.IsOn);
    }
}
