using BenchmarkDotNet.Attributes;
using Tavrune.ContentHost;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Game.Setup;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Benchmarks;

/// <summary>
/// The hall's song list over the 60-song list, covers in memory: frames whose scroll re-binds one
/// row or none, an idle frame, a tab change, a search keystroke, and the favourites tab with 20
/// favourites built anew.
/// </summary>
[MemoryDiagnoser]
public class SongListBenchmarks
{
    private HeadlessHost? host;
    private ContentServer? server;
    private MusicPageParts? page;
    private RectTransform? content;
    private float top;
    private int step;
    private bool hard;
    private bool typed;

    [GlobalSetup]
    public void Setup()
    {
        server = HostedSong.Serve();
        host = new HeadlessHost();
        GameSetup.Register();
        MusicCenter.SongListText = File.ReadAllText(Path.Combine(Repository.Root, "tests", "Tavrune.Game.Tests", "hall", "music", "sixty-songs.json"));
        ManagerBoot.BootManagers();
        var songs = MusicCenter.Instance!;
        songs.CreateMusicInfos();
        Until(() => songs.musicInitSuccess, "the catalogue");
        foreach (var id in songs.SongIDs)
        {
            // Played songs: the recommended preview stays quiet, so no clip loads while measuring.
            Keys.SongBest(id).Set(1);
            _ = songs.CoverLoader!.LoadTextureAsync(songs._covers[id], null);
        }

        foreach (var id in songs.SongIDs.Take(20))
        {
            Keys.SongLove(id).Set("yes");
        }

        Until(() => songs.CoverLoader!.Textures.Count == songs.SongIDs.Count, "the covers");
        host.Boot(HallSceneBuilder.Name);
        page = MusicPageBuilder.Last!;
        Until(() => page.List.GetRendererElements().Count > 0, "the list");
        host.RunFor(1);
        content = (RectTransform)page.Content.Transform;
        top = 20 * LevelChoose.LovePitch;
        content.AnchoredPosition = content.AnchoredPosition with { Y = top };
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        MusicCenter.SongListText = null;
        host?.Dispose();
        server?.Dispose();
    }

    [Benchmark(Description = "Song list frame whose scroll re-binds one row")]
    public void ScrollOneRow()
    {
        // Down ten rows and back, one row a frame: each frame one row leaves and one comes in.
        step = (step + 1) % 20;
        var rows = step < 10 ? step : 20 - step;
        content!.AnchoredPosition = content.AnchoredPosition with { Y = top + (rows * LevelChoose.LovePitch) };
        host!.Step();
    }

    [Benchmark(Description = "Song list frame whose scroll re-binds nothing")]
    public void ScrollWithinRow()
    {
        step = (step + 1) % 20;
        content!.AnchoredPosition = content.AnchoredPosition with { Y = top + 10f + (step < 10 ? step : 20 - step) };
        host!.Step();
    }

    [Benchmark(Description = "Idle hall frame over the song list")]
    public void Idle() => host!.Step();

    [Benchmark(Description = "Tab change (all songs and hard in turn)")]
    public void TabChange()
    {
        hard = !hard;
        page!.Tabs.OnBtnClick(true, hard ? 1 : 0, 0);
    }

    [Benchmark(Description = "Search keystroke over 60 songs")]
    public void SearchKeystroke()
    {
        typed = !typed;
        page!.Search.OnStrChange(typed ? "ne" : "n");
    }

    [Benchmark(Description = "Favourites tab with 20 favourites")]
    public void Favourites() => page!.Tabs.BuildLove();

    private void Until(Func<bool> done, string what) => BenchManagers.Until(host!, done, what);
}
