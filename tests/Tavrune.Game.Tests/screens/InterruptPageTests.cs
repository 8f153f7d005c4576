/*
 * Plays short runs through InterruptRig and checks what the pause page, the revive page and a
 * give-up do to time, the song and the scene that follows. A test builds a rig with a play count,
 * calls Load and then StartRun, and where it needs the revive page lets the car crash; Load comes
 * first because it builds the scene and lays the crash boxes in it. Time moves on only when the
 * rig's host steps, so waits are frames run, and the tolerances are given in 60ths of a second.
 * The managers are static and shared between tests, so each rig is held in a using that puts the
 * video setting back.
 */
using Corvane.Excel2Json.Export;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using Page = GameUIManager.Page;

namespace Tavrune.Game.Tests.Screens;

/// <summary>The pause and revive pages over a run, and the faults around them that were mended.</summary>
public sealed class InterruptPageTests
{
    private static Tavrune.Engine.Audio.AudioSource Song => SoundManager.Instance!._audioSource!;

    [Fact]
    public void Pausing_stands_the_run_and_resuming_brings_the_display_back_0_2_s_later()
    {
        using var run = new InterruptRig(playCount: 3);
        run.Load(seconds: 10f);
        run.StartRun();

        // The pause sets the time scale to 0 but the host keeps stepping, so the 0.25 s below are
        // unscaled time, in which the page can finish opening.
        InterruptRig.Registry.gameUI!.OnPauseGame();
        run.Host.RunFor(0.25);
        var page = InterruptRig.PausePage;
        Assert.True(InterruptRig.Shown(Page.Pause));
        Assert.True(page.isshow);
        Assert.Equal((0f, 1f, 1f), (Time.timeScale, page.text!.LocalScale.X, page.resumert!.LocalScale.X));
        Assert.False(Song.IsPlaying);
        // Read while the run stands still, so a greater value after the resume shows that the
        // run's own clock went on.
        var clock = Role.Instance!.gameTime;

        run.Tap(page.resume!);
        // Tap steps on after it lets go of the button, so the page may already be closing when
        // this is read. That is why the range below reaches 2.5 frames under 0.2 s but only 1.5
        // frames over it.
        var resumed = Time.unscaledTimeAsDouble;
        Assert.Equal(1f, Time.timeScale);
        Assert.True(Song.IsPlaying);
        // The page gives up taps at once, while its alpha reaches 0 only at the end of the close.
        // A second tap in between therefore can't hit the resume button again.
        Assert.False(InterruptRig.PageOf(Page.Pause).BlocksRaycasts);
        Assert.True(page.text.LocalScale.X < 1f, "the content shrinks as soon as the page closes");
        Assert.True(run.RunUntil(() => InterruptRig.Shown(Page.GameUI), 1));
        Assert.InRange(Time.unscaledTimeAsDouble - resumed, 0.2 - (2.5 / 60.0), 0.2 + (1.5 / 60.0));
        Assert.True(InterruptRig.Hidden(Page.Pause));
        Assert.True(Role.Instance!.gameTime > clock);
        Assert.False(Role.Instance.isPause);
    }

    public static TheoryData<string, bool> SongAtPause => new()
    {
        // What held the song when the pause came, and whether the resume plays it.
        { "nothing", true },
        { "drag machine", false },
        { "finish fade", false },
    };

    [Theory]
    [MemberData(nameof(SongAtPause))]
    public void A_resume_plays_the_song_only_if_the_pause_stopped_it(string heldBy, bool playsAfter)
    {
        using var run = new InterruptRig(playCount: 3);
        run.Load(seconds: 10f);
        run.StartRun();
        // "nothing" matches no case, so the song is still playing and the pause is what stops it.
        // The other two stop it beforehand, and the resume has to leave it stopped.
        switch (heldBy)
        {
            case "drag machine":
                Role.Instance!.RoleToColli(0f);
                break;
            case "finish fade":
                SoundManager.Instance!._audioSource!.Pause();
                break;
        }

        InterruptRig.Registry.gameUI!.OnPauseGame();
        run.Host.RunFor(0.3);
        run.Tap(InterruptRig.PausePage.resume!);
        // Longer than the 0.2 s close, so a song started only when the display comes back would be
        // caught as well.
        run.Host.RunFor(0.5);

        Assert.Equal(playsAfter, Song.IsPlaying);
    }

    /// <summary>
    /// The row with 5 runs shows that a new player is refused whatever the count. The other two
    /// stand on either side of the limit: 1 run hides the button, 2 runs show it.
    /// </summary>
    [Theory]
    [InlineData(true, 5, false)]
    [InlineData(false, 1, false)]
    [InlineData(false, 2, true)]
    public void Giving_up_is_offered_only_past_the_second_run(bool newPlayer, int playCount, bool offered)
    {
        using var run = new InterruptRig(playCount);
        // The rig's constructor has set the flag to false, so it is set again here, as isNewPlayer
        // before the scene loads and as IsNewPlayer after it.
        ConfigCenter.Instance!.isNewPlayer = newPlayer;
        run.Load(seconds: 10f);
        ConfigCenter.Instance.IsNewPlayer = newPlayer;
        run.Host.RunFor(0.1);

        Assert.Equal(offered, InterruptRig.PausePage.stop!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Giving_up_while_paused_loses_the_run_with_no_heart_lost_and_the_result_screen_sets_time_going()
    {
        using var run = new InterruptRig(playCount: 3);
        run.Load(seconds: 10f);
        run.StartRun();
        InterruptRig.Registry.gameUI!.OnPauseGame();
        // Tap aims at the button's corners as they are at the moment of the call, so the page gets
        // time to open first.
        run.Host.RunFor(0.3);

        run.Tap(InterruptRig.PausePage.stop!);
        run.Host.Step();

        Assert.Equal(GameResultSceneBuilder.Name, Scenes.ActiveName);
        Assert.Equal(EnumDotData.lose, PlayerCenter.Instance!.gameResult);
        Assert.Equal(1, PlayerCenter.Instance.hp);
        // The pause left the scale at 0, and anything on the result screen that runs on scaled
        // time would stand still if it stayed there.
        Assert.Equal(1f, Time.timeScale);
        Assert.IsType<List<object>>(PlayerCenter.Instance.dataValues);
        Assert.Equal(InterruptRig.Word("Regame"), EngineObject.FindActiveObject("nexttext")?.GetComponent<Tavrune.Engine.UI.Text>()?.Content);

        // Given up before any hit: a score of 0 is not counted as a run played.
        Assert.Equal(0, ScoreManager.Instance!.score);
        Assert.Equal(3, ConfigCenter.Instance!.Play_num);
    }

    [Fact]
    public void Losing_focus_while_the_car_has_just_crashed_does_not_pause_and_the_revive_page_still_opens()
    {
        using var run = new InterruptRig(playCount: 2);
        // The box for 3000 ms lies 20 + 50 * (3 + 1) = 220 along the level's spline, across the
        // lane the car keeps to.
        run.Load(seconds: 10f, 3000f);
        run.StartRun();
        run.RunToCrash();

        // RunToCrash returns on the frame the last heart is gone, before the revive page is up, so
        // the focus is lost in the gap between the two.
        run.Host.SetFocus(false);
        run.Host.Step();
        run.Host.SetFocus(true);

        Assert.True(run.RunUntil(() => InterruptRig.Shown(Page.Remake), 1), "the revive page never opened");
        Assert.True(InterruptRig.Hidden(Page.Pause));
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// Counterpart of the crash case: without it, that one would also pass if losing focus had
    /// stopped pausing altogether.
    /// </summary>
    [Fact]
    public void Losing_focus_mid_run_still_pauses()
    {
        using var run = new InterruptRig(playCount: 2);
        run.Load(seconds: 10f);
        run.StartRun();

        run.Host.SetFocus(false);
        run.Host.Step();

        Assert.True(InterruptRig.Shown(Page.Pause));
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void The_countdown_shows_four_to_nought_and_empties_its_ring()
    {
        using var run = new InterruptRig(playCount: 2);
        run.Load(seconds: 14f, 3000f);
        run.StartRun();
        run.CrashToRevivePage();
        var revive = InterruptRig.Revive;

        // Starts with the text already on the page, and the loop adds a text only when it differs
        // from the last one. A number that stays up for many frames is listed once, while one that
        // came back would be listed again and fail the comparison.
        var seen = new List<string> { revive.WaitNum!.Content };
        var halfFill = -1f;
        run.RunUntil(() =>
        {
            if (seen[^1] != revive.WaitNum.Content)
            {
                seen.Add(revive.WaitNum.Content);
            }

            // Takes the fill once, on the first frame at or past 2.5 s; -1 means not taken yet. A
            // ring emptying evenly over 5 s holds 1 - 2.5 / 5 = 0.5 there and about 0.497 one
            // frame later, which is why the range ends at 0.5 and leaves room only below.
            if (halfFill < 0f && revive.time_Count >= 2.5f)
            {
                halfFill = revive.circle!.FillAmount;
            }

            return !revive.timerun;
        }, 6);

        Assert.Equal(["4", "3", "2", "1", "0"], seen);
        Assert.InRange(halfFill, 0.48f, 0.5f);
    }

    [Fact]
    public void A_video_refused_at_3_2_s_lets_the_countdown_go_on_from_3_2_s_to_its_end_1_8_s_later()
    {
        using var run = new InterruptRig(playCount: 2, Quorv.DesktopVideoAnswer.Refuse);
        run.Load(seconds: 14f, 3000f);
        run.StartRun();
        run.CrashToRevivePage();
        var revive = InterruptRig.Revive;
        run.RunUntil(() => revive.time_Count >= 3.2f, 4);

        // Called directly, because Tap would step four more frames and move the count on before
        // the video is asked for.
        revive.OnVideoRemake();
        var held = revive.time_Count;
        Assert.True(revive.pauseCircle);
        Assert.True(run.RunUntil(() => !revive.pauseCircle, 1), "the refusal never reached the page");
        // The count has to stand still while pauseCircle is set; otherwise the time spent waiting
        // for the answer would be taken from the player.
        Assert.Equal(held, revive.time_Count);
        var resumed = Time.unscaledTimeAsDouble;

        Assert.True(run.RunUntil(() => !revive.timerun, 3));
        // The count stopped on the first frame at or past 3.2 s, so up to a frame less than 5 -
        // 3.2 = 1.8 s may be left, and the range is wider below.
        Assert.InRange(Time.unscaledTimeAsDouble - resumed, 1.8 - (2.5 / 60.0), 1.8 + (1.5 / 60.0));
        // Once the countdown has ended the page is still fully visible but takes no more taps.
        Assert.True(InterruptRig.PageOf(Page.Remake).Alpha == 1f && !InterruptRig.PageOf(Page.Remake).BlocksRaycasts);
    }

    [Theory]
    [InlineData(1, EnumLanguageType.Chinese, TextAnchor.MiddleCenter)]
    [InlineData(2, EnumLanguageType.English, TextAnchor.MiddleCenter)]
    [InlineData(2, EnumLanguageType.Chinese, TextAnchor.MiddleRight)]
    public void The_revive_buttons_text_sits_by_layout_and_language(int playCount, EnumLanguageType language, TextAnchor alignment)
    {
        using var run = new InterruptRig(playCount);
        // Set before Load, so the scene is built with the language already chosen.
        LanguageManager.Instance!.LanguageType = language;
        run.Load(seconds: 10f, 3000f);
        run.StartRun();
        run.CrashToRevivePage();

        var label = InterruptRig.Revive.adunlock!.SceneObject.GetChild(0).GetComponent<Tavrune.Engine.UI.Text>()!;
        Assert.Equal(alignment, label.Alignment);
        Assert.Equal(InterruptRig.Word(playCount < 2 ? Remake.FreeKey : Remake.VideoKey), label.Content);
        var rect = (RectTransform)label.Transform;
        // With a play count under 2 the label fills its anchors, both offsets being zero. The
        // comparison works both ways: from 2 on, at least one offset must differ from zero.
        Assert.Equal(playCount < 2, rect.OffsetMin == System.Numerics.Vector2.Zero && rect.OffsetMax == System.Numerics.Vector2.Zero);
    }

    public static TheoryData<string> GiveUpsNearTheCountdownsEnd => ["just before", "just after"];

    [Theory]
    [MemberData(nameof(GiveUpsNearTheCountdownsEnd))]
    public void Giving_up_within_0_2_s_of_the_countdowns_end_loads_the_result_screen_once(string when)
    {
        using var run = new InterruptRig(playCount: 2);
        run.Load(seconds: 14f, 3000f);
        run.StartRun();
        run.CrashToRevivePage();
        var revive = InterruptRig.Revive;
        var loads = 0;
        // Counts loads of the result scene alone, so other scenes don't matter.
        void Count(string name) => loads += name == GameResultSceneBuilder.Name ? 1 : 0;
        Scenes.Loaded += Count;
        try
        {
            if (when == "just before")
            {
                // 4.9 s is 0.1 s short of the end, so the countdown runs out while the give-up is
                // still pending. The other branch turns this round and gives up 0.1 s after the
                // end.
                run.RunUntil(() => revive.time_Count >= 4.9f, 6);
                revive.OnBack();
            }
            else
            {
                run.RunUntil(() => !revive.timerun, 6);
                run.Host.RunFor(0.1);
                revive.OnBack();
            }

            run.Host.RunFor(1.0);
        }
        finally
        {
            // Scenes.Loaded is static, so a handler left on it would go on counting in later
            // tests.
            Scenes.Loaded -= Count;
        }

        Assert.Equal(1, loads);
        Assert.Equal(GameResultSceneBuilder.Name, Scenes.ActiveName);
    }

    [Fact]
    public void A_result_screen_pending_when_another_scene_loads_never_comes()
    {
        using var run = new InterruptRig(playCount: 2);
        run.Load(seconds: 14f, 3000f);
        run.StartRun();
        run.CrashToRevivePage();

        InterruptRig.Revive.OnBack();
        // Loads the hall before the result screen asked for by OnBack has come; the 0.5 s below
        // are long enough for it to appear if it were still due.
        Scenes.Load(HallSceneBuilder.Name);
        run.Host.RunFor(0.5);

        Assert.Equal(HallSceneBuilder.Name, Scenes.ActiveName);
    }

    [Theory]
    [InlineData(EnumLanguageType.Chinese)]
    [InlineData(EnumLanguageType.English)]
    public void Every_label_of_the_pages_notices_and_result_comes_from_the_text_table(EnumLanguageType language)
    {
        using var run = new InterruptRig(playCount: 2);
        run.Load(seconds: 10f);
        // These seven are listed by hand; the rest are gathered from the SetTextStr components of
        // the pages and notices, hidden ones included.
        var keys = new SortedSet<string>(StringComparer.Ordinal) { Remake.FreeKey, Remake.VideoKey, "Result_Win", "Result_Lose", "Result_Score", "Result_Coins", "Result_Stars" };
        var holders = new List<SceneObject> { InterruptRig.PageOf(Page.Pause).SceneObject, InterruptRig.PageOf(Page.Remake).SceneObject };
        holders.Add(EngineObject.Instantiate(Tavrune.Engine.Content.Resources.Load<SceneObject>(LoadingAD.NoAdTemplatePath)!));
        holders.Add(EngineObject.Instantiate(Tavrune.Engine.Content.Resources.Load<SceneObject>(OpenAD.TemplatePath)!));
        foreach (var holder in holders)
        {
            keys.UnionWith(holder.GetComponentsInChildren<SetTextStr>(includeInactive: true).Select(label => label.GetKey));
        }

        LanguageManager.Instance!.LanguageType = language;

        // Guards against an empty check: with seven keys given by hand, at least eight must have
        // come from the labels.
        Assert.True(keys.Count >= 15, $"only {keys.Count} keys found");
        // A word that equals its key counts as missing, just as a blank one does.
        Assert.All(keys, key => Assert.False(string.IsNullOrWhiteSpace(InterruptRig.Word(key)) || InterruptRig.Word(key) == key, $"\"{key}\" has no {language} text"));
    }

    [Fact]
    public void A_free_revive_gives_back_the_cars_base_hearts()
    {
        using var run = new InterruptRig(playCount: 1);
        run.Load(seconds: 10f, 3000f);
        run.StartRun();
        // An untouched run holds 1 heart, as the give-up test shows, so the 2 expected after the
        // revive can't be a heart count left as it was.
        PlayerCenter.Instance!.addHP = 2;
        run.CrashToRevivePage();
        run.Host.RunFor(0.3);

        run.Tap(InterruptRig.Revive.adunlock!);

        Assert.Equal(2, PlayerCenter.Instance.hp);
        Assert.True(InterruptRig.Revive.reverseNum > 1);
    }
}
