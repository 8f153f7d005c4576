/*
 * Plays songs from the content folder through scene "Game", steered by the rig's driver in one
 * test and left alone in the other. LoadHosted comes first and leaves the scene loaded with the
 * notes laid out; StartRun then makes the drag that sets the car off, and the host is stepped
 * until the result or the crash. The outcome is read from the shared singletons and from a BusLog,
 * which is opened before the start so that it hears the whole run.
 */
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Game.Content;
using Tavrune.Game.Run;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Content;

namespace Tavrune.Game.Tests.Run;

/// <summary>
/// Whole runs of hosted songs with bombs, drag machines and hammers: the hands-free driver steers
/// round every one of them and still meets every note, and without steering the car crashes.
/// </summary>
[Trait("Category", "WholeRun")]
public sealed class ObstacleRunTests : IDisposable
{
    private readonly GameSceneRig game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("EN101", 7)]
    [InlineData("EN104", 7)]
    [InlineData("EN108", 3)]
    [InlineData("EN121", 5)]
    public void The_driver_wins_a_hosted_song_with_every_obstacle_on_it_and_no_life_lost(string id, int seed)
    {
        LoadHosted(game, id, seed);
        var notes = MusicCenter.Instance!.rhythmList!;
        // A win proves nothing about drag machines or hammers unless the song's notes hold both,
        // so this is checked before the run.
        Assert.Contains(notes, n => n.pressKey == RhythmKind.DragMashion);
        Assert.Contains(notes, n => n.pressKey == RhythmKind.Swing);
        using var bus = new BusLog(EventEnum.HPUI, EventEnum.OnClearBoom);

        Assert.True(game.StartRun(), "the drag never started the run");
        Assert.True(game.DriveToResult(maxSeconds: 200), "the result scene never loaded");

        var score = ScoreManager.Instance!;
        Assert.Equal(EnumDotData.win, PlayerCenter.Instance!.gameResult);
        // Silence on the bus is stricter than a full heart count at the end: a heart lost and won
        // back would still show here.
        Assert.Empty(bus.Seen);
        Assert.Equal(score.hitMax, score.hit);
        Assert.True(score.getCoinNum > 0, "the car picked up no coin of the jumps and the finish");
    }

    [Fact]
    public void Without_steering_the_car_crashes_into_an_obstacle_and_the_run_stops()
    {
        LoadHosted(game, "EN104", 7);
        using var bus = new BusLog(EventEnum.HPUI);
        Assert.True(game.StartRun(), "the drag never started the run");
        var crashed = game.Host.RunUntil(() => Role.Instance!.player_die < 0.5f, maxSeconds: 60);

        Assert.True(crashed, "the car drove through the whole song untouched");
        Assert.Equal(EnumDotData.lose, PlayerCenter.Instance!.gameResult);
        Assert.Equal(0, PlayerCenter.Instance.hp);
        // The song clock must not move for a whole second after the crash, and no obstacle may
        // still be holding the car.
        var stood = Role.Instance!.gameTime;
        game.Host.RunFor(1.0);
        Assert.Equal(stood, Role.Instance.gameTime);
        Assert.False(Role.Instance.isColli);
    }

    /// <summary>Lays a hosted song out as the loading screen does and loads scene "Game".</summary>
    internal static void LoadHosted(GameSceneRig game, string id, int seed)
    {
        var notes = JsonLoad.Instance!.ParseENJsonToObj(File.ReadAllText(Repository.File("content", "json", id + "tolq.json")));
        var clip = AudioClip.FromFile(Repository.File("content", "bgm", id + ".mp3"));
        var road = LevelSplineGenerator.Build(new SceneObject("LevelSpline"), seed: 3);
        // The road is built before the scene it is used in, so it has to be marked to outlive the
        // load below.
        Scenes.KeepAcrossLoads(road.SceneObject);
        MusicCenter.Instance!.SongIDs = [id, "S1", "S2", "S3", "S4", "S5", "S6", "S7", "S8", "S9"];
        RunPreparation.Prepare(road, new MusicItem { musicId = id, musicName = id, ex_level = "" }, clip, notes, seed);
        Scenes.Load(GameSceneBuilder.Name);
        game.Host.Step();
    }
}
