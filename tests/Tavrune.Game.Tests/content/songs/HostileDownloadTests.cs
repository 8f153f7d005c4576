/*
 * Loads a song's audio, cover and beat map from a server the test controls and checks what reaches
 * the callbacks, memory, log and disk cache. The field initializers create the tables and host,
 * remember the current content addresses and then redirect them to the server; Dispose puts them
 * back, since they are static and would leak into other tests. A test registers its answer with
 * server.On before loading, and Frames steps the host until the load ends. The hostile cases
 * expect an empty cache, while the later tests damage or plant a cache file and count requests to
 * see whether it was used.
 */
using Tavrune.Engine.Audio;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Storage;
using Tavrune.Engine.Web;
using Xunit.Abstractions;

namespace Tavrune.Game.Tests.Content;

/// <summary>
/// Song media from a host that sends what no honest one would: each load fails with its reason,
/// leaves nothing in memory or in the cache, and costs a bounded amount of memory on the way.
/// </summary>
public sealed class HostileDownloadTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Song addresses start with this prefix, and Serving declares it the earlier host, so the
    /// loads reach the test server instead. The .invalid ending is reserved and never resolves, so
    /// an address left as it is can't reach a real host.
    /// </summary>
    private const string Earlier = "http://content.tavrune.invalid/";
    /// <summary>
    /// 200 MB, or 209,715,200 bytes, allowed above the level at the start of a load. It leaves room
    /// above the 64 MB at which a download is refused.
    /// </summary>
    private const long MemoryBudget = 200L << 20;
    /// <summary>
    /// Read once at first use and then shared between tests, so a test that changes the bytes must
    /// work on a copy.
    /// </summary>
    private static readonly Lazy<byte[]> song = new(() => File.ReadAllBytes(Repository.File("content", "bgm", "EN101.mp3")));
    private static readonly Lazy<byte[]> cover = new(() => File.ReadAllBytes(Repository.File("content", "fm", "EN101fm.png")));
    private static readonly Lazy<byte[]> beatMap = new(() => File.ReadAllBytes(Repository.File("content", "json", "EN101tolq.json")));

    private readonly TablesScope tables = new();
    private readonly HeadlessHost host = new();
    // Kept before the server takes the host's place (fields start in this order).
    private readonly Uri? previousHost = ContentHostAddress.Current;
    private readonly string previousPrefix = MusicInfoExtension.EarlierHostPrefix;
    private readonly HostileServer server = Serving(new HostileServer());

    /// <summary>
    /// Returns its argument so that the redirect can happen inside the field initializer, after the
    /// earlier addresses were saved.
    /// </summary>
    private static HostileServer Serving(HostileServer server)
    {
        ContentHostAddress.Current = server.BaseUrl;
        MusicInfoExtension.EarlierHostPrefix = Earlier;
        return server;
    }

    public void Dispose()
    {
        ContentHostAddress.Current = previousHost;
        MusicInfoExtension.EarlierHostPrefix = previousPrefix;
        server.Dispose();
        host.Dispose();
        tables.Dispose();
    }

    /// <summary>
    /// The audio and cover carry full addresses, but the beat map just a file name, which the
    /// loader requests as /json/EN101tolq.json.
    /// </summary>
    private static MusicItem Song(string id) => new()
    {
        musicId = id,
        musicFile = Earlier + $"bgm/{id}.mp3",
        coverFile = Earlier + $"fm/{id}fm.png",
        json_tolq = id + "tolq.json",
    };

    /// <summary>
    /// Builds a new array at each access: a line of 37 bytes repeated 5000 times, 185,000 bytes in
    /// all.
    /// </summary>
    private static byte[] Garbage => [.. Enumerable.Repeat("<html>503 Service Unavailable</html>\n"u8.ToArray(), 5000).SelectMany(b => b)];

    /// <summary>
    /// Each row holds a name, the medium, a factory for the answer and a text the error must
    /// contain. Factories let each test build its own answer, and a large body is built only when
    /// its case runs. The two shortened songs differ: one declares the full length and stops after
    /// 20,480 bytes, so the transfer shows the loss; the other is delivered whole as declared, so
    /// only the audio data can reveal the cut.
    /// </summary>
    public static TheoryData<string, string, Func<HostileAnswer>, string> Hostile => new()
    {
        { "an endless body", "audio", () => HostileAnswers.Endless("audio/mpeg"), "passed the limit of 64 MB" },
        { "a gzip bomb", "audio", () => HostileAnswers.Gzipped(HostileAnswers.GzipBomb), "passed the limit of 64 MB" },
        { "a picture bomb", "cover", () => HostileAnswers.Whole(HostileAnswers.PictureBomb(), "image/png"), "more than 4096 x 4096" },
        { "a body shorter than it declares", "audio", () => HostileAnswers.Short(song.Value, 20 << 10), $"of the {song.Value.Length} bytes it declared" },
        { "a cut song", "audio", () => HostileAnswers.Whole(song.Value[..(20 << 10)], "audio/mpeg"), "cut:" },
        { "garbage for a song", "audio", () => HostileAnswers.Whole(Garbage, "audio/mpeg"), "neither MPEG nor wave" },
        { "garbage for a cover", "cover", () => HostileAnswers.Whole(Garbage, "image/png"), "not a picture" },
        { "garbage for a beat map", "beat map", () => HostileAnswers.Whole(Garbage, "application/json"), "could not be loaded" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_download_fails_clearly_keeps_nothing_and_stays_within_its_memory(
        string what, string medium, Func<HostileAnswer> answer, string reason)
    {
        var path = medium switch { "audio" => "/bgm/EN101.mp3", "cover" => "/fm/EN101fm.png", _ => "/json/EN101tolq.json" };
        server.On(path, answer());
        var item = Song("EN101");
        var clips = new SongClips();
        var covers = new CoverLoader();
        var maps = new MusicJsonLoader();
        // Stays "none" if no callback runs, which is a different result from a reported failure.
        var outcome = "none";

        Task load;
        // Started after the answer and the loaders were built, so the peak covers the load itself.
        using (var memory = PeakMemory.Start())
        {
            load = medium switch
            {
                "audio" => clips.LoadClipAsync(new MusicClipInfo(item), _ => outcome = "success", null, 0f, () => outcome = "fail"),
                "cover" => covers.LoadTextureAsync(new CoverInfo(item), _ => outcome = "success"),
                _ => maps.LoadJsonAsync(new MusicJsonInfo(item), _ => outcome = "success", () => outcome = "fail"),
            };
            Frames.Await(host, load);
            output.WriteLine($"{what}: {memory.Describe()}");
            Assert.True(memory.PeakAbove < MemoryBudget, $"{what}: {memory.Describe()}");
        }

        // The cover loader gets no failure callback here, so its failure shows only as silence.
        Assert.Equal(medium == "cover" ? "none" : "fail", outcome);
        // Exactly one request: a failed download is not tried again.
        Assert.Equal(1, server.RequestsFor(path));
        Assert.False(clips.HasClip("EN101") || covers.HasTextures("EN101") || maps.HasJson("EN101"), what + " left an item in memory");
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("\"EN101\"") && e.Text.Contains("could not be loaded"));
        Assert.True(
            host.Logs.Entries.Any(e => e.Level == LogLevel.Error && e.Text.Contains(reason)),
            $"{what}: no error says \"{reason}\" in\n" + string.Join("\n", host.Logs.Entries.Select(e => e.Text)));

        // A write would have been queued at once; give it the time it would take.
        for (var i = 0; i < 10; i++)
        {
            host.Step();
            Thread.Sleep(10);
        }

        // The folder may not exist at all, which counts as empty.
        var cache = Path.Combine(DataFolder.Path, "Download");
        Assert.Empty(Directory.Exists(cache) ? Directory.GetFiles(cache, "*", SearchOption.AllDirectories) : []);
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "audio", "cut" }, { "audio", "a flipped bit" },
        { "cover", "cut" }, { "cover", "a flipped bit" },
        { "beat map", "a flipped bit" },
    };

    /// <summary>
    /// The first load fills the cache, the file is then damaged, and a second load must notice,
    /// fetch the medium again and repair the file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_cached_medium_that_was_cut_or_had_a_bit_flipped_is_fetched_again(string medium, string damage)
    {
        var (path, served, cachePath) = medium switch
        {
            "audio" => ("/bgm/EN101.mp3", song.Value, new MusicClipInfo(Song("EN101")).CachePath),
            "cover" => ("/fm/EN101fm.png", cover.Value, new CoverInfo(Song("EN101")).CachePath),
            _ => ("/json/EN101tolq.json", beatMap.Value, new MusicJsonInfo(Song("EN101")).CachePath),
        };
        server.On(path, HostileAnswers.Whole(served));
        Frames.Await(host, Load(medium));
        // The file must be complete before it is damaged, or a pending write could put the good
        // bytes back.
        WaitForCache(cachePath, served);

        var damaged = served.ToArray();
        if (damage == "cut")
        {
            damaged = damaged[..(damaged.Length / 3)];
        }
        else
        {
            // Well inside the data: no header or frame boundary notices it, only the checksum.
            var at = medium == "beat map" ? Array.LastIndexOf(damaged, (byte)'1') : damaged.Length / 2;
            // In the beat map this turns the last '1' (0x31) into '0' (0x30), one digit into
            // another.
            damaged[at] ^= 0x01;
        }

        // The checksum file beside it is left alone and still describes the undamaged bytes.
        File.WriteAllBytes(cachePath, damaged);
        if (medium == "audio" && damage != "cut")
        {
            // The clip is not used: the call would throw if the flipped bit had made the audio
            // undecodable, and then the case would no longer show that the checksum is what
            // catches it.
            AudioClip.FromBytes("flipped", damaged);
        }

        Assert.True(Frames.Result(host, LoadResult(medium)), $"the {medium} was not delivered");
        // One request from the first load and one from the second; a count of 1 would mean the
        // damaged file was used.
        Assert.Equal(2, server.RequestsFor(path));
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("is damaged") && e.Text.Contains(cachePath));
        WaitForCache(cachePath, served);
    }

    /// <summary>
    /// The server is given no answer for the song, so a delivery with zero requests can only come
    /// from the planted file.
    /// </summary>
    [Fact]
    public void A_whole_cache_file_without_a_checksum_is_still_used()
    {
        var cachePath = new MusicClipInfo(Song("EN101")).CachePath;
        Directory.CreateDirectory(Path.GetDirectoryName(cachePath)!);
        File.WriteAllBytes(cachePath, song.Value);

        Assert.True(Frames.Result(host, LoadResult("audio")));
        Assert.Equal(0, server.RequestsFor("/bgm/EN101.mp3"));
    }

    private Task Load(string medium) => LoadResult(medium);

    /// <summary>
    /// Makes new loaders for each call, so nothing kept in memory by an earlier load can answer.
    /// The result is true only if the success callback ran.
    /// </summary>
    private static async Task<bool> LoadResult(string medium)
    {
        var item = Song("EN101");
        var delivered = false;
        switch (medium)
        {
            case "audio":
                await new SongClips().LoadClipAsync(new MusicClipInfo(item), _ => delivered = true, null, 0f, null);
                break;
            case "cover":
                await new CoverLoader().LoadTextureAsync(new CoverInfo(item), _ => delivered = true);
                break;
            default:
                await new MusicJsonLoader().LoadJsonAsync(new MusicJsonInfo(item), _ => delivered = true, null);
                break;
        }

        return delivered;
    }

    /// <summary>
    /// Steps the host until the file holds the expected bytes and the .sha256 file beside it their
    /// sum in lowercase hex. Both are needed, since the damage test relies on the checksum being
    /// there.
    /// </summary>
    private void WaitForCache(string cachePath, byte[] expected)
    {
        var checksum = cachePath + ".sha256";
        var sum = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(expected));
        Frames.Until(
            host,
            () => File.Exists(cachePath) && File.ReadAllBytes(cachePath).AsSpan().SequenceEqual(expected)
                && File.Exists(checksum) && File.ReadAllText(checksum) == sum,
            "the cache file " + cachePath + " and its checksum were written");
    }
}
