/*
 * Drives the game from launch through both loading screens and checks the order of scenes, the
 * song chosen, the error panel and the retry. Each flow test creates a SceneFlow, arranges the
 * network or its gate, calls Boot and then runs frames until a scene or a condition is reached.
 * Conditions use null-tolerant patterns because the panels and managers appear only part of the
 * way through. The time-out tests check just before and just after a limit, then retry and expect
 * the flow to go on. The last two theories need no flow and check only how times and percentages
 * are formatted.
 */
using Corvane.Excel2Json.Export;
using PellFramework;
using Tavrune.Engine.Core;
using Tavrune.Engine.Storage;
using Tavrune.Engine.Web;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Content;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Hall;

/// <summary>From launch to the first run, as a player meets it: both loading screens, their panels and their retries.</summary>
[Trait("Category", "SceneFlow")]
public sealed class SceneFlowTests
{
    [Fact]
    public void A_fresh_install_plays_the_packaged_tutorial_and_a_restart_goes_to_the_first_hosted_song()
    {
        // One folder serves both launches, so what the first saves is what the second starts from.
        var folder = Directory.CreateTempSubdirectory("tavrune-flow-").FullName;
        try
        {
            // The block ends the first launch completely before the second opens the same folder.
            using (var flow = new SceneFlow(folder))
            {
                flow.Boot();
                flow.UntilScene(GameSceneBuilder.Name);

                Assert.Equal(["Gameroot", "LoadHall", "LoadGame", "Game"], flow.Loaded);
                var songs = MusicCenter.Instance!;
                Assert.Equal("EN100", songs.musicItem!.musicId);
                Assert.Equal("EN100", songs.nowclip!.Name);
                Assert.Equal((1580f, 1700f), (songs.Zlast, ConfigCenter.Instance!.level_end_len));
                // No download request may exist at this point, which proves that the tutorial ran
                // from packaged content alone.
                Assert.Empty(MyAAManager.Instance!.AADownLoadRequestDic);
                flow.Until(() => SoundManager.Instance!.audioSources.Count == Enum.GetValues<EnumSound>().Length, "the effect sounds did not arrive");

                var driver = new SceneObject("AutoDriver");
                driver.AddComponent<AutoDriver>();
                Scenes.KeepAcrossLoads(driver);
                // The outcome of the wait is not used here. If 60 s pass without a result screen,
                // the assertion on the active scene fails instead.
                flow.Host.RunUntil(() => Scenes.ActiveName == GameResultSceneBuilder.Name, 60);
                Assert.Equal(GameResultSceneBuilder.Name, Scenes.ActiveName);
                Assert.Equal(EnumDotData.win, PlayerCenter.Instance!.gameResult);

                // The result screen is where a first run stops being a new player's.
                Keys.IsNewPlayer.Set(false);
                // Written out explicitly, because the second launch knows only what is in the
                // folder. Without the saved flag it would play the tutorial again.
                flow.Host.Store.Save();
            }

            // Declared inside the try, so it is disposed before the finally block deletes the
            // folder it uses.
            using var again = new SceneFlow(folder);
            again.Boot();
            again.UntilScene(LoadGameSceneBuilder.Name);
            Assert.Equal("EN101", MusicCenter.Instance!.musicItem!.musicId);
            Assert.Contains(MyAAManager.InitBatchKey, MyAAManager.Instance!.AADownLoadRequestDic.Keys);
            again.UntilScene(GameSceneBuilder.Name);
            Assert.Equal(["Gameroot", "LoadHall", "LoadGame", "Game"], again.Loaded);
            Assert.Equal("EN101", MusicCenter.Instance!.nowclip!.Name);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_start_before_the_tables_are_built_waits_for_the_worker_and_the_tutorial_shows_its_cover()
    {
        // Declared before the flow, so it is disposed after it and the tables outlast the flow
        // that reads them.
        using var tables = new TablesScope();
        using var flow = new SceneFlow();
        flow.Boot();
        flow.UntilScene(LoadGameSceneBuilder.Name);
        // The flow must not reach the song loading screen until the worker has finished the
        // tables.
        Assert.True(TableHelper.IsBuilt);
        var cover = MusicCenter.Instance!.musicItem!.coverFile;
        // The cover arrives some frames after the scene does, so its name is polled. The chain of
        // null checks covers the frames in which the screen or its texture is still missing.
        flow.Until(() => Loading.Instance?.fm?.Texture?.Name == cover, "the packaged cover was not shown");
        flow.UntilScene(GameSceneBuilder.Name);
        Assert.Equal(["Gameroot", "LoadHall", "LoadGame", "Game"], flow.Loaded);
    }

    [Fact]
    public void Without_a_network_the_panel_opens_right_after_the_region_and_a_retry_with_it_back_reaches_the_song()
    {
        using var flow = new SceneFlow();
        // Overridden before Boot, so the first look at the network already finds none.
        Network.ReachabilityOverride = NetworkReachability.NotReachable;
        flow.Boot();
        flow.Until(() => PanelManager.Instance?.neterr is { isShown: true }, "the error panel did not open");

        Assert.True(SceneFlow.Panel.isPause);
        // Shows that the flow stopped before any song data was set up, so the retry has to do that
        // work itself.
        Assert.False(MusicCenter.Instance!.musicInitSuccess);
        Assert.Contains(ZuAdsManager.Calls, c => c.EventName == "startAPP_loading" && c.KeyValues[1] is "加载错误:无网络");

        // Null removes the override. This must come before Retry, or the new pass would meet the
        // same missing network.
        Network.ReachabilityOverride = null;
        flow.Retry(SceneFlow.ErrorPanel);
        flow.UntilScene(LoadGameSceneBuilder.Name);
        Assert.False(SceneFlow.ErrorPanel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Roads_that_never_arrive_stop_the_bar_at_70_percent_open_the_panel_at_12_s_and_the_retry_goes_on()
    {
        using var flow = new SceneFlow();
        flow.Gate.HoldRoads = true;
        flow.Boot();
        // Waits for the tween as well as the scene, since the times below count from the start of
        // the loading and not from the scene change.
        flow.Until(() => Scenes.ActiveName == LoadHallSceneBuilder.Name && PanelManager.Instance?.loadhall?.tw is not null, "the start-up loading did not begin");

        // The two waits enclose the limit: at 10.05 s the bar stands at 70% with no panel, and at
        // 12.05 s the panel is open.
        flow.Host.RunFor(10.05);
        Assert.Equal("70%", SceneFlow.Panel.loadValue!.Content);
        Assert.False(SceneFlow.ErrorPanel.isShown);
        flow.Host.RunFor(2.0);
        Assert.True(SceneFlow.ErrorPanel.isShown);
        Assert.True(SceneFlow.Panel.isPause);

        // The chain is over: nothing moves on by itself, even once the roads are in.
        flow.Gate.ReleaseRoads();
        flow.Host.RunFor(30);
        Assert.Equal(LoadHallSceneBuilder.Name, Scenes.ActiveName);

        flow.Retry(SceneFlow.ErrorPanel);
        flow.UntilScene(LoadGameSceneBuilder.Name);
        Assert.Equal(["Gameroot", "LoadHall", "LoadGame"], flow.Loaded);
    }

    [Fact]
    public void A_region_answer_that_comes_after_the_time_out_starts_nothing_and_the_retry_waits_for_its_own_order()
    {
        using var flow = new SceneFlow();
        flow.Gate.HoldAssets = true;
        flow.Boot();
        flow.Until(() => PanelManager.Instance?.loadhall?.tw is not null, "the start-up loading did not begin");
        // Runs just past the 12 s limit, so the pass is already over when its answer is let
        // through.
        flow.Host.RunFor(12.1);
        Assert.True(SceneFlow.ErrorPanel.isShown);

        // The probe answers late: the pass it belonged to is over.
        flow.Gate.ReleaseRoads();
        flow.Host.RunFor(5);
        // A late answer must not start the song set-up. If it did, the abandoned pass and the
        // retry would both be moving the flow on.
        Assert.False(MusicCenter.Instance!.musicInitSuccess);
        Assert.Equal(LoadHallSceneBuilder.Name, Scenes.ActiveName);

        flow.Retry(SceneFlow.ErrorPanel);
        flow.UntilScene(LoadGameSceneBuilder.Name);
        Assert.Equal(1, StoredSettings.GetInt("fenbao125"));
    }

    [Fact]
    public void Once_the_song_is_chosen_a_slow_last_stretch_is_not_a_time_out()
    {
        using var flow = new SceneFlow();
        flow.Boot();
        flow.Until(() => PanelManager.Instance?.loadhall is { clockStopped: true }, "the first song was not chosen");
        var panel = SceneFlow.Panel;

        // Past the 12 s on the clock, the chosen song still goes to its loading screen.
        panel.waitTime = 11.99f;
        flow.Host.RunFor(0.5);
        Assert.False(SceneFlow.ErrorPanel.isShown);
        flow.UntilScene(LoadGameSceneBuilder.Name);
    }

    [Fact]
    public void The_song_loads_at_least_0_3_s_after_it_is_chosen_and_the_loading_time_is_reported_in_tenths()
    {
        using var flow = new SceneFlow();
        flow.Boot();
        flow.Until(() => PanelManager.Instance?.loadhall is { clockStopped: true }, "the first song was not chosen");
        var chosen = Time.timeAsDouble;
        flow.UntilScene(LoadGameSceneBuilder.Name);

        Assert.True(Time.timeAsDouble - chosen >= 0.3 - 1e-6, $"LoadGame came {Time.timeAsDouble - chosen:0.000} s after the song was chosen");
        var start = ZuAdsManager.Calls.Where(c => c.EventName is "startAPP_loading" or "ue").Select(c => (c.EventName, c.KeyValues[1])).ToList();
        // Picks the one report whose value is a float, the others being strings. Single also fails
        // the test if the loading time is reported twice.
        var time = (float)start.Single(c => c.EventName == "startAPP_loading" && c.Item2 is float).Item2!;
        // Holds only for a value already cut to tenths: 3.4 gives 3.4 again, while 3.47 would give
        // 3.4 and fail.
        Assert.Equal(MathF.Floor(time * 10f) / 10f, time);
        // The measured time is put into the expected list as it is, so this checks the order and
        // number of the reports, not the duration.
        Assert.Equal<(string, object?)>(
            [("ue", "启动游戏加载"), ("startAPP_loading", "首帧"), ("startAPP_loading", "尾帧"), ("startAPP_loading", time)],
            start);
    }

    /// <summary>
    /// The 1.99 row separates cutting from rounding, since rounding would give 2.0. The 4 is the
    /// number of decimal places compared.
    /// </summary>
    [Theory]
    [InlineData(0.04f, 0f)]
    [InlineData(1.99f, 1.9f)]
    [InlineData(2.0f, 2.0f)]
    [InlineData(12.37f, 12.3f)]
    public void Loading_times_are_cut_down_to_tenths_not_rounded(float seconds, float reported) =>
        Assert.Equal(reported, LoadingDots.Tenths(seconds), 4);

    /// <summary>
    /// Unlike the tenths, the percentage is rounded: 0.996 is 99.6% and reads "100%", so the text
    /// can say 100% slightly before the bar is full.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.7f, "70%")]
    [InlineData(0.996f, "100%")]
    [InlineData(1f, "100%")]
    public void The_bar_reads_as_a_whole_percentage(float value, string shown) =>
        Assert.Equal(shown, LoadHallPanel.Percent(value));
}
