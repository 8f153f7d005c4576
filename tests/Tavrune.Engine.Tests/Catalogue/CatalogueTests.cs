/*
 * Exercises the static catalogue client end to end: small assets are published to a temporary
 * folder, a real content server serves them over loopback, and a headless host supplies the
 * frames. The constructor builds and starts all of this, so a test begins with Initialised, starts
 * operations and hands their handles to Finish, which steps frames until they are done. Because
 * the client's state is static, it is reset both before and after each test, and a test that
 * resets midway has to initialise again. The format tests at the end need none of this and hand
 * raw bytes straight to the parser.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Tavrune.ContentHost;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Catalogue;
using Tavrune.Engine.Content;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Storage;
using Assets = Tavrune.Engine.Catalogue.Catalogue;

namespace Tavrune.Engine.Tests.Catalogues;

/// <summary>A catalogue of a few small assets served by the real content host over loopback.</summary>
public sealed class CatalogueTests : IDisposable
{
    private readonly CatalogueFolder site = new("aa");
    private readonly HeadlessHost host = new();
    private readonly ContentServer server;

    public CatalogueTests()
    {
        // The catalogue is static, so whatever an earlier test left in it has to go before this
        // one starts.
        Assets.Reset();
        Publish("hello", ["Greeting"], "text", "texts/hello.txt", "hello, road"u8.ToArray());
        Publish("bye", ["Greeting", "Short"], "text", "texts/bye.txt", "bye"u8.ToArray());
        // A real sound from the repository, because a test loads it as an AudioClip and expects a
        // length above zero.
        Publish("blip", ["Sound"], "audio", "sounds/blip.mp3", File.ReadAllBytes(CatalogueFolder.RepoFile("content/aa/sounds/win.mp3")));
        Publish("road_1", ["Road"], "template", "roads/road_1.json", "[1,2,3]"u8.ToArray(), builder: "numbers");
        // Has to follow the Publish calls: it writes out the entries collected so far, so a later
        // one stays unknown until the catalogue is written again.
        WriteCatalogue("1");
        // Port 0 lets the system pick a free port, which is why the URL below is built from the
        // running server's BaseUrl.
        server = ContentServer.Start(site.Root, IPAddress.Loopback, 0);
        CatalogueUrl = new Uri(server.BaseUrl, "aa/catalog.json").AbsoluteUri;
        // The name must equal the builder given for road_1 above; it is what turns that entry's
        // bytes into an int[].
        Assets.RegisterBuilder("numbers", data => JsonSerializer.Deserialize<int[]>(data)!);
    }

    private string CatalogueUrl { get; }

    public void Dispose()
    {
        // The server stops before the folder it serves is deleted. Some tests have already
        // disposed the server themselves, so its Dispose must bear a second call.
        Assets.Reset();
        host.Dispose();
        server.Dispose();
        site.Dispose();
    }

    [Fact]
    public void A_load_by_key_completes_in_a_later_frame_with_the_decoded_asset()
    {
        Initialised();
        var text = Assets.LoadAssetAsync<TextAsset>("hello");
        var clip = Assets.LoadAssetAsync<AudioClip>("blip");
        var road = Assets.LoadAssetAsync<int[]>("road_1");

        // No frame has been stepped since the calls, so the handles must still be open here;
        // completion only comes through the steps in Finish.
        Assert.False(text.IsDone);
        Assert.Equal(CatalogueStatus.None, text.Status);
        Finish(text, clip, road);

        Assert.Equal(CatalogueStatus.Succeeded, text.Status);
        Assert.Equal("hello, road", text.Result!.Text);
        Assert.Equal("blip", clip.Result!.Name);
        Assert.True(clip.Result.Length > 0);
        Assert.Equal([1, 2, 3], road.Result!);
        // Loading also fills the cache, where a file keeps the relative path it has in the
        // catalogue.
        Assert.True(File.Exists(DataFolder.Resolve("catalogue/files/texts/hello.txt")));
    }

    /// <summary>
    /// Both cases end as a Failed handle with a null result, not as an exception. An operation that
    /// never ended would be caught by the time limit in Finish.
    /// </summary>
    [Theory]
    [InlineData("nowhere")]
    [InlineData("Greeting")] // a label is not a key
    public void A_key_the_catalogue_lacks_fails_instead_of_hanging(string key)
    {
        Initialised();
        var handle = Finish(Assets.LoadAssetAsync<TextAsset>(key));

        Assert.Equal(CatalogueStatus.Failed, handle.Status);
        Assert.Null(handle.Result);
    }

    [Fact]
    public void An_asset_of_another_type_or_an_unknown_builder_fails()
    {
        Initialised();
        Publish("mystery", [], "template", "roads/mystery.json", "{}"u8.ToArray(), builder: "unheard");
        // The folder keeps its list of entries, so this rewrites the catalogue with the four from
        // the constructor plus mystery.
        WriteCatalogue("1");
        Assets.Reset();
        Assets.RegisterBuilder("numbers", data => JsonSerializer.Deserialize<int[]>(data)!);
        Initialised();

        var wrongType = Assets.LoadAssetAsync<AudioClip>("hello");
        // Asked for as object so that the type cannot be what fails; that leaves the builder name,
        // which nothing registers.
        var noBuilder = Assets.LoadAssetAsync<object>("mystery");
        Finish(wrongType, noBuilder);

        Assert.Equal(CatalogueStatus.Failed, wrongType.Status);
        Assert.Equal(CatalogueStatus.Failed, noBuilder.Status);
    }

    /// <summary>
    /// A list may mix keys and labels. In the second case hello matches by key and bye through its
    /// label Short; in the third, Greeting gives hello and bye, Short gives only bye, so bye is
    /// what they share. Catalogue order is the order of the Publish calls.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Greeting" }, MergeMode.Union, new[] { "hello, road", "bye" })]
    [InlineData(new[] { "hello", "Short" }, MergeMode.Union, new[] { "hello, road", "bye" })]
    [InlineData(new[] { "Greeting", "Short" }, MergeMode.Intersection, new[] { "bye" })]
    [InlineData(new[] { "Greeting", "bye" }, MergeMode.Intersection, new[] { "bye" })]
    public void Key_lists_pick_entries_by_union_or_intersection_in_catalogue_order(string[] keys, MergeMode mode, string[] texts)
    {
        Initialised();
        var seen = new List<string>();
        var handle = Finish(Assets.LoadAssetsAsync<TextAsset>(keys, a => seen.Add(a.Text), mode));

        Assert.Equal(CatalogueStatus.Succeeded, handle.Status);
        Assert.Equal(texts, handle.Result!.Select(a => a.Text));
        // The callback must see the same assets in the same order as the final result.
        Assert.Equal(texts, seen);
    }

    [Fact]
    public void A_label_without_entries_or_an_empty_intersection_fails()
    {
        Initialised();
        var label = Assets.LoadAssetsAsync<TextAsset>("Nothing", null);
        // Both labels have entries, blip for Sound and hello and bye for Greeting, but no entry
        // carries both, so only the intersection is empty.
        var none = Assets.LoadAssetsAsync<TextAsset>(["Sound", "Greeting"], null, MergeMode.Intersection);
        Finish(label, none);

        Assert.Equal(CatalogueStatus.Failed, label.Status);
        Assert.Equal(CatalogueStatus.Failed, none.Status);
    }

    [Fact]
    public void The_download_size_counts_only_what_the_cache_lacks_and_a_download_brings_it_to_zero()
    {
        Initialised();
        var sizeOf = (string[] keys) => Finish(Assets.GetDownloadSize(keys)).Result;
        // 11 + 3 = 14. Characters can stand for bytes here because the texts are plain ASCII.
        var greeting = "hello, road".Length + "bye".Length;

        Assert.Equal(greeting, sizeOf(["Greeting"]));
        // An unknown key adds nothing to the size, whereas loading one fails.
        Assert.Equal(0, sizeOf(["nowhere"]));

        var download = Finish(Assets.DownloadDependencies(["Greeting", "Sound"]));

        Assert.Equal(CatalogueStatus.Succeeded, download.Status);
        Assert.Equal(1f, download.PercentComplete);
        Assert.Equal(0, sizeOf(["Greeting", "Sound"]));
        // Road was not part of the download, so its 7 bytes are still missing from the cache.
        Assert.Equal("[1,2,3]".Length, sizeOf(["Road"]));
    }

    [Fact]
    public void A_cached_file_with_a_wrong_hash_is_fetched_again()
    {
        Initialised();
        Finish(Assets.DownloadDependencies(["hello"]));
        var fetched = Assets.FilesFetched;
        // One letter differs and the length stays 11, so only the hash can give the damage away.
        File.WriteAllText(DataFolder.Resolve("catalogue/files/texts/hello.txt"), "hellO, road");

        // The damaged copy counts as absent, so the full 11 bytes are due again.
        Assert.Equal(11, Finish(Assets.GetDownloadSize(["hello"])).Result);
        var text = Finish(Assets.LoadAssetAsync<TextAsset>("hello"));

        Assert.Equal("hello, road", text.Result!.Text);
        // Measured against the count taken before the damage: the load fetches the file once, and
        // asking for the size fetches nothing.
        Assert.Equal(fetched + 1, Assets.FilesFetched);
        Assert.Equal("hello, road", File.ReadAllText(DataFolder.Resolve("catalogue/files/texts/hello.txt")));
    }

    [Fact]
    public void A_host_file_that_does_not_match_its_hash_fails_and_is_not_cached()
    {
        Initialised();
        // Written past Publish, so the catalogue keeps the old hash. BYE has the declared 3 bytes,
        // which leaves the hash as the only mismatch.
        File.WriteAllText(Path.Combine(site.Root, "aa", "texts", "bye.txt"), "BYE");

        var load = Finish(Assets.LoadAssetAsync<TextAsset>("bye"));
        var download = Finish(Assets.DownloadDependencies(["bye"]));

        Assert.Equal(CatalogueStatus.Failed, load.Status);
        Assert.Equal(CatalogueStatus.Failed, download.Status);
        Assert.False(File.Exists(DataFolder.Resolve("catalogue/files/texts/bye.txt")));
    }

    [Fact]
    public void A_host_file_longer_than_its_declared_size_fails_at_that_size_and_is_not_cached()
    {
        Initialised();
        File.WriteAllText(Path.Combine(site.Root, "aa", "texts", "bye.txt"), "bye, and an endless tail");

        var load = Finish(Assets.LoadAssetAsync<TextAsset>("bye"));

        Assert.Equal(CatalogueStatus.Failed, load.Status);
        // The limit is the entry's declared size, 3 for bye, and the log must name both the key
        // and that limit.
        Assert.Contains(host.Logs.Entries, e => e.Text.Contains("资源[bye]") && e.Text.Contains("more than the limit of 3 bytes"));
        Assert.False(File.Exists(DataFolder.Resolve("catalogue/files/texts/bye.txt")));
    }

    [Fact]
    public void A_new_version_on_the_host_is_found_taken_and_kept_for_the_next_start()
    {
        Initialised();
        Assert.Empty(Finish(Assets.CheckForCatalogUpdates()).Result!);

        Publish("late", ["Greeting"], "text", "texts/late.txt", "late"u8.ToArray());
        WriteCatalogue("2");
        var check = Finish(Assets.CheckForCatalogUpdates());
        Assert.Equal([Assets.CatalogueId], check.Result);
        // The check only reports; the catalogue in use stays at version 1 until UpdateCatalogs is
        // given the ids found.
        Assert.Equal("1", Assets.Current!.Version);

        var update = Finish(Assets.UpdateCatalogs(check.Result));
        Assert.Equal(CatalogueStatus.Succeeded, update.Status);
        Assert.Equal("2", Assets.Current!.Version);
        Assert.Equal("late", Finish(Assets.LoadAssetAsync<TextAsset>("late")).Result!.Text);

        // The next start reads the kept copy even with the host gone.
        server.Dispose();
        Assets.Reset();
        Assert.Equal(CatalogueStatus.Succeeded, Finish(Assets.Initialize(CatalogueUrl)).Status);
        Assert.Equal("2", Assets.Current!.Version);
    }

    [Fact]
    public void Without_a_host_every_operation_fails()
    {
        server.Dispose();
        var init = Assets.Initialize(CatalogueUrl);
        // Started without waiting for the initialisation, so these operations must fail along with
        // it and not wait forever. No start has succeeded in this test, so there is no kept copy
        // to fall back on.
        var load = Assets.LoadAssetAsync<TextAsset>("hello");
        var size = Assets.GetDownloadSize(["hello"]);
        Finish(init, load, size);

        Assert.All(new CatalogueHandle[] { init, load, size }, h => Assert.Equal(CatalogueStatus.Failed, h.Status));
    }

    [Fact]
    public void Two_loads_of_a_key_share_one_asset_until_both_are_released()
    {
        Initialised();
        var first = Assets.LoadAssetAsync<TextAsset>("hello");
        var second = Assets.LoadAssetAsync<TextAsset>("hello");
        Finish(first, second);

        Assert.Same(first.Result, second.Result);
        Assets.Release(first);
        // The asset is held once per load, so the first release must leave it loaded for the
        // second handle.
        Assert.True(Assets.IsLoaded("hello"));
        Assets.Release(second);
        // Releasing the same handle again must do no harm.
        Assets.Release(second);
        Assert.False(Assets.IsLoaded("hello"));
        // A released handle still gives access to its result.
        Assert.Equal("hello, road", first.Result!.Text);
    }

    private void Initialised()
    {
        var init = Finish(Assets.Initialize(CatalogueUrl));
        // Assert.True is used for its message argument, so a failed start shows the handle's own
        // error.
        Assert.True(init.Status == CatalogueStatus.Succeeded, init.Error);
    }

    /// <summary>
    /// Steps the host until every handle is done, then returns the first one so that calls can be
    /// nested in an assertion. The others are taken as the base type, which lets one call wait for
    /// handles of different assets.
    /// </summary>
    private T Finish<T>(T handle, params CatalogueHandle[] others)
        where T : CatalogueHandle
    {
        var clock = Stopwatch.StartNew();
        while (!(handle.IsDone && others.All(o => o.IsDone)) && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Step();
            // Gives the loopback transfer time to move on between frames.
            Thread.Sleep(1);
        }

        // The loop also ends after ten seconds, so completion is checked again here to turn a hang
        // into a failed test.
        Assert.True(handle.IsDone && others.All(o => o.IsDone), "a catalogue operation did not complete");
        return handle;
    }

    private void Publish(string key, string[] labels, string kind, string file, byte[] bytes, string? builder = null) =>
        site.Publish(key, labels, kind, file, bytes, builder);

    private void WriteCatalogue(string version) => site.WriteCatalogue(version);
}

/// <summary>
/// Feeds CatalogueData.Parse broken catalogues and expects a FormatException for each;
/// Assert.Throws accepts that exact type only, so a JsonException let through for bad JSON would
/// fail the test.
/// </summary>
public sealed class CatalogueFormatTests
{
    /// <summary>
    /// Has the length of a SHA-256 in hex, so that the file name is what gets an entry refused.
    /// </summary>
    private const string Hash = "0000000000000000000000000000000000000000000000000000000000000000";

    /// <summary>
    /// Covers climbing out at once, climbing out after entering a folder (a/../../ ends one level
    /// above the start), an absolute path, a URL, a backslash and an empty path segment.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("a/../../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("http://elsewhere.example/x.mp3")]
    [InlineData("a\\b.txt")]
    [InlineData("a//b.txt")]
    public void Files_outside_the_catalogue_folder_are_refused(string file)
    {
        var json = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { version = "1", entries = new[] { new { key = "k", labels = Array.Empty<string>(), kind = "text", file, size = 1, sha256 = Hash } } }));

        Assert.Throws<FormatException>(() => CatalogueData.Parse(json));
    }

    /// <summary>
    /// The first case lacks the version; the second has one, but its entry lacks kind and labels
    /// and its hash is only two digits long.
    /// </summary>
    [Theory]
    [InlineData("""{"entries":[]}""")]
    [InlineData("""{"version":"1","entries":[{"key":"k","file":"a.txt","size":1,"sha256":"ab"}]}""")]
    [InlineData("not json")]
    public void A_catalogue_without_a_version_or_with_an_incomplete_entry_is_refused(string json) =>
        Assert.Throws<FormatException>(() => CatalogueData.Parse(Encoding.UTF8.GetBytes(json)));
}
