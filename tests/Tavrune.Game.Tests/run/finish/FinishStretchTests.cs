/*
 * Plays whole runs of the game scene on a headless host and checks the end of the road and the
 * frame-rate report. Each test loads a short map through its own GameSceneRig, needs StartRun to
 * succeed, then steps the host until a condition holds. The steering is done inside that
 * condition, so the car is turned towards the next note before the state is read. A wait that runs
 * out of time comes back false, which is why the waits are asserted.
 */
using Tavrune.Engine.Core;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Run;

/// <summary>The bonus stretch in scene "Game", driven by a player steering to every note.</summary>
[Trait("Category", "WholeRun")]
public sealed class FinishStretchTests : IDisposable
{
    private readonly GameSceneRig game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_shield_comes_on_with_the_song_paused_ends_narrow_before_the_boards_and_one_board_counts()
    {
        game.Load(GameSceneRig.ShortMap(from: 1500f, to: 4000f, every: 500f), clipSeconds: 6f);
        Assert.True(game.StartRun());
        var len = ConfigCenter.Instance!.level_end_len;
        var car = Role.Instance!;
        var raised = 0;
        EventCenter.AddListener(EventEnum.CoinGetInGame, _ => raised++);

        Assert.True(DriveUntil(() => car.player_now_len > len - WinCheck.SkillBefore + 1f));
        Assert.True(car.isSkill);
        Assert.False(SoundManager.Instance!._audioSource!.IsPlaying, "the song plays on through the bonus stretch");
        Assert.Equal(car.skillsize.X, car.Mybox!.Size.X);

        Assert.True(DriveUntil(() => car.player_now_len > len - WinCheck.SkillEndBefore + 0.1f));
        Assert.False(car.isSkill);
        // The shield's end does not bring back the normal width: the box is left at
        // StoppedShieldWidth times it.
        Assert.Equal(Role.StoppedShieldWidth * car.normolsize.X, car.Mybox!.Size.X, 3);
        Assert.True(car.isTouch);

        // The stretch's coins are all behind the car by now: what is raised from here is the board's.
        Assert.True(raised > 0, "the car picked up none of the stretch's coins");
        // Cleared after the coins are passed, so that the count of 1 below can only come from a
        // board.
        raised = 0;
        Assert.True(DriveUntil(() => PlayerCenter.Instance!.gameResult == EnumDotData.win));
        Assert.Equal(1, raised);
        Assert.False(car.isTouch);
        var line = EngineObject.FindActive<WinCheck>()!;
        var boards = Enumerable.Range(1, WinCheck.Boards).Select(n => line.Transform.GetChild(n).SceneObject.GetComponent<CoinAddBS>()!);
        // A board that has counted is told by its disabled CoinAddBS, and Single fails on none as
        // well as on two.
        var used = Assert.Single(boards, b => !b.Enabled);
        // With lanes 1.2 apart, as in FinishRig.Lanes, 0.61 is just over half a gap, so a board
        // one lane further off fails.
        Assert.Equal(car.tran_child!.Position.X, used.Transform.Position.X, 0.61f);

        Assert.True(game.DriveToResult(maxSeconds: 5));
    }

    [Theory]
    [InlineData(1.0 / 30.0)]
    [InlineData(1.0 / 144.0)]
    public void The_result_scene_loads_two_seconds_after_the_line_whatever_the_frame_rate(double frame)
    {
        game.Load(GameSceneRig.ShortMap(from: 1500f, to: 4000f, every: 500f), clipSeconds: 6f);
        Assert.True(game.StartRun());
        Assert.True(DriveUntil(() => PlayerCenter.Instance!.gameResult == EnumDotData.win, frame));
        var crossedAt = Time.timeAsDouble;
        Assert.True(DriveUntil(() => Scenes.ActiveName == GameResultSceneBuilder.Name, frame));
        // Both moments are seen only at frame ends, hence the slack of one and a half frames: 1.95
        // to 2.05 s at 30 frames a second, about 1.99 to 2.01 s at 144.
        Assert.InRange(Time.timeAsDouble - crossedAt, 2.0 - (1.5 * frame), 2.0 + (1.5 * frame));
    }

    private bool DriveUntil(Func<bool> done, double frame = 1.0 / 60.0) => game.Host.RunUntil(
        () =>
        {
            game.Player.SteerTowardNextNote();
            return done();
        },
        maxSeconds: 30,
        frame);
}

/// <summary>The frame-rate watch of scene "Game" fed by the app's meter through a run.</summary>
[Trait("Category", "WholeRun")]
public sealed class RunFrameRateTests : IDisposable
{
    private readonly GameSceneRig game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_watch_averages_the_meters_samples_and_reports_them_at_the_songs_first_quarter()
    {
        _ = ShowFPS.Instance;
        game.Load(GameSceneRig.ShortMap(from: 1500f, to: 14000f, every: 500f), clipSeconds: 16f);
        Assert.True(game.StartRun());
        var reported = game.Host.RunUntil(
            () =>
            {
                game.Player.SteerTowardNextNote();
                // A watch that does not exist yet compares as null with true, which is false, so
                // the wait goes on.
                return FpsManager.Instance?.isDot == true;
            },
            maxSeconds: 20);
        Assert.True(reported, "the run never made its frame-rate report");

        var watch = FpsManager.Instance!;
        // A quarter of the 16 s clip is 4 s, so few samples are in by the report.
        Assert.InRange(watch.Count, 3, 8);
        Assert.Equal(60f, watch.jun, 0.51f);
        Assert.False(ConfigCenter.Instance!.LowFpsUser);
        Assert.Contains(ZuAdsManager.Calls, c => c.EventName == "level" && c.Has("level_fps", watch.jun));
    }
}
