/*
 * Checks that a remote config request gets one answer, either the fetched text or an empty one.
 * Each test builds a FacadeFixture for a channel, registers a source with GoogleSdkInstance,
 * requests through the facade and moves the host's clock. Fired records what reaches the caller,
 * so an empty answer reads as "config:" while no answer yet reads as an empty text. Time-outs,
 * failing sources and channels that do not ask end in the empty answer.
 */
using Quorv;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;

namespace Tavrune.Game.Tests.Platform;

public sealed class RemoteConfigTests
{
    private const string Order = """{ "rc_musiclist": "EN001,EN002,CN003" }""";

    [Fact]
    public void The_Google_channel_reads_config_remote_json_and_an_answer_within_the_time_out_arrives_once()
    {
        using var world = new FacadeFixture(AppChannel.Google, sdkOn: true);
        var source = new FakeSource();
        GoogleSdkInstance.Register(source.Fetch);
        var fired = new Fired();

        world.Sdk.RequestRemoteConfig(fired.Config);
        world.Host.RunFor(1f);
        Assert.Equal("", fired.ToString());

        source.Answer(Order);
        world.Host.Step();
        Assert.Equal("config:" + Order, fired.ToString());

        // Carries the clock past the 3 second mark, so a time-out still armed after the answer
        // would add a second entry.
        world.Host.RunFor(3f);
        Assert.Equal("config:" + Order, fired.ToString());
        Assert.Equal(["config/remote.json"], source.Asked);
    }

    [Fact]
    public void An_answer_after_the_time_out_is_dropped_the_caller_having_had_an_empty_text_at_3_seconds()
    {
        using var world = new FacadeFixture(AppChannel.Google, sdkOn: true);
        var source = new FakeSource();
        GoogleSdkInstance.Register(source.Fetch);
        var fired = new Fired();

        world.Sdk.RequestRemoteConfig(fired.Config);
        // 2.9 s and then 3.1 s bracket the time-out, so neither check depends on the exact frame
        // at 3 s.
        world.Host.RunFor(2.9f);
        Assert.Equal("", fired.ToString());
        world.Host.RunFor(0.2f);
        Assert.Equal("config:", fired.ToString());

        source.Answer(Order);
        world.Host.RunFor(1f);
        Assert.Equal("config:", fired.ToString());
    }

    [Fact]
    public void The_time_out_counts_real_seconds_so_it_fires_while_the_game_is_paused()
    {
        using var world = new FacadeFixture(AppChannel.Google, sdkOn: true);
        GoogleSdkInstance.Register(new FakeSource().Fetch);
        var fired = new Fired();
        var scaledWait = false;
        // Set before the request, so the whole wait passes with game time stopped; the 1 s WaitTo
        // beside it shows that the two waits use different clocks.
        Time.timeScale = 0f;

        world.Sdk.RequestRemoteConfig(fired.Config);
        world.Sdk.WaitTo(1f, () => scaledWait = true);
        world.Host.RunFor(2.9f);
        Assert.Equal("", fired.ToString());
        world.Host.RunFor(0.2f);

        Assert.Equal("config:", fired.ToString());
        // Game-time waits still stand still while paused.
        Assert.False(scaledWait);
    }

    [Fact]
    public void A_source_that_answers_at_once_is_delivered_at_once()
    {
        using var world = new FacadeFixture(AppChannel.Google, sdkOn: true);
        // The task is already complete when the request receives it, so the text is expected
        // before a single frame has run.
        GoogleSdkInstance.Register(_ => Task.FromResult(Order));
        var fired = new Fired();

        world.Sdk.RequestRemoteConfig(fired.Config);

        Assert.Equal("config:" + Order, fired.ToString());
        world.Host.RunFor(4f);
        Assert.Equal("config:" + Order, fired.ToString());
    }

    /// <summary>
    /// The three failures reach the request differently: an exception out of the call itself, a
    /// task that is already faulted, and a pending task that faults after the request was made.
    /// </summary>
    [Theory]
    [InlineData("throws")]
    [InlineData("faults")]
    [InlineData("faults later")]
    public void A_source_that_fails_answers_an_empty_text_without_waiting_for_the_time_out(string failure)
    {
        using var world = new FacadeFixture(AppChannel.Google, sdkOn: true);
        var later = new FakeSource();
        GoogleSdkInstance.Register(path => failure switch
        {
            "throws" => throw new IOException("host down"),
            "faults" => Task.FromException<string>(new IOException("host down")),
            _ => later.Fetch(path),
        });
        var fired = new Fired();

        world.Sdk.RequestRemoteConfig(fired.Config);
        // Matters only for "faults later"; in the other two cases this source was never fetched,
        // so nothing waits on its task.
        later.Fail(new IOException("host down"));
        world.Host.Step();

        Assert.Equal("config:", fired.ToString());
        // One step after the failure is far short of 3 seconds, so the empty answer comes from the
        // failure, which the warning names by path and exception message.
        Assert.True(world.Host.Logs.Contains(LogLevel.Warning, "config/remote.json 读取失败: host down"));
        world.Host.RunFor(4f);
        Assert.Equal("config:", fired.ToString());
    }

    /// <summary>
    /// The last row is the channel that does ask, but with the SDK off: asking needs both the
    /// channel and the SDK.
    /// </summary>
    [Theory]
    [InlineData(AppChannel.Olm, true)]
    [InlineData(AppChannel.IOSInland, true)]
    [InlineData(AppChannel.IOSOverseas, true)]
    [InlineData(AppChannel.ByteDanceMiniGame, true)]
    [InlineData(AppChannel.Test, true)]
    [InlineData(AppChannel.WeChat, true)]
    [InlineData(AppChannel.ByteDanceMiniGameIOS, true)]
    [InlineData(AppChannel.OppoMini, true)]
    [InlineData(AppChannel.VivoMini, true)]
    [InlineData(AppChannel.Google, false)]
    public void Every_other_channel_and_the_SDK_off_answer_an_empty_text_at_once_without_asking(AppChannel channel, bool sdkOn)
    {
        using var world = new FacadeFixture(channel, sdkOn);
        var source = new FakeSource();
        GoogleSdkInstance.Register(source.Fetch);
        var fired = new Fired();

        world.Sdk.RequestRemoteConfig(fired.Config);

        Assert.Equal("config:", fired.ToString());
        // The source was registered all the same, so an empty list shows that the request never
        // reached it.
        Assert.Empty(source.Asked);
    }

    /// <summary>The content host's texts, answered when the test says.</summary>
    private sealed class FakeSource
    {
        /// <summary>
        /// Every Fetch hands out this one task, and the Try setters let only the first outcome
        /// count; a later Answer or Fail is ignored without throwing.
        /// </summary>
        private readonly TaskCompletionSource<string> reply = new();

        public List<string> Asked { get; } = [];

        public Task<string> Fetch(string path)
        {
            Asked.Add(path);
            return reply.Task;
        }

        public void Answer(string text) => reply.TrySetResult(text);

        public void Fail(Exception e) => reply.TrySetException(e);
    }
}
