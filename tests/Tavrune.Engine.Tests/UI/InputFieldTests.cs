/*
 * Types into an input field through the scripted keyboard and pointer and checks its text, focus,
 * events, placeholder and caret. MakeField builds the field and routes its two events into the
 * changes and ends lists, so a test can check both how often and with what text they were raised.
 * A field takes typing after a click has focused it, so most tests click its middle, (300, 1040),
 * first. Type and Key then feed input and step the host so that the field sees it.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

namespace Tavrune.Engine.Tests.UI;

public sealed class InputFieldTests : UiScene
{
    private readonly List<string> changes = [];
    private readonly List<string> ends = [];

    /// <summary>A field 600 x 80 at (100, 1000); its text and placeholder fill it; font size 40, so ASCII is 20 wide.</summary>
    private InputField MakeField(int limit = 0, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var obj = Panel("field", 100, 1000, 600, 80);
        var field = obj.AddComponent<InputField>();
        var text = Fill("text", obj.Transform).AddComponent<Text>();
        text.Alignment = alignment;
        field.TextComponent = text;
        var placeholder = Fill("placeholder", obj.Transform).AddComponent<Text>();
        placeholder.Content = "Your name";
        field.Placeholder = placeholder;
        // The default limit of 0 leaves the text uncut.
        field.CharacterLimit = limit;
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        return field;
    }

    private void Type(string text)
    {
        Host.Pointer.Type(text);
        Host.Step();
    }

    /// <summary>
    /// Down and up are seen in separate frames, so two calls in a row count as two presses and not
    /// as one held key.
    /// </summary>
    private void Key(string name)
    {
        Host.Pointer.KeyDown(name);
        Host.Step();
        Host.Pointer.KeyUp(name);
        Host.Step();
    }

    [Fact]
    public void Typing_reaches_a_field_only_once_a_click_has_focused_it()
    {
        var field = MakeField();
        Type("ignored");
        Assert.Equal("", field.Content);

        Click(300f, 1040f);
        Assert.True(field.IsFocused);
        Type("ab");
        Type("c");

        Assert.Equal("abc", field.Content);
        Assert.Equal("abc", field.TextComponent!.Content);
        Assert.False(field.Placeholder!.Enabled);
        Assert.Equal(["ab", "abc"], changes);
    }

    [Fact]
    public void Backspace_takes_away_the_last_character_whole_and_the_placeholder_returns_when_empty()
    {
        var field = MakeField();
        Click(300f, 1040f);
        Type("a\U0001F600");

        Key("backspace");
        Assert.Equal("a", field.Content);
        Key("backspace");
        // The field is already empty at this third backspace, and the list below shows that it
        // raises no change.
        Key("backspace");

        Assert.Equal("", field.Content);
        Assert.True(field.Placeholder!.Enabled);
        Assert.Equal(["a\U0001F600", "a", ""], changes);
    }

    [Fact]
    public void The_character_limit_stops_typing_and_cuts_set_text_counting_a_surrogate_pair_once()
    {
        var field = MakeField(limit: 3);
        Click(300f, 1040f);

        // The emoji takes two UTF-16 units but counts as one character, so two letters still fit
        // within the limit of 3. Typing at a full field raises no change.
        Type("\U0001F600bcdef");
        Assert.Equal("\U0001F600bc", field.Content);
        Type("g");
        Assert.Equal(["\U0001F600bc"], changes);

        field.Content = "wxyz";
        Assert.Equal("wxy", field.Content);
        // Lowering the limit cuts the text already there, not just later input.
        field.CharacterLimit = 2;
        Assert.Equal("wx", field.Content);
    }

    [Fact]
    public void Control_characters_and_rich_text_tags_are_typed_as_plain_text_only()
    {
        var field = MakeField();
        Click(300f, 1040f);

        // The tab and the backspace character are dropped, while the tag stays as literal
        // characters. PlainText equal to the typed text shows that the label did not read the tag
        // as markup.
        Type("<b>\t\u0008x");

        Assert.Equal("<b>x", field.Content);
        Assert.Equal("<b>x", field.TextComponent!.PlainText);
    }

    [Theory]
    [InlineData("return")]
    [InlineData("enter")]
    public void Enter_ends_the_edit_with_the_text_and_later_typing_is_ignored(string key)
    {
        var field = MakeField();
        Click(300f, 1040f);
        Type("abc");

        Key(key);
        Type("d");

        Assert.False(field.IsFocused);
        Assert.Equal("abc", field.Content);
        Assert.Equal(["abc"], ends);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit_and_a_press_on_the_field_keeps_it()
    {
        var field = MakeField();
        Click(300f, 1040f);
        Type("hi");

        Click(600f, 1060f);
        Assert.True(field.IsFocused);

        Click(500f, 300f);
        Assert.False(field.IsFocused);
        Assert.Equal(["hi"], ends);
    }

    /// <summary>"abc" at size 40 is 60 wide; the field's text spans x 100 to 700.</summary>
    [Theory]
    [InlineData(TextAnchor.MiddleLeft, 160f)]
    [InlineData(TextAnchor.MiddleCenter, 430f)]
    [InlineData(TextAnchor.MiddleRight, 697f)]
    public void The_caret_stands_after_the_last_glyph_and_blinks_while_focused(TextAnchor alignment, float caretLeft)
    {
        var field = MakeField(alignment: alignment);
        Click(300f, 1040f);
        Type("abc");

        var caret = field.TextComponent!.SceneObject.FindChild("Caret")!.GetComponent<Image>()!;
        Assert.True(caret.Enabled);
        var (min, max) = Corners(caret.RectTransform!);
        Assert.Equal(caretLeft, min.X, 1);
        Assert.Equal(3f, max.X - min.X, 1);
        Assert.Equal(1040f, (min.Y + max.Y) / 2f, 1);

        // Half a blink period (1 / 0.85 s) later it is off, and back on after the other half.
        Host.RunFor(0.62f);
        Assert.False(caret.Enabled);
        Host.RunFor(0.62f);
        Assert.True(caret.Enabled);

        Key("return");
        // By now about 2.4 s have passed, which would fall in a lit half if the caret were still
        // blinking, so an unlit caret shows that ending the edit stopped it.
        Host.RunFor(1.2f);
        Assert.False(caret.Enabled);
    }
}
