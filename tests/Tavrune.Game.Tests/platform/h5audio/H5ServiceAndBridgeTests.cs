using System.Text.Json.Nodes;
using Quorv;

namespace Tavrune.Game.Tests.Platform;

/// <summary>A host page that writes down every call and answers queries with fixed values.</summary>
internal sealed class ScriptedPage : IH5PagePort
{
    public List<(string Method, JsonObject Options)> Calls { get; } = [];

    public void JS_CallMethod(string method, string options) => Calls.Add((method, JsonNode.Parse(options)!.AsObject()));

    public float GetVolume(string url) => 0.5f;

    public float GetCurrentTime(string url) => 1.5f;

    public float GetClipLength(string url) => 30f;

    public int LastCallBackId => (int)Calls[^1].Options[H5AudioStrings.CALL_BACK_ID]!;

    /// <summary>Answers the way the page does: a text message to the service's root.</summary>
    public static bool Answer(string json) => SceneObject.SendMessageToRoot(QuorvH5Audio.ObjectName, QuorvH5Audio.AnswerMethod, json);
}

public sealed class H5ServiceAndBridgeTests
{
    [Theory]
    [InlineData(AppChannel.WeChat, typeof(WechatH5Audio))]
    [InlineData(AppChannel.OppoMini, typeof(OppoH5Audio))]
    [InlineData(AppChannel.VivoMini, typeof(VivoH5Audio))]
    [InlineData(AppChannel.Olm, typeof(QuorvH5AudioVexa))]
    [InlineData(AppChannel.Google, typeof(QuorvH5AudioVexa))]
    [InlineData(AppChannel.ByteDanceMiniGame, typeof(QuorvH5AudioVexa))]
    public void The_channel_picks_who_plays_and_the_service_is_made_once(AppChannel channel, Type implementation)
    {
        using var world = new H5AudioWorld(channel);
        var service = QuorvH5Audio.Instance;

        Assert.IsType(implementation, service.Implementation);
        Assert.Same(service, QuorvH5Audio.Instance);
        Scenes.Load("h5");
        world.Host.Step();
        Assert.Same(service, QuorvH5Audio.Instance);
        Assert.True(service.IsAlive);
    }

    [Fact]
    public void Every_operation_becomes_one_page_call_with_its_options()
    {
        using var world = new H5AudioWorld(AppChannel.WeChat);
        var page = new ScriptedPage();
        H5Page.Port = page;
        var audio = QuorvH5Audio.Instance;

        audio.Play("u.mp3");
        audio.SetVolume("u.mp3", 0.5f);
        audio.SetLoop("u.mp3", true);
        audio.Seek("u.mp3", 3f);
        audio.PlayBgm("m.mp3");
        audio.StopBgm();
        audio.ClearCacheAudioFiles(["keep.mp3"]);
        audio.PrepareAudioInstance([new H5AudioPrepareData("m.mp3", true)]);

        Assert.Equal(
            [
                "INIT {}",
                "PLAY {\"url\":\"u.mp3\"}",
                "SET_VOLUME {\"url\":\"u.mp3\",\"volume\":0.5}",
                "SET_LOOP {\"url\":\"u.mp3\",\"loop\":true}",
                "SEEK {\"url\":\"u.mp3\",\"position\":3}",
                "PLAY_BGM {\"url\":\"m.mp3\"}",
                "STOP_BGM {}",
                "CLEAR_CACHE_AUDIO {\"ignores\":[\"keep.mp3\"]}",
                "PREPARE_AUDIO_INSTANCE {\"options\":[{\"url\":\"m.mp3\",\"isLong\":true}]}",
            ],
            page.Calls.Select(c => c.Method + " " + c.Options.ToJsonString()));
        Assert.Equal((0.5f, 1.5f, 30f), (audio.GetVolume("u.mp3"), audio.GetCurrentTime("u.mp3"), audio.GetClipLength("u.mp3")));
    }

    [Fact]
    public void A_pre_download_waits_for_the_page_answer_of_its_id_and_hears_it_once()
    {
        using var world = new H5AudioWorld(AppChannel.OppoMini);
        var page = new ScriptedPage();
        H5Page.Port = page;
        var outcomes = new List<string>();
        var audio = QuorvH5Audio.Instance;

        audio.PreDownloadAudioFiles(["a.mp3", "b.mp3"], () => outcomes.Add("ok"), e => outcomes.Add(e));
        var first = page.LastCallBackId;
        Assert.Equal("[\"a.mp3\",\"b.mp3\"]", page.Calls[^1].Options[H5AudioStrings.URLS]!.ToJsonString());
        audio.PreDownloadAudioFiles(["c.mp3"], () => outcomes.Add("ok"), e => outcomes.Add(e));
        var second = page.LastCallBackId;
        Assert.NotEqual(first, second);

        Assert.True(ScriptedPage.Answer($$"""{"call_back_id":{{second}},"success":false}"""));
        ScriptedPage.Answer($$"""{"call_back_id":{{first}},"success":true}""");
        ScriptedPage.Answer($$"""{"call_back_id":{{first}},"success":true}""");

        Assert.Equal(["js 端发生错误，请留意console 信息", "ok"], outcomes);
    }

    [Fact]
    public void The_cache_size_comes_back_by_its_callback_id()
    {
        using var world = new H5AudioWorld(AppChannel.VivoMini);
        var page = new ScriptedPage();
        H5Page.Port = page;
        long? size = null;

        QuorvH5Audio.Instance.GetCacheSizeAsync(bytes => size = bytes);
        ScriptedPage.Answer($$"""{"call_back_id":{{page.LastCallBackId}},"success":true,"size":123456789012}""");

        Assert.Equal(123456789012L, size);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[1]")]
    [InlineData("{\"success\":true}")]
    [InlineData("{\"call_back_id\":\"{id}\",\"success\":true}")]
    [InlineData("{\"call_back_id\":{id},\"success\":\"yes\"}")]
    [InlineData("{\"call_back_id\":{id},\"success\":true,\"size\":-1}")]
    [InlineData("{\"call_back_id\":{id},\"success\":true,\"size\":\"12\"}")]
    [InlineData("{\"call_back_id\":999,\"success\":true}")]
    public void A_malformed_page_answer_is_logged_and_dropped_and_the_call_still_waits(string answer)
    {
        using var world = new H5AudioWorld(AppChannel.WeChat);
        var page = new ScriptedPage();
        H5Page.Port = page;
        var outcomes = 0;
        var bridge = (H5PageBridge)QuorvH5Audio.Instance.Implementation;
        QuorvH5Audio.Instance.GetCacheSizeAsync(_ => outcomes++);
        var id = page.LastCallBackId;

        ScriptedPage.Answer(answer.Replace("{id}", id.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));

        Assert.Equal(0, outcomes);
        Assert.Equal(1, bridge.Pending);
        Assert.Contains(world.Host.Logs.Entries, e => e.Text.Contains("dropped", StringComparison.Ordinal));
        ScriptedPage.Answer($$"""{"call_back_id":{{id}},"success":true,"size":5}""");
        Assert.Equal(1, outcomes);
    }

    [Fact]
    public void Without_a_page_the_calls_that_wait_fail_at_once()
    {
        using var world = new H5AudioWorld(AppChannel.WeChat);
        string? error = null;
        long? size = null;
        var audio = QuorvH5Audio.Instance;

        audio.PreDownloadAudioFiles(["a.mp3"], () => error = "success?", e => error = e);
        audio.GetCacheSizeAsync(bytes => size = bytes);
        audio.Play("a.mp3");

        Assert.Equal(H5PageBridge.NoPage, error);
        Assert.Equal(0L, size);
        Assert.Equal(0, ((H5PageBridge)audio.Implementation).Pending);
        Assert.Equal(0f, audio.GetVolume("a.mp3"));
    }
}
