using Quorv;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;

namespace Tavrune.Game.Tests.Platform;

public sealed class FacadeHttpAndToastTests
{
    [Theory]
    [InlineData(AppChannel.WeChat, true, "adapter")]
    [InlineData(AppChannel.WeChat, false, "client")]
    [InlineData(AppChannel.Olm, true, "client")]
    [InlineData(AppChannel.Google, false, "client")]
    [InlineData(AppChannel.Test, true, "client")]
    public void Requests_go_through_the_WeChat_host_only_on_that_channel_with_the_SDK_on(AppChannel channel, bool sdkOn, string via)
    {
        using var world = new FacadeFixture(channel, sdkOn);
        var client = new RecordingClient();
        var made = 0;
        QuorvSdk.HttpClientFactory = () =>
        {
            made++;
            return client;
        };

        world.Sdk.HttpGet("http://host/a", null, null, null, 5);
        world.Sdk.HttpPost("http://host/b", "{}", null, null, null, 5);

        string[] expected = ["HttpGet http://host/a", "HttpPost http://host/b"];
        Assert.Equal(via == "adapter" ? expected : [], world.Adapter?.Calls ?? []);
        Assert.Equal(via == "client" ? expected : [], client.Calls);
        // One client, made on first use.
        Assert.Equal(via == "client" ? 1 : 0, made);
    }

    [Fact]
    public void Without_a_client_a_request_fails_with_the_reason_and_it_is_logged_once()
    {
        using var world = new FacadeFixture(AppChannel.Olm, sdkOn: false);
        var errors = new List<string>();

        world.Sdk.HttpGet("http://host/a", _ => errors.Add("ok"), errors.Add, null, 0);
        world.Sdk.HttpPost("http://host/b", "", _ => errors.Add("ok"), errors.Add, null, 0);

        Assert.Equal(["没有可用的HTTP客户端", "没有可用的HTTP客户端"], errors);
        Assert.Equal(1, world.Host.Logs.Count(LogLevel.Warning, "没有可用的HTTP客户端"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Toasts_reach_the_game_s_toast_whatever_the_switch(bool sdkOn)
    {
        using var world = new FacadeFixture(AppChannel.Olm, sdkOn);
        var toast = new RecordingToast();

        Assert.Equal(0, world.Sdk.ShowToast("网络异常", false, 2f));
        Assert.Null(world.Sdk.GetToast());
        Assert.True(world.Host.Logs.Contains(LogLevel.Info, "网络异常"));

        QuorvSdk.GameToast = toast;
        Assert.Equal(1, world.Sdk.ShowToast("网络异常", true, 2f));
        Assert.Equal(2, world.Sdk.ShowToast("again", false, 1f));
        Assert.Same(toast.View, world.Sdk.GetToast());
        Assert.Equal(["网络异常 True 2", "again False 1"], toast.Shown);
    }

    private sealed class RecordingClient : IFacadeHttpClient
    {
        public List<string> Calls { get; } = [];

        public void Get(string url, Action<HttpGetSuccessResult>? success, Action<string>? fail, Dictionary<string, string>? header, int timeOut) =>
            Calls.Add("HttpGet " + url);

        public void Post(string url, string data, Action<HttpPostSuccessResult>? success, Action<string>? fail, Dictionary<string, string>? header, int timeOut) =>
            Calls.Add("HttpPost " + url);
    }

    private sealed class RecordingToast : IGameToast
    {
        public List<string> Shown { get; } = [];

        public Component View { get; } = new SceneObject("Toast").AddComponent<ToastView>();

        public int Toast(string text, bool blocksRaycasts, float duration)
        {
            Shown.Add($"{text} {blocksRaycasts} {duration}");
            return Shown.Count;
        }

        public Component? GetToast() => View;
    }

    private sealed class ToastView : Component
    {
    }
}
