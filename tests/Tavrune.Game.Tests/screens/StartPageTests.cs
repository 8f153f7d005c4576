/*
 * Drives the loaded Game scene with a simulated pointer and checks page groups, stored settings,
 * dispatched events and report calls. Most tests call Load, find a button with ButtonNamed, tap it
 * with Click or start the run with Drag, then read State or the live scene objects. The game
 * advances as the test steps or runs the host, so the waits are part of each scenario. Button
 * names in the data tables are resolved by reflection, so renaming such a field breaks a test at
 * run time, not at compile time. Static hooks outlive a scene and are put back in Dispose.
 */
using System.Globalization;
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Platform;
using Tavrune.Game.Tests.Run;
using Keys = Tavrune.Game.Content.StoredSettingsTable;
using Page = GameUIManager.Page;

namespace Tavrune.Game.Tests.Screens;

/// <summary>
/// The start page and the pages before a run, in scene "Game": which page shows and takes
/// touches after every way through them, the entries a player sees, and what each page does.
/// </summary>
[Trait("Category", "WholeRun")]
public sealed class StartPageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a rig.
    /// </summary>
    private readonly GameSceneRig game = new();

    public void Dispose()
    {
        // The hook is static: a stub left in it would answer the video request of whichever test
        // ran next.
        StartInit.ShowVideoWait = StartInit.DefaultVideoWait;
        // Replaces the sink a trace test handed in, so its finished list is not held on to. This
        // comes before the rig is disposed.
        RunTrace.Start(null);
        game.Dispose();
    }

    private static GameScriptNodeManager Registry => GameSceneRig.Registry;

    /// <summary>
    /// Looked up again on each access, so it follows the scene loaded last. The exclamation mark
    /// only quiets the compiler; with no active component, the first member used on the result
    /// throws.
    /// </summary>
    private static StartInit Start => EngineObject.FindActive<StartInit>()!;

    private static LRoffset SideSpeed => EngineObject.FindActive<LRoffset>()!;

    private static sliderBtn Toggles => EngineObject.FindActive<sliderBtn>()!;

    private void Load(bool newPlayer = false)
    {
        game.Load(GameSceneRig.ShortMap(from: 1500f, to: 6000f, every: 500f), clipSeconds: 8f, newPlayer: newPlayer);
        // Gives the opening page time to settle before the first touch. The hint's swing test
        // loads the rig itself, because these 0.3 seconds would shift its count from the first
        // frame.
        game.Host.RunFor(0.3);
    }

    // ---- the pages' groups after every way through them -------------------------------------

    /// <summary>
    /// Each step names a button by the field that holds it, or "drag", or a crash handed to the
    /// start page as the display does on a first run ("crash") or as the revive page does after
    /// a watched video ("video").
    /// </summary>
    public static TheoryData<string, string[], Page[]> Paths => new()
    {
        { "the scene as it opens", [], [Page.TOP, Page.StartInit] },
        { "the side-speed entry", ["lrSpeed"], [Page.TOP, Page.LR] },
        { "side speed confirmed", ["lrSpeed", "LR.comfirm"], [Page.TOP, Page.StartInit] },
        { "side speed closed", ["lrSpeed", "LR.close"], [Page.TOP, Page.StartInit] },
        { "side speed to the toggles", ["lrSpeed", "openViCloseLr"], [Page.TOP, Page.Vib] },
        { "toggles back to side speed", ["lrSpeed", "openViCloseLr", "offOpen"], [Page.TOP, Page.LR] },
        { "toggles confirmed", ["lrSpeed", "openViCloseLr", "Vib.comfirm"], [Page.TOP, Page.StartInit] },
        { "the role entry", ["role"], [Page.TOP, Page.RolePage] },
        { "role page, bottom back", ["role", "RolePage.back"], [Page.TOP, Page.StartInit] },
        { "role page, corner back", ["role", "back1"], [Page.TOP, Page.StartInit] },
        { "role page, panel back", ["role", "back2"], [Page.TOP, Page.StartInit] },
        { "a tab of the role page", ["role", "clothBtn"], [Page.TOP, Page.RolePage] },
        { "the drag that starts the run", ["drag"], [Page.GameUI] },
        { "a drag on the side-speed page", ["lrSpeed", "drag"], [Page.TOP, Page.LR] },
        { "a drag on the role page", ["role", "drag"], [Page.TOP, Page.RolePage] },
        { "a drag after the side speed is confirmed", ["lrSpeed", "LR.comfirm", "drag"], [Page.GameUI] },
        { "the first run's crash", ["drag", "crash"], [Page.StartInit, Page.GameUI] },
        { "a drag after the first run's crash", ["drag", "crash", "drag"], [Page.GameUI] },
        { "a revive after a video", ["drag", "video"], [Page.StartInit] },
        { "a drag after a video revive", ["drag", "video", "drag"], [Page.GameUI] },
        { "a second crash after a video revive", ["drag", "video", "drag", "crash", "drag"], [Page.GameUI] },
    };

    /// <summary>
    /// Plays the steps in order on one scene, then compares each value of Page with the list,
    /// including the pages the list leaves out. For "the role entry", TOP and RolePage must have
    /// alpha 1 and block raycasts, while the others must have alpha 0 and block none.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void After_every_path_only_its_pages_show_and_take_touches(string path, string[] steps, Page[] shown)
    {
        Load();
        foreach (var step in steps)
        {
            if (step == "drag")
            {
                Drag();
                // Drag returns right after the release, while Click waits by itself, so the pages'
                // settling time is added here.
                game.Host.RunFor(0.3);
            }
            else if (step is "crash" or "video")
            {
                HandCrashToStartPage(afterVideo: step == "video");
            }
            else
            {
                Click(ButtonNamed(step));
            }

        }

        foreach (var page in Enum.GetValues<Page>())
        {
            var group = GameSceneRig.PageOf(page);
            var expected = shown.Contains(page);
            // Alpha and raycasts are compared as one pair, so a page that has faded out but still
            // swallows touches fails as well. The message names the path and the page, since one
            // case checks them all.
            Assert.True((expected ? 1f : 0f, expected) == (group.Alpha, group.BlocksRaycasts), $"{path}: {page} has alpha {group.Alpha} and takes touches {group.BlocksRaycasts}");
        }

        // Without a crash, isGame must turn true within 1.5 seconds exactly when GameUI is
        // expected. Where it is not, as after "role" then "drag", the whole 1.5 seconds must pass
        // with the run still not started.
        if (!steps.Contains("crash") && !steps.Contains("video"))
        {
            Assert.Equal(shown.Contains(Page.GameUI), game.Host.RunUntil(() => Role.Instance!.isGame, maxSeconds: 1.5));
        }
        else
        {
            // The car is back on the road only once a drag followed the crash.
            Assert.Equal(steps[^1] == "drag", Role.Instance!.player_die == 1f);
        }
    }

    [Fact]
    public void Hopping_between_the_settings_pages_faster_than_a_close_leaves_the_last_one_shown_and_taking_touches()
    {
        Load();
        Click(ButtonNamed("lrSpeed"));
        // Without settling, only the press frame and the release frame pass, so the next tap lands
        // while the previous page is still closing.
        Click(ButtonNamed("openViCloseLr"), settle: false);
        Click(ButtonNamed("offOpen"), settle: false);
        // Long enough for the overtaken closes to finish. One that ended late and hid the reopened
        // page would show up in the checks below.
        game.Host.RunFor(0.5);

        Assert.Equal((1f, true), State(Page.LR));
        Assert.Equal((0f, false), State(Page.Vib));
        Assert.Equal((0f, false), State(Page.StartInit));
    }

    // ---- the entries of the start page --------------------------------------------------------

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_entries_show_for_a_returning_player_and_never_for_a_new_one_or_in_revive_mode(bool newPlayer, bool revive, bool entriesShown)
    {
        Load(newPlayer);
        if (revive)
        {
            // The first run's crash: the display stays, the start page reopens over it.
            Drag();
            // The run gets under way before the page is reopened over it, as it would be when a
            // crash happens.
            game.Host.RunFor(0.5);
            // The flag goes up before OpenStartInit, the same order HandCrashToStartPage keeps.
            Registry.touch_tips!.isRevive = true;
            Registry.gameUiManager!.OpenStartInit();
            game.Host.RunFor(0.3);
        }

        var start = Start;
        Assert.Equal(entriesShown, start.lrvi!.SceneObject.ActiveInHierarchy);
        Assert.Equal(entriesShown, start.adhpp!.SceneObject.ActiveInHierarchy);
        // Despite its name, this flag is expected to follow revive mode: it is false in the new
        // player's case and true only in the revive case.
        Assert.Equal(revive, Registry.touch_tips!.isNewPlyer);
        var tipText = Registry.touch_tips.tipText!;
        Assert.Equal(revive, tipText.SceneObject.ActiveInHierarchy);
        if (revive)
        {
            // The expected text is taken from the language table by key, so the check does not
            // depend on the wording or the language in use.
            Assert.Equal(LanguageManager.Instance!.GetValueToKey(tips.TryAgainKey), tipText.GetComponent<Tavrune.Engine.UI.Text>()!.Content);
            Assert.Equal(new Vector2(0f, 60f), start.tipss!.AnchoredPosition);
        }
    }

    /// <summary>
    /// Runs two crashes in one scene. The first sets isRevive by hand; the second leaves it alone,
    /// to show that the start page still resumes the run and does not start a new one.
    /// </summary>
    [Fact]
    public void In_revive_mode_a_drag_gives_one_heart_back_and_resumes_and_every_later_reopening_resumes_too()
    {
        Load();
        Drag();
        game.Host.RunFor(0.5);
        var car = Role.Instance!;
        car.player_die = 0f;
        Registry.touch_tips!.isRevive = true;
        Registry.gameUiManager!.OpenStartInit();
        game.Host.RunFor(0.3);
        // Logging begins after the page has reopened, so the lists hold only what the drags cause.
        using var bus = new BusLog(EventEnum.HPUI, EventEnum.CloseInit);

        Drag();
        // Exactly one event with the value 1: a second heart, or one event carrying 2, would fail.
        Assert.Equal([1], bus.Of(EventEnum.HPUI));
        Assert.Equal(1f, car.player_die);
        Assert.False(Registry.touch_tips.isRevive);

        // Revive mode stays for the scene: the next reopening resumes as well, closing the page twice.
        bus.Seen.Clear();
        car.player_die = 0f;
        // isRevive is still false from the first round, so this resume can only come from the mode
        // that round left behind.
        Registry.gameUiManager.OpenStartInit();
        game.Host.RunFor(0.3);
        Drag();
        Assert.Equal([1], bus.Of(EventEnum.HPUI));
        Assert.Equal(2, bus.Of(EventEnum.CloseInit).Count());
        Assert.Equal(1f, car.player_die);
        Assert.Equal((1f, true), State(Page.GameUI));
    }

    [Fact]
    public void The_hint_swings_right_twice_then_left_twice_and_again_for_as_long_as_the_page_lives()
    {
        // Loads without the usual 0.3 seconds of running, because the samples below are timed from
        // the hint's first frame.
        game.Load(GameSceneRig.ShortMap(from: 1500f, to: 6000f, every: 500f), clipSeconds: 8f);
        var hint = (RectTransform)Registry.touch_tips!.Transform;
        // The resting place is read before any frame runs; the peaks are measured from it, so the
        // hint may sit anywhere on the page.
        var rest = hint.AnchoredPosition.X;

        // The swing begins as the hint starts, in the scene's first frame.
        game.Host.Step();
        var peaks = new List<float>();
        for (var swing = 0; swing < 8; swing++)
        {
            // Half a second out, half a second back: the peaks fall on the odd half seconds.
            game.Host.RunFor(tips.SwingSeconds);
            peaks.Add(MathF.Round(hint.AnchoredPosition.X - rest));
            game.Host.RunFor(tips.SwingSeconds);
        }

        // A sample may fall a frame beside the true peak, hence the tolerance of 3. Zip stops at
        // the shorter list, so the loop's 8 swings and the 8 expected values have to be changed
        // together.
        Assert.All(peaks.Zip([80f, 80f, -80f, -80f, 80f, 80f, -80f, -80f]), p => Assert.InRange(p.First, p.Second - 3f, p.Second + 3f));
    }

    [Fact]
    public void A_touch_that_presses_and_holds_without_moving_starts_nothing()
    {
        Load();
        // The pointer is not released in this test, so the finger stays down through the whole
        // wait.
        game.Host.Pointer.Press(new Vector2(540f, 500f));
        game.Host.RunFor(0.5);

        Assert.False(Role.Instance!.isGame);
        Assert.Equal((1f, true), State(Page.StartInit));
    }

    [Fact]
    public void The_extra_life_video_gives_two_hearts_once_and_a_failed_one_leaves_the_button_to_try_again()
    {
        Load();
        using var bus = new BusLog(EventEnum.HPUI);
        var places = new List<string>();
        // Plays a video that fails at once and notes which place asked for it. The fail callback
        // is optional, so it is called only if one was given.
        StartInit.ShowVideoWait = (place, success, fail) =>
        {
            places.Add(place);
            fail?.Invoke();
        };

        Click(Start.addHP!);
        Assert.Equal([StartInit.VideoPlace], places);
        // A failed video must hand out nothing and keep the button, which the second tap below
        // relies on.
        Assert.Empty(bus.Of(EventEnum.HPUI));
        Assert.True(Start.addHP!.SceneObject.ActiveInHierarchy);

        // The same button now gets a video that succeeds at once, inside the tap itself.
        StartInit.ShowVideoWait = (place, success, fail) => success();
        Click(Start.addHP!);
        game.Host.RunFor(0.5);

        Assert.Equal([StartInit.VideoHearts], bus.Of(EventEnum.HPUI));
        // The reward stays a single one because the button's own object is switched off;
        // ActiveSelf shows that it is not merely hidden by a closed page.
        Assert.False(Start.addHP!.SceneObject.ActiveSelf);
        Assert.False(Start.hpAddAnim!.SceneObject.ActiveSelf);
    }

    /// <summary>The clicks, then the one call expected (event, kind, then key and value pairs), or none.</summary>
    public static TheoryData<DotType, string[], string?, DotCallKind, object[]> Reports => new()
    {
        { DotType.shushu, ["lrSpeed"], "game_play", DotCallKind.DoEventMultiple, ["action", "install_click", "music_name", "Test Song"] },
        { DotType.vantor, ["lrSpeed"], null, default, [] },
        { DotType.vantor, ["addHP"], "ue", DotCallKind.DoEventMultiple, ["button", "视频获得生命", "view_show", "关卡"] },
        { DotType.shushu, ["addHP"], "game_play", DotCallKind.DoEventMultiple, ["action", "life_add2_click", "music_name", "Test Song"] },
        { DotType.shushu, ["lrSpeed", "high", "LR.comfirm"], "install", DotCallKind.DotEvent, ["sensitivity_switch", 36f] },
        { DotType.vantor, ["lrSpeed", "high", "LR.comfirm"], null, default, [] },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void The_entries_and_the_side_speed_confirm_report_in_their_dialect(DotType dialect, string[] clicks, string? evt, DotCallKind kind, object[] pairs)
    {
        Load();
        // The video neither succeeds nor fails, so only the report of the tap itself can be
        // recorded.
        StartInit.ShowVideoWait = (_, _, _) => { };
        ZuAdsManager.Instance!.dotType = dialect;
        // Cleared after loading and after the dialect is set, so reports made while the scene came
        // up are not counted.
        ZuAdsManager.ClearCalls();
        foreach (var click in clicks)
        {
            Click(ButtonNamed(click));
        }

        // A null event means this dialect says nothing about these taps, so not one call may be
        // recorded.
        if (evt is null)
        {
            Assert.Empty(ZuAdsManager.Calls);
            return;
        }

        // Turns the flat list into key and value pairs: "sensitivity_switch", 36f becomes one
        // pair, the 36 being the number shown on the page, not the stored offset of 12. The list
        // needs an even length, or the last p[1] is out of range.
        var expected = pairs.Chunk(2).Select(p => ((string)p[0], (object?)p[1])).ToArray();
        DotCalls.Single(new Dot(evt, expected) { Kind = kind });
    }

    // ---- the side-speed page ----------------------------------------------------------------

    public static TheoryData<string, float, string, int> SideSpeeds => new()
    {
        { "low", float.NaN, "12.00", 0 },
        { "middle", float.NaN, "24.00", 1 },
        { "high", float.NaN, "36.00", 2 },
        { "slider", 0.75f, "36.00", 2 },
        { "slider", 0.7f, "33.60", -1 },
        { "slider", 0f, "0.00", -1 },
        { "slider", 1f, "48.00", -1 },
        { "slider", 0.5f, "24.00", 1 },
    };

    /// <summary>
    /// The slider's 0 to 1 spans 0 to 48, so 0.7 shows 33.60. The presets 12, 24 and 36 lie at
    /// 0.25, 0.5 and 0.75, and a slider stopping there marks the preset too. Preset rows pass NaN,
    /// which is not read, and -1 matches no index, so all three marks must be off.
    /// </summary>
    [Theory]
    [MemberData(nameof(SideSpeeds))]
    public void The_side_speed_page_shows_the_offset_plus_24_with_a_decimal_point_and_marks_a_matching_preset(string control, float value, string shown, int marked)
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so a page that formatted with the current culture would
        // show "33,60" and fail.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Load();
            Click(ButtonNamed("lrSpeed"));
            if (control == "slider")
            {
                SideSpeed.valueC!.Value = value;
            }
            else
            {
                // The slash makes ButtonNamed take this as a path under the side-speed page
                // instead of a field name.
                Click(ButtonNamed("Bg/Btn/" + control));
            }

            Assert.Equal(shown, SideSpeed.text!.Content);
            for (var i = 0; i < 3; i++)
            {
                Assert.Equal(i == marked, SideSpeed.css[i]!.ActiveSelf);
            }
        }
        finally
        {
            // Put back even when an assertion throws, so the German culture does not leak out of
            // this case.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Confirming_the_side_speed_stores_it_and_changes_the_cars_side_speed_before_the_run_starts()
    {
        Load();
        var car = Role.Instance!;
        Assert.Equal(16f, car.rl_speed);
        Click(ButtonNamed("lrSpeed"));
        Click(ButtonNamed("high"));
        // Picking a preset only changes the page; the car keeps its speed until the confirm button
        // is tapped.
        Assert.Equal(16f, car.rl_speed);

        Click(ButtonNamed("LR.comfirm"));

        // The store holds the offset, not the number shown: 36 - 24 = 12. The car then gets its
        // starting 16 plus 12, which is 28.
        Assert.Equal(12f, Keys.RlSpeed.Get());
        Assert.Equal(28f, car.rl_speed);
        Assert.Equal(Role.SensitivityFor(12f), car.axisSensitive);
        Assert.False(car.isGame);

        // The page reopens on the stored offset.
        Click(ButtonNamed("lrSpeed"));
        Assert.Equal("36.00", SideSpeed.text!.Content);
        // The slider is set back from the offset: (12 + 24) / 48 = 0.75.
        Assert.Equal(0.75f, SideSpeed.slider!.Value, 4);
    }

    // ---- the toggle page ----------------------------------------------------------------------

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Toggling_a_switch_twice_flips_it_back_and_its_slider_walks_back_to_where_it_began(int row)
    {
        Load();
        // Reads the setting anew at each call, row 0 for the hit effect and row 1 for screen
        // vibration, so it can be asked again after each tap.
        bool Stored() => row == 0 ? Keys.IsHitEffict.Get() : Keys.IsScreenVibration.Get();
        // The test starts from whatever is stored and expects changes relative to it, so it does
        // not depend on the default.
        var before = Stored();
        var slider = Toggles.SliderOf(row)!;
        Assert.Equal(before ? 1f : 0f, slider.Value);
        var button = Toggles.objs[row]!.GetComponent<Button>()!;
        Click(ButtonNamed("lrSpeed"));
        Click(ButtonNamed("openViCloseLr"));

        Click(button, settle: false);
        // The setting flips with the tap, while the slider is still on its way.
        Assert.Equal(!before, Stored());
        game.Host.RunFor(0.05);
        // Strictly between the ends, which proves the slider walks and does not jump, and that the
        // next tap really interrupts a walk.
        Assert.InRange(slider.Value, 0.01f, 0.99f);

        // The second click comes while the first walk is under way: only the second may go on.
        Click(button, settle: false);
        Assert.Equal(before, Stored());
        // Ample time for both walks: had the first gone on, it would have pulled the slider
        // towards the opposite end.
        game.Host.RunFor(1.0);
        Assert.Equal(before ? 1f : 0f, slider.Value);

        // A third click walks all the way again.
        Click(button);
        game.Host.RunFor(1.0);
        Assert.Equal(before ? 0f : 1f, slider.Value);
    }

    // ---- the role page ------------------------------------------------------------------------

    [Fact]
    public void The_role_page_shows_the_equipped_cars_bonuses_and_its_tabs_one_at_a_time()
    {
        Load();
        Click(ButtonNamed("role"));
        game.Host.RunFor(0.4);
        var buff = GameBuff.Instance!;
        var player = PlayerCenter.Instance!;
        Assert.Equal((player.addHP + player.AddHPBuff).ToString(CultureInfo.InvariantCulture), buff.hp!.Content);
        Assert.Equal("100%", buff.score!.Content);
        Assert.Equal("100%", buff.coin!.Content);

        var chooser = EngineObject.FindActive<RoleChooseUI>()!;
        // The first page is open at the start. The later lists show the order of the array:
        // clothBtn opens index 1 and weaponBtn index 2.
        Assert.Equal([true, false, false], chooser.pages.Select(p => p!.ActiveSelf));
        Click(chooser.weaponBtn!);
        Assert.Equal([false, false, true], chooser.pages.Select(p => p!.ActiveSelf));
        Click(chooser.clothBtn!);
        Assert.Equal([false, true, false], chooser.pages.Select(p => p!.ActiveSelf));

        // The arrows are switched on by hand, so that the check after the back button cannot pass
        // just because they were off already.
        foreach (var arrow in buff.arrows)
        {
            arrow!.SceneObject.SetActive(true);
        }

        Click(ButtonNamed("RolePage.back"));
        Assert.All(buff.arrows, a => Assert.False(a!.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData(100f, "100")]
    [InlineData(12.5f, "12.5")]
    [InlineData(150f, "150")]
    public void Bonuses_are_written_in_their_shortest_form(float bonus, string shown) => Assert.Equal(shown, GameBuff.Shortest(bonus));

    // ---- the developer trace --------------------------------------------------------------------

    [Fact]
    public void The_trace_lists_an_opened_pages_buttons_where_they_rest_and_keeps_its_lines_in_order()
    {
        var lines = new List<string>();
        // The sink is set before loading, so that the opening of the start page is recorded as
        // well.
        RunTrace.Start(lines.Add);
        Load();
        game.Host.RunFor(0.5);
        Assert.Matches(@"^run \d+\.\d{3} open StartInit lrSpeed=\d+,\d+ addHP=\d+,\d+ role=\d+,\d+$", lines[^1]);
        lines.Clear();

        Click(ButtonNamed("lrSpeed"), settle: false);
        // Two frames after the tap nothing is written yet. The lines follow within the next half
        // second, and the open line gives the buttons' places at rest.
        Assert.Empty(lines);
        game.Host.RunFor(0.5);

        // Exactly two lines, the opening before the closing. On failure the message prints what
        // was recorded.
        Assert.True(lines.Count == 2, string.Join("\n", lines));
        Assert.Matches(@"^run \d+\.\d{3} open LR ", lines[0]);
        Assert.Matches(@"^run \d+\.\d{3} close StartInit$", lines[1]);

        // Each button by its field, at its resting centre in window pixels from the top left.
        var confirm = SideSpeed.comfirm!;
        var centre = Centre(confirm);
        // The scene counts y from the bottom and the trace from the top, hence the subtraction: in
        // a window 1000 high, a centre at y 300 is written as 700.
        var expected = $"comfirm={MathF.Round(centre.X).ToString(CultureInfo.InvariantCulture)},{MathF.Round(Screen.height - centre.Y).ToString(CultureInfo.InvariantCulture)}";
        Assert.Contains(" " + expected, lines[0]);
        // Buttons held in an array are listed by field name and index.
        foreach (var field in new[] { "btn[0]=", "btn[1]=", "btn[2]=", "close=", "openViCloseLr=" })
        {
            Assert.Contains(" " + field, lines[0]);
        }

        // The line for the side-speed page may not pick up buttons of the page that is closing.
        Assert.DoesNotContain("lrSpeed", lines[0]);
    }

    [Fact]
    public void The_trace_names_the_scene_and_the_runs_outcome_when_the_result_scene_loads()
    {
        var lines = new List<string>();
        RunTrace.Start(lines.Add);
        Load();
        // Set before the scene loads, since the trace line for the result scene must carry this
        // outcome.
        PlayerCenter.Instance!.gameResult = EnumDotData.lose;
        Scenes.Load(GameResultSceneBuilder.Name);
        game.Host.RunFor(0.5);

        Assert.Contains(lines, l => l.EndsWith(" scene Game", StringComparison.Ordinal));
        Assert.Single(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^run \d+\.\d{3} scene GameResult lose$"));
    }

    // ---- helpers --------------------------------------------------------------------------------

    // What the display's hand-off (first run) or the revive page (after a video) leaves behind.
    private void HandCrashToStartPage(bool afterVideo)
    {
        // A drag does not put the run under way at once, so this waits up to 1.5 seconds for it
        // before the crash is set.
        game.Host.RunUntil(() => Role.Instance!.isGame, maxSeconds: 1.5);
        var pages = Registry.gameUiManager!;
        Role.Instance!.player_die = 0f;
        // After a video the run's own page is closed first, so only StartInit is left showing. On
        // a first run it stays open beneath, which is why the paths table lists both pages for
        // "crash".
        if (afterVideo)
        {
            pages.CloseGameUI();
            Registry.touch_tips!.isVideo = true;
        }
        else
        {
            Registry.touch_tips!.isRevive = true;
        }

        // Opened last, once the car's state and the flag are in place.
        pages.OpenStartInit();
        game.Host.RunFor(0.3);
    }

    private static (float, bool) State(Page page) => (GameSceneRig.PageOf(page).Alpha, GameSceneRig.PageOf(page).BlocksRaycasts);

    /// <summary>A button by the field that holds it ("LR.comfirm" for the side-speed page's own) or by its path under the side-speed page.</summary>
    private static Button ButtonNamed(string name)
    {
        if (name.Contains('/'))
        {
            return SideSpeed.SceneObject.Find(name)!.GetComponent<Button>()!;
        }

        // "LR.comfirm" gives page "LR" and field "comfirm". A name without a dot, such as "role",
        // leaves the page null and is searched for on all pages.
        var (page, field) = name.Split('.') is [var p, var f] ? (p, f) : (null, name);
        var roots = page switch
        {
            "LR" => [SideSpeed.SceneObject],
            "Vib" => [Toggles.SceneObject],
            // The top bar holds a "back" of its own, to the hall.
            "RolePage" => [GameSceneRig.PageOf(Page.RolePage).SceneObject],

            // The pages taking touches first: the revive page has a "back" of its own.
            _ => Enum.GetValues<Page>().Select(GameSceneRig.PageOf).OrderByDescending(g => g.Interactable && g.BlocksRaycasts).Select(g => g.SceneObject).ToArray(),
        };
        // The first match wins, so the order of the roots decides between pages that share a field
        // name. The sort is stable: pages taking touches come first, and the rest keep the order
        // of the enum.
        foreach (var root in roots)
        {
            // Inactive components are included, so a button can be found before its page is open.
            foreach (var component in root.GetComponentsInChildren<Component>(includeInactive: true))
            {
                // GetField without flags sees public fields only. A field of that name that is
                // null or holds something else is passed over and the search goes on.
                if (component.GetType().GetField(field)?.GetValue(component) is Button button)
                {
                    return button;
                }
            }
        }

        // The three presets sit in an array, which the field search cannot match, so they are
        // found by path. Any other name is a mistake in a test and throws.
        return name switch
        {
            "low" or "middle" or "high" => SideSpeed.SceneObject.Find("Bg/Btn/" + name)!.GetComponent<Button>()!,
            _ => throw new InvalidOperationException($"no button held by a field \"{name}\""),
        };
    }

    private static Vector2 Centre(Button button)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)button.Transform).GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their average is the middle: (0, 0) and
        // (100, 40) give (50, 20).
        var centre = (corners[0] + corners[2]) / 2f;
        return new Vector2(centre.X, centre.Y);
    }

    /// <summary>
    /// A press and release on the button's centre, a frame each, as a finger taps it; then,
    /// unless told not to, the time the pages take to settle, as a player waits for them.
    /// </summary>
    private void Click(Button button, bool settle = true)
    {
        var at = Centre(button);
        game.Host.Pointer.Press(at);
        // A frame runs between press and release, so the game sees the finger down before it sees
        // it lifted.
        game.Host.Step();
        game.Host.Pointer.Release();
        game.Host.Step();
        if (settle)
        {
            game.Host.RunFor(0.4);
        }
    }

    /// <summary>A finger put down away from every button and moved a little each frame.</summary>
    private void Drag()
    {
        var at = new Vector2(540f, 300f);
        game.Host.Pointer.Press(at);
        game.Host.Step();
        // Four moves of 15 carry the finger 60 to the right, with a frame after each so that every
        // move is seen on its own.
        for (var i = 1; i <= 4; i++)
        {
            game.Host.Pointer.Move(at + new Vector2(i * 15f, 0f));
            game.Host.Step();
        }

        game.Host.Pointer.Release();
        // Handles the release and nothing more; a caller that needs the pages settled has to run
        // the host further.
        game.Host.Step();
    }
}
