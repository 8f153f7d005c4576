/*
 * Tests how song audio, covers and beat maps travel from the content host or the asset catalogue
 * through the loaders into the on-disk cache. Each test builds a song record, wraps it in an info
 * object that works out its addresses and cache path, hands that to a loader, and steps the
 * headless host's frames until the load task ends. The local site serves the files and counts
 * requests by path, so a test can tell a cache hit from a download. The site and some tests change
 * static settings, which have to be put back when a test ends.
 */
using Tavrune.Engine.Audio;
using Tavrune.Engine.Content;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Storage;
using Tavrune.Engine.Web;
using Tavrune.Game.Content;

namespace Tavrune.Game.Tests.Content;

/// <summary>
/// xUnit builds a new instance for each test case, so the site's request counts start from zero in
/// each one and can be asserted as exact numbers.
/// </summary>
public sealed class SongMediaCacheTests : IDisposable
{
    /// <summary>
    /// Has to equal the prefix that SongSite sets as the earlier host, because only addresses
    /// starting with that prefix are moved to the local site. With another value the loads here
    /// would not reach the request counter.
    /// </summary>
    private const string Earlier = "http://content.tavrune.invalid/";
    private readonly TablesScope tables = new();
    private readonly HeadlessHost host = new();
    private readonly SongSite site = new();

    /// <summary>
    /// Tears down in the reverse order of the field initialisers. Disposing the site also restores
    /// the static host address and earlier prefix, which covers the tests that overwrite them.
    /// </summary>
    public void Dispose()
    {
        site.Dispose();
        host.Dispose();
        tables.Dispose();
    }

    /// <summary>
    /// The audio and cover addresses carry the host prefix, while the beat map is given by name
    /// alone. The defaults name files that SongSite puts up itself, so a test passes only the parts
    /// it varies.
    /// </summary>
    private static MusicItem Song(string id, string audio = "bgm/EN101.mp3", string cover = "fm/EN101fm.png", string json = "EN101tolq.json") =>
        new() { musicId = id, musicFile = Earlier + audio, coverFile = Earlier + cover, json_tolq = json, ex_listen = "24000" };

    private static string CacheFile(string folder, string name) => Path.Combine(DataFolder.Path, "Download", folder, name);

    /// <summary>
    /// Polls because the cache file may appear only after the load has ended. It compares all the
    /// bytes, so a file that exists but is half written does not count as done.
    /// </summary>
    private void WaitForFile(string path, byte[] expected) =>
        Frames.Until(host, () => File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(expected), "the cache file " + path + " was written");

    [Fact]
    public void Two_requests_for_one_uncached_song_make_one_download_and_both_get_the_clip_which_is_then_cached_whole()
    {
        var loader = new SongClips();
        var info = new MusicClipInfo(Song("EN101"));
        var got = new List<AudioClip>();
        // No frame is stepped between the two calls, so the second arrives while the first is
        // still pending. The two use different callback forms, and a failure would add null, which
        // the name check below would trip over.
        var first = loader.LoadClipAsync(info, got.Add, null, 0f, () => got.Add(null!));
        var second = loader.LoadClipAsync(info, null, (clip, time) => got.Add(clip), 3f, () => got.Add(null!));
        Frames.Await(host, Task.WhenAll(first, second));

        Assert.Equal(1, site.RequestsFor("/bgm/EN101.mp3"));
        Assert.Equal(2, got.Count);
        Assert.Same(got[0], got[1]);
        Assert.Equal("EN101", got[0].Name);
        // The 24000 in ex_listen is read as thousandths, giving 24. The final 3 is the number of
        // decimals compared, not the start time passed above.
        Assert.Equal(24f, info.ListenTimeOffset, 3);
        // The file must be complete before the release below. Otherwise the reload might find no
        // usable cache file and go to the host, making the count 2.
        WaitForFile(CacheFile("bgm", "EN101.mp3"), site.Served("bgm/EN101.mp3"));

        // Released audio comes back from the cache file, not the host.
        loader.Release("EN101");
        Assert.False(AudioClip.Exists(got[0]));
        Assert.Equal(ResultState.Success, Frames.Result(host, loader.LoadClipAsync(info)));
        Assert.Equal(1, site.RequestsFor("/bgm/EN101.mp3"));
    }

    [Fact]
    public void Audio_released_while_it_downloads_reaches_its_caller_but_is_not_kept()
    {
        var loader = new SongClips();
        AudioClip? got = null;
        var load = loader.LoadClipAsync(new MusicClipInfo(Song("EN101")), c => got = c, null, 0f, null);
        // Released before any frame is stepped, so the load is still under way. The caller's
        // callback must still fire, yet the loader may keep neither the clip nor an entry in
        // httpState.
        loader.Release("EN101");
        Frames.Await(host, load);

        Assert.NotNull(got);
        Assert.False(loader.HasClip("EN101"));
        Assert.Empty(loader.httpState);
    }

    /// <summary>
    /// Each medium appears twice, once with no bytes and once with bytes that do not decode. The
    /// first value is both the cache folder's name and the key for picking the loader.
    /// </summary>
    public static TheoryData<string, byte[]> BadCacheFiles => new()
    {
        { "bgm", [] }, { "fm", [] }, { "json", [] },
        { "bgm", "not a song at all"u8.ToArray() }, { "fm", "not a picture"u8.ToArray() }, { "json", "{ no beat map"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadCacheFiles))]
    public void An_empty_or_damaged_cache_file_is_fetched_again_and_replaced(string medium, byte[] contents)
    {
        var song = Song("EN101");
        // The cache name is the bare file name, and the served path adds the folder on the site.
        // The last arm stands for json.
        var (cacheName, served) = medium switch
        {
            "bgm" => ("EN101.mp3", "bgm/EN101.mp3"),
            "fm" => ("EN101fm.png", "fm/EN101fm.png"),
            _ => ("EN101tolq.json", "json/EN101tolq.json"),
        };
        var cache = CacheFile(medium, cacheName);
        // WriteAllBytes does not create folders, and no load has run yet that could have made this
        // one.
        Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
        File.WriteAllBytes(cache, contents);

        var delivered = false;
        Task load = medium switch
        {
            "bgm" => new SongClips().LoadClipAsync(new MusicClipInfo(song), _ => delivered = true, null, 0f, null),
            "fm" => new CoverLoader().LoadTextureAsync(new CoverInfo(song), _ => delivered = true),
            _ => new MusicJsonLoader().LoadJsonAsync(new MusicJsonInfo(song), _ => delivered = true, null),
        };
        Frames.Await(host, load);

        Assert.True(delivered);
        // One request shows that the bad file was not accepted as a hit and that the download was
        // not repeated. The wait then checks that the good bytes replaced the bad ones on disk.
        Assert.Equal(1, site.RequestsFor("/" + served));
        WaitForFile(cache, site.Served(served));
    }

    [Fact]
    public void With_the_host_down_cached_media_still_load_and_uncached_ones_fail_with_a_clear_error()
    {
        var cached = Song("EN101");
        // Only the audio differs from the cached song. The cover and beat map keep the EN101
        // defaults, and this test does not load them for EN102.
        var uncached = Song("EN102", audio: "bgm/EN102.mp3");
        var first = new SongClips();
        var covers = new CoverLoader();
        var maps = new MusicJsonLoader();
        Frames.Await(host, Task.WhenAll(
            first.LoadClipAsync(new MusicClipInfo(cached)),
            covers.LoadTextureAsync(new CoverInfo(cached), null),
            maps.LoadJsonAsync(new MusicJsonInfo(cached), null, null)));
        // All three files must be whole on disk before the site stops, since the new loaders below
        // have nothing else to load from.
        WaitForFile(CacheFile("bgm", "EN101.mp3"), site.Served("bgm/EN101.mp3"));
        WaitForFile(CacheFile("fm", "EN101fm.png"), site.Served("fm/EN101fm.png"));
        WaitForFile(CacheFile("json", "EN101tolq.json"), site.Served("json/EN101tolq.json"));
        site.Stop();

        // A new start: nothing in memory, only the files.
        var clips = new SongClips();
        Texture? cover = null;
        string? map = null;
        // Shared by the cached beat map and the uncached audio, so the expected 1 means that just
        // one of them failed. The cached clip passes no failure callback, so HasClip checks it
        // instead.
        var failed = 0;
        var fromCache = Task.WhenAll(
            clips.LoadClipAsync(new MusicClipInfo(cached)),
            new CoverLoader().LoadTextureAsync(new CoverInfo(cached), t => cover = t),
            new MusicJsonLoader().LoadJsonAsync(new MusicJsonInfo(cached), t => map = t, () => failed++));
        var fromHost = clips.LoadClipAsync(new MusicClipInfo(uncached), null, null, 0f, () => failed++);
        Frames.Await(host, Task.WhenAll(fromCache, fromHost));

        Assert.True(clips.HasClip("EN101"));
        Assert.NotNull(cover);
        Assert.Contains("pressKey", map);
        Assert.Equal(1, failed);
        Assert.False(clips.HasClip("EN102"));
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("\"EN102\"") && e.Text.Contains("could not be loaded"));
        Assert.False(File.Exists(CacheFile("bgm", "EN102.mp3")));
    }

    [Fact]
    public void Every_waiter_of_a_failed_load_is_told_and_the_next_request_loads_afresh()
    {
        // The host answers this request normally, so the failure comes from decoding the body and
        // not from the network.
        site.Put("bgm/EN105.mp3", "garbage that is not audio"u8.ToArray());
        var loader = new SongClips();
        var info = new MusicClipInfo(Song("EN105", audio: "bgm/EN105.mp3"));
        var fails = 0;
        var a = loader.LoadClipAsync(info, null, null, 0f, () => fails++);
        var b = loader.LoadClipAsync(info, null, null, 0f, () => fails++);
        var c = loader.LoadClipAsync(info);
        Frames.Await(host, Task.WhenAll(a, b, c));

        // Three loads wait on one download, but only a and b passed a failure callback, hence 2.
        // The third learns of the failure from its task's result.
        Assert.Equal(2, fails);
        Assert.Equal(ResultState.Fail, Frames.Result(host, c));
        Assert.Equal(1, site.RequestsFor("/bgm/EN105.mp3"));
        // A leftover entry here could tie the next request to the load that has already failed.
        Assert.Empty(loader.httpState);
        Assert.False(File.Exists(info.CachePath), "an undecodable body must not be cached");

        // Puts real audio at the same address. The request count going from 1 to 2 shows that the
        // earlier failure was not remembered as the answer.
        site.Put("bgm/EN105.mp3", site.Served("bgm/EN101.mp3"));
        Assert.Equal(ResultState.Success, Frames.Result(host, loader.LoadClipAsync(info)));
        Assert.Equal(2, site.RequestsFor("/bgm/EN105.mp3"));
    }

    [Fact]
    public void Two_songs_whose_files_share_a_name_never_share_a_cache_file()
    {
        // The same file name is given EN102's audio, so the contents differ as well as the
        // folders. If the two songs shared a cache file, one of the waits below could not find its
        // bytes.
        site.Put("other/bgm/EN101.mp3", site.Served("bgm/EN102.mp3"));
        site.Put("other/fm/EN101fm.png", site.Served("fm/EN101fm.png"));
        var one = new MusicClipInfo(Song("EN101"));
        var two = new MusicClipInfo(Song("EN107", audio: "other/bgm/EN101.mp3"));
        Assert.NotEqual(one.CachePath, two.CachePath);
        Assert.NotEqual(new CoverInfo(Song("EN101")).CachePath, new CoverInfo(Song("EN107", cover: "other/fm/EN101fm.png")).CachePath);

        var loader = new SongClips();
        Frames.Await(host, Task.WhenAll(loader.LoadClipAsync(one), loader.LoadClipAsync(two)));
        WaitForFile(one.CachePath, site.Served("bgm/EN101.mp3"));
        WaitForFile(two.CachePath, site.Served("bgm/EN102.mp3"));
        // Relies on the EN101 and EN102 recordings having different lengths. Equal lengths would
        // suggest that both ids had been given the same clip.
        Assert.NotEqual(loader.GetClip("EN101")!.Length, loader.GetClip("EN107")!.Length);
    }

    [Theory]
    [InlineData("../EN10", "bgm/EN101.mp3", "EN101tolq.json")]
    [InlineData("EN/../../x", "bgm/EN101.mp3", "EN101tolq.json")]
    [InlineData("EN1\\..", "bgm/EN101.mp3", "..\\..\\evil.json")]
    [InlineData("EN101", "bgm/EN101.mp3", "../..")]
    public void A_song_id_or_address_that_would_leave_the_cache_folder_is_refused(string id, string audio, string json)
    {
        var song = Song(id, audio: audio, json: json);
        var clip = new MusicClipInfo(song);
        var map = new MusicJsonInfo(song);
        // An empty cache path is the sign of refusal. Either the clip's or the beat map's will do:
        // in the last case the id and audio are ordinary, so it is the beat map's path that must
        // be empty.
        var refused = clip.CachePath.Length == 0 ? clip.CachePath : map.CachePath;
        Assert.Equal(string.Empty, refused);

        var fails = 0;
        // Loads through whichever info was refused, using the same test as above, so the failure
        // callback belongs to the path being checked.
        var load = clip.CachePath.Length == 0
            ? new SongClips().LoadClipAsync(clip, null, null, 0f, () => fails++)
            : new MusicJsonLoader().LoadJsonAsync(map, null, () => fails++);
        Frames.Await(host, load);
        Assert.Equal(1, fails);
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("refused"));
        // The refusal has to come before any traffic, not after a download that then has nowhere
        // to go.
        Assert.Empty(site.Requests);
    }

    [Fact]
    public void A_song_list_address_that_is_not_a_web_address_is_never_read_as_a_file()
    {
        // The file holds real, decodable audio, so a loader that opened the path would succeed.
        // Fail therefore shows that the path was not read, not that the content was bad.
        var secret = Path.Combine(DataFolder.Path, "secret.mp3");
        File.WriteAllBytes(secret, site.Served("bgm/EN101.mp3"));
        var song = Song("EN101");
        song.musicFile = secret;
        Assert.Equal(ResultState.Fail, Frames.Result(host, new SongClips().LoadClipAsync(new MusicClipInfo(song))));
    }

    [Fact]
    public void A_beat_map_is_fetched_from_its_regions_folder_on_the_current_host_and_cached_by_its_base_name()
    {
        site.Put("json/EN123tolq.json", site.Served("json/EN101tolq.json"));
        var song = Song("EN123", json: "folder/EN123tolq.json");
        var info = new MusicJsonInfo(song);
        // The folder in the song's json value is dropped: folder/EN123tolq.json becomes
        // json/EN123tolq.json under the site's address, which already ends in a slash.
        Assert.Equal(site.BaseUrl.AbsoluteUri + "json/EN123tolq.json", info.HttpPath);
        // Spelled out with forward slashes instead of using CacheFile, so this pins the exact text
        // of the path, including a single slash after the data folder.
        Assert.Equal(DataFolder.Path.TrimEnd('/') + "/Download/json/" + "EN123tolq.json", info.CachePath);

        var loader = new MusicJsonLoader();
        Frames.Await(host, loader.LoadJsonAsync(info, null, null));
        Assert.True(loader.HasJson("EN123"));
        WaitForFile(info.CachePath, site.Served("json/EN123tolq.json"));

        // A region with no folder address builds no address, and the load fails.
        var nowhere = new MusicJsonInfo(Song("ZZ123", json: "ZZ123tolq.json"));
        Assert.Equal(string.Empty, nowhere.HttpPath);
        var fails = 0;
        Frames.Await(host, loader.LoadJsonAsync(nowhere, null, () => fails++));
        Assert.Equal(1, fails);
    }

    /// <summary>
    /// The site's port is chosen at run time and attribute arguments must be constants, so {host}
    /// marks where the test fills in the address.
    /// </summary>
    [Theory]
    [InlineData("http://content.tavrune.invalid/", Earlier + "bgm/a.mp3", "{host}bgm/a.mp3")]
    [InlineData("http://content.tavrune.invalid/", "http://elsewhere.invalid/bgm/a.mp3", "http://elsewhere.invalid/bgm/a.mp3")]
    [InlineData("", "http://elsewhere.invalid/bgm/a.mp3", "http://elsewhere.invalid/bgm/a.mp3")]
    [InlineData("", "", "")]
    public void Only_addresses_of_the_earlier_host_move_to_the_current_one(string prefix, string address, string expected)
    {
        MusicInfoExtension.EarlierHostPrefix = prefix;
        Assert.Equal(expected.Replace("{host}", site.BaseUrl.AbsoluteUri), MusicInfoExtension.Rehost(address));
        // With no current host there is nowhere to move an address to, so even one with the
        // matching prefix must come back unchanged.
        ContentHostAddress.Current = null;
        Assert.Equal(address, MusicInfoExtension.Rehost(address));
    }

    [Theory]
    [InlineData("JP")]
    [InlineData("US")]
    [InlineData("")]
    public void A_packaged_song_loads_from_the_asset_catalogue_whenever_it_is_there_whatever_the_region(string region)
    {
        var config = ConfigCenter.Instance!;
        config.hasAA = true;
        config.AALable = region;
        var catalogue = new RecordingCatalogue(site.Served("bgm/EN101.mp3"));
        // The registry is static, so the earlier catalogue is kept and put back in the finally
        // block, even when an assertion throws. Otherwise later tests would load from this one.
        var previous = AssetCatalogueRegistry.Current;
        AssetCatalogueRegistry.Current = catalogue;
        try
        {
            // SongSite puts up no EN100 files, so these loads can succeed only through the
            // catalogue.
            var song = Song("EN100", audio: "bgm/EN100.mp3", cover: "fm/EN100fm.png", json: "EN100tolq.json");
            var clip = new MusicClipInfo(song);
            var map = new MusicJsonInfo(song);
            Assert.Equal((AddressType.Local, "Assets/_A/Music/EN100.mp3"), (clip.AddressType, clip.AddressablePath));
            Assert.Equal((AddressType.Local, "Assets/_A/Json/EN100tolq.json"), (map.AddressType, map.LocalPath));

            var clips = new SongClips();
            string? text = null;
            Assert.Equal(ResultState.Success, Frames.Result(host, clips.LoadClipAsync(clip)));
            Frames.Await(host, new MusicJsonLoader().LoadJsonAsync(map, t => text = t, null));
            Assert.Equal("EN100", clips.GetClip("EN100")!.Name);
            Assert.Equal("beat map", text);
            // The loads are awaited one after the other, which fixes the order of the keys. Each
            // asset is asked for once, under its full catalogue path.
            Assert.Equal(["Assets/_A/Music/EN100.mp3", "Assets/_A/Json/EN100tolq.json"], catalogue.Asked);
            Assert.Empty(site.Requests);

            // Without the catalogue the same song comes from the content host.
            config.hasAA = false;
            Assert.Equal(AddressType.Http, new MusicClipInfo(song).AddressType);
        }
        finally
        {
            AssetCatalogueRegistry.Current = previous;
        }
    }

    /// <summary>
    /// Stands in for the asset catalogue, noting each key asked for and calling back before the
    /// method returns, so no frames are needed for its part of a load.
    /// </summary>
    private sealed class RecordingCatalogue(byte[] audio) : IAssetCatalogue
    {
        public List<string> Asked { get; } = [];

        /// <summary>
        /// Loading by label reports failure with an empty list and is not recorded in Asked.
        /// </summary>
        public void LoadAssetsByLabel<T>(string label, Action<T>? eachAsset, Action<CatalogueLoadStatus, IReadOnlyList<T>> completed)
            where T : class => completed(CatalogueLoadStatus.Failed, []);

        public void LoadAsset<T>(string key, Action<CatalogueLoadStatus, T?> completed)
            where T : class
        {
            // Recorded before the type is looked at, so a request that ends in failure is listed
            // too.
            Asked.Add(key);
            // The requested type picks the asset, whatever the key: audio from the given bytes, or
            // a fixed text. Any other type leaves null, which is reported as Failed.
            object? asset = typeof(T) == typeof(AudioClip) ? AudioClip.FromBytes("asset", audio)
                : typeof(T) == typeof(TextAsset) ? new TextAsset("map", "beat map"u8.ToArray())
                : null;
            completed(asset is null ? CatalogueLoadStatus.Failed : CatalogueLoadStatus.Succeeded, asset as T);
        }
    }
}
