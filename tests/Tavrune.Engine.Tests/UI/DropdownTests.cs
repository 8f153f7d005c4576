/*
 * Opens, picks from and dismisses a dropdown through simulated clicks, and checks the list's
 * geometry, the caption and the change events. MakeDropdown builds the usual control with three
 * options and records its notifications in the shared changes list. The scene base class supplies
 * the canvas, the panel and click helpers and the corner checks, with y measured upwards. Geometry
 * follows from one rule: an item is as high as the dropdown, 80, so three items make a list 240
 * high.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

namespace Tavrune.Engine.Tests.UI;

public sealed class DropdownTests : UiScene
{
    private readonly List<int> changes = [];

    /// <summary>A dropdown 400 x 80 with its lower-left corner at (100, y) and a caption over it.</summary>
    private Dropdown MakeDropdown(float y = 1000f)
    {
        var obj = Panel("dropdown", 100, y, 400, 80);
        var dropdown = obj.AddComponent<Dropdown>();
        // The caption is assigned before the options are added, and the tests then find the first
        // option shown in it without setting a value.
        dropdown.CaptionText = Fill("caption", obj.Transform).AddComponent<Text>();
        dropdown.AddOptions(["Easy", "Normal", "Hard"]);
        dropdown.OnValueChanged.AddListener(changes.Add);
        return dropdown;
    }

    [Fact]
    public void A_click_opens_the_list_on_top_of_everything_below_the_dropdown_with_one_item_per_option()
    {
        var dropdown = MakeDropdown();
        // This panel is a later sibling than the dropdown and would be drawn over it, so the list
        // has to become the canvas's last child to come out on top.
        Panel("drawn later", 0, 0, 1080, 200);
        Assert.Equal("Easy", dropdown.CaptionText!.Content);

        Click(300f, 1040f);

        Assert.True(dropdown.IsExpanded);
        var list = dropdown.List!;
        Assert.Same(list, Canvas.Children[^1]);
        Assert.Equal(["Easy", "Normal", "Hard"], list.Children.Select(i => i.GetComponentInChildren<Text>()!.Content));
        var (min, max) = Corners(list.RectTransform!);
        Near(new Vector2(100f, 1000f - 240f), min, what: "list lower left");
        Near(new Vector2(500f, 1000f), max, what: "list upper right");
        // Items run downwards from y 1000, so the second one spans 840 to 920.
        var (itemMin, _) = Corners(list.Children[1].RectTransform!);
        Near(new Vector2(100f, 840f), itemMin, what: "second item");
    }

    [Fact]
    public void Picking_an_option_sets_the_value_shows_it_closes_the_list_and_notifies_once()
    {
        var dropdown = MakeDropdown();
        Click(300f, 1040f);

        // The third item spans y 760 to 840.
        Click(300f, 800f);
        // One more frame passes before the canvas is searched for leftovers of the closed list.
        Host.Step();

        Assert.Equal(2, dropdown.Value);
        Assert.Equal("Hard", dropdown.CaptionText!.Content);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], changes);
        Assert.DoesNotContain(Canvas.Children, c => c.Name is "Dropdown List" or "Blocker");

        // Picking the option already chosen changes nothing.
        Click(300f, 1040f);
        Click(300f, 800f);
        Assert.Equal([2], changes);
    }

    [Fact]
    public void A_click_outside_closes_the_list_without_a_change_and_does_not_reach_what_is_under_it()
    {
        var clicked = false;
        // The button covers (700, 100) to (900, 300), so the click at (800, 200) would reach it if
        // closing the list did not use that click up.
        Panel("button", 700, 100, 200, 200).AddComponent<Button>().OnClick.SetAction(() => clicked = true);
        var dropdown = MakeDropdown();
        Click(300f, 1040f);

        Click(800f, 200f);

        Assert.False(dropdown.IsExpanded);
        Assert.False(clicked);
        Assert.Equal(0, dropdown.Value);
        Assert.Empty(changes);
    }

    /// <summary>
    /// The dropdown spans y 100 to 180. A list of 240 does not fit in the 100 below it, so it
    /// starts at the top edge and reaches 180 + 240 = 420.
    /// </summary>
    [Fact]
    public void A_list_with_no_room_below_opens_above()
    {
        var dropdown = MakeDropdown(y: 100f);

        Click(300f, 140f);

        var (min, max) = Corners(dropdown.List!.RectTransform!);
        Near(new Vector2(100f, 180f), min);
        Near(new Vector2(500f, 420f), max);
    }

    [Fact]
    public void The_value_stays_within_the_options_and_the_caption_follows_changed_options()
    {
        var dropdown = MakeDropdown();

        // Out-of-range values go to the nearest option: 7 becomes 2 and -1 becomes 0. The first
        // raises the event with the clamped value and the second raises none, which is why changes
        // ends as a single 2.
        dropdown.Value = 7;
        Assert.Equal(2, dropdown.Value);
        dropdown.SetValueWithoutNotify(-1);
        Assert.Equal(0, dropdown.Value);

        dropdown.Options[0] = "Beginner";
        // The option was replaced directly in the list, so the caption is brought up to date by an
        // explicit refresh.
        dropdown.RefreshShownValue();
        Assert.Equal("Beginner", dropdown.CaptionText!.Content);

        dropdown.ClearOptions();
        Assert.Equal("", dropdown.CaptionText.Content);
        Assert.Equal([2], changes);
    }

    [Fact]
    public void Under_a_scaled_parent_the_list_covers_the_dropdown_on_screen_and_its_text_keeps_the_captions_size_there()
    {
        var holder = Panel("holder", 100, 1000, 200, 40);
        // Scaling by 2 makes the 200 by 40 holder cover 400 by 80 on screen. The list must match
        // that width, and the caption's size 12 has to become 24 in the items to look the same.
        holder.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var obj = Fill("dropdown", holder.Transform);
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.CaptionText = Fill("caption", obj.Transform).AddComponent<Text>();
        dropdown.CaptionText.FontSize = 12f;
        dropdown.AddOptions(["Easy", "Hard"]);

        dropdown.Show();

        var list = dropdown.List!;
        var (min, max) = Corners(list.RectTransform!);
        Assert.Equal(400f, max.X - min.X, 2);
        Assert.All(list.Children, item => Assert.Equal(24f, item.GetComponentInChildren<Text>()!.FontSize, 3));
    }
}
