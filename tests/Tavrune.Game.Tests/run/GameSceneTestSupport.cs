using System.Numerics;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Splines;
using Tavrune.Engine.UI;
using Tavrune.Game.Content;
using Tavrune.Game.Run;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Content;

namespace Tavrune.Game.Tests.Run;

/// <summary>
/// Scene "Game" on a headless host: the managers as the boot makes them once the login
/// succeeds, the effect sounds served, and a run prepared as the song loading screen leaves it.
/// </summary>
internal sealed class GameSceneRig : IDisposable
{
    public const string SongId = "S0";

    public GameSceneRig()
    {
        GameSetup.Register();
        AssetCatalogueRegistry.Current = Catalogue;
        Catalogue.Labels[SoundManager.soundKey] = [.. SoundRig.AllEffects()];
        Scenes.Register("WholeRunBoot", () => { });
        Host.Boot("WholeRunBoot");
        BootManagers();
        Catalogue.AnswerAll();
        Player = new DragPlayer(Host);
    }

    public HeadlessHost Host { get; } = new();

    public FakeCatalogue Catalogue { get; } = new();

    public DragPlayer Player { get; }

    public static GameScriptNodeManager Registry => GameScriptNodeManager.Instance ?? throw new InvalidOperationException("no game scene registry");

    public static PageGroup PageOf(GameUIManager.Page page) => Registry.gameUiManager!.goups[(int)page];

    /// <summary>Prepares a run of <paramref name="notes"/> and loads scene "Game".</summary>
    public void Load(List<Rhythm> notes, float clipSeconds, int seed = 3, bool newPlayer = false)
    {
        PrepareRun(notes, clipSeconds, seed, newPlayer);
        Scenes.Load(GameSceneBuilder.Name);
        Host.Step();
    }

    /// <summary>Prepares a run of the packaged first song, which has every kind of road object, and loads scene "Game".</summary>
    public void LoadPackagedSong(int seed)
    {
        var notes = JsonLoad.Instance!.ParseENJsonToObj(File.ReadAllText(Repository.File("assets", "musicjson", "EN100tolq.json")));
        var clip = AudioClip.FromFile(Repository.File("assets", "FreeMidi", "EN100.mp3"));
        var road = LevelSplineGenerator.Build(new SceneObject("LevelSpline"), seed: 3);
        Scenes.KeepAcrossLoads(road.SceneObject);
        RunPreparation.Prepare(road, new MusicItem { musicId = "EN100", musicName = "First Lap" }, clip, notes, seed);
        Scenes.Load(GameSceneBuilder.Name);
        Host.Step();
    }

    /// <summary>Presses, then drags until the run's clock goes; false when it never did.</summary>
    public bool StartRun()
    {
        Player.Press();
        return Host.RunUntil(() =>
        {
            Player.SteerTowardNextNote();
            return Role.Instance?.isGame == true;
        }, maxSeconds: 5);
    }

    /// <summary>Steers to every note until the result scene loads; false when it never did.</summary>
    public bool DriveToResult(double maxSeconds = 40) => Host.RunUntil(() =>
    {
        Player.SteerTowardNextNote();
        return Scenes.ActiveName == GameResultSceneBuilder.Name;
    }, maxSeconds);

    public void Dispose()
    {
        Host.Dispose();
        AssetCatalogueRegistry.Reset();
    }

    // As the boot does once the login succeeds.
    private static void BootManagers()
    {
        _ = ConfigCenter.Instance;
        _ = MusicCenter.Instance;
        _ = PlayerCenter.Instance;
        SoundManager.Instance!.Init();
        _ = LanguageManager.Instance;
        _ = CoinStarManager.Instance;
        _ = ScoreManager.Instance;
    }

    /// <summary>Light notes, every third one heavy, at the given times (ms).</summary>
    public static List<Rhythm> ShortMap(float from, float to, float every)
    {
        var list = new List<Rhythm>();
        var k = 0;
        for (var t = from; t <= to; t += every, k++)
        {
            list.Add(new Rhythm { time = t, pressKey = k % 3 == 2 ? RhythmKind.Heavy : RhythmKind.Light });
        }

        return list;
    }

    private static void PrepareRun(List<Rhythm> notes, float clipSeconds, int seed, bool newPlayer)
    {
        var road = LevelSplineGenerator.Build(new SceneObject("LevelSpline"), seed: 4);
        Scenes.KeepAcrossLoads(road.SceneObject);
        MusicCenter.Instance!.SongIDs = [SongId, "S1", "S2", "S3", "S4", "S5"];
        var song = new MusicItem { musicId = SongId, musicName = "Test Song", ex_level = "" };
        RunPreparation.Prepare(road, song, TinyWav.Clip(SongId, clipSeconds), notes, seed, newPlayer);
    }
}

/// <summary>
/// A finger on the screen: pressed once, then moved each frame so the car's aim is the lane
/// of the next note ahead, switching as soon as the car is past the one before.
/// </summary>
internal sealed class DragPlayer(HeadlessHost host)
{
    private Vector2 at = new(540f, 700f);
    private bool wiggle;

    public void Press()
    {
        host.Pointer.Press(at);
        host.Step();
    }

    public void SteerTowardNextNote()
    {
        var car = Role.Instance;
        if (car is null)
        {
            return;
        }

        // Before the run starts the finger only has to move for the drag to count.
        float dx;
        if (!car.isGame)
        {
            wiggle = !wiggle;
            dx = wiggle ? 12f : -12f;
        }
        else
        {
            var target = AutoLane.TargetX(car, MusicCenter.Instance!.rhythmList);
            dx = (target - car.TargetX) / car.axisSensitive * Screen.width;
        }

        at = new Vector2(Math.Clamp(at.X + dx, 1f, Screen.width - 1f), at.Y);
        host.Pointer.Move(at);
    }
}
