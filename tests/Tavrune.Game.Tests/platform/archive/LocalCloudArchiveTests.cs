/*
 * Checks the cloud archive that is kept locally and the facade calls that lead to it. The facade
 * tests version and size first, then passes the call to LocalHostCloudArchiveServer or, on a
 * mini-game channel with the SDK on, to an adapter that implements ICloudArchive. The local server
 * stores the whole archive as one JSON text in StoredSettings. With IsVexaEditor set it holds
 * writes back until a timed upload instead. Tests that use the server directly call StartServer
 * before they read or write.
 */
using Quorv;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Storage;

namespace Tavrune.Game.Tests.Platform.Archive;

public sealed class LocalCloudArchiveTests
{
    /// <summary>
    /// The single settings entry that holds the whole archive, so its absence means that nothing
    /// was stored.
    /// </summary>
    private const string Key = LocalHostCloudArchiveServer.KEY_LOCAL_HOST_CLOUD_ARCHIVE_SERVER_PLAYER_PREFS_KEY;

    /// <summary>
    /// The size counts two bytes per char: 32256 chars make 64512, which is exactly the limit and
    /// still passes, and one more makes 64514 and raises.
    /// </summary>
    [Theory]
    [InlineData(1, 32256, null)]
    [InlineData(1, 32257, "超出存储大小64k（size:64514>64512），请拆分成多个key，key:k version:1   content:")]
    [InlineData(0, 1, "version 需要大于0，当前为：0")]
    [InlineData(-5, 1, "version 需要大于0，当前为：-5")]
    public void A_write_past_the_limits_raises_and_stores_nothing_even_with_the_SDK_off(long version, int codeUnits, string? error)
    {
        using var world = new FacadeFixture(AppChannel.Olm, sdkOn: false);
        // This character takes two bytes in UTF-16 but three in UTF-8, so the passing row would
        // fail if the size were measured in UTF-8.
        var content = new string('字', codeUnits);

        var raised = Record.Exception(() => world.Sdk.CloudArchive_SetData("k", version, content));

        if (error is null)
        {
            Assert.Null(raised);
            Assert.Equal(version, Keys(world.Sdk).Single().version);
        }
        else
        {
            // Any kind of ArgumentException will do, since a version below 1 raises the narrower
            // ArgumentOutOfRangeException. Only the start is compared because the message may go
            // on after it.
            Assert.StartsWith(error, Assert.IsAssignableFrom<ArgumentException>(raised).Message);
            Assert.Empty(Keys(world.Sdk));
            Assert.False(StoredSettings.HasKey(Key));
        }
    }

    [Fact]
    public void The_archive_is_stored_as_one_plain_JSON_text_in_key_order_without_white_space()
    {
        using var world = new FacadeFixture(AppChannel.Olm, sdkOn: false);

        world.Sdk.CloudArchive_SetData("b", 2, "say \"hi\"\n");
        world.Sdk.CloudArchive_SetData("a", 1, "存档");
        // Overwriting b leaves it ahead of a in the stored text: the order is that of the first
        // write, not of the alphabet.
        world.Sdk.CloudArchive_SetData("b", 3, "again");

        Assert.Equal(
            """{"b":{"Key":"b","Version":3,"Content":"again"},"a":{"Key":"a","Version":1,"Content":"存档"}}""",
            StoredSettings.GetString(Key));
        Assert.False(StoredSettings.HasEncryptedKey(Key));
    }

    [Fact]
    public void A_write_survives_a_restart_without_anyone_waiting_for_the_disk()
    {
        var folder = Directory.CreateTempSubdirectory("tavrune-archive-").FullName;
        try
        {
            using (var first = Boot(folder))
            {
                var gate = new ManualResetEventSlim();
                var written = false;
                // Takes over the step that moves the finished file into place and holds it at the
                // gate. A SetData that waited for the disk would return only after the 10 s limit,
                // with written already true, and fail the check; the limit also keeps the test
                // from hanging.
                first.Store.ReplaceFile = (from, to) =>
                {
                    gate.Wait(TimeSpan.FromSeconds(10));
                    File.Move(from, to, overwrite: true);
                    written = true;
                    return true;
                };
                var server = LocalHostCloudArchiveServer.Instance;
                server.StartServer(30);

                server.SetData("slot1", 7, "{\"coins\":500}");

                // The write is with the background writer, held at the disk: the call did not wait for it.
                Assert.False(written);
                // Opened before the block ends and disposes the host. The second boot on the same
                // folder finds slot1 only if the held write was finished by then.
                gate.Set();
            }

            using var second = Boot(folder);
            var again = LocalHostCloudArchiveServer.Instance;
            again.StartServer(30);
            CloudArchiveGetKeysResult? keys = null;
            again.GetKeys(k => keys = k, null);

            Assert.Equal(("slot1", 7L), (keys!.Value.KeyVersion.Single().key, keys.Value.KeyVersion.Single().version));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void An_absent_key_reads_as_version_0_and_empty_content_not_as_a_failure()
    {
        using var world = new FacadeFixture(AppChannel.Test, sdkOn: true);
        var outcomes = new List<string>();

        // Both callbacks write to the same list, so a failure, or an answer given twice, would
        // show in the comparison.
        world.Sdk.CloudArchive_GetData("never", r => outcomes.Add($"{r.Key} {r.Version} [{r.Content}]"), outcomes.Add);

        Assert.Equal(["never 0 []"], outcomes);
    }

    [Fact]
    public void A_damaged_stored_archive_starts_empty_and_is_kept_aside_before_the_first_write_replaces_it()
    {
        using var world = new FacadeFixture(AppChannel.Olm, sdkOn: false);
        // JSON cut off in the middle of a property name, stored before the server starts so that
        // it is what the server finds.
        StoredSettings.SetString(Key, "{\"a\":{\"Key\":\"a\",\"Vers");
        var server = LocalHostCloudArchiveServer.Instance;
        server.StartServer(30);

        Assert.Empty(server.Cloud.Data);
        server.SetData("b", 1, "new");

        // The damaged text is kept unchanged under a key of its own, while the archive's key holds
        // only the new write.
        Assert.Equal("{\"a\":{\"Key\":\"a\",\"Vers", StoredSettings.GetString(LocalHostCloudArchiveServer.DAMAGED_ARCHIVE_KEY));
        Assert.Equal("""{"b":{"Key":"b","Version":1,"Content":"new"}}""", StoredSettings.GetString(Key));
        Assert.Contains(world.Host.Logs.Entries, e => e.Text.Contains("stored cloud archive is damaged", StringComparison.Ordinal));
    }

    /// <summary>
    /// White space and the JSON text null hold no archive that could be lost, so they count as
    /// empty rather than damaged.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    public void A_blank_stored_archive_is_an_empty_one_and_nothing_is_kept_aside(string stored)
    {
        using var world = new FacadeFixture(AppChannel.Olm, sdkOn: false);
        StoredSettings.SetString(Key, stored);
        var server = LocalHostCloudArchiveServer.Instance;
        server.StartServer(30);
        server.SetData("b", 1, "new");

        Assert.False(StoredSettings.HasKey(LocalHostCloudArchiveServer.DAMAGED_ARCHIVE_KEY));
    }

    [Fact]
    public void In_development_mode_writes_wait_for_an_upload_which_the_clock_makes_on_its_own()
    {
        using var world = new FacadeFixture(AppChannel.Olm, sdkOn: false);
        var events = new List<string>();
        // Kept in variables because the events are static and the finally block must remove these
        // same delegates.
        Action begin = () => events.Add("begin");
        Action end = () => events.Add("end");
        QuorvSdk.OnCloudArchiveSyncBeginEvent += begin;
        QuorvSdk.OnCloudArchiveSyncEndEvent += end;
        try
        {
            var server = LocalHostCloudArchiveServer.Instance;
            server.StartServer(2);
            server.IsVexaEditor = true;

            server.SetData("k", 1, "v");
            // Modify marks the write as pending, and a read still sees the state before it:
            // version 0, as for an absent key.
            Assert.Equal((true, 0L), (server.Modify, Read(server, "k").Version));
            // 1.5 s and then 2.5 s bracket the 2 s sync time given to StartServer, so exactly one
            // upload falls in between.
            world.Host.RunFor(1.5);
            Assert.Empty(events);
            world.Host.RunFor(1.0);

            Assert.Equal(["begin", "end"], events);
            Assert.Equal((false, 1L), (server.Modify, Read(server, "k").Version));
            // The upload makes the write readable but still leaves the player's stored settings
            // untouched in this mode.
            Assert.False(StoredSettings.HasKey(Key));
        }
        finally
        {
            QuorvSdk.OnCloudArchiveSyncBeginEvent -= begin;
            QuorvSdk.OnCloudArchiveSyncEndEvent -= end;
        }
    }

    [Fact]
    public void A_development_server_that_is_not_running_refuses_reads()
    {
        using var world = new FacadeFixture(AppChannel.Olm, sdkOn: false);
        // Added by hand and never started, so it is not running when the reads arrive.
        var server = new SceneObject("spare").AddComponent<LocalHostCloudArchiveServer>();
        server.IsVexaEditor = true;
        var outcomes = new List<string>();

        server.GetData("k", _ => outcomes.Add("data"), outcomes.Add);
        server.GetKeys(_ => outcomes.Add("keys"), outcomes.Add);

        Assert.Equal(["连接服务器失败！", "访问服务器失败！"], outcomes);
    }

    /// <summary>
    /// WeChat is a mini-game channel, served locally here only because its SDK is off; the other
    /// rows are served locally with the SDK on.
    /// </summary>
    [Theory]
    [InlineData(AppChannel.Olm, true)]
    [InlineData(AppChannel.Google, true)]
    [InlineData(AppChannel.IOSInland, true)]
    [InlineData(AppChannel.Test, true)]
    [InlineData(AppChannel.WeChat, false)]
    public void The_facade_starts_the_local_server_with_30_seconds_where_it_serves(AppChannel channel, bool sdkOn)
    {
        using var world = new FacadeFixture(channel, sdkOn);

        // Reading the property is enough: the facade sets up and starts the local server without
        // an archive call.
        _ = world.Sdk;

        var server = LocalHostCloudArchiveServer.Instance;
        Assert.Equal((true, 30f, false), (server.IsRunning, server.AutoSyncTime, server.IsVexaEditor));
    }

    [Fact]
    public void A_mini_game_channel_whose_adapter_has_no_archive_raises_not_supported()
    {
        using var world = new FacadeFixture(AppChannel.VivoMini, sdkOn: true);

        // With the SDK on this channel does not use the local server, and its adapter offers no
        // archive, so no one is left to serve the calls.
        Assert.False(world.Sdk.UseLocalHostCloudArchiveServer());
        Assert.Throws<NotSupportedException>(() => world.Sdk.CloudArchive_GetKeys(null, null));
        Assert.Throws<NotSupportedException>(() => world.Sdk.CloudArchive_SetData("k", 1, "v"));
        // The limits come first, on every channel.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Sdk.CloudArchive_SetData("k", 0, "v"));
    }

    [Fact]
    public void The_facade_routes_a_mini_game_channel_s_archive_to_its_adapter()
    {
        using var mini = new FacadeFixture(AppChannel.WeChat, sdkOn: true);
        var calls = new List<string>();
        // Registered before this test first reads mini.Sdk, so that the facade gets its adapter
        // from this factory.
        SdkAdapters.Register(AppChannel.WeChat, on => new ArchiveAdapter(on, calls));

        mini.Sdk.CloudArchive_SetData("k", 2, "v");
        mini.Sdk.CloudArchive_UploadSync();
        mini.Sdk.CloudArchive_GetData("k", null, null);
        mini.Sdk.CloudArchive_GetKeys(null, null);

        Assert.Equal(["set k 2 v", "upload", "get k", "keys"], calls);
    }

    /// <summary>
    /// Only notes the calls and never answers, which is why the test can pass null for the
    /// callbacks.
    /// </summary>
    private sealed class ArchiveAdapter(bool isEnable, List<string> calls) : RecordingAdapter(isEnable), ICloudArchive
    {
        public void GetArchiveKeys(Action<CloudArchiveGetKeysResult>? success, Action<string>? fail) => calls.Add("keys");

        public void GetArchiveData(string key, Action<CloudArchiveGetDateResult>? success, Action<string>? fail) => calls.Add("get " + key);

        public void SetArchiveData(string key, long version, string content) => calls.Add($"set {key} {version} {content}");

        public void UploadSyncArchive() => calls.Add("upload");
    }

    /// <summary>
    /// The caller owns the host and must dispose it; booting twice on one folder plays a restart of
    /// the game.
    /// </summary>
    private static HeadlessHost Boot(string folder)
    {
        var host = new HeadlessHost(folder);
        Scenes.Register("archive", () => { });
        host.Boot("archive");
        return host;
    }

    /// <summary>
    /// Depends on the callback running before CloudArchive_GetKeys returns; without a callback the
    /// array stays empty.
    /// </summary>
    private static ArchiveKeyInfo[] Keys(QuorvSdk sdk)
    {
        ArchiveKeyInfo[] keys = [];
        sdk.CloudArchive_GetKeys(k => keys = k.KeyVersion, null);
        return keys;
    }

    /// <summary>
    /// Works for the same reason: the callback runs inside GetData. The default result has version
    /// 0, like an absent key.
    /// </summary>
    private static CloudArchiveGetDateResult Read(LocalHostCloudArchiveServer server, string key)
    {
        CloudArchiveGetDateResult result = default;
        server.GetData(key, r => result = r, null);
        return result;
    }
}
