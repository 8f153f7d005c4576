/*
 * Checks where the facade sends HTTP requests and how its toasts appear. The request test gives
 * both possible routes a recorder, so each request must show up in one list and be missing from
 * the other. The address test leaves the client factory unset and so exercises the facade's own
 * client. Disposing the fixture clears the static factory, which would otherwise leak into the
 * next test.
 */
using Quorv;
using Tavrune.Engine.Diagnostics;
using Tavrune.Game.Setup;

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
        // On Olm with the switch on an adapter exists but must stay unused; with the switch off
        // none is made, and the null counts as an empty list.
        Assert.Equal(via == "adapter" ? expected : [], world.Adapter?.Calls ?? []);
        Assert.Equal(via == "client" ? expected : [], client.Calls);
        // One client, made on first use.
        Assert.Equal(via == "client" ? 1 : 0, made);
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://host/a")]
    [InlineData("file:///etc/passwd")]
    public void The_facade_s_own_client_fails_an_address_it_cannot_send_to_with_the_reason(string url)
    {
        using var world = new FacadeFixture(AppChannel.Olm, sdkOn: false);
        var errors = new List<string>();

        // A success would add "ok", which the text check below rejects. No frame is stepped, so
        // the failure must arrive without one.
        world.Sdk.HttpGet(url, _ => errors.Add("ok"), errors.Add, null, 0);
        world.Sdk.HttpPost(url, "", _ => errors.Add("ok"), errors.Add, null, 0);

        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("is not an http or https address", e));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Toasts_show_on_the_game_s_toast_whatever_the_switch(bool sdkOn)
    {
        using var world = new FacadeFixture(AppChannel.Olm, sdkOn);
        ToastTemplates.Register();

        var first = world.Sdk.ShowToast("网络异常", true, 2f);
        var second = world.Sdk.ShowToast("again", false, 1f);

        var view = world.Sdk.GetToast();
        Assert.Same(CustomToast.GetToast(), view);
        // The calls return 1 and 2, while the one shared view ends up showing the second text.
        Assert.Equal((1, 2), (first, second));
        Assert.Equal(("again", true), (view!.TxtContent!.Content, view.IsShow));
    }

    /// <summary>
    /// Writes the same text as RecordingAdapter, so one expected array serves both routes; it runs
    /// neither callback.
    /// </summary>
    private sealed class RecordingClient : IFacadeHttpClient
    {
        public List<string> Calls { get; } = [];

        public void Get(string url, Action<HttpGetSuccessResult>? success, Action<string>? fail, Dictionary<string, string>? header, int timeOut) =>
            Calls.Add("HttpGet " + url);

        public void Post(string url, string data, Action<HttpPostSuccessResult>? success, Action<string>? fail, Dictionary<string, string>? header, int timeOut) =>
            Calls.Add("HttpPost " + url);
    }
}
