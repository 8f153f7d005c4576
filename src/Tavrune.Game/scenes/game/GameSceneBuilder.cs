using Tavrune.Engine.Core;
using Tavrune.Game.Run;

namespace Tavrune.Game.Setup;

/// <summary>
/// Scene "Game", one run: its controller and registry, the night world, the camera, the car on
/// its drag surface, the director with its road objects, the scenery and the pages. Each group
/// of objects is built in its own file of this folder; this file says in which order and what
/// the registry holds. The level spline, the laid-out notes and the song come from the loading
/// screen before the scene loads.
/// </summary>
public static class GameSceneBuilder
{
    public const string Name = "Game";

    public static void Register()
    {
        Scenes.Register(Name, Build);
        Scenes.Register(GameResultSceneBuilder.Name, ResultScreens.Build);
    }

    public static void Build()
    {
        new SceneObject("GameScene").AddComponent<GameScene>();
        var registry = new SceneObject("GameScriptNodeManager").AddComponent<GameScriptNodeManager>();
        NoteTemplates.Assign(registry);

        GameWorld.Build();
        var camera = GameCameraRig.Build();
        var car = GamePlayer.Build(camera);
        var director = GameRoad.Build(car);
        var pages = GamePages.Build();

        registry.role = car.Role;
        registry.screeVibration = camera.Shake;
        registry.mapCreate1 = director.Scenery.Ground;
        registry.roadlizi = car.RoadParticles;
        registry.gameUI = pages.Display;
        registry.gameUiManager = pages.Switcher;
        registry.touch_tips = pages.DragHint;
        registry.loadAD = pages.AdvertWait;
        registry.parseUI = pages.Interrupts?.Pause;
        registry.remake = pages.Interrupts?.Revive;
        registry.UIRoot = pages.Root;
        registry.COIN = pages.CoinIcon;
        registry.skill = pages.SkillIcon;
        // The pages are drawn over the screen, so there is no UI camera to hold.
        registry.UICAMERA = null;
        registry.skilleff = pages.SkillEffects;
        registry.skillImgEff = pages.SkillImageEffect;
        registry.perfectEff = pages.PerfectEffect;
        registry.bgtip = pages.IntroBackground;
        registry.bgtipLight = pages.IntroLight;

        var background = new SceneObject("BgTwoVibAndColor").AddComponent<BgTwoVibAndColor>();
        background.myrectT = pages.Background;
        background.yue = director.Scenery.Moon;

        new SceneObject("FpsManager").AddComponent<FpsManager>();
        if (RunReport.Collecting)
        {
            new SceneObject("RunReporter").AddComponent<RunReporter>();
        }

        GameLinks.Connect(pages.Hearts);
        DevToolsScenes.AddToGame(pages, director, camera);
    }
}
