using Tavrune.Engine.Core;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Hall;
using Tavrune.Game.Tests.Run;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Screens;

/// <summary>
/// Whole flows through the result screen, headless: from a fresh install's boot, and hosted runs
/// won and lost. A give-up from the pause page is with the pause page's own tests.
/// </summary>
[Trait("Category", "ResultFlow")]
public sealed class ResultFlowTests
{
    [Fact]
    public void A_first_run_ever_and_the_second_win_settle_as_a_new_player_then_as_one_who_has_played()
    {
        var folder = Directory.CreateTempSubdirectory("tavrune-result-").FullName;
        try
        {
            using (var flow = new SceneFlow(folder))
            {
                flow.Boot();
                flow.UntilScene(GameSceneBuilder.Name);
                Drive(flow);
                var screen = GameResultScene.Current!;

                // A new player's first run: no stars, counted once, the next song open and free.
                Assert.True(screen.result);
                Assert.Equal(0, Keys.SongStars("EN100").Get());
                Assert.Equal(0, CoinStarManager.Instance!.StarNum);
                Assert.Equal((1, 1), (ConfigCenter.Instance!.Play_num, ConfigCenter.Instance.Finished_Num));
                Assert.True(Keys.SongUnlock("EN101").Get());
                Assert.Equal("EN101", MusicCenter.Instance!.musicItem!.musicId);
                Assert.Equal("Free", MusicCenter.Instance.musicItem.unlockType);
                Assert.Empty(MyAAManager.Instance!.AADownLoadRequestDic);
                flow.Host.RunFor(0.5);
                Assert.Equal(1, Keys.AlreadyAward.Get());
                flow.Host.RunFor(9.5);
                Assert.False(screen.button_return!.SceneObject.ActiveSelf);

                // Next leaves for the song loading screen 0.3 s after the screen closes.
                var closedAt = -1.0;
                Action<object?> closed = _ => closedAt = Time.timeAsDouble;
                EventCenter.AddListener(EventEnum.CloseResult, closed);
                Tap(flow, screen.next!);
                flow.UntilScene(LoadGameSceneBuilder.Name);
                EventCenter.RemoveListener(EventEnum.CloseResult, closed);
                Assert.InRange(Time.timeAsDouble - closedAt, 0.29, 0.35);
                Assert.Equal("EN101", MusicCenter.Instance.musicItem!.musicId);
                flow.Host.Store.Save();
            }

            // The unlock is on disk; the second run is a returning player's.
            using var again = new SceneFlow(folder);
            again.Boot();
            again.UntilScene(GameSceneBuilder.Name);
            Assert.True(Keys.SongUnlock("EN101").Get());
            var begun = MyAAManager.Instance!.AADownLoadRequestDic;
            Assert.Contains(MyAAManager.InitBatchKey, begun.Keys);
            Drive(again);
            var second = GameResultScene.Current!;
            var stars = ScoreManager.Instance!.starNum;
            Assert.True(stars > 0);
            Assert.Equal(stars, Keys.SongStars("EN101").Get());
            Assert.Equal(stars, CoinStarManager.Instance!.StarNum);
            Assert.Equal(2, ConfigCenter.Instance!.Finished_Num);

            // The restart began the batch, so the second finished run does not start it again.
            Assert.Same(begun, MyAAManager.Instance.AADownLoadRequestDic);
            var back = second.button_return!;
            again.Host.RunFor(2.05);
            Assert.True(back.SceneObject.ActiveSelf);
            Assert.Equal(0f, back.SceneObject.GetComponent<Image>()!.Color.A);
            again.Host.RunFor(2.5);
            Assert.Equal(second.color_button_return_original, back.SceneObject.GetComponent<Image>()!.Color);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_run_steered_into_the_obstacles_is_lost_pays_its_coins_and_plays_again_over_the_held_layout_or_returns_to_the_hall()
    {
        using var rig = new HostedSongRig();
        Keys.AlreadyAward.Set(0);
        var run = WholeRunDriver.Play(rig.Host, new PlayRequest("EN101", PlayerKind.Returning, Seed: 7) { PlayCount = 2, CrashAt = 3 }, maxGameSeconds: 120);
        Assert.True(run.Failure is null, run.Failure);
        rig.Host.Step();
        var screen = GameResultScene.Current!;

        Assert.False(screen.result);
        Assert.Equal(LanguageManager.Instance!.GetValueToKey("Regame"), screen.nexttext!.GetComponent<Tavrune.Engine.UI.Text>()!.Content);
        Assert.Equal(200 + ScoreManager.Instance!.getCoinNum, CoinStarManager.Instance!.CoinNum);
        Assert.False(Keys.SongUnlock("EN102").Get());
        Assert.Equal("EN101", MusicCenter.Instance!.musicItem!.musicId);
        rig.Host.RunFor(0.5);
        Assert.Equal(0, Keys.AlreadyAward.Get());

        var layout = MusicCenter.Instance.rhythmList;
        Tap(rig.Host, screen.next!);
        Assert.True(rig.Host.RunUntil(() => Scenes.ActiveName == GameSceneBuilder.Name, 1), "play again did not load the run");
        Assert.Same(layout, MusicCenter.Instance.rhythmList);

        // Lost again, and back to the hall, whose list starts at the song.
        Assert.Null(WholeRunDriver.Drive(rig.Host, 120).Failure);
        rig.Host.RunFor(2.1);
        Tap(rig.Host, GameResultScene.Current!.button_return!);
        Assert.True(rig.Host.RunUntil(() => Scenes.ActiveName == "Hall", 1), "return did not reach the hall");
        Assert.Equal("EN101", MusicCenter.Instance.ResultID);
    }

    /// <summary>Drives the run that is up to its result with the hands-free driver, and steps the result's first frames.</summary>
    internal static void Drive(SceneFlow flow)
    {
        var driver = new SceneObject("AutoDriver");
        driver.AddComponent<AutoDriver>();
        Scenes.KeepAcrossLoads(driver);
        Assert.True(flow.Host.RunUntil(() => Scenes.ActiveName == GameResultSceneBuilder.Name, 200), "the run never reached its result");
        EngineObject.Destroy(driver);
        flow.Host.Step();
        flow.Host.Step();
    }

    private static void Tap(SceneFlow flow, Button button) => ResultRig.TapOn(flow.Host, button);

    private static void Tap(Tavrune.Engine.Hosting.HeadlessHost host, Button button) => ResultRig.TapOn(host, button);
}
