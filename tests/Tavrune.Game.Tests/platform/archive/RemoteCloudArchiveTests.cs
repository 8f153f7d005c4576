using System.Text.Json;
using Quorv;
using Tavrune.Game.Tests.Platform.Net;
using static Tavrune.Game.Tests.Platform.Net.LoopbackServer;

namespace Tavrune.Game.Tests.Platform.Archive;

public sealed class RemoteCloudArchiveTests : IDisposable
{
    private const string Save = "/zmk_archive//user/archive/save_64k_work";
    private readonly FacadeFixture world = new(AppChannel.ByteDanceMiniGame, sdkOn: true);
    private readonly LoopbackServer server = new();
    private readonly ZmkCloudArchive archive = ZmkCloudArchive.CreateInstance();
    private readonly List<string> events = [];
    private readonly List<string> outcomes = [];

    public RemoteCloudArchiveTests()
    {
        PlatformHosts.ArchiveService = server.BaseUrl;
        ZmkCloudArchive.AUTO_SYNC_TIME = 5f;
    }

    public void Dispose()
    {
        ZmkCloudArchive.AUTO_SYNC_TIME = 5f;
        PlatformHosts.Clear();
        server.Dispose();
        world.Dispose();
    }

    private void LogIn() => archive.Initialize(12, "tok-secret", () => events.Add("begin"), () => events.Add("end"));

    private static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement;

    [Theory]
    [InlineData("""{"ret":"ok","data":{"keys":{},"count":0}}""", "")]
    [InlineData("""{"ret":"ok","data":{"keys":[{"key":"a","version":2},{"key":"b","version":9}],"count":2}}""", "a:2,b:9")]
    public void The_keys_come_from_the_service_with_the_user_s_id_and_token(string reply, string expected)
    {
        LogIn();
        server.On("/zmk_archive//user/archive/req_allkey", reply);

        archive.GetArchiveKeys(r => outcomes.Add(string.Join(",", r.KeyVersion.Select(k => $"{k.key}:{k.version}"))), e => outcomes.Add("fail " + e));
        Pump(world.Host, () => outcomes.Count > 0);

        Assert.Equal([expected], outcomes);
        var body = Json(Assert.Single(server.For("/zmk_archive//user/archive/req_allkey")).Body);
        Assert.Equal((12L, "tok-secret", JsonValueKind.Object), (body.GetProperty("user_id").GetInt64(), body.GetProperty("user_token").GetString(), body.GetProperty("data").ValueKind));
        Assert.DoesNotContain(world.Host.Logs.Entries, e => e.Text.Contains("tok-secret", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(200, """{"ret":"ok","data":{"key":"k","version":3,"content":"c"}}""", "k 3 c")]
    [InlineData(200, """{"ret":"ok","data":{"key":"","version":0,"content":""}}""", "k 0 ")]
    [InlineData(200, """{"ret":"no_user"}""", "fail {\"ret\":\"no_user\"}")]
    [InlineData(204, "", "fail httpStatusError:204")]
    [InlineData(404, "", "fail ajaxError HTTP 404")]
    [InlineData(200, "<html>bad gateway</html>", "fail notJsonObject <html>bad gateway</html>")]
    public void An_entry_is_read_from_the_service_and_every_failure_reaches_fail(int status, string reply, string expected)
    {
        LogIn();
        server.On("/zmk_archive//user/archive/req_64k", new Reply(status, reply));

        archive.GetArchiveData("k", r => outcomes.Add($"{r.Key} {r.Version} {r.Content}"), e => outcomes.Add("fail " + e));
        Pump(world.Host, () => outcomes.Count > 0);

        Assert.StartsWith(expected, Assert.Single(outcomes));
        Assert.Equal("k", Json(server.Requests.Single().Body).GetProperty("data").GetProperty("key").GetString());
    }

    [Fact]
    public void Logged_out_every_call_fails_without_a_request_and_a_write_is_dropped()
    {
        archive.Api("/user/archive/req_allkey", new Dictionary<string, object?>(), (ok, text) => outcomes.Add($"{ok} {text}"));
        archive.SetArchiveData("k", 1, "v");
        archive.TrySync();

        Assert.Equal(["False userUnLogin"], outcomes);
        Assert.Empty(archive.Modifies);
        Assert.Equal(0, server.RequestCount);
    }

    [Fact]
    public void An_upload_saves_each_pending_entry_in_turn_and_marks_the_last_as_the_end()
    {
        LogIn();
        server.On(Save, """{"ret":"ok"}""");
        archive.SetArchiveData("a", 1, "one");
        archive.SetArchiveData("b", 1, "two");
        archive.SetArchiveData("a", 2, "one again");

        archive.UploadSyncArchive();
        Pump(world.Host, () => events.Contains("end"));

        var saves = server.For(Save).Select(r => Json(r.Body).GetProperty("data")).ToArray();
        Assert.Equal(
            ["a 2 one again do", "b 1 two end"],
            saves.Select(d => $"{d.GetProperty("key").GetString()} {d.GetProperty("version").GetInt64()} {d.GetProperty("content").GetString()} {d.GetProperty("work").GetString()}"));
        Assert.Single(saves.Select(d => d.GetProperty("work_id").GetString()).Distinct());
        Assert.Matches(@"^\d{13}_\d{1,5}$", saves[0].GetProperty("work_id").GetString());
        Assert.Equal(["begin", "end"], events);
        Assert.Empty(archive.Modifies);
        Assert.Equal(20f, ZmkCloudArchive.AUTO_SYNC_TIME);
    }

    [Fact]
    public void A_write_made_during_an_upload_stays_pending_unless_the_upload_carried_it_exactly()
    {
        LogIn();
        var hold = new TaskCompletionSource();
        server.On(Save, async r =>
        {
            if (Json(r.Body).GetProperty("data").GetProperty("work").GetString() == "end")
            {
                await hold.Task;
            }

            return new Reply(200, """{"ret":"ok"}""");
        });
        archive.SetArchiveData("a", 1, "old");
        archive.SetArchiveData("b", 1, "same");
        archive.TrySync();
        Pump(world.Host, () => server.For(Save).Length == 2);

        archive.SetArchiveData("a", 1, "changed meanwhile");
        archive.SetArchiveData("b", 1, "same");
        hold.SetResult();
        Pump(world.Host, () => events.Contains("end"));

        Assert.Equal(["a"], archive.Modifies.Keys);
        Assert.Equal("changed meanwhile", archive.Modifies["a"].content);
    }

    [Theory]
    [InlineData("""{"ret":"busy"}""")]
    [InlineData("<html>proxy error</html>")]
    public void A_failed_upload_is_tried_again_about_three_seconds_later(string firstAnswer)
    {
        LogIn();
        var answers = 0;
        server.On(Save, _ => Task.FromResult(Interlocked.Increment(ref answers) == 1 ? new Reply(200, firstAnswer) : new Reply(200, """{"ret":"ok"}""")));
        archive.SetArchiveData("a", 1, "v");

        archive.TrySync();
        Pump(world.Host, () => archive.CurrentSyncTime >= 16.9f);
        Assert.Equal(["begin"], events);
        Pump(world.Host, () => events.Contains("end"));

        Assert.Equal(2, server.For(Save).Length);
        Assert.Empty(archive.Modifies);
    }
}
