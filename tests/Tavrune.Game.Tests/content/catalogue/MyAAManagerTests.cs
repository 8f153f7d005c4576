/*
 * Checks the shipped asset catalogue against its files, then the ways of loading from it: the
 * registry's port, the auto-release helper, and the manager's shared requests and download
 * batches. Each test works on its own copy, so it can delete or restore a file without touching
 * the repository. A test starts its requests, steps the host through StepUntil until they are
 * answered, and then asserts. Catalogue and registry are static state, so they are reset between
 * tests.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Catalogue;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Splines;
using Tavrune.Engine.Storage;
using Tavrune.Game.Content;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Platform;
using Assets = Tavrune.Engine.Catalogue.Catalogue;

namespace Tavrune.Game.Tests.Content;

/// <summary>
/// The shipped catalogue under content/aa, read through a copy in the data folder (a file
/// address under it reads like the host would answer), and the manager and port over it.
/// </summary>
public sealed class MyAAManagerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists by the time the data
    /// folder is resolved there.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly string site;

    /// <summary>
    /// The order counts: old catalogue state is cleared first, then the game's port is connected,
    /// and the files are copied before Initialize is given the address of catalog.json among them.
    /// </summary>
    public MyAAManagerTests()
    {
        Assets.Reset();
        GameSetup.ConnectCatalogue();
        site = DataFolder.Resolve("site");
        CopyTree(Repository.File("content", "aa"), Path.Combine(site, "aa"));
        Assets.Initialize(new Uri(Path.Combine(site, "aa", "catalog.json")).AbsoluteUri);
    }

    public void Dispose()
    {
        // Without these resets the next test would start with the assets and the port that this
        // one left behind.
        Assets.Reset();
        AssetCatalogueRegistry.Reset();
        host.Dispose();
    }

    /// <summary>
    /// Looked up at each use and not stored in the constructor, because the port test requires that
    /// no manager exists when it starts.
    /// </summary>
    private static MyAAManager Manager => MyAAManager.Instance!;

    [Fact]
    public void The_shipped_catalogue_matches_its_files_and_holds_what_the_game_asks_for()
    {
        var data = CatalogueData.Parse(File.ReadAllBytes(Repository.File("content", "aa", "catalog.json")));
        foreach (var entry in data.Entries)
        {
            var bytes = File.ReadAllBytes(Repository.File("content", "aa", entry.File));
            Assert.True(bytes.Length == entry.Size, entry.Key + " size");
            // The hashes are compared as text, so catalog.json must hold them in lower-case hex.
            Assert.True(Convert.ToHexStringLower(SHA256.HashData(bytes)) == entry.Sha256, entry.Key + " hash");
        }

        Assert.Equal(data.Entries.Count, data.Entries.Select(e => e.Key).Distinct().Count());
        // The match is exact both ways: a new EnumSound member needs a clip of the same name
        // labelled Sound, and a labelled clip without a member fails too.
        Assert.Equal(Enum.GetNames<EnumSound>().Order(), data.Entries.Where(e => e.Matches("Sound")).Select(e => e.Key).Order());
        Assert.True(data.Entries.Count(e => e.Matches("Road") && e.Builder == "road") >= 3);
        var keys = data.Entries.Select(e => e.Key).ToHashSet();
        // Each number stands for two prefabs, for example car_3 and car_31, which makes eight keys
        // in all.
        for (var i = 3; i <= 6; i++)
        {
            Assert.Contains($"Assets/_A/Car/car_{i}.prefab", keys);
            Assert.Contains($"Assets/_A/Car/car_{i}1.prefab", keys);
        }

        foreach (var table in new[] { "localClip", "localCover", "localMusicJson" })
        {
            using var rows = JsonDocument.Parse(File.ReadAllText(Repository.File("tools", "tables", table + ".json")));
            // Each LoadPath in the local tables must be a catalogue key, so renaming an asset
            // means changing its table row as well.
            Assert.All(rows.RootElement.EnumerateArray(), row => Assert.Contains(row.GetProperty("LoadPath").GetString()!, keys));
        }

        Assert.Contains("aa_probe_us", keys);
        var batch = SO_AADownloadBatch.Load()!;
        // A batch item may be a key or a label, so it is looked up with Matches and not in the key
        // set. Only the first batch is checked.
        Assert.All(batch.DownLoadBatchList[0], key => Assert.Contains(data.Entries, e => e.Matches(key)));
    }

    [Fact]
    public void The_port_gives_road_templates_with_splines_the_probe_text_and_the_named_sounds()
    {
        // Connected by the game's set-up, before the catalogue manager exists.
        Assert.Equal(0, Tavrune.Engine.Core.EngineObject.CountActive<MyAAManager>());
        var catalogue = AssetCatalogueRegistry.Current;
        Assert.IsType<MyAACatalogue>(catalogue);

        IReadOnlyList<SceneObject>? roads = null;
        TextAsset? probe = null;
        var sounds = new List<string>();
        var soundsDone = false;
        // A failed load gives an empty list instead of leaving null, so the wait ends and the
        // count check below fails, rather than the wait running out of time.
        catalogue.LoadAssetsByLabel<SceneObject>("Road", null, (status, list) => roads = status == CatalogueLoadStatus.Succeeded ? list : []);
        catalogue.LoadAsset<TextAsset>("aa_probe_us", (_, asset) => probe = asset);
        catalogue.LoadAssetsByLabel<AudioClip>("Sound", c => sounds.Add(c.Name), (_, _) => soundsDone = true);
        StepUntil(() => roads is not null && probe is not null && soundsDone);

        Assert.True(roads!.Count >= 3);
        Assert.All(roads, r => Assert.True(r.GetComponentInChildren<Spline>(includeInactive: true)!.Length > 1000f));
        Assert.Equal("US", probe!.Text.Trim());
        // Not sorted here, unlike in the catalogue check: the clips have to arrive in the order in
        // which Enum.GetNames lists the members.
        Assert.Equal(Enum.GetNames<EnumSound>(), sounds);
    }

    [Fact]
    public void The_configuration_centre_takes_its_road_splines_and_region_from_the_connected_catalogue()
    {
        Manager.Init();
        var config = ConfigCenter.Instance!;
        config.LoadRoadSplines();
        StepUntil(() => config.roadSplinesLoaded);

        Assert.True(config.roadSplines.Count >= 3);
        // The pick is random, so it is made after the splines have arrived and only its membership
        // in the list is asserted.
        config.RandomLevelSpline();
        Assert.Contains(config.levelSpline!, config.roadSplines);
    }

    [Fact]
    public void Auto_released_loads_answer_only_a_success_and_let_go_of_the_asset_either_way()
    {
        List<AudioClip>? sounds = null;
        var each = 0;
        var wrongAnswered = false;
        PellFramework.AddressableHelper.LoadAssetsAsyncAutoRelease<AudioClip>("Sound", list => sounds = list, _ => each++);
        PellFramework.AddressableHelper.LoadAssetAsyncAutoRelease<TextAsset>("nowhere", _ => wrongAnswered = true);
        var union = PellFramework.AddressableHelper.LoadAssetsAsyncUnion<TextAsset>(["aa_probe_us", "Assets/_A/Json/EN100tolq.json"], null);
        StepUntil(() => sounds is not null && union.IsDone);
        // The answers may come before the assets are let go, so two more frames pass before "win"
        // is checked for release.
        host.Step();
        host.Step();

        // There is one clip per EnumSound member, so adding a sound changes this number, in the
        // list as well as in the calls per clip.
        Assert.Equal(17, sounds!.Count);
        Assert.Equal(17, each);
        Assert.False(wrongAnswered);
        Assert.False(Assets.IsLoaded("win"));
        Assert.Equal(2, union.Result!.Count);
        // The union load is not auto-released: its assets stay loaded until the handle is passed
        // to Release.
        Assert.True(Assets.IsLoaded("aa_probe_us"));
        PellFramework.AddressableHelper.Release(union);
        Assert.False(Assets.IsLoaded("aa_probe_us"));
    }

    [Fact]
    public void Requests_for_one_key_share_one_load_and_the_last_requester_is_answered_first()
    {
        const string key = "Assets/_A/Car/car_4.prefab";
        var order = new List<string>();
        Manager.RequestAA<SceneObject>(key, _ => order.Add("first"));
        // A request without an action joins the shared load and must not disturb the answers to
        // the others.
        Manager.RequestAA<SceneObject>(key, null);
        Manager.RequestAA<SceneObject>(key, _ => order.Add("second"));
        // The entry is in aaDic as soon as RequestAA returns, before the load is done; the cast
        // needs the same asset type as the request.
        var shared = (AOData<SceneObject>)Manager.aaDic![key];
        StepUntil(() => shared.data is not null);

        Assert.Equal(["second", "first"], order);
        Assert.Equal(1, Assets.FilesFetched);
        Assert.Equal("car_4", shared.data!.Name);
        Assert.NotNull(shared.data.GetComponent<CarColours>());

        // Already loaded: answered during the call.
        SceneObject? again = null;
        Manager.RequestAA<SceneObject>(key, car => again = car);
        Assert.Same(shared.data, again);
    }

    [Fact]
    public void A_key_the_catalogue_lacks_fails_each_request_and_the_port_says_not_found()
    {
        const string missing = "Assets/_A/Car/car_99.prefab";
        var called = false;
        Manager.RequestAA<SceneObject>(missing, _ => called = true);
        // Kept now because the second request replaces the failed entry under this key, which
        // NotSame confirms further down.
        var first = (AOData<SceneObject>)Manager.aaDic![missing];
        StepUntil(() => first.loadHandle.IsDone);
        Manager.RequestAA<SceneObject>(missing, _ => called = true);
        var second = (AOData<SceneObject>)Manager.aaDic![missing];
        StepUntil(() => second.loadHandle.IsDone);
        var status = CatalogueLoadStatus.None;
        AssetCatalogueRegistry.Current.LoadAsset<SceneObject>(missing, (s, _) => status = s);
        StepUntil(() => status != CatalogueLoadStatus.None);

        Assert.NotSame(first, second);
        Assert.Equal(CatalogueStatus.Failed, second.loadHandle.Status);
        Assert.True(second.loadHandle.NotFound);
        Assert.Equal(CatalogueLoadStatus.NotFound, status);
        Assert.False(called);
        // One line for each of the two manager requests; the load through the port adds none.
        Assert.Equal(2, host.Logs.Count(LogLevel.Info, "加载出错？？"));
        // Releasing a key that was never requested does nothing, so the dictionary still holds
        // just the entry of the missing car.
        Manager.Release<SceneObject>("never asked");
        Assert.Single(Manager.aaDic!);
    }

    [Fact]
    public void A_key_whose_load_failed_is_asked_for_again_and_loads_once_its_file_is_back()
    {
        const string key = "Assets/_A/Car/car_5.prefab";
        var file = Path.Combine(site, "aa", "cars", "car_5.json");
        // The bytes are kept so that the identical file can be put back; the catalogue goes on
        // listing the key while the file is gone.
        var bytes = File.ReadAllBytes(file);
        File.Delete(file);
        var answered = new List<string>();
        Manager.RequestAA<SceneObject>(key, _ => answered.Add("while missing"));
        var failed = (AOData<SceneObject>)Manager.aaDic![key];
        StepUntil(() => failed.loadHandle.IsDone);
        var status = CatalogueLoadStatus.None;
        AssetCatalogueRegistry.Current.LoadAsset<SceneObject>(key, (s, _) => status = s);
        StepUntil(() => status != CatalogueLoadStatus.None);

        Assert.Equal(CatalogueStatus.Failed, failed.loadHandle.Status);
        // NotFound is for keys the catalogue does not list. This key is listed and only its file
        // is missing, so the port reports Failed and not NotFound.
        Assert.False(failed.loadHandle.NotFound);
        Assert.Equal(CatalogueLoadStatus.Failed, status);

        File.WriteAllBytes(file, bytes);
        SceneObject? car = null;
        Manager.RequestAA<SceneObject>(key, c => car = c);
        StepUntil(() => car is not null);

        Assert.Equal("car_5", car!.Name);
        // The new request replaced the failed entry, so the dictionary now leads to the loaded
        // car.
        Assert.Same(car, ((AOData<SceneObject>)Manager.aaDic[key]).data);

        // Whoever joined the failed load was never answered, and is not answered late.
        Assert.Empty(answered);
    }

    [Fact]
    public void Init_downloads_the_first_batch_once_and_a_later_start_finds_it_on_the_device()
    {
        Manager.Init();
        StepUntil(() => Manager.IsDownloadFinish(MyAAManager.InitBatchKey));

        Assert.True(Manager.isUpdateCatalog);
        // Batch progress is logged at Error level, so these lines mark a normal start and finish,
        // not a failure.
        Assert.Equal(1, host.Logs.Count(LogLevel.Error, "开始下载批次【下载aa】"));
        Assert.Equal(1, host.Logs.Count(LogLevel.Error, "批次下载aa下载完成"));
        // Init asks for the batch before the catalogue update is done; the request is put aside
        // and starts after the update, which this line records.
        Assert.Equal(1, host.Logs.Count(LogLevel.Info, "下载请求先搁置，进行目录更新"));

        // Reported as the batch starts and as it ends, with its time in seconds.
        var reports = DotCalls.InOrder(
            new Dot("aa_download", ("name", MyAAManager.InitBatchKey)) { Kind = DotCallKind.DoEventMultiple, Dialect = DotType.vantor },
            new Dot("aa_download", ("name", MyAAManager.InitBatchKey)));
        Assert.True(reports[0].TryGetValue("start_scene", out _));
        Assert.True(reports[1].TryGetValue("end_scene", out _) && reports[1].TryGetValue("time", out var time) && time is double);

        // The same key again is ignored whatever it lists; a new key whose files are all cached
        // is finished at once without its finish action.
        var sized = false;
        var finished = false;
        Manager.RequestDownLoad(MyAAManager.InitBatchKey, ["Nothing"], _ => sized = true, () => finished = true);
        Manager.RequestDownLoad("again", ["Sound"], _ => sized = true, () => finished = true);
        StepUntil(() => Manager.IsDownloadFinish("again"));

        // A caller whose files are all cached gets neither its size nor its finish action and has
        // to ask IsDownloadFinish instead.
        Assert.False(sized);
        Assert.False(finished);
        Assert.Equal(1, host.Logs.Count(LogLevel.Error, "批次【again】已经在本地无需下载"));
    }

    [Fact]
    public void A_batch_that_fails_to_download_stays_registered_and_unfinished()
    {
        // The catalogue still lists this clip and its size, so the batch can be sized and started,
        // and fails only when the file is fetched.
        File.Delete(Path.Combine(site, "aa", "sounds", "win.mp3"));
        Manager.UpdateCatalog(null);
        // Waiting for the update first means that the request below is not put aside for it.
        StepUntil(() => Manager.isUpdateCatalog);
        long size = 0;
        Manager.RequestDownLoad("sounds", ["Sound"], s => size = s, null);
        StepUntil(() => host.Logs.Count(LogLevel.Error, "批次下载出错") > 0);

        Assert.True(size > 0);
        // IsBeginDownload tells that a batch was asked for, not that it went well; only
        // IsDownloadFinish tells success.
        Assert.True(Manager.IsBeginDownload("sounds"));
        Assert.False(Manager.IsDownloadFinish("sounds"));
        Assert.Equal(1, host.Logs.Count(LogLevel.Error, "批次下载出错：Failed"));
    }

    /// <summary>
    /// Steps the host until the condition holds or ten seconds of real time have passed. The short
    /// sleep leaves time for work on other threads between frames. The condition is evaluated on
    /// each round and again at the end, so it should have no side effects.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Step();
            Thread.Sleep(1);
        }

        Assert.True(done(), "the catalogue did not answer in time");
    }

    /// <summary>
    /// Copies the files with their relative paths, so sounds/win.mp3 lands in sounds under the
    /// target. File.Copy does not overwrite, so the target must not hold these files yet; empty
    /// folders are not carried over.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
