using System.Net;
using PellFramework;
using Tavrune.ContentHost;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Storage;
using Tavrune.Engine.Web;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Content;

/// <summary>
/// A new install as a player would have it, against the real content folder on a loopback host:
/// the game is set up, the managers come up in the boot's order, then the start-up loading
/// settles the region, builds and orders the song list and waits for the road splines; the
/// effect sounds arrive meanwhile, and a returning player's catalogue update fetches its batch.
/// </summary>
public sealed class StartUpWalkTests : IDisposable
{
    private const string Car = "Assets/_A/Car/car_4.prefab";

    private readonly HeadlessHost host = new();
    private readonly Uri? previousHost = ContentHostAddress.Current;
    private ContentServer? server;

    public StartUpWalkTests()
    {
        GameSetup.Register();
    }

    public void Dispose()
    {
        host.Dispose();
        ContentHostAddress.Current = previousHost;
        server?.Dispose();
    }

    [Fact]
    public void The_boot_order_brings_roads_sounds_region_and_songs_and_a_returning_player_gets_the_first_batch()
    {
        StartHost();
        BootManagers();
        var config = ConfigCenter.Instance!;
        var probed = false;
        config.GetAALable(() => probed = true);
        Until(() => probed, "the region was not settled");

        Assert.Equal(("US", true), (config.AALable, config.hasAA));
        Assert.Equal(1, StoredSettings.GetInt("fenbao125"));
        Assert.True(Network.IsInternetReachable);

        var songs = MusicCenter.Instance!;
        songs.CreateMusicInfos();
        Until(() => songs.musicInitSuccess && config.roadSplinesLoaded, "the song order or the road splines did not arrive");
        Until(() => SoundManager.Instance!.audioSources.Count == Enum.GetValues<EnumSound>().Length, "the effect sounds did not arrive");

        Assert.Equal("EN101", songs.SongIDs[0]);
        Assert.True(config.roadSplines.Count >= 3);
        Assert.Equal(Enum.GetNames<EnumSound>().Order(), SoundManager.Instance!.audioSources.Keys.Order());

        // The first song is chosen; a returning player starts the catalogue update and its batch.
        var assets = MyAAManager.Instance!;
        assets.Init();
        Until(() => assets.IsDownloadFinish(MyAAManager.InitBatchKey), "the first download batch did not finish");

        var audioResult = ResultState.None;
        var audio = songs.SongLoader!.LoadClipAsync(songs._clipInfos["EN101"]).ContinueWith(t => audioResult = t.Result, TaskScheduler.Default);
        string? beatMap = null;
        var map = songs.MusicJsonLoader!.LoadJsonAsync(songs._jsonInfos["EN101"], text => beatMap = text, null);
        Tavrune.Engine.Rendering.Texture? cover = null;
        var picture = songs.CoverLoader!.LoadTextureAsync(songs._covers["EN101"], texture => cover = texture);
        Until(() => audio.IsCompleted && map.IsCompleted && picture.IsCompleted, "the song's media did not load");

        Assert.Equal(ResultState.Success, audioResult);
        Assert.NotNull(cover);
        Assert.NotEmpty(JsonLoad.Instance!.ParseENJsonToObj(beatMap!));
    }

    [Fact]
    public void With_the_host_down_the_probe_stays_unrun_and_once_it_is_back_everything_that_failed_loads()
    {
        // An address nobody answers: the boot runs as on a first start without a network.
        ContentHostAddress.Current = new Uri("http://127.0.0.1:" + FreePort() + "/");
        BootManagers();
        var config = ConfigCenter.Instance!;
        var probed = 0;
        config.GetAALable(() => probed++);
        SceneObject? car = null;
        MyAAManager.Instance!.RequestAA<SceneObject>(Car, c => car = c);
        var failedCar = (AOData<SceneObject>)MyAAManager.Instance!.aaDic![Car];
        Until(() => probed == 1 && failedCar.loadHandle.IsDone, "the region was not settled without a host");
        host.RunFor(0.5f);

        Assert.Equal(("US", false), (config.AALable, config.hasAA));
        Assert.False(StoredSettings.HasKey("fenbao125"));
        Assert.False(config.roadSplinesLoaded);
        Assert.Empty(SoundManager.Instance!.audioSources);
        Assert.Null(car);

        // The host comes back; the start-up retry settles the region again and asks for the roads,
        // the sound manager's own retry brings the effects, and the car is asked for again.
        StartHost();
        config.GetAALable(() => probed++);
        MyAAManager.Instance!.RequestAA<SceneObject>(Car, c => car = c);
        Until(
            () => probed == 2 && config.roadSplinesLoaded && car is not null
                && SoundManager.Instance!.audioSources.Count == Enum.GetValues<EnumSound>().Length,
            "what failed without a host did not load once it was back");

        Assert.Equal(("US", true), (config.AALable, config.hasAA));
        Assert.Equal(1, StoredSettings.GetInt("fenbao125"));
        Assert.Equal("car_4", car!.Name);
    }

    private static void BootManagers() => ManagerBoot.BootManagers();

    private void StartHost()
    {
        server = ContentServer.Start(Repository.File("content"), IPAddress.Loopback, 0);
        ContentHostAddress.Current = server.BaseUrl;
    }

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private void Until(Func<bool> done, string what) => host.StepUntil(done, what);
}
