/*
 * Runs a table of scene changes, where a scene name and a description of its trigger select one
 * scenario method. Each scenario builds its own rig, brings the game to the point just before the
 * move, notes how many loads have been recorded, makes the move and returns the last load with
 * every load since that count. The theory method then requires that exactly one load followed and
 * that it was the named scene. Loads arrive through the static Scenes.Loaded event and trace lines
 * through RunTrace, so the constructor attaches both and Dispose must detach them. Scenarios that
 * check delays compare the recorded load time with another reading of the same unscaled clock.
 */
using PellFramework;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Hall.Music;
using Tavrune.Game.Tests.Run;
using Tavrune.Game.Tests.Screens;
using ZuTools;
using Keys = Tavrune.Game.Content.StoredSettingsTable;
using Page = GameUIManager.Page;

namespace Tavrune.Game.Tests.Hall;

/// <summary>
/// Every way one scene leads to another, one row each: the scene that loads, what loads it, and
/// on what. Each row sets up the scene it leaves as a player meets it, makes the move a player
/// (or the game) makes there, and checks that exactly the one scene loads, and when.
/// </summary>
[Trait("Category", "SceneFlow")]
public sealed class SceneFlowTableTests : IDisposable
{
    // Sixtieth-second frames: a wait measured in frames may land a frame either side.
    private const double Frame = 1.5 / 60.0;

    /// <summary>
    /// Holds every load since construction, in order, set-up loads included. Scenarios therefore
    /// never compare the whole list, only the part after a count they took themselves.
    /// </summary>
    private readonly List<SceneLoad> loads = [];
    private readonly List<string> trace = [];
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate instance it added. A second lambda
    /// with the same body would not match, and the static event would go on calling a finished
    /// test.
    /// </summary>
    private readonly Action<string> onLoaded;

    public SceneFlowTableTests()
    {
        // The time is read inside the handler, on the unscaled clock, so a changed time scale does
        // not distort the delays measured later.
        onLoaded = name => loads.Add(new SceneLoad(name, Time.unscaledTimeAsDouble));
        Scenes.Loaded += onLoaded;
        RunTrace.Start(trace.Add);
    }

    /// <summary>
    /// Undoes the shared state, since the event, the trace sink and the time scale are all reached
    /// through static members and would otherwise carry over into the next test.
    /// </summary>
    public void Dispose()
    {
        Scenes.Loaded -= onLoaded;
        RunTrace.Start(null);
        Time.timeScale = 1f;
    }

    [Theory]
    [InlineData("LoadHall", "the boot's login success action, once the managers are set up")]
    [InlineData("LoadHall", "the developer region picker's OK")]
    [InlineData("LoadGame", "the start-up loading, the first song chosen and the bar at 1")]
    [InlineData("LoadGame", "a song row's play button in the hall, at once")]
    [InlineData("LoadGame", "a song row's play button on the result screen, 0.3 s after CloseResult")]
    [InlineData("LoadGame", "the result screen's next-song button after a win")]
    [InlineData("Game", "the song loading screen, the layout built and the bar at 1")]
    [InlineData("Game", "the result screen's replay button after a loss")]
    [InlineData("Game", "the alternative result screen's replay button")]
    [InlineData("GameResult", "the finish line, 2 s after the car crosses it")]
    [InlineData("GameResult", "the pause page's quit button")]
    [InlineData("GameResult", "the revive page's back button")]
    [InlineData("GameResult", "the revive page's countdown running out")]
    [InlineData("GameResult", "the revive page opening with no revive left")]
    [InlineData("Hall", "the result screen's return button")]
    [InlineData("Hall", "the run's top bar back button, after 0.2 s")]
    [InlineData("Hall", "the alternative result screen's hall button")]
    [InlineData("Hall", "the developer overlay's skip-tutorial button")]
    public void Each_scene_is_loaded_by_what_leads_to_it(string scene, string loadedBy)
    {
        // The description doubles as the key, so its text must match an InlineData row exactly. A
        // new row needs an arm here too, or it ends in the exception of the default arm.
        var (from, after) = loadedBy switch
        {
            "the boot's login success action, once the managers are set up" => FromBoot(),
            "the developer region picker's OK" => FromRegionPicker(),
            "the start-up loading, the first song chosen and the bar at 1" => FromStartUpLoading(),
            "a song row's play button in the hall, at once" => FromHallRow(),
            "a song row's play button on the result screen, 0.3 s after CloseResult" => FromResultRow(),
            "the result screen's next-song button after a win" => FromResult(won: true, s => s.next!),
            "the song loading screen, the layout built and the bar at 1" => FromSongLoading(),
            "the result screen's replay button after a loss" => FromResult(won: false, s => s.next!),
            "the finish line, 2 s after the car crosses it" => FromFinishLine(),
            "the pause page's quit button" => FromPausePage(),
            "the revive page's back button" => FromRevivePage(giveUp: true),
            "the revive page's countdown running out" => FromRevivePage(giveUp: false),
            "the revive page opening with no revive left" => FromLastRevive(),
            "the result screen's return button" => FromResult(won: false, s => s.button_return!),
            "the run's top bar back button, after 0.2 s" => FromTopBar(),
            "the developer overlay's skip-tutorial button" => FromOverlaySkip(),
            "the alternative result screen's replay button" => FromAltResult(b => b.reGame!),
            "the alternative result screen's hall button" => FromAltResult(b => b.backHall!),
            _ => throw new ArgumentOutOfRangeException(nameof(loadedBy), loadedBy, "no case for this row"),
        };

        // Looks at the newest load first, so a wrong destination fails here. If the trigger loaded
        // nothing, the newest load is one from the set-up, and the count check below reports the
        // empty list.
        Assert.Equal(scene, from.Scene);
        Assert.True(after.Count == 1, $"after the trigger, expected {scene} alone; loaded: {string.Join(", ", after.Select(l => l.Scene))}");
        Assert.Equal(scene, after[0].Scene);
    }

    /// <summary>The run's trace moment <paramref name="moment"/> ("finish line"), at its unscaled time.</summary>
    private double TraceTime(string moment)
    {
        // Flushing first makes sure that lines still buffered have reached the list before it is
        // searched.
        RunTrace.FlushAll();
        // Fields are separated by single spaces: field 1 is the time, and fields 2 and 3 together
        // name the moment. In a line such as "x 12.5 finish line", the range 2..4 gives "finish
        // line" and the result is 12.5. The last match wins, and a moment that was never traced
        // makes Last throw.
        var line = trace.Last(l => string.Join(' ', l.Split(' ')[2..4]) == moment);
        return double.Parse(line.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Copies the tail into a new list, so loads recorded later do not change an outcome already
    /// returned.
    /// </summary>
    private List<SceneLoad> LoadsSince(int count) => loads.Skip(count).ToList();

    // The trigger's outcome: the scene the row is about (the last one to load), and every load
    // that came after the trigger, which must be that one alone.
    private (SceneLoad Last, List<SceneLoad> After) Outcome(int before) => (loads[^1], LoadsSince(before));

    private (SceneLoad Last, List<SceneLoad> After) FromBoot()
    {
        using var flow = new SceneFlow();
        flow.Boot();
        // Boot has already loaded "Gameroot" by now, so the count leaves it out and only
        // "LoadHall" may follow.
        var before = loads.Count;
        flow.UntilScene(LoadHallSceneBuilder.Name);

        // The managers were up before the load.
        Assert.NotNull(PanelManager.Instance);
        Assert.Equal(["Gameroot", "LoadHall"], flow.Loaded);
        return Outcome(before);
    }

    private (SceneLoad Last, List<SceneLoad> After) FromRegionPicker()
    {
        using var flow = new SceneFlow();
        // Set before Boot, because the start-up has to find the picker switched on to stop at it.
        DeveloperTools.RegionPicker = true;
        flow.Boot();
        // A full second passes with nothing but "Gameroot" loaded, which shows that the flow waits
        // for the OK button and that the later load comes from the tap.
        flow.Host.RunFor(1.0);
        Assert.Equal(["Gameroot"], flow.Loaded);
        var picker = EngineObject.FindActive<ZuInGameNationalitySelect>()!;

        var before = loads.Count;
        ResultRig.TapOn(flow.Host, picker.okButton!);
        flow.Host.Step();
        Assert.Equal(LoadHallSceneBuilder.Name, Scenes.ActiveName);
        return Outcome(before);
    }

    private (SceneLoad Last, List<SceneLoad> After) FromStartUpLoading()
    {
        using var flow = new SceneFlow();
        flow.Boot();
        flow.UntilScene(LoadHallSceneBuilder.Name);
        // Taken once "LoadHall" is active, so the outcome covers the whole start-up loading and
        // not just its last stretch.
        var before = loads.Count;
        // The stopped clock is the sign that a song has been chosen. The property pattern also
        // copes with a panel that does not exist yet, since null simply does not match.
        flow.Until(() => PanelManager.Instance?.loadhall is { clockStopped: true }, "the first song was not chosen");
        var chosen = Time.unscaledTimeAsDouble;
        flow.UntilScene(LoadGameSceneBuilder.Name);

        // Only a lower bound is checked, because the bar may still have further to go when the
        // song is chosen. The 1e-6 absorbs floating-point error in the subtraction.
        Assert.True(loads[^1].At - chosen >= 0.3 - 1e-6, "the bar's last stretch takes 0.3 s");
        Assert.Equal(1f, SceneFlow.Panel.slider!.Value);
        return Outcome(before);
    }

    private (SceneLoad Last, List<SceneLoad> After) FromHallRow()
    {
        // The unlock is passed in as beforeHall, so that the row finds the song unlocked when it
        // is set up and shows its play button.
        using var rig = new MusicRig(beforeHall: () => Keys.SongUnlock("EN101").Set(true));
        var row = rig.RowOf("EN101");
        Assert.True(MusicRig.Shown(row.beginBtn), "the unlocked song shows its play button");

        var before = loads.Count;
        row.beginBtn!.OnClick.Invoke();
        // A single step is allowed, which is what "at once" in the table means: a load that came
        // any later would be missing from the outcome.
        rig.Step();
        Assert.Equal("EN101", MusicRig.Songs.musicItem!.musicId);
        return Outcome(before);
    }

    private (SceneLoad Last, List<SceneLoad> After) FromResultRow()
    {
        using var rig = new MusicRig();
        rig.Flow.Host.Boot(GameResultSceneBuilder.Name);
        rig.Step();
        var canvas = EngineObject.FindActiveObject("ResultRoot")!;
        // Builds one row from the template under the result screen's root, so the test needs no
        // song list there. InitInfo has to run before the click, as it gives the row its song.
        var row = EngineObject.Instantiate(Resources.Load<SceneObject>(LittleItem.TemplatePath)!, canvas.Transform).GetComponent<LittleItem>()!;
        row.InitInfo(MusicRig.Songs.itemList["EN101"], null, MusicSprites.LoveStyle, MusicSprites.NanduStyle, MusicSprites.StarStyle, null);
        // Starts at -1 so that a missing CloseResult event cannot pass: the difference would then
        // be the load time plus 1, well outside the range around 0.3 s.
        var closedAt = -1.0;
        Action<object?> closed = _ => closedAt = Time.unscaledTimeAsDouble;
        EventCenter.AddListener(EventEnum.CloseResult, closed);
        try
        {
            var before = loads.Count;
            row.beginBtn!.OnClick.Invoke();
            rig.RunFor(0.5);
            Assert.InRange(loads[^1].At - closedAt, 0.3 - Frame, 0.3 + Frame);
            return Outcome(before);
        }
        finally
        {
            // Removed even when an assertion throws, because the event center is static and would
            // keep calling this local handler.
            EventCenter.RemoveListener(EventEnum.CloseResult, closed);
        }
    }

    /// <summary>
    /// The same next button serves two rows: after a win it must lead to "LoadGame", after a loss
    /// to "Game". The selector picks the button only once the screen exists.
    /// </summary>
    private (SceneLoad Last, List<SceneLoad> After) FromResult(bool won, Func<GameResultScene, Button> button)
    {
        using var rig = new ResultRig();
        var screen = rig.Enter(won);

        // The return button fades in 2 s after the screen opens.
        rig.Host.RunFor(2.1);
        var before = loads.Count;
        rig.Tap(button(screen));
        // Half a second gives a delayed load time to arrive, and gives an unwanted second load the
        // chance to show up and fail the count.
        rig.Host.RunFor(0.5);
        return Outcome(before);
    }

    /// <summary>
    /// Follows FromResult on the alternative screen, always entered after a loss. Its buttons are
    /// read from the rig after Enter, when the screen that owns them is there.
    /// </summary>
    private (SceneLoad Last, List<SceneLoad> After) FromAltResult(Func<BtnPar, Button> button)
    {
        using var rig = new Screens.AltResult.AltResultRig();
        rig.Enter(won: false);
        rig.Host.RunFor(2.1);
        var before = loads.Count;
        rig.Tap(button(Screens.AltResult.AltResultRig.Buttons));
        rig.Host.RunFor(0.5);
        return Outcome(before);
    }

    private (SceneLoad Last, List<SceneLoad> After) FromSongLoading()
    {
        using var flow = new SceneFlow();
        flow.Boot();
        flow.UntilScene(LoadGameSceneBuilder.Name);
        // Counts everything up to and including "LoadGame", so the outcome is the step from the
        // song loading screen to the run.
        var before = loads.Count;
        flow.UntilScene(GameSceneBuilder.Name);
        // The rhythm list must be filled by the time "Game" is active, which shows that the layout
        // was built before the scene change.
        Assert.NotEmpty(MusicCenter.Instance!.rhythmList!);
        return Outcome(before);
    }

    private (SceneLoad Last, List<SceneLoad> After) FromFinishLine()
    {
        using var game = new GameSceneRig();
        game.Load(GameSceneRig.ShortMap(from: 1500f, to: 4000f, every: 500f), clipSeconds: 6f);
        Assert.True(game.StartRun(), "the drag never started the run");
        // Taken before the drive, so a stray scene load anywhere between the start of the run and
        // the result fails the row as well.
        var before = loads.Count;
        Assert.True(game.DriveToResult(), "the run never reached its result");
        // Both times are unscaled, the crossing from the trace and the load from the event. The
        // tolerance is 1.5 frames, 0.025 s each way.
        Assert.InRange(loads[^1].At - TraceTime("finish line"), WinCheck.ResultDelay - Frame, WinCheck.ResultDelay + Frame);
        Assert.Equal(EnumDotData.win, PlayerCenter.Instance!.gameResult);
        return Outcome(before);
    }

    private (SceneLoad Last, List<SceneLoad> After) FromPausePage()
    {
        using var run = new InterruptRig(playCount: 3);
        run.Load(seconds: 10f);
        run.StartRun();
        run.Tap(InterruptRig.Registry.gameUI!.puase!);
        // The button is pressed only once the page is shown. Without this wait a failure to open
        // would look like a quit button that does nothing.
        Assert.True(run.RunUntil(() => InterruptRig.Shown(Page.Pause), 1), "the pause button did not open the pause page");

        var before = loads.Count;
        run.Tap(InterruptRig.PausePage.stop!);
        run.Host.Step();
        Assert.Equal(EnumDotData.lose, PlayerCenter.Instance!.gameResult);
        return Outcome(before);
    }

    /// <summary>
    /// Covers both ways of leaving the page without reviving. With giveUp the back button is
    /// tapped, otherwise the method only waits for the countdown.
    /// </summary>
    private (SceneLoad Last, List<SceneLoad> After) FromRevivePage(bool giveUp)
    {
        using var run = new InterruptRig(playCount: 2);
        run.Load(seconds: 14f, 3000f);
        run.StartRun();
        // Taken before the crash, so the opening of the revive page must not load a scene either.
        var before = loads.Count;
        var opened = run.CrashToRevivePage();
        if (giveUp)
        {
            // The back button is whole, and pressable, only 2 s after the page opens.
            run.Host.RunFor(2.05);
            run.Tap(InterruptRig.Revive.back!);
        }

        Assert.True(run.RunUntil(() => Scenes.ActiveName == GameResultSceneBuilder.Name, 8), "the result screen never loaded");
        var took = loads[^1].At - opened;
        // Measured from the opening of the page. Giving up must take 2.05 to 2.35 s, of which 2.05
        // s is the wait above, and the countdown 5.05 to 5.35 s. The margin is wider than Frame
        // because the tap adds its own frames.
        Assert.InRange(took, (giveUp ? 2.2 : 5.2) - 0.15, (giveUp ? 2.2 : 5.2) + 0.15);
        Assert.Equal(EnumDotData.lose, PlayerCenter.Instance!.gameResult);
        return Outcome(before);
    }

    /// <summary>
    /// Uses up the revive on a first crash and then crashes again. Dragging has to work again
    /// before the second crash, hence the wait on player_die.
    /// </summary>
    private (SceneLoad Last, List<SceneLoad> After) FromLastRevive()
    {
        using var run = new InterruptRig(playCount: 2);
        run.Load(seconds: 14f, 3000f, 6000f);
        run.StartRun();
        run.ReviveByVideo();
        Assert.True(run.WiggleUntil(() => Role.Instance!.player_die == 1f), "the drag did not resume");

        var before = loads.Count;
        run.RunToCrash();
        // Waits for full opacity, so the 0.2 s below runs from the moment the page is completely
        // visible and not from the start of its fade.
        Assert.True(run.RunUntil(() => InterruptRig.PageOf(Page.Remake).Alpha == 1f, 1), "the revive page did not open for the second crash");
        var opened = Time.unscaledTimeAsDouble;
        Assert.True(run.RunUntil(() => Scenes.ActiveName == GameResultSceneBuilder.Name, 2), "the result screen never loaded");
        Assert.InRange(loads[^1].At - opened, 0.2 - Frame, 0.2 + Frame);
        return Outcome(before);
    }

    private (SceneLoad Last, List<SceneLoad> After) FromTopBar()
    {
        // The count is passed before the scene loads because the bar offers its back button to a
        // returning player, which the assertion below confirms.
        using var run = new InterruptRig(playCount: 4);
        run.Load(seconds: 10f);
        run.Host.RunFor(0.5);
        var bar = EngineObject.FindActive<TopPar>()!;
        Assert.True(bar.back!.SceneObject.ActiveInHierarchy, "a returning player's top bar offers the way back");

        var before = loads.Count;
        ResultRig.TapOn(run.Host, bar.back);
        // Read after TapOn returns, so frames spent on the tap do not count towards the 0.2 s,
        // which may come out between 0.175 and 0.225 s.
        var pressed = Time.unscaledTimeAsDouble;
        run.Host.RunFor(0.4);
        Assert.InRange(loads[^1].At - pressed, 0.2 - Frame, 0.2 + Frame);
        return Outcome(before);
    }

    private (SceneLoad Last, List<SceneLoad> After) FromOverlaySkip()
    {
        // The tutorial's start page, the overlay opened by 11 quick taps in the top-left corner.
        using var game = new GameSceneRig();
        game.Load(GameSceneRig.ShortMap(from: 1500f, to: 4000f, every: 500f), clipSeconds: 6f, newPlayer: true);
        ConfigCenter.Instance!.IsNewPlayer = true;
        var host = game.Host;
        // The value is dropped on purpose: reading Instance is what matters, and it has to come
        // before the taps that the overlay must notice.
        _ = ShowFPS.Instance;
        host.RunFor(0.5);
        // Each Tap runs 0.15 s, so the eleven take about 1.65 s. A longer pause inside Tap would
        // slow the series and could keep the overlay shut.
        for (var i = 0; i < 11; i++)
        {
            Tap(host, 30f, 30f);
        }

        // Checks that the skip button is drawn before a tap at fixed window coordinates, so a
        // closed overlay is told apart from a button that has moved.
        Assert.Contains(DebugGui.Commands, c => c.Text == ShowFPS.SkipText);
        var before = loads.Count;
        Tap(host, 290f, 625f);
        host.Step();
        Assert.False(Keys.IsNewPlayer.Get());
        return Outcome(before);
    }

    // A tap as xdotool makes one, at a point in window pixels from the top left.
    private static void Tap(HeadlessHost host, float x, float y)
    {
        // Callers measure y from the top while the pointer measures it from the bottom, so y is
        // flipped: in a window 1000 pixels high, y 625 becomes 375. The time between press and
        // release lets the game see the button held in some frames.
        host.Pointer.Press(new System.Numerics.Vector2(x, Screen.height - y));
        host.RunFor(0.05);
        host.Pointer.Release();
        host.RunFor(0.1);
    }
}

/// <summary>
/// A value pair, where At is in unscaled seconds, so it may only be compared with other unscaled
/// readings.
/// </summary>
internal readonly record struct SceneLoad(string Scene, double At);
