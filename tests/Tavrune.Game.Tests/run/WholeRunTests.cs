using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Splines;
using Tavrune.Game.Content;
using Tavrune.Game.Run;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Content;

namespace Tavrune.Game.Tests.Run;

/// <summary>
/// Whole runs of scene "Game" on a headless host: the managers as the boot makes them, a level
/// road, a beat map laid out as the song loading screen does, then a player who starts with a
/// drag and steers by dragging toward each next note until the result scene loads.
/// </summary>
[Trait("Category", "WholeRun")]
public sealed class WholeRunTests : IDisposable
{
    private const string SongId = "S0";

    private readonly HeadlessHost host = new();
    private readonly FakeCatalogue catalogue = new();

    public WholeRunTests()
    {
        GameSetup.Register();
        AssetCatalogueRegistry.Current = catalogue;
        catalogue.Labels[SoundManager.soundKey] = [.. SoundRig.AllEffects()];
        Scenes.Register("WholeRunBoot", () => { });
        host.Boot("WholeRunBoot");
        BootManagers();
        catalogue.AnswerAll();
    }

    public void Dispose()
    {
        host.Dispose();
        AssetCatalogueRegistry.Reset();
    }

    [Fact]
    public void A_run_steered_to_every_note_is_won_with_every_note_hit()
    {
        var notes = ShortMap(from: 1500f, to: 14000f, every: 500f);
        PrepareRun(notes, clipSeconds: 16f, seed: 11);

        Scenes.Load(GameSceneBuilder.Name);
        host.Step();
        Assert.Equal(GameSceneBuilder.Name, Scenes.ActiveName);
        var player = new DragPlayer(host);

        // Before the start page opens a drag does nothing; after it the first drag starts the run.
        player.Press();
        host.RunFor(0.1);
        Assert.False(Role.Instance!.isGame);
        host.RunFor(0.2);
        var ended = host.RunUntil(() =>
        {
            player.SteerTowardNextNote();
            return Scenes.ActiveName == GameResultSceneBuilder.Name;
        }, maxSeconds: 40);

        Assert.True(ended, "the result scene never loaded");
        var score = ScoreManager.Instance!;
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(EnumDotData.win, PlayerCenter.Instance!.gameResult);
        Assert.True(score.hitMax > 20, $"only {score.hitMax} notes to hit: the map shows nothing");
        Assert.Equal(score.hitMax, score.hit);
        Assert.True(score.score > 0);
        Assert.True(Tavrune.Game.Content.StoredSettingsTable.SongWin(SongId).Get(), "a returning player's win is not stored");
    }

    [Fact]
    public void Losing_focus_pauses_a_run_in_progress_but_not_the_start_page()
    {
        PrepareRun(ShortMap(from: 1500f, to: 6000f, every: 500f), clipSeconds: 8f, seed: 3);
        Scenes.Load(GameSceneBuilder.Name);
        host.RunFor(0.5);

        host.SetFocus(false);
        host.Step();
        host.SetFocus(true);
        host.Step();
        Assert.False(Role.Instance!.isPause);
        Assert.Equal(1f, Time.timeScale);

        var player = new DragPlayer(host);
        player.Press();
        host.RunUntil(() =>
        {
            player.SteerTowardNextNote();
            return Role.Instance.isGame;
        }, maxSeconds: 5);
        host.SetFocus(false);
        host.Step();

        Assert.True(Role.Instance.isPause);
        Assert.Equal(0f, Time.timeScale);
        var pages = GameScriptNodeManager.Instance!.gameUiManager!.goups;
        Assert.True(pages[(int)GameUIManager.Page.Pause].BlocksRaycasts);
        Assert.False(pages[(int)GameUIManager.Page.GameUI].BlocksRaycasts);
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
    private static List<Rhythm> ShortMap(float from, float to, float every)
    {
        var list = new List<Rhythm>();
        var k = 0;
        for (var t = from; t <= to; t += every, k++)
        {
            list.Add(new Rhythm { time = t, pressKey = k % 3 == 2 ? RhythmKind.Heavy : RhythmKind.Light });
        }

        return list;
    }

    private static void PrepareRun(List<Rhythm> notes, float clipSeconds, int seed)
    {
        var road = LevelSplineGenerator.Build(new SceneObject("LevelSpline"), seed: 4);
        Scenes.KeepAcrossLoads(road.SceneObject);
        MusicCenter.Instance!.SongIDs = [SongId, "S1", "S2", "S3", "S4", "S5"];
        var song = new MusicItem { musicId = SongId, musicName = "Test Song", ex_level = "" };
        GalleryGameSceneBuilder.Prepare(road, song, TinyWav.Clip(SongId, clipSeconds), notes, seed);
    }

    /// <summary>
    /// A finger on the screen: pressed once, then moved each frame so the car's aim is the lane
    /// of the next note ahead, switching as soon as the car is past the one before.
    /// </summary>
    private sealed class DragPlayer(HeadlessHost host)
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
                var target = GalleryGameSceneBuilder.NextTargetX(MusicCenter.Instance!.rhythmList, car.player_now_len);
                dx = (target - car.TargetX) / car.axisSensitive * Screen.width;
            }

            at = new Vector2(Math.Clamp(at.X + dx, 1f, Screen.width - 1f), at.Y);
            host.Pointer.Move(at);
        }
    }
}
