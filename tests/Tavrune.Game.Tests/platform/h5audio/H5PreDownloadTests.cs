using Quorv;

namespace Tavrune.Game.Tests.Platform;

public sealed class H5PreDownloadTests : IDisposable
{
    private readonly H5AudioWorld world = new();
    private readonly QuorvH5AudioInstanceInVexa audio;
    private int successes;
    private int failures;

    public H5PreDownloadTests()
    {
        audio = QuorvH5AudioInstanceInVexa.CreateInstance();
    }

    public void Dispose() => world.Dispose();

    private void PreDownload(params string[] paths) =>
        audio.PreDownloadAudioFiles([.. paths.Select(world.Url)], () => successes++, () => failures++);

    private static string CacheFile(string url) => H5AudioCache.FilePath(url);

    [Fact]
    public void Only_the_missing_sounds_are_fetched_and_success_comes_once_all_are_written()
    {
        File.WriteAllBytes(CacheFile(world.Url("h5/tick.wav")), world.Tick);

        PreDownload("h5/tick.wav", "h5/tock.wav", "h5/song.mp3");
        Assert.Equal(0, successes);
        world.Until(() => successes + failures > 0, "the pre-download to end");
        world.Host.RunFor(0.2);

        Assert.Equal((1, 0), (successes, failures));
        Assert.Equal(0, world.Requests("h5/tick.wav"));
        Assert.Equal(1, world.Requests("h5/tock.wav"));
        Assert.Equal(1, world.Requests("h5/song.mp3"));
        Assert.Equal(world.Site.Served("h5/song.mp3"), File.ReadAllBytes(CacheFile(world.Url("h5/song.mp3"))));
        Assert.Empty(audio._downloadTask);
    }

    [Fact]
    public void Cached_sounds_report_success_at_once_without_a_request()
    {
        foreach (var path in new[] { "h5/tick.wav", "h5/tock.wav" })
        {
            File.WriteAllBytes(CacheFile(world.Url(path)), world.Tick);
        }

        PreDownload("h5/tick.wav", "h5/tock.wav");

        Assert.Equal(1, successes);
        world.Host.RunFor(0.2);
        Assert.Empty(world.Site.Requests);
    }

    [Fact]
    public void Two_pre_downloads_sharing_a_sound_fetch_it_once_and_both_hear_the_outcome()
    {
        PreDownload("h5/tick.wav", "h5/tack.WAV");
        PreDownload("h5/tack.WAV");
        world.Until(() => successes == 2, "both pre-downloads to end");

        Assert.Equal(1, world.Requests("h5/tack.WAV"));
        Assert.Equal(0, failures);
    }

    [Fact]
    public void A_failed_sound_fails_the_waiter_once_and_leaves_no_cache_file()
    {
        PreDownload("h5/tick.wav", "h5/gone.wav", "h5/tock.wav");
        world.Until(() => world.Site.Requests.Count == 3 && audio._downloadTask.Count == 0, "all three downloads to end");
        world.Host.RunFor(0.2);

        Assert.Equal((0, 1), (successes, failures));
        Assert.False(File.Exists(CacheFile(world.Url("h5/gone.wav"))));
        Assert.Contains(world.Host.Logs.Entries, e => e.Text.StartsWith("下载失败：url:" + world.Url("h5/gone.wav") + "  error:", StringComparison.Ordinal));
    }

    [Fact]
    public void One_unsupported_address_stops_the_whole_pre_download_before_any_request()
    {
        Assert.Throws<NotSupportedException>(() => PreDownload("h5/tick.wav", "h5/theme.ogg"));
        world.Host.RunFor(0.3);

        Assert.Empty(world.Site.Requests);
        Assert.Empty(audio._downloadTask);
    }

    [Fact]
    public void A_write_that_fails_reports_failure_and_leaves_nothing_that_counts_as_cached()
    {
        var url = world.Url("h5/tick.wav");

        // A folder where the file should go: the final step of the write cannot succeed.
        Directory.CreateDirectory(CacheFile(url));
        PreDownload("h5/tick.wav");
        world.Until(() => failures == 1, "the failed write to be reported");
        Directory.Delete(CacheFile(url));

        Assert.False(QuorvH5AudioInstanceInVexa.HasCacheFilePath(url));
        Assert.Empty(Directory.GetFiles(H5AudioCache.FolderPath));

        // The next try fetches again and writes the file whole.
        PreDownload("h5/tick.wav");
        world.Until(() => successes == 1, "the retry to succeed");
        Assert.Equal(world.Tick, File.ReadAllBytes(CacheFile(url)));
    }

    [Fact]
    public void The_in_engine_downloader_offers_only_pre_downloading()
    {
        IQuorvH5Audio asInterface = audio;
        Assert.Throws<NotImplementedException>(() => asInterface.PreDownloadAudioFiles([], null, _ => { }));
        Assert.Throws<NotImplementedException>(() => audio.Play("http://h/a.mp3"));
        Assert.Throws<NotImplementedException>(() => audio.GetCacheSizeAsync(_ => { }));
        audio.PrepareAudioInstance([new H5AudioPrepareData("http://h/a.mp3", true)]);
        Assert.Empty(audio.Audios);
    }
}
