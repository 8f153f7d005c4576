using System.Net;
using Tavrune.ContentHost;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Web;

namespace Tavrune.Game.Tests.Content;

/// <summary>
/// A new install as a player would have it, against the real content folder on a loopback host:
/// the managers come up, the asset catalogue updates and fetches its first batch, the song list is
/// built and ordered, and one hosted song's audio, cover and beat map load.
/// </summary>
public sealed class StartUpWalkTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ContentServer server = ContentServer.Start(Repository.File("content"), IPAddress.Loopback, 0);
    private readonly Uri? previousHost = ContentHostAddress.Current;

    public StartUpWalkTests()
    {
        ContentHostAddress.Current = server.BaseUrl;
    }

    public void Dispose()
    {
        host.Dispose();
        ContentHostAddress.Current = previousHost;
        server.Dispose();
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, in real time, since the host answers in real time.</summary>
    private void Until(Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), what);
            host.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_managers_update_the_catalogue_build_the_ordered_song_list_and_load_a_hosted_song()
    {
        var config = ConfigCenter.Instance!;
        config.Init();
        var assets = MyAAManager.Instance!;
        assets.Init();
        var songs = MusicCenter.Instance!;
        songs.Init();

        Until(() => assets.IsDownloadFinish(MyAAManager.InitBatchKey), "the first download batch did not finish");

        // The region probe and the road splines come through the real catalogue.
        var probed = false;
        config.GetAALable(() => probed = true);
        Until(() => probed && config.roadSplinesLoaded, "the region probe or the road splines did not arrive");
        Assert.Equal("US", config.AALable);

        songs.CreateMusicInfos();
        Until(() => songs.musicInitSuccess, "no song order was applied");
        Assert.Equal("EN101", songs.SongIDs[0]);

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
}
