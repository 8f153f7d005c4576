/*
 * Checks that the actions given to ShowVideo run at most once per request, whatever the ad adapter
 * reports. The facade keeps the latest pair of actions, and the test plays the adapter's part by
 * calling VideoResult with true or false. Fired collects what the caller was told, while
 * RewardEvents counts the facade's own reward event beside it.
 */
using Quorv;

namespace Tavrune.Game.Tests.Platform;

public sealed class RewardedVideoTests
{
    [Theory]
    [InlineData(AppChannel.Olm, new[] { true, true }, "success", 1)]
    [InlineData(AppChannel.Olm, new[] { true, false }, "success", 1)]
    [InlineData(AppChannel.Olm, new[] { false, true }, "fail", 0)]
    [InlineData(AppChannel.Olm, new[] { false, false, true }, "fail", 0)]
    [InlineData(AppChannel.Google, new[] { true, true, true }, "success", 1)]
    [InlineData(AppChannel.IOSInland, new[] { true, true }, "success", 1)]
    [InlineData(AppChannel.WeChat, new[] { false, false }, "fail", 0)]
    public void A_video_s_actions_run_once_whatever_the_adapter_answers(AppChannel channel, bool[] answers, string ran, int rewards)
    {
        using var world = new FacadeFixture(channel, sdkOn: true);
        using var events = new RewardEvents();
        var fired = new Fired();

        world.Sdk.ShowVideo("revive", fired.Success, fired.Fail);
        foreach (var answer in answers)
        {
            // Only the first answer decides: { true, false } stays a success with one reward, and
            // { false, true } stays a failure with none, because the first result uses up both
            // actions.
            world.Adapter!.VideoResult!(answer);
        }

        Assert.Equal(ran, fired.ToString());
        Assert.Equal(rewards, events.Count);
    }

    [Fact]
    public void An_action_that_shows_the_next_video_keeps_that_video_s_actions()
    {
        using var world = new FacadeFixture(AppChannel.Olm, sdkOn: true);
        var fired = new Fired();
        var next = new Fired();
        var sdk = world.Sdk;

        // The first result opens the second video from inside its own callback, the second result
        // uses up next's actions and the third finds none. Clearing after the callback would lose
        // next's actions.
        sdk.ShowVideo("unlock", () => sdk.ShowVideo("unlock", next.Success, next.Fail), fired.Fail);
        world.Adapter!.VideoResult!(true);
        world.Adapter.VideoResult(true);
        world.Adapter.VideoResult(true);

        Assert.Equal("", fired.ToString());
        Assert.Equal("success", next.ToString());
        Assert.Equal(["ShowVideo unlock", "ShowVideo unlock"], world.Adapter.Calls);
    }

    [Fact]
    public void A_second_request_before_the_first_result_replaces_the_first_one_s_actions()
    {
        using var world = new FacadeFixture(AppChannel.Olm, sdkOn: true);
        var first = new Fired();
        var second = new Fired();

        world.Sdk.ShowVideo("shop", first.Success, first.Fail);
        // No result has come in yet, so this shows that the facade holds one pair of actions and
        // not a queue.
        world.Sdk.ShowVideo("shop", second.Success, second.Fail);
        world.Adapter!.VideoResult!(true);

        Assert.Equal("", first.ToString());
        Assert.Equal("success", second.ToString());
    }

    [Fact]
    public void With_the_SDK_off_the_reward_comes_at_once_without_the_reward_event()
    {
        using var world = new FacadeFixture(AppChannel.Olm, sdkOn: false);
        using var events = new RewardEvents();
        var fired = new Fired();

        world.Sdk.ShowVideo("revive", fired.Success, fired.Fail);

        Assert.Equal("success", fired.ToString());
        Assert.Equal(0, events.Count);
    }

    [Fact]
    public void On_the_test_channel_the_actions_wait_and_nothing_ever_fires()
    {
        using var world = new FacadeFixture(AppChannel.Test, sdkOn: true);
        var fired = new Fired();

        world.Sdk.ShowVideo("revive", fired.Success, fired.Fail);
        world.Host.RunFor(5f);

        Assert.Equal("", fired.ToString());
        // A video is still offered although this channel has no adapter that could ever report a
        // result.
        Assert.True(world.Sdk.HasVideo());
        Assert.Null(world.Adapter);
    }

    /// <summary>Counts the facade's reward events while it lives.</summary>
    private sealed class RewardEvents : IDisposable
    {
        /// <summary>
        /// The event is static, so without the removal in Dispose this counter would stay
        /// subscribed after its test.
        /// </summary>
        public RewardEvents() => QuorvSdk.OnVideoRewardSuccessEvent += Count_;

        public int Count { get; private set; }

        public void Dispose() => QuorvSdk.OnVideoRewardSuccessEvent -= Count_;

        private void Count_() => Count++;
    }
}
