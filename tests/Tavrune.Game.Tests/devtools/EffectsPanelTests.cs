/*
 * Drives the effects panel of a loaded run and compares its labels with the state of the scene
 * behind them. The constructor loads a short run, steps once and picks up the panel, which is
 * still hidden. The tests open it with Close, step a frame, and then click its buttons or call its
 * handlers directly.
 */
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Run;

namespace Tavrune.Game.Tests.DevTools;

/// <summary>The effects panel of a run: its switches over the scene's map, pages, road objects and post effect.</summary>
[Trait("Category", "DevTools")]
public sealed class EffectsPanelTests : IDisposable
{
    private readonly GameSceneRig rig = new();
    private readonly Fpscontrol panel;

    public EffectsPanelTests()
    {
        rig.Load(GameSceneRig.ShortMap(1000f, 8000f, 500f), clipSeconds: 10f);
        rig.Host.Step();
        // Found through its active holder, because the panel itself is inactive at this point.
        panel = EngineObject.FindActiveObject(DevToolsScenes.PanelHolderName)!.Transform.GetChild(0).GetComponent<Fpscontrol>()!;
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_panel_waits_hidden_over_the_run_and_holds_the_scene_s_parts()
    {
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Same(GameMain.Instance!.blockParent!.SceneObject, panel.blocks);
        Assert.Equal("SecondMapManager", panel.Map2!.Name);
        Assert.Equal(8, panel.uis.Count);

        // One reading here and 41 in the loop make 42 frames of 1/42 s, which is one second and so
        // 42 frames a second.
        ShowFPS.Instance!.Measure(1.0 / 42.0);
        for (var i = 0; i < 41; i++)
        {
            ShowFPS.Instance.Measure(1.0 / 42.0);
        }

        // On a hidden panel Close opens it. The step after it lets the labels be filled in before
        // they are read.
        panel.Close();
        rig.Host.Step();
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal("42", panel.fpst!.Content);
        Assert.Equal("level Low", panel.qualityt!.Content);
    }

    [Fact]
    public void Quality_steps_round_its_four_levels_and_changes_nothing_but_its_label()
    {
        panel.Close();
        rig.Host.Step();
        var names = new List<string>();
        // Five clicks over four levels: starting from Low, the fourth comes back to Low and the
        // fifth repeats the first.
        for (var i = 0; i < 5; i++)
        {
            panel.quality!.OnClick.Invoke();
            names.Add(panel.qualityt!.Content);
        }

        Assert.Equal(["level Mid", "level High", "level Best", "level Low", "level Mid"], names);
        // Neither the tool's level nor the engine's quality setting has moved from its value.
        Assert.Equal(QualityLevel.Low, FpsTool.Instance!.nowlevel);
        Assert.Equal("High", Tavrune.Engine.Device.QualitySettings.LevelName);
    }

    [Fact]
    public void The_post_button_steps_the_effect_through_cheap_normal_and_off()
    {
        var cameraObject = EngineObject.FindActiveObject(Role.MainCameraName)!;
        var effect = cameraObject.AddComponent<PostEffect>();
        // The same bloom of 4 goes into the effect and into the data set, so that 0 marks the
        // cheap step and 4 the return to normal.
        effect.BloomDiffusion = 4f;
        var post = PostDataSet.Instance!;
        post.mobilePost = effect;
        post.bloomdi = 4f;
        panel.mobil = effect;
        panel.Close();
        rig.Host.Step();

        var seen = new List<(string Label, bool On, float Bloom, bool Filter)>();
        for (var i = 0; i < 4; i++)
        {
            panel.post!.OnClick.Invoke();
            seen.Add((panel.postt!.Content, effect.Enabled, effect.BloomDiffusion, effect.ImageFiltering));
        }

        // Turning the effect off changes only Enabled; bloom and filtering keep the normal values.
        // The fourth click starts the round again.
        Assert.Equal(
            [("post 1", true, 0f, false), ("post 2", true, 4f, true), ("post 0", false, 4f, true), ("post 1", true, 0f, false)],
            seen);
    }

    [Fact]
    public void Map_pages_and_road_objects_switch_off_and_on_again()
    {
        panel.Close();
        rig.Host.Step();

        panel.OnMap();
        panel.OnUI();
        panel.OnBlockS();
        Assert.False(panel.Map2!.ActiveSelf);
        Assert.All(panel.uis, page => Assert.False(page.ActiveSelf));
        Assert.False(panel.blocks!.ActiveSelf);
        rig.Host.Step();

        panel.OnMap();
        panel.OnUI();
        panel.OnBlockS();
        Assert.True(panel.Map2.ActiveSelf);
        Assert.All(panel.uis, page => Assert.True(page.ActiveSelf));
        Assert.True(panel.blocks.ActiveSelf);
        // The panel's own flags must come back together with the objects, since they are separate
        // state.
        Assert.True(panel.mapstate && panel.uistate && panel.blocksState);
    }
}
