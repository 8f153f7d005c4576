using BenchmarkDotNet.Attributes;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Storage;

namespace Tavrune.Benchmarks;

/// <summary>
/// A song whose audio, cover and beat map are already in the cache folder with their checksums,
/// loaded by fresh loaders (nothing in memory), as the song loading screen does on a second play:
/// each file is read, checked against its checksum and decoded (the song's frames walked to the
/// end) on workers. Measured from the requests until all three have been handed over at the end
/// of a headless frame; goal: at most 50 ms.
/// </summary>
[MemoryDiagnoser]
public class SongMediaBenchmarks
{
    private HeadlessHost? host;
    private MusicClipInfo? clip;
    private CoverInfo? cover;
    private MusicJsonInfo? map;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var content = Path.Combine(Repository.Root, "content");
        var song = new MusicItem
        {
            musicId = "EN101",
            musicFile = "http://content.tavrune.invalid/bgm/EN101.mp3",
            coverFile = "http://content.tavrune.invalid/fm/EN101fm.png",
            json_tolq = "EN101tolq.json",
        };
        clip = new MusicClipInfo(song);
        cover = new CoverInfo(song);
        map = new MusicJsonInfo(song);
        Place(Path.Combine(content, "bgm", "EN101.mp3"), clip.CachePath);
        Place(Path.Combine(content, "fm", "EN101fm.png"), cover.CachePath);
        Place(Path.Combine(content, "json", "EN101tolq.json"), map.CachePath);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Description = "cached song: audio, cover and beat map ready (fresh loaders)")]
    public int LoadCachedSong()
    {
        var task = Task.WhenAll(
            new SongClips().LoadClipAsync(clip!),
            new CoverLoader().LoadTextureAsync(cover!, null),
            new MusicJsonLoader().LoadJsonAsync(map!, null, null));
        var frames = 0;
        while (!task.IsCompleted)
        {
            host!.Step();
            frames++;
        }

        return frames;
    }

    private static void Place(string from, string to)
    {
        if (!DataFolder.TryResolve(to, out _))
        {
            throw new InvalidOperationException(to + " is outside the data folder");
        }

        // As a download leaves it: the file, then its checksum.
        MediaCacheFile.WriteAsync(to, File.ReadAllBytes(from)).GetAwaiter().GetResult();
    }
}
