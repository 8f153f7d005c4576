/*
 * Covers the scene-level parts of the game: the current SceneState, child lookup, panel
 * visibility, UIType names and the panels that PanelManager keeps by name. For each test a new
 * host is made first and then GameSetup.Register runs, so scenes and panel templates are known
 * before a test boots a scene or calls Init. Registrations can outlive a host, so tests use scene
 * names of their own and replace a resource they added.
 */
using PellFramework;
using PellFramework.Extend;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Foundation;

public sealed class SceneStateAndPanelTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public SceneStateAndPanelTests() => GameSetup.Register();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Sets nothing but the name, which is enough to tell which controller SceneState.Instance
    /// returns.
    /// </summary>
    private sealed class HallState : SceneState
    {
        public HallState() => sceneName = "Hall";
    }

    private sealed class LoadGameState : SceneState
    {
        public LoadGameState() => sceneName = "LoadGame";
    }

    [Fact]
    public void The_boot_scene_controller_names_its_scene_and_sets_sixty_frames_a_second()
    {
        host.Boot(GameSetup.FirstScene);

        // IsType accepts exactly GamerootScene, so a derived or different controller fails here.
        var controller = Assert.IsType<GamerootScene>(SceneState.Instance);
        Assert.Equal("Gameroot", controller.SceneName);
        Assert.Equal(60, Time.targetFrameRate);
        Assert.Equal("Gameroot", Scenes.ActiveName);
    }

    [Fact]
    public void The_current_controller_is_the_one_of_the_scene_that_woke_last()
    {
        // Scene names of their own: builders outlive the world, and "Hall" is the game's.
        Scenes.Register("state-hall", () => new SceneObject("HallScene").AddComponent<HallState>());
        Scenes.Register("state-load-game", () => new SceneObject("LoadGameScene").AddComponent<LoadGameState>());
        host.Boot("state-hall");
        Assert.Equal("Hall", SceneState.Instance!.SceneName);

        Scenes.Load("state-load-game");
        host.Step();
        var loadGame = SceneState.Instance;
        Assert.Equal("LoadGame", loadGame!.SceneName);
        // A further frame must not let the scene that ended clear or replace the current
        // controller.
        host.Step();
        Assert.Same(loadGame, SceneState.Instance);
    }

    [Fact]
    public void Finding_a_child_includes_the_object_itself_and_skips_inactive_descendants()
    {
        // The tree is Root > A, with B and the inactive Hidden under A, and Deep under Hidden.
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root.Transform);
        var hidden = new SceneObject("Hidden", a.Transform);
        hidden.SetActive(false);
        new SceneObject("Deep", hidden.Transform);
        var b = new SceneObject("B", a.Transform);

        Assert.Same(root.Transform, root.Transform.FindChildTransform("Root"));
        Assert.Same(b.Transform, root.Transform.FindChildTransform("B"));
        Assert.Null(root.Transform.FindChildTransform("Hidden"));
        // Deep was not switched off itself, but its parent was, so the whole branch is skipped.
        Assert.Null(root.Transform.FindChildTransform("Deep"));
        // A failed search also leaves a warning that names the object searched and the child not
        // found.
        Assert.True(host.Logs.Contains(LogLevel.Warning, "Root里找不到名为Hidden的子对象"));
        // A missing child gives null and adds nothing; for B, which was given no PageGroup, the
        // component is added.
        Assert.Null(root.Transform.GetOrAddComponentInChildren<PageGroup>("Missing"));
        Assert.NotNull(root.Transform.GetOrAddComponentInChildren<PageGroup>("B"));
    }

    /// <summary>
    /// When onOff is true the panel is shown even though active is false. When it is false, active
    /// decides whether the object stays active while invisible and without input.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, 1f, true)]
    [InlineData(false, true, true, 0f, false)]
    [InlineData(false, false, false, 0f, false)]
    public void Panel_appearance_sets_alpha_input_and_activity(bool onOff, bool active, bool expectActive, float expectAlpha, bool expectInput)
    {
        var panel = SceneObject.CreateUI("Panel");
        panel.Transform.PanelAppearance(onOff, active);

        var group = panel.GetComponent<PageGroup>()!;
        Assert.Equal(expectActive, panel.ActiveSelf);
        Assert.Equal(expectAlpha, group.Alpha);
        Assert.Equal(expectInput, group.Interactable);
        Assert.Equal(expectInput, group.BlocksRaycasts);
    }

    /// <summary>
    /// The name is the text after the last slash, or the whole path if it has no slash.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/UI/Shop", "Shop")]
    [InlineData("Shop", "Shop")]
    public void A_ui_type_is_named_after_the_last_part_of_its_path(string path, string name)
    {
        var type = new UIType(path);
        Assert.Equal(name, type.name);
        Assert.False(type.init);
        Assert.Equal($"name : {name} , path : {path}", type.ToString());
    }

    [Fact]
    public void The_boot_panels_are_copied_once_under_the_manager_by_template_name_and_hidden_together()
    {
        var manager = PanelManager.Instance!;
        manager.Init();

        // The keys are sorted because a dictionary promises no order.
        Assert.Equal(["LoadHallPanel", "NetErrPanel"], manager.dictUI!.Keys.Order());
        var netErr = manager.dictUI["NetErrPanel"];
        Assert.Same(manager.Transform, netErr.Transform.Parent);
        Assert.NotNull(manager.loadhall);
        // The field and the dictionary must lead to the same panel, so that ShowPanel by name is
        // visible through manager.neterr below.
        Assert.Same(netErr.GetComponent<NetErrPanel>(), manager.neterr);

        manager.ShowPanel("NetErrPanel");
        Assert.True(manager.neterr!.isShown);
        manager.ClosePanel("NetErrPanel");
        Assert.False(manager.neterr.isShown);
        manager.ShowPanel("LoadHallPanel");
        Assert.False(manager.loadhall!.isPause);
        // A null or unknown name must be ignored without an exception.
        manager.ShowPanel(null);
        manager.ShowPanel("Unknown");

        // NetErrPanel is already closed and LoadHallPanel still open, so the call has to cope with
        // both states.
        manager.CloseAllPanel();
        Assert.False(netErr.ActiveSelf);
        Assert.False(manager.dictUI["LoadHallPanel"].ActiveSelf);
    }

    [Fact]
    public void A_repeated_panel_name_is_logged_and_skipped_and_boot_goes_on()
    {
        // The resource path is new but the template name is taken, and panels are kept by name, so
        // Init meets NetErrPanel twice.
        Resources.Register("UIPanel/Extra/NetErrPanel", () =>
        {
            var duplicate = SceneObject.CreateTemplate("NetErrPanel", ui: true);
            duplicate.AddComponent<NetErrPanel>();
            return duplicate;
        });

        try
        {
            var manager = PanelManager.Instance!;
            manager.Init();

            Assert.Equal(2, manager.dictUI!.Count);
            // The repeated panel must leave no second object under the manager, not merely be
            // missing from the dictionary.
            Assert.Single(manager.Transform.SceneObject.Children, c => c.Name == "NetErrPanel");
            Assert.True(host.Logs.Contains(LogLevel.Error, "NetErrPanel"));
        }
        finally
        {
            // Replaces the template with an asset that is not a panel, so a later Init finds no
            // duplicate. Being in finally, it also runs when an assert above fails.
            Resources.Register("UIPanel/Extra/NetErrPanel", () => new TextAsset("gone", []));
        }
    }

    [Fact]
    public void Closing_all_panels_before_init_does_nothing()
    {
        // dictUI stays null until Init, so closing has to accept that and must not create it.
        PanelManager.Instance!.CloseAllPanel();
        Assert.Null(PanelManager.Instance!.dictUI);
    }
}
