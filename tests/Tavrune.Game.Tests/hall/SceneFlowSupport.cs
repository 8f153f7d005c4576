using System.Net;
using PellFramework;
using Tavrune.ContentHost;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Web;
using Tavrune.Game.Content;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Content;

namespace Tavrune.Game.Tests.Hall;

/// <summary>
/// A whole start of the game on a headless host against the real content folder served over
/// loopback: the game's own catalogue behind a gate that can hold the road templates back, the
/// scenes loaded in order, and the analytics recorded.
/// </summary>
internal sealed class SceneFlow : IDisposable
{
    private readonly Uri? previousHost = ContentHostAddress.Current;
    private readonly Action<string> onLoaded;
    private ContentServer? server;

    public SceneFlow(string? dataFolder = null, bool startHost = true)
    {
        Host = new HeadlessHost(dataFolder);
        GameSetup.Register();
        Gate = new GatedCatalogue(AssetCatalogueRegistry.Current);
        AssetCatalogueRegistry.Current = Gate;
        ZuAdsManager.ClearCalls();
        DeveloperStart.Play = null;
        if (startHost)
        {
            StartHost();
        }
        else
        {
            ContentHostAddress.Current = new Uri("http://127.0.0.1:" + FreePort() + "/");
        }

        onLoaded = Loaded.Add;
        Scenes.Loaded += onLoaded;
    }

    public HeadlessHost Host { get; }

    public GatedCatalogue Gate { get; }

    /// <summary>Every scene loaded, in order, the first scene included.</summary>
    public List<string> Loaded { get; } = [];

    public static LoadHallPanel Panel => PanelManager.Instance!.loadhall!;

    public static NetErrPanel ErrorPanel => PanelManager.Instance!.neterr!;

    public void StartHost()
    {
        server?.Dispose();
        server = ContentServer.Start(Repository.File("content"), IPAddress.Loopback, 0);
        ContentHostAddress.Current = server.BaseUrl;
    }

    public void Boot() => Host.Boot(GameSetup.FirstScene);

    public void Until(Func<bool> done, string what) => Host.StepUntil(done, what);

    public void UntilScene(string scene)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Scenes.ActiveName != scene)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                Assert.Fail("scene " + scene + " did not load; scenes so far: " + string.Join(", ", Loaded) + "; loading screen: " + (Loading.Instance is { } l
                        ? $"bar {l.BarValue}, song {MusicCenter.Instance?.musicItem?.musicId}, clip {l.isLoadClipOk}, map {l.isLoadJsonOk}, timed out {l.is_net_fail}, panel {l.NetERR?.ActiveSelf}, net {Network.InternetReachability}, scale {Time.timeScale}"
                        : "none")
                    + "; problems logged: "
                    + string.Join(" | ", Host.Logs.Entries.Where(e => e.Level != Tavrune.Engine.Diagnostics.LogLevel.Info).Select(e => e.Text).Take(8)));
            }

            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Presses Retry on the start-up error panel as a player would, and lets its dialog scale away.</summary>
    public void Retry(NetErrPanel panel)
    {
        panel.RetryBtn!.OnClick.Invoke();
        Host.RunFor(0.25f);
    }

    public void Dispose()
    {
        Scenes.Loaded -= onLoaded;
        Network.ReachabilityOverride = null;
        DeveloperStart.Play = null;
        Host.Dispose();
        GameSetup.ConnectCatalogue();
        ContentHostAddress.Current = previousHost;
        server?.Dispose();
    }

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}

/// <summary>The game's catalogue, except that the road templates wait while <see cref="HoldRoads"/> is set.</summary>
internal sealed class GatedCatalogue(IAssetCatalogue inner) : IAssetCatalogue
{
    private readonly List<Action> held = [];

    public bool HoldRoads { get; set; }

    /// <summary>Holds single assets (the region probe's among them) until released.</summary>
    public bool HoldAssets { get; set; }

    public void LoadAssetsByLabel<T>(string label, Action<T>? eachAsset, Action<CatalogueLoadStatus, IReadOnlyList<T>> completed)
        where T : class
    {
        if (HoldRoads && label == ConfigCenter.RoadLabel)
        {
            held.Add(() => inner.LoadAssetsByLabel(label, eachAsset, completed));
            return;
        }

        inner.LoadAssetsByLabel(label, eachAsset, completed);
    }

    public void LoadAsset<T>(string key, Action<CatalogueLoadStatus, T?> completed)
        where T : class
    {
        if (HoldAssets)
        {
            held.Add(() => inner.LoadAsset(key, completed));
            return;
        }

        inner.LoadAsset(key, completed);
    }

    /// <summary>Lets everything held through to the real catalogue.</summary>
    public void ReleaseRoads()
    {
        HoldRoads = false;
        HoldAssets = false;
        foreach (var load in held)
        {
            load();
        }

        held.Clear();
    }
}
