using BenchmarkDotNet.Attributes;
using Tavrune.ContentHost;
using Tavrune.Engine.Hosting;
using Tavrune.Game.Setup;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Benchmarks;

/// <summary>
/// A tapped song row's preview on the hall's packaged list, from the tap until the music source
/// plays the row's clip at the end of a headless frame: the clip already in memory (goal: within
/// 2 frames; the figure returned is the frames it took), and one neither in memory nor in the
/// cache folder, fetched from the content host on loopback and decoded (goal: at most 300 ms).
/// </summary>
[MemoryDiagnoser]
public class RowPreviewBenchmarks
{
    private const string Kept = "EN101";
    private const string Fetched = "EN110";

    private HeadlessHost? host;
    private ContentServer? server;
    private MusicPageParts? page;

    [GlobalSetup]
    public void Setup()
    {
        server = HostedSong.Serve();
        host = new HeadlessHost();
        GameSetup.Register();
        ManagerBoot.BootManagers();
        var songs = MusicCenter.Instance!;
        songs.CreateMusicInfos();
        Until(() => songs.musicInitSuccess, "the catalogue");
        foreach (var id in songs.SongIDs)
        {
            // Played songs: the recommended preview stays quiet, so only the taps load clips.
            Keys.SongBest(id).Set(1);
        }

        host.Boot(HallSceneBuilder.Name);
        page = MusicPageBuilder.Last!;
        Until(() => page.List.GetRendererElements().Count > 0, "the list");
        host.RunFor(1);
        Tap(Kept);
        Until(() => Plays(Kept), "the first preview");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        server?.Dispose();
    }

    [IterationSetup(Target = nameof(FetchedClip))]
    public void ForgetFetchedClip()
    {
        SoundManager.Instance!.AudioPause();
        MusicCenter.Instance!.SongLoader!.Release(Fetched);
        MediaCacheFile.Delete(MusicCenter.Instance._clipInfos[Fetched].CachePath);
        host!.Step();
    }

    [IterationSetup(Target = nameof(ClipInMemory))]
    public void PlaySomethingElse()
    {
        // Another row's preview plays, so the tap must switch the source to the kept clip.
        Tap(Fetched);
        Until(() => Plays(Fetched), "the other preview");
    }

    [Benchmark(Description = "tapped row, clip in memory: frames until it plays")]
    [InvocationCount(1)]
    public int ClipInMemory() => TapAndWait(Kept);

    [Benchmark(Description = "tapped row, clip from the loopback host: until it plays")]
    [InvocationCount(1)]
    public int FetchedClip() => TapAndWait(Fetched);

    private int TapAndWait(string id)
    {
        Tap(id);
        var frames = 0;
        while (!Plays(id))
        {
            host!.Step();
            frames++;
        }

        return frames;
    }

    private static bool Plays(string id)
    {
        var source = SoundManager.Instance!._audioSource!;
        return source.IsPlaying && source.Clip is { } clip && clip == MusicCenter.Instance!.SongLoader!.GetClip(id);
    }

    private void Tap(string id)
    {
        var index = page!.Content.ListIds.IndexOf(id);
        page.List.JumpToIndex(index);
        host!.Step();
        host.Step();
        var row = page.List.GetRendererElements().Select(e => (LittleItem)e.Com!).Single(r => r.item?.musicId == id);
        row.play!.OnClick.Invoke();
    }

    private void Until(Func<bool> done, string what) => BenchManagers.Until(host!, done, what);
}
