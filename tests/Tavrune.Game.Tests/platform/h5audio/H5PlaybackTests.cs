using Quorv;
using Tavrune.Engine.Audio;

namespace Tavrune.Game.Tests.Platform;

public sealed class H5PlaybackTests : IDisposable
{
    private readonly H5AudioWorld world = new(AppChannel.Olm);

    public void Dispose() => world.Dispose();

    private static QuorvH5AudioVexa Engine => (QuorvH5AudioVexa)QuorvH5Audio.Instance.Implementation;

    private static AudioSource? SourceOf(string url) =>
        Engine.GetComponent<QuorvH5AudioInstanceInVexa>()!.Audios.TryGetValue(url, out var audio) ? audio.source : null;

    [Fact]
    public void Actions_asked_before_the_sound_is_in_apply_in_order_once_it_loads()
    {
        var url = world.Url("h5/song.mp3");
        var service = QuorvH5Audio.Instance;
        service.SetVolume(url, 0.25f);
        service.Seek(url, 2f);
        service.Play(url);
        service.Pause(url);
        service.Play(url);
        Assert.False(SourceOf(url)!.IsPlaying);

        world.Until(() => SourceOf(url)?.IsPlaying == true, "the song to load and play");

        Assert.Equal(0.25f, service.GetVolume(url));
        Assert.InRange(service.GetCurrentTime(url), 2f, 3f);
        Assert.InRange(service.GetClipLength(url), 10f, 600f);
        Assert.Equal(1, world.Requests("h5/song.mp3"));
        Assert.Empty(SceneObject.FindActiveObject("H5AudioInstance-song.mp3")!.GetComponent<H5AudioInstance>()!.AcQueue);
    }

    [Fact]
    public void One_background_music_loops_at_a_time()
    {
        var first = world.Url("h5/tick.wav");
        var second = world.Url("h5/tock.wav");
        var service = QuorvH5Audio.Instance;

        service.PlayBgm(first);
        world.Until(() => SourceOf(first)?.IsPlaying == true, "the first music");
        Assert.True(SourceOf(first)!.Loop);

        service.PlayBgm(second);
        world.Until(() => SourceOf(second)?.IsPlaying == true, "the second music");
        Assert.False(SourceOf(first)!.IsPlaying);
        Assert.True(SourceOf(second)!.Loop);
        Assert.Equal(second, Engine.BgmUrl);

        service.StopBgm();
        world.Host.Step();
        Assert.False(SourceOf(second)!.IsPlaying);
        Assert.Null(Engine.BgmUrl);
    }

    [Fact]
    public void A_sound_let_go_while_loading_is_released_when_it_lands()
    {
        var url = world.Url("h5/tick.wav");
        var service = QuorvH5Audio.Instance;
        service.Play(url);
        var source = SourceOf(url)!;
        service.Destroy(url);

        world.Until(() => QuorvH5AudioInstanceInVexa.HasCacheFilePath(url), "the file to be cached");
        world.Host.RunFor(0.5);

        Assert.Null(SourceOf(url));
        Assert.False(source.IsAlive);
        Assert.Null(SceneObject.FindActiveObject("H5AudioInstance-tick.wav"));
    }

    [Fact]
    public void Cache_size_counts_every_cached_sound_and_clearing_keeps_the_ignored_ones()
    {
        var service = QuorvH5Audio.Instance;
        var done = false;
        service.PreDownloadAudioFiles([world.Url("h5/tick.wav"), world.Url("h5/tock.wav"), world.Url("h5/voice.aac")], () => done = true, _ => { });
        world.Until(() => done, "the pre-download");

        long? size = null;
        service.GetCacheSizeAsync(bytes => size = bytes);
        world.Until(() => size is not null, "the cache size");
        Assert.Equal((2 * world.Tick.Length) + 4, size);

        service.ClearCacheAudioFiles([world.Url("h5/tock.wav")]);
        world.Until(() => Directory.GetFiles(H5AudioCache.FolderPath).Length == 1, "the cache to be cleared");
        Assert.True(QuorvH5AudioInstanceInVexa.HasCacheFilePath(world.Url("h5/tock.wav")));
    }

    [Fact]
    public void An_aac_sound_is_cached_but_its_load_fails_saying_why()
    {
        var url = world.Url("h5/voice.aac");
        QuorvH5Audio.Instance.Play(url);

        world.Until(() => world.Host.Logs.Entries.Any(e => e.Text.Contains("AAC", StringComparison.Ordinal)), "the load to fail");

        Assert.True(QuorvH5AudioInstanceInVexa.HasCacheFilePath(url));
        Assert.Null(SourceOf(url)!.Clip);
        Assert.Contains(world.Host.Logs.Entries, e => e.Text.StartsWith("加载失败:" + H5AudioCache.FilePath(url), StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_cached_sound_fails_its_load_and_plays_nothing()
    {
        var url = world.Url("h5/tick.wav");
        var service = QuorvH5Audio.Instance;
        File.WriteAllBytes(H5AudioCache.FilePath(url), [0x52, 0x49, 0x46, 0x46, 0, 0]);
        service.Play(url);

        world.Until(() => world.Host.Logs.Entries.Any(e => e.Text.StartsWith("加载失败:", StringComparison.Ordinal)), "the load to fail");
        Assert.False(SourceOf(url)!.IsPlaying);
    }
}
