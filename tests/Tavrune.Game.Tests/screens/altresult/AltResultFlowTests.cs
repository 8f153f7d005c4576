/*
 * Drives the game from a played run into the alternative result screen and out again, checking
 * what was stored and which scene follows. One flow boots on an empty temporary folder, wins twice
 * and goes on to the hall; the other starts a hosted song with two plays already counted and
 * crashes it. Both set the static screen override before the game is built and clear it in a
 * finally block, because the setting outlives the test.
 */
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Hall;
using Tavrune.Game.Tests.Run;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Screens.AltResult;

/// <summary>Whole flows through the alternative result screen, headless: a fresh install's boot, and a hosted run lost.</summary>
[Trait("Category", "AltResult")]
public sealed class AltResultFlowTests
{
    [Fact]
    public void A_fresh_install_wins_the_tutorial_twice_by_play_again_then_reaches_the_hall_and_a_hosted_song_from_it()
    {
        ResultScreens.Override = ResultLayout.Alternative;
        var folder = Directory.CreateTempSubdirectory("tavrune-altresult-").FullName;
        try
        {
            using var flow = new SceneFlow(folder);
            flow.Boot();
            flow.UntilScene(GameSceneBuilder.Name);
            // Read from the running game, so the later checks compare with whichever song a first
            // boot really starts.
            var tutorial = MusicCenter.Instance!.musicItem!.musicId;
            Drive(flow);

            // The first result ever: counted, no stars, no way to the hall.
            Assert.NotNull(ResultScene.Current);
            Assert.Equal(1, ConfigCenter.Instance!.Play_num);
            Assert.Equal(0, Keys.SongStars(tutorial).Get());
            Assert.Equal(tutorial, Keys.OldWinId.Get());
            var buttons = AltResultRig.Find<BtnPar>();
            Assert.False(buttons.backHall!.SceneObject.ActiveInHierarchy);
            flow.Host.RunFor(1);
            ResultRig.TapOn(flow.Host, buttons.reGame!);
            flow.UntilScene(GameSceneBuilder.Name);
            Assert.Equal(tutorial, MusicCenter.Instance.musicItem!.musicId);

            // The second: weapon 4 is revealed and the hall button is there.
            Drive(flow);
            // The count went from 1 to 2, which is what reveals weapon 4 and brings the hall
            // button below.
            Assert.Equal(2, ConfigCenter.Instance.Play_num);
            Assert.True(Keys.Weapon(4).Get());
            var manager = RManager.Instance!;
            Assert.True(manager.unlockpanel!.IsShown);
            buttons = AltResultRig.Find<BtnPar>();
            Assert.True(buttons.backHall!.SceneObject.ActiveInHierarchy);
            flow.Host.RunFor(1);
            ResultRig.TapOn(flow.Host, manager.unlockpanel.UseBtn!);

            // Every song but the tutorial, one after another 0.05 s apart.
            flow.Host.RunFor(0.25 + (0.05 * MusicCenter.Instance.SongIDs.Count));
            Assert.All(AltResultRig.Find<ResultContentAnim>().littleItemList, r => Assert.Equal(ResultContentAnim.ShownX, r.Rect.AnchoredPosition.X, 1));
            ResultRig.TapOn(flow.Host, buttons.backHall);
            flow.UntilScene("Hall");

            // From the hall, a song of the host's.
            Keys.SongUnlock("EN102").Set(true);
            flow.Until(() => LittleItem.LiveRows.Any(r => r.item?.musicId == "EN102"), "the hall never listed EN102");
            var row = LittleItem.LiveRows.First(r => r.item?.musicId == "EN102");
            // Calls the row's start directly instead of tapping it, so the row need not be
            // scrolled into view.
            row.playGame(row.item);
            flow.UntilScene(GameSceneBuilder.Name);
            Assert.Equal("EN102", MusicCenter.Instance.musicItem!.musicId);
            Assert.NotEmpty(MusicCenter.Instance.rhythmList!);
        }
        finally
        {
            // The flow is declared inside the try, so it is already disposed when this block runs
            // and the folder is deleted after it.
            ResultScreens.Override = null;
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_returning_run_steered_into_the_obstacles_is_lost_and_counted_play_again_reloads_the_song_then_the_hall()
    {
        ResultScreens.Override = ResultLayout.Alternative;
        try
        {
            using var rig = new HostedSongRig();
            // Steered into the obstacles from 3 s, the hands-free driver declining the revive as a player would.
            var run = WholeRunDriver.Play(rig.Host, new PlayRequest("EN101", PlayerKind.Returning, Seed: 7) { PlayCount = 2, CrashAt = 3 }, maxGameSeconds: 120);
            Assert.True(run.Failure is null, run.Failure);
            rig.Host.Step();

            Assert.NotNull(ResultScene.Current);
            Assert.Equal(EnumDotData.lose, PlayerCenter.Instance!.gameResult);
            // The request began with 2 plays, so a lost run counts as the third.
            Assert.Equal(3, ConfigCenter.Instance!.Play_num);
            Assert.False(RManager.Instance!.effect0!.ActiveSelf);
            rig.Host.RunFor(1);
            // Recording begins after the first run has ended, which keeps that run's own scene
            // loads out of the list checked below.
            var loads = new List<string>();
            Scenes.Loaded += loads.Add;
            try
            {
                ResultRig.TapOn(rig.Host, AltResultRig.Find<BtnPar>().reGame!);
                Assert.True(rig.Host.RunUntil(() => Scenes.ActiveName == GameSceneBuilder.Name, 1), "play again did not load the run");
                Assert.Equal("EN101", MusicCenter.Instance!.musicItem!.musicId);

                // Checks that the driver finished the second run without a failure, not whether
                // the run was won.
                Assert.Null(WholeRunDriver.Drive(rig.Host, 200).Failure);
                rig.Host.RunFor(1);
                ResultRig.TapOn(rig.Host, AltResultRig.Find<BtnPar>().backHall!);
                Assert.True(rig.Host.RunUntil(() => Scenes.ActiveName == "Hall", 1), "the hall button did not reach the hall");
                // Play again loads Game, the end of the second run loads GameResult and the button
                // loads Hall; a double load would add an entry and fail here.
                Assert.Equal(["Game", "GameResult", "Hall"], loads);
                Assert.Equal(4, ConfigCenter.Instance.Play_num);
            }
            finally
            {
                // The event is static and would keep feeding the list. A second loads.Add delegate
                // equals the first, having the same target and method, so this does remove it.
                Scenes.Loaded -= loads.Add;
            }
        }
        finally
        {
            ResultScreens.Override = null;
        }
    }

    private static void Drive(SceneFlow flow) => ResultFlowTests.Drive(flow);
}
