/*
 * Presses keys on a headless run and checks what they do to the time scale, the music pitch, the
 * on-screen readout, the effects panel and the camera shake. Load sets the developer flag, adds
 * the tools to the boot and only then loads the rig, so each test must call it before anything
 * else. Press turns a set of keys into one frame of input. BackKeyTests uses a different fixture,
 * which records the calls made to the channel's adapter.
 */
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Run;
using ZuTools;

namespace Tavrune.Game.Tests.DevTools;

/// <summary>Every key the game reads, with and without the developer keyboard, and the effects panel of a run.</summary>
[Trait("Category", "DevTools")]
public sealed class DeveloperKeysTests : IDisposable
{
    private readonly GameSceneRig rig = new();

    public void Dispose() => rig.Dispose();

    private HeadlessHost Host => rig.Host;

    private void Load(bool devTools)
    {
        // The flag has to stand before AddToBoot, which decides by it whether the time scale tool
        // exists. Without the tool the block below is skipped, but the effects panel is there
        // either way.
        DeveloperTools.Enabled = devTools;
        DevToolsScenes.AddToBoot();
        if (FindTool() is { } tool)
        {
            tool.sound = SoundManager.Instance;
        }

        rig.Load(GameSceneRig.ShortMap(1000f, 20000f, 500f), clipSeconds: 25f);
        Host.Step();
    }

    private static ZuInGameTimeScaleTool? FindTool() => EngineObject.FindActive<ZuInGameTimeScaleTool>();

    /// <summary>
    /// The panel starts inactive, so a search for active objects would miss it. Its holder is
    /// active, and the panel is the holder's first child.
    /// </summary>
    private static Fpscontrol Panel => EngineObject.FindActiveObject(DevToolsScenes.PanelHolderName)!
        .Transform.GetChild(0).GetComponent<Fpscontrol>()!;

    /// <summary>
    /// All the keys given go down together and are read in the same frame, then come up together in
    /// the next. Keys meant to follow one another need a call each.
    /// </summary>
    private void Press(params string[] keys)
    {
        foreach (var key in keys)
        {
            Host.Pointer.KeyDown(key);
        }

        Host.Step();
        foreach (var key in keys)
        {
            Host.Pointer.KeyUp(key);
        }

        Host.Step();
    }

    /// <summary>
    /// Keys pressed one after another, the scale they leave, and whether the readout still shows. A
    /// step is 0.25 from a start of 1: five "d" give 1 + 5 × 0.25 = 2.25, four "a" give 0, and a
    /// fifth stays there. "s" returns to 1, and "x" turns the readout off or on.
    /// </summary>
    public static TheoryData<string[], float, bool> ScaleKeys => new()
    {
        { ["d"], 1.25f, true },
        { ["d", "d", "d", "d", "d"], 2.25f, true }, // no ceiling
        { ["a"], 0.75f, true },
        { ["a", "a", "a", "a"], 0f, true },
        { ["a", "a", "a", "a", "a"], 0f, true }, // the floor holds
        { ["d", "s"], 1f, true },
        { ["x"], 1f, false },
        { ["x", "x"], 1f, true },
    };

    [Theory]
    [MemberData(nameof(ScaleKeys))]
    public void The_speed_keys_set_the_time_scale_and_the_music_pitch_follows(string[] keys, float scale, bool readout)
    {
        Load(devTools: true);
        foreach (var key in keys)
        {
            Press(key);
        }

        // Quarter steps are exact in binary floating point, so no tolerance is needed.
        Assert.Equal(scale, Time.timeScale);
        Assert.Equal(scale, SoundManager.Instance!._audioSource!.Pitch);
        Assert.Equal(readout, DebugGui.Commands.Any(c => c.Text.Contains("时间流速")));
    }

    [Fact]
    public void At_a_standstill_the_slower_key_skips_the_rest_of_its_frame()
    {
        Load(devTools: true);
        Time.timeScale = 0f;
        // Set apart from the scale on purpose: had the pitch been matched to the scale in that
        // frame, it would read 0.
        SoundManager.Instance!._audioSource!.Pitch = 0.5f;

        // "a" at 0 ends the frame's keys: "x" is not read and the pitch stays as it was that frame.
        Host.Pointer.KeyDown("a");
        Host.Pointer.KeyDown("x");
        Host.Step();
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0.5f, SoundManager.Instance._audioSource.Pitch);
        Assert.True(FindTool()!.isShow);
        Host.Pointer.KeyUp("a");
        Host.Pointer.KeyUp("x");
        Host.Step();
        // With "a" released the frame runs to its end again, and the pitch catches up with the
        // scale.
        Assert.Equal(0f, SoundManager.Instance._audioSource.Pitch);

        // At 0.25 it reaches the standstill itself.
        Time.timeScale = 0.25f;
        Press("a");
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, SoundManager.Instance._audioSource.Pitch);
    }

    [Fact]
    public void Several_keys_in_one_frame_are_read_in_the_tools_order()
    {
        Load(devTools: true);
        // "d" and "a" cancel out, 1 to 1.25 and back to 1, and "x" is still read after them, so
        // the readout goes.
        Press("d", "a", "x");
        Assert.Equal(1f, Time.timeScale);
        Assert.False(FindTool()!.isShow);

        // "s" is passed first, but the order of the arguments does not count. Had "s" been applied
        // before "d", the scale would end at 1.25.
        Press("s", "d", "f2", "v");
        Assert.Equal(1f, Time.timeScale); // "s" after "d" in the tool's order
        Assert.True(Panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_readout_sits_thirty_down_and_ten_in_with_its_size_and_colours()
    {
        Load(devTools: true);
        Press("d");
        var readout = DebugGui.Commands.Single(c => c.Text.Contains("时间流速"));
        Assert.Equal("<size=24><color=white>时间流速：<color=green>1.25</color></color></size>", readout.Text);
        Assert.Equal(new Vector2(10f, 30f), readout.Rect.Position());

        var runs = new List<DebugGuiRun>();
        DebugGui.Runs(readout, runs);
        // The runs cover only the visible characters, without the tags, and the inner colour wins
        // over the outer one for the number.
        Assert.Equal(["时间流速：", "1.25"], runs.Select(r => readout.Text.Substring(r.Start, r.Length)));
        Assert.All(runs, r => Assert.Equal(24f, r.Size));
        Assert.Equal([Color.White, Color.Green], runs.Select(r => r.Color));
    }

    [Fact]
    public void F2_opens_and_closes_the_effects_panel_and_v_plays_the_shake_bench()
    {
        Load(devTools: true);
        Assert.False(Panel.SceneObject.ActiveSelf);
        Press("f2");
        Assert.True(Panel.SceneObject.ActiveSelf);
        Press("f2");
        Assert.False(Panel.SceneObject.ActiveSelf);

        var shake = GameSceneRig.Registry.screeVibration!;
        Assert.False(shake.Enabled);
        Press("v");
        Assert.True(shake.Enabled);
    }

    [Fact]
    public void Without_the_developer_keyboard_only_the_skill_key_and_the_back_key_do_anything()
    {
        Load(devTools: false);
        Assert.Null(FindTool());
        var shake = GameSceneRig.Registry.screeVibration!;
        // One frame holds all six developer keys, so the checks below cover each effect they could
        // have had.
        Press("d", "s", "a", "x", "f2", "v");
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Panel.SceneObject.ActiveSelf);
        Assert.False(shake.Enabled);
        Assert.DoesNotContain(DebugGui.Commands, c => c.Text.Contains("时间流速"));

        // "k" is the car's own key of a development build: it needs no flag.
        Quorv.AppConfigAsset.Instance.BUILD_TYPE = Quorv.BuildType.Beta;
        Assert.True(rig.StartRun());
        Press("k");
        Assert.True(Role.Instance!.isSkill);
    }
}

internal static class RectPosition
{
    /// <summary>
    /// Leaves out the width and height, so the readout's corner can be compared without fixing its
    /// size.
    /// </summary>
    public static Vector2 Position(this Rect rect) => new(rect.X, rect.Y);
}

/// <summary>The back key needs no developer keyboard: the boot's watcher hands it to the channel's exit dialog.</summary>
[Trait("Category", "DevTools")]
public sealed class BackKeyTests : IDisposable
{
    private readonly Tavrune.Game.Tests.Platform.FacadeFixture world = new(Quorv.AppChannel.Olm, sdkOn: true);

    public void Dispose() => world.Dispose();

    [Fact]
    public void Escape_opens_the_exit_dialog_without_the_developer_keyboard()
    {
        // Read for the effect of reaching it; the value itself is not needed.
        _ = world.Sdk;
        GamerootSceneBuilder.AddBackKey();
        world.Host.Step();
        world.Host.Pointer.KeyDown("escape");
        world.Host.Step();
        world.Host.Pointer.KeyUp("escape");
        world.Host.Step();
        Assert.Contains("Exit", world.Adapter!.Calls);
    }
}
