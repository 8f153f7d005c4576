/*
 * Loads the game scene through a shared rig in each test, advances the headless host by frames or
 * seconds, and checks the singletons, page state and bus events that result. xUnit builds a new
 * instance of the class for each test, so each works on its own rig, which Dispose ends. The
 * scene's registry, role and pages are read after Load, while logs of events raised on opening
 * must be in place before it. Runs begin through the rig's StartRun, which needs the start page
 * open.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Game.Setup;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Run;

/// <summary>Scene "Game" as it opens: its registry, the start page's delay, the focus pause and the low-effect mode.</summary>
[Trait("Category", "WholeRun")]
public sealed class GameSceneTests : IDisposable
{
    private readonly GameSceneRig game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Times are in milliseconds. The notes end by 6 s, inside the 8 s clip the tests load with it.
    /// </summary>
    private static List<Rhythm> Map() => GameSceneRig.ShortMap(from: 1500f, to: 6000f, every: 500f);

    [Fact]
    public void A_prepared_run_keeps_the_road_of_its_seed_when_the_catalogues_roads_are_in_already()
    {
        var config = ConfigCenter.Instance!;
        // The foreign roads go in before Load, so the list is already filled when the run adds its
        // own road.
        for (var i = 0; i < 5; i++)
        {
            var other = new SceneObject("road_" + i).AddComponent<Tavrune.Engine.Splines.Spline>();
            config.roadSplines.Add(other);
        }

        game.Load(Map(), clipSeconds: 8f);

        Assert.Equal("LevelSpline", config.levelSpline!.SceneObject.Name);
        // Single throws on no match or on two, so this also proves the run's road was added
        // exactly once.
        Assert.Same(config.levelSpline, config.roadSplines.Single(s => s.SceneObject.Name == "LevelSpline"));
    }

    [Fact]
    public void The_start_page_opens_once_a_fifth_of_a_second_after_the_scene_starts_and_a_drag_before_does_nothing()
    {
        // Subscribed before Load, so an opening event raised too early would be counted as well.
        using var bus = new BusLog(EventEnum.OpenInit);
        game.Load(Map(), clipSeconds: 8f);
        game.Player.Press();
        for (var i = 0; i < 8; i++)
        {
            game.Player.SteerTowardNextNote();
            game.Host.Step();
        }

        // The registry started in the press's frame: eight more frames of 1/60 s fall short of 0.2 s.
        Assert.Empty(bus.Of(EventEnum.OpenInit));
        Assert.False(GameSceneRig.Registry.touch_tips!.NoSpineAnim);
        Assert.False(Role.Instance!.isGame);

        // About six more frames bring the total to roughly 14/60 s, or 0.23 s, just past the 0.2 s
        // delay.
        game.Host.RunFor(0.1);
        Assert.Single(bus.Of(EventEnum.OpenInit));
        Assert.True(GameSceneRig.Registry.touch_tips!.NoSpineAnim);
        Assert.True(game.StartRun(), "the first drag after the page opened did not start the run");
        Assert.Single(bus.Of(EventEnum.OpenInit));
    }

    [Fact]
    public void The_registry_holds_the_scene_objects_and_marks_the_song_as_started()
    {
        game.Load(Map(), clipSeconds: 8f);
        var registry = GameSceneRig.Registry;

        Assert.Same(Role.Instance, registry.role);
        Assert.Same(registry.gameUI, EngineObject.FindActive<GameUI>());
        Assert.Same(registry.gameUiManager, EngineObject.FindActive<GameUIManager>());
        Assert.NotNull(registry.screeVibration);
        Assert.False(registry.screeVibration!.Enabled);
        Assert.NotNull(registry.mapCreate1);
        Assert.NotNull(registry.roadlizi);
        Assert.NotNull(registry.COIN);
        Assert.NotNull(registry.skill);
        Assert.NotNull(registry.blue);
        Assert.True(Keys.SongExpend(GameSceneRig.SongId).Get());

        // The top bar and the start page are up; the other six wait hidden.
        for (var page = GameUIManager.Page.TOP; page <= GameUIManager.Page.Pause; page++)
        {
            var shown = page is GameUIManager.Page.TOP or GameUIManager.Page.StartInit;
            // Raycasts and alpha are checked together: a page hidden by alpha alone could still
            // take the clicks meant for another.
            Assert.Equal(shown, GameSceneRig.PageOf(page).BlocksRaycasts);
            Assert.Equal(shown ? 1f : 0f, GameSceneRig.PageOf(page).Alpha);
        }
    }

    [Fact]
    public void Losing_focus_pauses_a_run_in_progress_but_not_the_start_page()
    {
        game.Load(Map(), clipSeconds: 8f);
        // Half a second is past the 0.2 s delay, so the start page is up but no run has begun when
        // focus goes.
        game.Host.RunFor(0.5);
        game.Host.SetFocus(false);
        game.Host.Step();
        game.Host.SetFocus(true);
        game.Host.Step();
        Assert.False(Role.Instance!.isPause);
        Assert.Equal(1f, Time.timeScale);

        Assert.True(game.StartRun());
        game.Host.SetFocus(false);
        game.Host.Step();

        // The pause must reach the role's flag, scaled time, the song's audio source and the page
        // that takes input.
        Assert.True(Role.Instance.isPause);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(SoundManager.Instance!._audioSource!.IsPlaying);
        Assert.True(GameSceneRig.PageOf(GameUIManager.Page.Pause).BlocksRaycasts);
        Assert.False(GameSceneRig.PageOf(GameUIManager.Page.GameUI).BlocksRaycasts);
    }

    [Fact]
    public void The_low_effect_mode_keeps_only_the_block_skill_effect()
    {
        game.Load(Map(), clipSeconds: 8f);
        var registry = GameSceneRig.Registry;

        registry.SetLow();

        Assert.All(registry.skilleff!.Children, c => Assert.Equal(c.Name == GameScriptNodeManager.BlockEffName, c.ActiveSelf));
        // Assert.All passes on an empty list, so this makes sure the block effect's node is really
        // there.
        Assert.Contains(registry.skilleff.Children, c => c.Name == GameScriptNodeManager.BlockEffName);
        Assert.False(registry.skillImgEff!.ActiveSelf);
        Assert.False(registry.perfectEff!.ActiveSelf);
    }

    [Fact]
    public void The_scene_reports_the_level_by_the_songs_place_in_the_order_and_stamps_the_runs_start()
    {
        // The call list is static and outlives a test, so earlier entries are dropped before the
        // load that is examined.
        ZuAdsManager.ClearCalls();
        game.Load(Map(), clipSeconds: 8f);
        game.Host.Step();

        var calls = ZuAdsManager.Calls;
        Assert.Contains(calls, c => c.Kind == DotCallKind.DotEvent && c.EventName == "ue" && c.Has("view_show", "关卡"));
        Assert.Contains(calls, c => c.EventName == "level" && c.Has("level_id", 1) && c.Has("level_name", "Test Song") && c.Has("default_level_time", 8f));
        Assert.Contains(calls, c => c.EventName == "level" && c.Has("level_seat", 0) && c.Has("level_name", "Test Song"));
        Assert.Equal(Time.realtimeSinceStartup, PlayerCenter.Instance!.LevelRealTime, 0.1f);
    }

    [Fact]
    public void After_a_crash_the_next_drag_on_the_reopened_start_page_resumes_the_run_with_one_heart()
    {
        game.Load(Map(), clipSeconds: 8f);
        game.Host.RunFor(0.3);
        Assert.True(game.StartRun());
        var car = Role.Instance!;
        var hint = GameSceneRig.Registry.touch_tips!;
        // The crash is set up by hand: the car's state, the revive flag and the reopened start
        // page, without driving into an obstacle.
        car.player_die = 0f;
        hint.isRevive = true;
        GameSceneRig.Registry.gameUiManager!.OpenStartInit();
        // Opened only now, so heart events from the run's start stay out of the expected single
        // value.
        using var bus = new BusLog(EventEnum.HPUI);

        // Release, press and move each get their own frame, so the game sees a new touch and then
        // a 20 pixel drag.
        game.Host.Pointer.Release();
        game.Host.Step();
        game.Host.Pointer.Press(new Vector2(540f, 700f));
        game.Host.Step();
        game.Host.Pointer.Move(new Vector2(560f, 700f));
        game.Host.Step();

        Assert.Equal([1], bus.Of(EventEnum.HPUI));
        Assert.Equal(1f, car.player_die);
        Assert.False(hint.isRevive);
        Assert.True(GameSceneRig.PageOf(GameUIManager.Page.GameUI).BlocksRaycasts);
        Assert.False(GameSceneRig.PageOf(GameUIManager.Page.StartInit).BlocksRaycasts);
    }
}
