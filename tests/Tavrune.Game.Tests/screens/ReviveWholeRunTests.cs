/*
 * Plays whole runs into their crashes and follows what is offered once the last heart is gone. The
 * play count given to InterruptRig picks the path: with 0 the start page reopens and a drag
 * resumes, with 1 a free revive page comes up, and with 2 the page wants a video or lets the run
 * end as lost. A test loads a song, starts the run, moves from crash to crash and times the pages
 * on the unscaled clock. Meanwhile RunTrace feeds trace, from the constructor until Dispose, and
 * Moments condenses it for checks of order.
 */
using Quorv;
using Tavrune.Engine.Core;
using Tavrune.Game.Setup;
using Page = GameUIManager.Page;

namespace Tavrune.Game.Tests.Screens;

/// <summary>
/// Whole runs of a player who never steers and so crashes into every obstacle across the centre
/// lane: what the game offers after the last heart is lost depends on how many runs were played.
/// </summary>
[Trait("Category", "WholeRun")]
public sealed class ReviveWholeRunTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so the list starts empty and holds
    /// that test's events alone.
    /// </summary>
    private readonly List<string> trace = [];

    public ReviveWholeRunTests() => RunTrace.Start(trace.Add);

    /// <summary>
    /// RunTrace is static and outlives this instance, so the list is taken off it when the test
    /// ends.
    /// </summary>
    public void Dispose() => RunTrace.Start(null);

    // Each trace line's event and name: "life 1", "revive free".
    private List<string> Moments()
    {
        // Flushing first brings in lines that are still held back. Of a line such as "a b life 1"
        // the third and fourth words are kept, giving "life 1"; a line of fewer than four words
        // would throw.
        RunTrace.FlushAll();
        return trace.Select(l => string.Join(' ', l.Split(' ')[2..4])).ToList();
    }

    [Fact]
    public void On_the_first_run_a_crash_reopens_the_start_page_to_try_again_and_a_drag_resumes_with_one_heart_every_time()
    {
        using var run = new InterruptRig(playCount: 0);
        run.Load(seconds: 14f, 3000f, 7000f);
        run.StartRun();

        // Two rounds, one for each value given to Load after the length, show that the second
        // crash is treated like the first and again gives back a single heart.
        for (var crash = 0; crash < 2; crash++)
        {
            var at = run.RunToCrash();
            Assert.True(run.RunUntil(() => InterruptRig.Shown(Page.StartInit), 1), $"crash {crash}: the start page did not reopen");
            // The page opens about 0.3 s after the crash, on the unscaled clock so that a slowed
            // or halted game time cannot distort the figure.
            Assert.InRange(Time.unscaledTimeAsDouble - at, 0.28, 0.34);
            Assert.Contains(InterruptRig.Word("TryAgin"), InterruptRig.TextsOn(Page.StartInit));
            Assert.True(InterruptRig.Hidden(Page.Remake));

            // The car waits, its clock standing, until the finger moves.
            var clock = Role.Instance!.gameTime;
            run.Host.RunFor(1.0);
            Assert.Equal(clock, Role.Instance!.gameTime);

            Assert.True(run.WiggleUntil(() => Role.Instance!.player_die == 1f), $"crash {crash}: the drag did not resume");
            Assert.Equal(1, PlayerCenter.Instance!.hp);
            Assert.True(SoundManager.Instance!._audioSource!.IsPlaying);
            // Gives the pages time to change over before they are checked.
            run.Host.RunFor(0.3);
            Assert.True(InterruptRig.Shown(Page.GameUI));
            Assert.True(InterruptRig.Hidden(Page.StartInit));
            Assert.True(Role.Instance!.gameTime > clock);
        }
    }

    [Fact]
    public void In_the_run_after_the_first_result_every_crash_gets_a_free_revive_and_the_run_can_still_be_won()
    {
        using var run = new InterruptRig(playCount: 1);
        // Five obstacles for the five crashes, the last early enough to leave the run some seconds
        // to reach its finish.
        run.Load(seconds: 16f, 2500f, 4500f, 6500f, 8500f, 10500f);
        run.StartRun();

        for (var crash = 0; crash < 5; crash++)
        {
            var at = run.RunToCrash();
            Assert.True(run.RunUntil(() => InterruptRig.Shown(Page.Remake), 1), $"crash {crash}: no revive page");
            Assert.InRange(Time.unscaledTimeAsDouble - at, 0.28, 0.34);
            run.Host.RunFor(0.3);

            // The free layout: no video icon, no countdown, no give-up button.
            var revive = InterruptRig.Revive;
            Assert.False(revive.adunlock!.SceneObject.GetChild(1).ActiveSelf);
            Assert.Equal(0f, revive.backs!.LocalScale.X);
            Assert.Equal(0f, revive.WaitNum!.Transform.LocalScale.X);
            Assert.Equal(1f, revive.Protect!.LocalScale.X);
            Assert.Contains(InterruptRig.Word(Remake.FreeKey), InterruptRig.TextsOn(Page.Remake));
            Assert.False(SoundManager.Instance!._audioSource!.IsPlaying);

            run.Tap(revive.adunlock);
            // The tap alone resumes the run: unlike on the first run, no start page and no drag
            // come in between.
            Assert.Equal(1f, Role.Instance!.player_die);
            Assert.Equal(1, PlayerCenter.Instance!.hp);
            Assert.True(SoundManager.Instance!._audioSource!.IsPlaying);
            Assert.True(InterruptRig.Shown(Page.GameUI));
        }

        Assert.True(run.RunUntil(() => Scenes.ActiveName == GameResultSceneBuilder.Name, 20), "the run never reached the result");
        Assert.Equal(EnumDotData.win, PlayerCenter.Instance!.gameResult);

        // Every crash and revive in the trace, in order: the heart goes, the page opens, it is given back.
        var moments = Moments().Where(m => m is "life 0" or "life 1" or "revive free" or "open Remake" or "finish line" || m.StartsWith("scene GameResult", StringComparison.Ordinal)).ToList();
        // Five rounds of four entries and two for the ending make 22 in a fixed order, so a
        // missing or extra revive fails just as a wrong order does.
        var expected = Enumerable.Repeat<string[]>(["life 0", "open Remake", "revive free", "life 1"], 5).SelectMany(x => x).Append("finish line").Append("scene GameResult");
        Assert.Equal(expected, moments);
    }

    /// <summary>
    /// The countdown alone takes 5.2 s. A video that never comes adds 3 s, making 8.2, and a
    /// refused one adds 0.25 s, making 5.45. Giving up takes the 2 s until its button is whole and
    /// about 0.2 s more.
    /// </summary>
    public static TheoryData<string, DesktopVideoAnswer, double> VideoLayoutLosses => new()
    {
        // How the run ends, the desktop's video answer, and the seconds from the page's opening
        // to the result screen: the countdown stands while the wait panel asks for a video, for
        // twelve asks (3 s) when none comes, for one (0.25 s) when it is refused.
        { "countdown", DesktopVideoAnswer.Grant, 5.2 },
        { "give up", DesktopVideoAnswer.Grant, 2.2 },
        { "no video", DesktopVideoAnswer.None, 8.2 },
        { "refused", DesktopVideoAnswer.Refuse, 5.45 },
    };

    [Theory]
    [MemberData(nameof(VideoLayoutLosses))]
    public void Past_the_second_run_the_video_revive_page_ends_the_run_as_lost_on_the_result_screen(string way, DesktopVideoAnswer video, double resultAfter)
    {
        using var run = new InterruptRig(playCount: 2, video);
        run.Load(seconds: 14f, 3000f);
        run.StartRun();
        var opened = run.CrashToRevivePage();
        var revive = InterruptRig.Revive;
        Assert.True(revive.adunlock!.SceneObject.GetChild(1).ActiveSelf, "the video layout shows the video icon");
        Assert.Equal("4", revive.WaitNum!.Content);

        var scenesLoaded = 0;
        Scenes.Loaded += CountResult;
        try
        {
            // The countdown way has no case: nothing is tapped and the page runs out by itself.
            switch (way)
            {
                case "give up":
                    // The give-up button is whole only after 2 s.
                    run.Host.RunFor(1.9);
                    Assert.True(revive.backs!.LocalScale.X < 1f);
                    // One and a half frames of a sixtieth on top of the 0.1 s bring the wait to
                    // 2.025 s, just past the moment the button is whole.
                    run.Host.RunFor(0.1 + (1.5 / 60.0));
                    Assert.Equal(1f, revive.backs.LocalScale.X);
                    run.Tap(revive.back!);
                    break;
                case "no video" or "refused":
                    // Both ways tap 1 s into the countdown; the video answer given to the rig is
                    // what sets them apart.
                    run.Host.RunFor(1.0);
                    run.Tap(revive.adunlock);
                    break;
            }

            // The longest wait left is that of "no video", about 7.2 s of its 8.2 after the first
            // second, which the limit of 8 s covers.
            Assert.True(run.RunUntil(() => Scenes.ActiveName == GameResultSceneBuilder.Name, 8), "the result screen never loaded");
            var took = Time.unscaledTimeAsDouble - opened;
            Assert.InRange(took, resultAfter - 0.15, resultAfter + 0.15);
            // Stays another second, so that a second load of the result screen would be counted.
            run.Host.RunFor(1.0);
        }
        finally
        {
            // The event is static, so the handler comes off even when an assertion fails.
            Scenes.Loaded -= CountResult;
        }

        Assert.Equal(EnumDotData.lose, PlayerCenter.Instance!.gameResult);
        Assert.Equal(1, scenesLoaded);
        var record = Assert.IsType<List<object>>(PlayerCenter.Instance!.dataValues);
        Assert.Equal("level_time", record[0]);
        // Matches the 14 s given to Load, in milliseconds. The entry has to be a boxed float, as
        // the cast throws for other number types.
        Assert.Equal(14000f, (float)record[3]);

        void CountResult(string name)
        {
            if (name == GameResultSceneBuilder.Name)
            {
                scenesLoaded++;
            }
        }
    }

    [Fact]
    public void A_watched_video_reopens_the_start_page_a_drag_resumes_and_a_second_crash_ends_the_run_without_a_countdown()
    {
        using var run = new InterruptRig(playCount: 2);
        run.Load(seconds: 14f, 3000f, 6000f);
        run.StartRun();
        run.ReviveByVideo();
        Assert.True(run.RunUntil(() => InterruptRig.Hidden(Page.Remake), 1));
        Assert.False(InterruptRig.Registry.loadAD!.ActiveSelf);
        Assert.Contains(InterruptRig.Word("TryAgin"), InterruptRig.TextsOn(Page.StartInit));
        Assert.True(run.WiggleUntil(() => Role.Instance!.player_die == 1f), "the drag did not resume");
        Assert.Equal(1, PlayerCenter.Instance!.hp);
        // Taking two entries from the revive on demands that the heart comes back as the very next
        // event.
        Assert.Equal(["revive video", "life 1"], Moments().SkipWhile(m => m != "revive video").Take(2));

        run.RunToCrash();
        // Waits for full alpha, so the timing below starts from a page that is wholly open.
        Assert.True(run.RunUntil(() => InterruptRig.PageOf(Page.Remake).Alpha == 1f, 1), "the revive page did not open for the second crash");
        var opened = Time.unscaledTimeAsDouble;
        Assert.True(run.RunUntil(() => Scenes.ActiveName == GameResultSceneBuilder.Name, 2), "the result screen never loaded");
        // Allows 0.175 to 0.225 s, against the 5.2 s of a countdown: after the one video revive,
        // the page gives way to the result almost at once.
        Assert.InRange(Time.unscaledTimeAsDouble - opened, 0.2 - (1.5 / 60.0), 0.2 + (1.5 / 60.0));
        Assert.Equal(EnumDotData.lose, PlayerCenter.Instance!.gameResult);
    }
}
