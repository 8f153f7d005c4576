/*
 * Plays complete runs in the built Game scene and checks what they leave behind. Each test loads a
 * short map or the packaged song through GameSceneRig, starts the run with a drag, then lets
 * DriveToResult steer until the result scene loads. The outcome is read from the live singletons:
 * PlayerCenter for the result, ScoreManager for the hits and ConfigCenter for the new-player
 * state.
 */
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Game.Run;
using Tavrune.Game.Setup;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Run;

/// <summary>
/// Whole runs of scene "Game": a player who starts with a drag and steers by dragging toward
/// each next note until the result scene loads.
/// </summary>
[Trait("Category", "WholeRun")]
public sealed class WholeRunTests : IDisposable
{
    // These runs are the game's own, without the channel's adverts over them.
    private readonly Tavrune.Game.Tests.Platform.SdkOffUnlessChosen sdk = new();
    /// <summary>
    /// Created after sdk and disposed before it, so the SDK setting holds for the rig's whole life.
    /// </summary>
    private readonly GameSceneRig game = new();

    public void Dispose()
    {
        game.Dispose();
        sdk.Dispose();
    }

    [Fact]
    public void A_run_steered_to_every_note_is_won_with_every_note_hit()
    {
        game.Load(GameSceneRig.ShortMap(from: 1500f, to: 14000f, every: 500f), clipSeconds: 16f, seed: 11);
        Assert.Equal(GameSceneBuilder.Name, Scenes.ActiveName);

        Assert.True(game.StartRun(), "the drag never started the run");
        Assert.True(game.DriveToResult(), "the result scene never loaded");

        var score = ScoreManager.Instance!;
        Assert.Equal(EnumDotData.win, PlayerCenter.Instance!.gameResult);
        // Guards the equality below, which a map without notes would pass as 0 = 0.
        Assert.True(score.hitMax > 20, $"only {score.hitMax} notes to hit: the map shows nothing");
        Assert.Equal(score.hitMax, score.hit);
        Assert.True(score.score > 0);
        Assert.True(Keys.SongWin(GameSceneRig.SongId).Get(), "a returning player's win is not stored");
        Assert.DoesNotContain(game.Host.Logs.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_packaged_first_song_with_every_kind_of_road_object_is_won_with_every_note_hit()
    {
        game.LoadPackagedSong(seed: 7);
        var kinds = MusicCenter.Instance!.rhythmList!.Select(n => n.pressKey).ToHashSet();
        // The first set is the required one: the song may hold more kinds, but without each of
        // these the win would prove less than the test's name says.
        Assert.Superset(new HashSet<string> { RhythmKind.LrMove, RhythmKind.StartLong, RhythmKind.StartLightLong, RhythmKind.Jump, RhythmKind.StartHigh, RhythmKind.DragMashion, RhythmKind.Swing, RhythmKind.Bang }, kinds);

        Assert.True(game.StartRun(), "the drag never started the run");
        Assert.True(game.DriveToResult(maxSeconds: 200), "the result scene never loaded");

        var score = ScoreManager.Instance!;
        Assert.Equal(EnumDotData.win, PlayerCenter.Instance!.gameResult);
        Assert.Equal(score.hitMax, score.hit);
    }

    /// <summary>
    /// Steers by hand up to the line instead of calling DriveToResult, because the moment of
    /// crossing has to be caught before the result scene loads.
    /// </summary>
    [Fact]
    public void The_result_scene_loads_two_seconds_after_the_car_crosses_the_line_and_the_car_stops()
    {
        game.Load(GameSceneRig.ShortMap(from: 1500f, to: 4000f, every: 500f), clipSeconds: 6f);
        Assert.True(game.StartRun());
        var crossed = game.Host.RunUntil(() =>
        {
            game.Player.SteerTowardNextNote();
            return PlayerCenter.Instance!.gameResult == EnumDotData.win;
        }, maxSeconds: 20);
        Assert.True(crossed, "the car never crossed the finish line");
        var crossedAt = Time.timeAsDouble;
        game.Host.RunFor(1.0);
        // Read one second after the crossing, when the car must already stand; half a second later
        // the distance has to be exactly the same, still in the Game scene.
        var stoppedAt = Role.Instance!.player_now_len;
        game.Host.RunFor(0.5);
        Assert.Equal(stoppedAt, Role.Instance!.player_now_len);
        Assert.Equal(GameSceneBuilder.Name, Scenes.ActiveName);

        Assert.True(game.DriveToResult(maxSeconds: 5));

        // Events fall on whole frames, so the two seconds are allowed a frame and a half either
        // way: 1.975 to 2.025 s.
        Assert.InRange(Time.timeAsDouble - crossedAt, 2.0 - (1.5 / 60.0), 2.0 + (1.5 / 60.0));
        var data = Assert.IsType<List<object>>(PlayerCenter.Instance!.dataValues);
        // Names and values alternate in one flat list, so their order matters. Both times are the
        // 6 s clip in milliseconds.
        Assert.Equal(["level_time", 6000f, "music_time", 6000f], data);
        Assert.False(ConfigCenter.Instance!.IsNewPlayer);
    }

    /// <summary>
    /// The tutorial length of 4000 is shorter than both the 8 s clip and the map, whose notes run
    /// to 6000. The run still counts as a win, yet only the new-player flag changes and the song's
    /// stored win stays unset.
    /// </summary>
    [Fact]
    public void A_new_players_win_stores_no_win_for_the_song_but_ends_the_new_player_state()
    {
        MusicCenter.Instance!.newMusicLen = 4000f;
        game.Load(GameSceneRig.ShortMap(from: 1500f, to: 6000f, every: 500f), clipSeconds: 8f, newPlayer: true);
        Assert.True(game.StartRun());
        Assert.True(game.DriveToResult(maxSeconds: 60), "the result scene never loaded");

        Assert.Equal(EnumDotData.win, PlayerCenter.Instance!.gameResult);
        Assert.False(Keys.SongWin(GameSceneRig.SongId).Get());
        Assert.False(ConfigCenter.Instance!.IsNewPlayer);
    }
}
