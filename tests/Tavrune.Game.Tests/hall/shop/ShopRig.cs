using System.Globalization;
using System.Text.Json.Nodes;
using Corvane.Excel2Json.Export;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.UI;
using Tavrune.Game.Content;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Content;
using Assets = Tavrune.Engine.Catalogue.Catalogue;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Hall.Shop;

/// <summary>
/// Scene "Hall" on a headless host over a temp store, the catalogue's cars 3 to 6 answered from
/// the content folder's car files (at once, or one at a time when the test holds them), and a
/// way to press the shop's cards and buttons as a player does.
/// </summary>
internal sealed class ShopRig : IDisposable
{
    /// <summary>The packaged cars with two changes: car 2 needs 20 runs, car 3 brings no extra life.</summary>
    public static readonly (string Kind, int Need, string Level, int AddNum)[] FixtureCars =
    [
        ("free", 0, "C", 0),
        ("coin", 500, "C", 1),
        ("play_num", 20, "B", 1),
        ("video", 1, "B", 0),
        ("coin", 1500, "A", 2),
        ("video", 2, "A", 2),
        ("play_num", 30, "S", 3),
    ];

    private readonly string folder;
    private readonly bool ownFolder;
    private readonly Quorv.DesktopVideoAnswer previousVideo = Quorv.QuorvSdk.DesktopVideo;
    private readonly Tavrune.Game.Tests.Platform.SdkOffUnlessChosen sdk = new();

    public ShopRig(int coins = 200, int plays = 0, int equipped = 0, bool holdCars = false, bool fixtureTable = true, Action? store = null, string? dataFolder = null)
    {
        ownFolder = dataFolder is null;
        folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "tavrune-shop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Host = new HeadlessHost(folder);
        if (fixtureTable)
        {
            UseFixtureCars();
        }

        GameSetup.Register();
        AssetCatalogueRegistry.Current = Catalogue;
        Catalogue.AnswerAtOnce = true;
        Cars = new CarHost(holdCars);
        Assets.Reset();
        Assets.Initialize(Cars.CatalogueUrl.AbsoluteUri);
        ZuAdsManager.ClearCalls();
        Scenes.Register("ShopBoot", () => { });

        // Another test may have put a stand-in under the hall's name.
        Scenes.Register(HallSceneBuilder.Name, HallSceneBuilder.Build);
        Host.Boot("ShopBoot");
        _ = ConfigCenter.Instance;
        _ = MusicCenter.Instance;
        _ = PlayerCenter.Instance;
        _ = LanguageManager.Instance;
        CoinStarManager.Instance!.StartInit();
        _ = ZuAdsManager.Instance;
        CoinStarManager.Instance.CoinNum = coins;
        ConfigCenter.Instance!.Play_num = plays;
        PlayerCenter.Instance!.CarIndex = equipped;
        store?.Invoke();
        var loaded = new List<string>();
        Action<string> onLoaded = loaded.Add;
        Scenes.Loaded += onLoaded;
        Scenes.Load(HallSceneBuilder.Name);
        Host.Step();
        Host.RunFor(0.5);
        Scenes.Loaded -= onLoaded;
        var problems = Host.Logs.Entries.Where(e => e.Level != Tavrune.Engine.Diagnostics.LogLevel.Info).Select(e => e.Text).Prepend(Scenes.ActiveName + " loaded " + string.Join(",", loaded)).ToList();
        Assert.True(ShopPageBuilder.Last is { Shop.IsAlive: true, Shop.Cards.Count: 8 }, "the shop was not built: " + string.Join(" | ", problems));
    }

    public HeadlessHost Host { get; }

    public FakeCatalogue Catalogue { get; } = new();

    /// <summary>Where the catalogue's cars come from.</summary>
    public CarHost Cars { get; }

    public static ShopParts Parts => ShopPageBuilder.Last ?? throw new InvalidOperationException("no shop was built");

    public static ChooseCarShop Shop => Parts.Shop;

    public static RoleHall Showcase => Parts.Showcase;

    public static string CarKey(int index) => string.Format(CultureInfo.InvariantCulture, RoleCollider.CatalogueCarKey, index);

    /// <summary>The car the showcase shows, or -1 for none; fails when two show.</summary>
    public static int ShownCar()
    {
        var shown = -1;
        for (var i = 0; i < Showcase.cars.Count; i++)
        {
            if (Showcase.cars[i] is { ActiveSelf: true })
            {
                Assert.True(shown == -1, $"cars {shown} and {i} both show");
                shown = i;
            }
        }

        return shown;
    }

    public static bool Stored(int car) => Keys.Car(car).Get();

    public static int Coins => CoinStarManager.Instance!.CoinNum;

    public static int Equipped => Keys.CarIndex.Get();

    public static string PriceText => TextOf(Shop.COIN!.SceneObject);

    public static string PlayText => TextOf(Shop.isplay!);

    public static string AdKey => Shop.AD!.SceneObject.GetComponentInChildren<SetTextStr>(true)!.GetKey;

    public static bool Locked(int card) => Shop.Cards[card].Lock!.ActiveSelf;

    public static bool Lit(int card) => Shop.Cards[card].Highlight!.ActiveSelf;

    /// <summary>What the bar shows, read from which of its parts are active.</summary>
    public static ShopBar ShownBar()
    {
        var shown = new List<ShopBar>();
        if (Shop.USE!.SceneObject.ActiveSelf)
        {
            shown.Add(ShopBar.Use);
        }

        if (Shop.isUse!.ActiveSelf)
        {
            shown.Add(ShopBar.InUse);
        }

        if (Shop.COIN!.SceneObject.ActiveSelf)
        {
            shown.Add(ShopBar.Coin);
        }

        if (Shop.AD!.SceneObject.ActiveSelf)
        {
            shown.Add(ShopBar.Ad);
        }

        if (Shop.isplay!.ActiveSelf)
        {
            shown.Add(ShopBar.Play);
        }

        Assert.True(shown.Count <= 1, "the bar shows " + string.Join(", ", shown));
        return shown.Count == 0 ? ShopBar.None : shown[0];
    }

    /// <summary>Taps card <paramref name="i"/> and lets its pick finish.</summary>
    public void Pick(int i, double settle = 0.2)
    {
        Shop.Cards[i].SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Host.RunFor(settle);
    }

    /// <summary>Presses whichever button of the bar shows; a video is watched to its end.</summary>
    public void PressBar()
    {
        var button = ShownBar() switch
        {
            ShopBar.Use => Shop.USE,
            ShopBar.Coin => Shop.COIN,
            ShopBar.Ad => Shop.AD,
            _ => null,
        };
        button?.OnClick.Invoke();
        Host.RunFor(1.0);
    }

    /// <summary>A tap on a navigation button, 0.5 s to settle.</summary>
    public void Navigate(string page)
    {
        var navigation = HallSceneBuilder.Last!.Navigation;
        var index = page switch
        {
            NavigationBtn.MusicName => 0,
            NavigationBtn.ShopName => 1,
            _ => 2,
        };
        navigation.Btns[index].OnClick.Invoke();
        Host.RunFor(0.6);
    }

    /// <summary>Steps until car <paramref name="index"/>'s model is on the turntable.</summary>
    public void UntilArrived(int index) =>
        Assert.True(Host.RunUntil(() =>
        {
            Thread.Sleep(1);
            return Showcase.cars.Count > index && Showcase.cars[index] is not null;
        }, maxSeconds: 30), $"car {index} never arrived");

    /// <summary>Steps, in real time, until <paramref name="count"/> catalogue cars have been asked for.</summary>
    public void UntilRequested(int count)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Cars.Requested.Count < count)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"only {Cars.Requested.Count} cars were asked for, not {count}");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Quorv.QuorvSdk.DesktopVideo = previousVideo;
        sdk.Dispose();
        Host.Dispose();
        Cars.Dispose();
        Assets.Reset();
        TableHelper.Reset();
        GameSetup.ConnectCatalogue();
        if (!ownFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string TextOf(SceneObject owner) => owner.GetComponentInChildren<Tavrune.Engine.UI.Text>(true)!.Content;

    private static void UseFixtureCars()
    {
        var packaged = File.ReadAllText(Repository.File("assets", "TableTool", "allInOne.json"));
        var all = JsonNode.Parse(packaged)!.AsObject();
        var data = new JsonArray();
        var keys = new JsonObject();
        for (var i = 0; i < FixtureCars.Length; i++)
        {
            var (kind, need, level, add) = FixtureCars[i];
            data.Add(new JsonObject { ["Index"] = i, ["NameID"] = 101 + i, ["UnlockType"] = kind, ["UnlockNeed"] = need, ["Level"] = level, ["AddNum"] = add });
            keys[i.ToString(CultureInfo.InvariantCulture)] = i;
        }

        // Car 5 stands off the turntable's centre and turned, to show the pose is applied.
        var poses = all["CarTrans"]!["Data"]!.AsArray();
        poses[5]!["Pos"] = new JsonArray(0.1f, 0.2f, 0.3f);
        poses[5]!["Rotate"] = new JsonArray(0f, 15f, 0f);
        all["Cars"] = new JsonObject { ["Data"] = data, ["IntKeys"] = new JsonObject { ["index"] = keys }, ["StringKeys"] = new JsonObject() };
        TableHelper.Reset();
        TableHelper.CreateAllTable(all.ToJsonString(), base64: false);
    }
}
