/*
 * Checks that a car gained in the shop is the one driven in later runs. Each test plays the shop
 * through a ShopRig over this class's folder and disposes it, then PlayToResult boots a new
 * HeadlessHost on the same folder and plays a song to its result. The values gathered on the way
 * come back as an Outcome, which AssertWonWithThreeLives compares. The rig's fixture table is
 * switched off, so prices and extra lives come from the packaged tables.
 */
using System.Net;
using Tavrune.ContentHost;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Web;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Content;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Hall.Shop;

/// <summary>A car bought in the shop is the car of the runs after it, with its extra lives, across restarts.</summary>
[Trait("Category", "WholeRun")]
public sealed class ShopWholeRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test gets its own folder. ShopRig does
    /// not delete a folder it was handed, which leaves that to Dispose here.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tavrune-shop-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Car_four_bought_and_equipped_drives_the_next_runs_with_three_lives_after_a_restart_too()
    {
        // The block closes the shop's host before a run opens the same folder.
        using (var shop = new ShopRig(coins: 2000, fixtureTable: false, dataFolder: folder))
        {
            shop.Navigate(NavigationBtn.ShopName);
            shop.Pick(4);
            Assert.Equal("1500", ShopRig.PriceText);
            // The first press pays the 1500, the second equips.
            shop.PressBar();
            shop.PressBar();
            Assert.Equal(4, ShopRig.Equipped);
            Assert.Equal(500, ShopRig.Coins);
        }

        // Each pass is a full restart over the same folder, with seeds 7 and 8, so the equipped
        // car has to survive the first run as well.
        for (var restart = 0; restart < 2; restart++)
        {
            AssertWonWithThreeLives(PlayToResult(seed: 7 + restart), car: 4, body: "#2F80ED");
        }
    }

    [Fact]
    public void Car_five_unlocked_by_its_two_videos_drives_the_next_run_with_three_lives()
    {
        using (var shop = new ShopRig(coins: 2000, fixtureTable: false, dataFolder: folder))
        {
            shop.Navigate(NavigationBtn.ShopName);
            shop.Pick(5);
            Assert.Equal(ShopCars.AdTwoKey, ShopRig.AdKey);
            shop.PressBar();
            Assert.Equal(ShopCars.AdOneMoreKey, ShopRig.AdKey);
            Assert.False(ShopRig.Stored(5));
            shop.PressBar();
            Assert.True(ShopRig.Stored(5));
            Assert.Equal(5, ShopRig.Equipped);
            // Videos are the whole price, so the coins stay as they were.
            Assert.Equal(2000, ShopRig.Coins);
        }

        AssertWonWithThreeLives(PlayToResult(seed: 7), car: 5, body: "#27AE60");
    }

    // The car's model (by its body colour), its two extra lives in the hearts and the buff panel, and the win.
    private static void AssertWonWithThreeLives(Outcome outcome, int car, string body)
    {
        Assert.Equal(car, outcome.Car);
        Assert.Equal(3, outcome.LivesAtStart);
        Assert.Equal(3, outcome.HeartsShown);
        Assert.Equal("3", outcome.BuffLives);
        Assert.Equal(body, outcome.BodyColour);
        Assert.Equal(EnumDotData.win, outcome.Result);
    }

    private sealed record Outcome(int Car, int LivesAtStart, int HeartsShown, string BuffLives, string BodyColour, EnumDotData Result);

    // A fresh start of the game over the same stored settings: the developer's way into a run of
    // a hosted song, the driver steering, until the result scene loads.
    private Outcome PlayToResult(int seed)
    {
        var previousHost = ContentHostAddress.Current;
        // Port 0 lets the system choose a free port, so the address is taken from the server once
        // it runs.
        using var server = ContentServer.Start(Repository.File("content"), IPAddress.Loopback, 0);
        using var host = new HeadlessHost(folder);
        try
        {
            GameSetup.Register();
            GameSetup.ConnectCatalogue();
            ContentHostAddress.Current = server.BaseUrl;
            PlaySongSceneBuilder.Failure = null;
            // The fixed seed makes the run repeatable, and Autoplay lets the driver steer it
            // without input.
            PlaySongSceneBuilder.Request = new PlayRequest("EN101", PlayerKind.Returning, Seed: seed, Autoplay: true);
            host.Boot(PlaySongSceneBuilder.Name);
            host.StepUntil(() => Scenes.ActiveName == GameSceneBuilder.Name, "scene Game did not load");
            Assert.True(host.RunUntil(() => Role.Instance?.isGame == true, maxSeconds: 10), "the run never started");

            // Lives, hearts and buff text are read as soon as the run starts, before a hit could
            // lower them. The colour has to wait, because the car's model may arrive later.
            var hearts = EngineObject.FindActive<HPPar>()!;
            var lives = PlayerCenter.Instance!.hp;
            var shown = hearts.hp;
            var buff = GameBuff.Instance!.hp!.Content;
            Assert.True(host.RunUntil(() => EngineObject.FindActive<RoleCollider>()?.model is not null, maxSeconds: 10), "the car's model never arrived");
            var colour = EngineObject.FindActive<RoleCollider>()!.model!.GetComponent<CarColours>()!.body;
            Assert.True(host.RunUntil(() => Scenes.ActiveName == "GameResult", maxSeconds: 400), "the run never reached its result");
            return new Outcome(Keys.CarIndex.Get(), lives, shown, buff, colour.ToHex(), PlayerCenter.Instance!.gameResult);
        }
        finally
        {
            // Both are static and would otherwise reach the next test, the second one pointing at
            // a server that is about to be disposed.
            PlaySongSceneBuilder.Request = null;
            ContentHostAddress.Current = previousHost;
        }
    }
}
