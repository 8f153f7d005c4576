/*
 * Checks that the sound tools play a click through the sound manager and leave the single action
 * slot of a button or toggle to the game. The constructor boots a SoundRig with the full set of
 * effects and builds a canvas; a test then puts a widget and its tool on one object and either
 * taps it through the host's pointer or invokes its click event directly. The result is read from
 * the voices of the virtual audio device, so a sound must be asserted before its clip has run out.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using static Tavrune.Game.Tests.Content.SoundRig;

namespace Tavrune.Game.Tests.Content;

/// <summary>Click sounds of buttons and toggles: listeners beside the game's own action.</summary>
public sealed class SoundClickToolTests : IDisposable
{
    private static readonly Vector2 ScreenMiddle = new(540f, 960f);

    private readonly SoundRig rig = new();
    private readonly RectTransform canvas;

    public SoundClickToolTests()
    {
        // The clips must have arrived before a tap, because an effect without its clip is skipped
        // and the tool would look silent.
        rig.BootWithAllEffects();
        canvas = UIBuilder.Canvas("Canvas", 0).Rect;
    }

    public void Dispose() => rig.Dispose();

    /// <summary>A full-screen button, then the tool, as a scene builder puts them.</summary>
    private Button SoundButton(Action? gameAction = null)
    {
        var obj = UIBuilder.Image("Button", canvas, Color.White).Stretch().SceneObject;
        var button = obj.AddComponent<Button>();
        button.OnClick.SetAction(gameAction);
        // The tool goes on after the button because it registers with a button it finds when
        // added; in the other order it stays silent until OnAddSound is called.
        obj.AddComponent<SoundButtonTool>();
        return button;
    }

    private void Tap()
    {
        rig.Host.Pointer.Press(ScreenMiddle);
        rig.Host.Pointer.Release();
        rig.Host.Step();
    }

    [Fact]
    public void A_tap_plays_the_click_sound_beside_the_games_action_and_a_new_action_keeps_the_sound()
    {
        var first = 0;
        var second = 0;
        var button = SoundButton(() => first++);

        Tap();

        Assert.Equal(1, first);
        var voice = Assert.Single(Playing("normalBtn"));
        Assert.Equal(2f, voice.Volume, 5); // 0.5, not an exact level

        // The game replaces its one action; the sound is not part of it.
        button.OnClick.SetAction(() => second++);
        // Two seconds let the first tap's voice end, so the count below sees the second tap alone.
        rig.Host.RunFor(2f);
        Tap();

        Assert.Equal((1, 1), (first, second));
        Assert.Single(Playing("normalBtn"));
    }

    [Fact]
    public void The_tool_sets_no_action_of_its_own_and_plays_the_sound_it_is_given()
    {
        var button = SoundButton();
        var tool = button.GetComponent<SoundButtonTool>()!;
        // Both values are set after the tool has registered and still count, so they are read at
        // the click.
        tool.clickSound = EnumSound.funBtn;
        tool.SoundValue = 2.5f;

        Tap();

        Assert.False(button.OnClick.HasAction);
        Assert.Equal(2.5f, Assert.Single(Playing("funBtn")).Volume, 5);
        Assert.Empty(Playing("normalBtn"));
    }

    [Fact]
    public void A_copy_of_a_live_button_sounds_once_per_tap()
    {
        var original = SoundButton();
        // The original's tool has already registered when it is copied; a listener carried over
        // beside the copy's own would give two voices.
        var copy = EngineObject.Instantiate(original.SceneObject, canvas).GetComponent<Button>()!;

        copy.OnClick.Invoke();

        Assert.NotNull(copy.GetComponent<SoundButtonTool>());
        Assert.Single(Playing("normalBtn"));
    }

    [Fact]
    public void OnAddSound_registers_a_button_added_after_the_tool_and_never_twice()
    {
        var obj = UIBuilder.Image("Late", canvas, Color.White).Stretch().SceneObject;
        var tool = obj.AddComponent<SoundButtonTool>();
        var button = obj.AddComponent<Button>();

        button.OnClick.Invoke();
        Assert.Empty(Playing("normalBtn"));

        tool.OnAddSound();
        // A second registration would show as two voices from the one click below.
        tool.OnAddSound();
        button.OnClick.Invoke();
        Assert.Single(Playing("normalBtn"));
    }

    [Fact]
    public void A_tool_without_a_button_does_nothing_and_a_removed_tool_is_silent()
    {
        new SceneObject("plain").AddComponent<SoundButtonTool>();
        var button = SoundButton();

        // Removal has to take effect at once, as the click follows without a frame between.
        EngineObject.DestroyImmediate(button.GetComponent<SoundButtonTool>());
        button.OnClick.Invoke();

        Assert.Equal(0, Device.PlayingCount);
    }

    [Fact]
    public void A_toggle_sounds_when_switched_on_and_is_silent_when_switched_off()
    {
        var obj = UIBuilder.Image("Toggle", canvas, Color.White).Stretch().SceneObject;
        var toggle = obj.AddComponent<Toggle>();
        var changes = new List<bool>();
        toggle.OnValueChanged.SetAction(changes.Add);
        obj.AddComponent<SoundToggleTool>().clickSound = EnumSound.shopAnim;

        Tap();
        Assert.True(toggle.IsOn);
        Assert.Equal(2f, Assert.Single(Playing("shopAnim")).Volume, 5);

        rig.Host.RunFor(2f);
        Tap();
        Assert.False(toggle.IsOn);
        Assert.Empty(Playing("shopAnim"));

        // The game restoring a stored state makes no sound either.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Empty(Playing("shopAnim"));
        // Two entries only: the restore above did not reach the game's action either.
        Assert.Equal([true, false], changes);
    }
}
