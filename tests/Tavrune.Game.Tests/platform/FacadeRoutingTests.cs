/*
 * Pins down which facade operations reach a channel's adapter and what the facade answers when
 * they do not. A table holds one row per operation; one test walks it with the SDK switched off,
 * another with it on for each channel, and both compare answers as text, taken either from the
 * return value or from the actions that Fired wrote down. The remaining tests cover broken
 * adapters, platforms, analytics, pivots, version codes and the facade's lifetime. Order matters
 * throughout: the adapter is made together with the facade, so registrations and the switch must
 * be set before the first use of Sdk.
 */
using Quorv;
using Tavrune.Engine.Device;
using Tavrune.Engine.Diagnostics;

namespace Tavrune.Game.Tests.Platform;

public sealed class FacadeRoutingTests
{
    /// <summary>
    /// These short names have to be constants, because the InlineData attributes below take them as
    /// arguments.
    /// </summary>
    private const AppChannel Olm = AppChannel.Olm;
    private const AppChannel Google = AppChannel.Google;
    private const AppChannel IOSInland = AppChannel.IOSInland;
    private const AppChannel IOSOverseas = AppChannel.IOSOverseas;
    private const AppChannel ByteDance = AppChannel.ByteDanceMiniGame;
    private const AppChannel ByteDanceIOS = AppChannel.ByteDanceMiniGameIOS;
    private const AppChannel WeChat = AppChannel.WeChat;
    private const AppChannel Oppo = AppChannel.OppoMini;
    private const AppChannel Vivo = AppChannel.VivoMini;

    /// <summary>
    /// Static initialisers run in textual order, so these arrays must stay above the ones that
    /// spread them: Adverts needs Ios and Mini, and Table needs all three. Moved below, they would
    /// still be null when spread and the class would fail to initialise.
    /// </summary>
    private static readonly AppChannel[] Ios = [IOSInland, IOSOverseas];
    private static readonly AppChannel[] Mini = [ByteDance, ByteDanceIOS, WeChat, Oppo, Vivo];
    /// <summary>
    /// Nine channels: two named here, two from Ios and five from Mini. The test channel is left
    /// out, which is why ShowVideo needs an Elsewhere answer.
    /// </summary>
    private static readonly AppChannel[] Adverts = [Olm, Google, .. Ios, .. Mini];

    /// <summary>
    /// The routing table: each operation, the answer it gives with the SDK off (what it fired, or
    /// what it returned), and the channels whose adapter it reaches with the SDK on.
    /// </summary>
    private static readonly Dictionary<string, Route> Table = new()
    {
        ["InitSdk"] = new(Act((w, fired) => w.Sdk.InitSdk(fired.Success, fired.Fail)), "success", [.. Ios, WeChat, Oppo, Vivo]),
        ["Login"] = new(Act((w, fired) => w.Sdk.Login(fired.Success, fired.Fail)), "success", [Olm, .. Ios, .. Mini]),
        // Elsewhere (the test channel) the actions wait for a result that never comes.
        ["ShowVideo"] = new(Act((w, fired) => w.Sdk.ShowVideo("revive", fired.Success, fired.Fail)), "success", Adverts, Elsewhere: ""),
        ["HasVideo"] = new((w, _) => w.Sdk.HasVideo(), "True", Adverts),
        ["HasInters"] = new((w, _) => w.Sdk.HasInters(), "False", Adverts),
        ["ShowInters"] = new(
            Act((w, fired) =>
            {
                // The recording adapter never reports a close by itself, so the row plays that
                // part through the callback kept at set-up. Where no such callback was handed
                // over, IntersCallBack is null and nothing happens.
                w.Sdk.ShowInters("win", fired.Close);
                // Only the Google adapter reports a close.
                w.Adapter?.IntersCallBack?.Invoke(CallBackCode.IntersOnClose, "");
            }),
            "",
            Adverts),
        ["ShowBanner(BannerType)"] = new(Act((w, _) => w.Sdk.ShowBanner(BannerType.Bottom)), "", Adverts),
        ["ShowBanner(sceneName)"] = new(Act((w, _) => w.Sdk.ShowBanner("home")), "", [WeChat]),
        ["HideBanner"] = new(Act((w, _) => w.Sdk.HideBanner()), "", Adverts),
        ["HasBigNative"] = new((w, _) => w.Sdk.HasBigNative(), "False", [Olm, WeChat, Oppo, Vivo]),
        ["ShowBigNative"] = new(Act((w, _) => w.Sdk.ShowBigNative()), "", [Olm, WeChat, Oppo, Vivo]),
        ["HideBigNative"] = new(Act((w, _) => w.Sdk.HideBigNative()), "", [Olm, WeChat, Oppo, Vivo]),
        ["ShowFloatIconAd"] = new(Act((w, _) => w.Sdk.ShowFloatIconAd(10, 20)), "", [Olm]),
        ["HideFloatIcon"] = new(Act((w, _) => w.Sdk.HideFloatIcon()), "", [Olm]),
        ["ShowCustomAd"] = new(Act((w, _) => w.Sdk.ShowCustomAd("grid", 1, 2)), "", [WeChat]),
        ["HideCustomAd"] = new(Act((w, _) => w.Sdk.HideCustomAd("grid")), "", [WeChat]),
        ["ShowCustomAdPos"] = new(Act((w, _) => w.Sdk.ShowCustomAdPos("grid", 0.5f, 0.5f, 1, 2)), "", [WeChat]),
        ["ShowCustomAdPos(PivotType)"] = new(Act((w, _) => w.Sdk.ShowCustomAdPos("grid", PivotType.BottomRight, 1, 2)), "", [WeChat]),
        ["HideCustomAdPos"] = new(Act((w, _) => w.Sdk.HideCustomAdPos("grid")), "", [WeChat]),
        ["SetADLoadingState"] = new(Act((w, _) => w.Sdk.SetADLoadingState(true)), "", [Google]),
        ["HasExit"] = new((w, _) => w.Sdk.HasExit(), "False", [Olm, WeChat, Oppo]),
        ["Exit"] = new(Act((w, _) => w.Sdk.Exit()), "", [Olm, WeChat, Oppo]),
        ["GetChannelName"] = new((w, _) => w.Sdk.GetChannelName(), "-1", [Olm]),
        ["HasGameCounsel"] = new((w, _) => w.Sdk.HasGameCounsel(), "False", [Olm, .. Mini]),
        ["OpenReview"] = new(Act((w, _) => w.Sdk.OpenReview()), "", [Google, .. Ios]),
        ["HasMoreGame"] = new((w, _) => w.Sdk.HasMoreGame(), "False", [Olm]),
        ["OpenMoreGame"] = new(Act((w, _) => w.Sdk.OpenMoreGame()), "", [Olm]),
        ["GetSpecialGameSwitch"] = new((w, _) => w.Sdk.GetSpecialGameSwitch(), "False", [Olm]),
        ["SetUserProperty"] = new(Act((w, _) => w.Sdk.SetUserProperty(["level", 3])), "", [Google, Olm]),
        ["SetUserProperty(KVItems)"] = new(Act((w, _) => w.Sdk.SetUserProperty(new KVItems { ["level"] = 3 })), "", [Google, Olm]),
        ["RequestRemoteConfig"] = new(Act((w, fired) => w.Sdk.RequestRemoteConfig(fired.Config)), "config:", [Google]),
    };

    /// <summary>
    /// Taken from the table's keys, so a new row is covered by the switched-off test without
    /// further work.
    /// </summary>
    public static TheoryData<string> Operations => [.. Table.Keys];

    public static TheoryData<AppChannel> Channels => [.. Enum.GetValues<AppChannel>()];

    [Theory]
    [MemberData(nameof(Operations))]
    public void With_the_SDK_switched_off_every_operation_answers_neutrally_and_reaches_no_adapter(string operation)
    {
        // The first forwarding channel is one where the operation would reach the adapter with the
        // switch on, so an empty call list proves that the switch stopped it.
        var route = Table[operation];
        // Built with the switch on, so an adapter exists; the switch is read again at every call.
        using var world = new FacadeFixture(route.ForwardedOn[0], sdkOn: true);
        // Must come before the switch goes off: a facade made with it off builds no adapter, and
        // there would be no call list to check.
        var adapter = MadeAdapter(world);
        world.Configure(route.ForwardedOn[0], sdkOn: false);
        var rewards = 0;
        void Reward() => rewards++;
        // The event is static and outlives the fixture, so the handler is removed in the finally
        // block even when an assertion fails; left behind, it would go on being called in later
        // tests.
        QuorvSdk.OnVideoRewardSuccessEvent += Reward;
        try
        {
            var fired = new Fired();
            Assert.Equal(route.Off, route.Answer(world, fired));

            // Nothing more comes later: no time-out, no late reply.
            world.Host.RunFor(4f);
            // A fresh Fired starts empty, so this compares only what the second call fires.
            // Reusing the first would turn "success" into "success,success".
            Assert.Equal(route.Off, route.Answer(world, new Fired()));
            Assert.Empty(adapter.Calls);
            Assert.Equal(0, rewards);
        }
        finally
        {
            QuorvSdk.OnVideoRewardSuccessEvent -= Reward;
        }
    }

    [Theory]
    [MemberData(nameof(Channels))]
    public void With_the_SDK_on_each_operation_reaches_the_adapter_only_on_the_channels_that_serve_it(AppChannel channel)
    {
        using var world = new FacadeFixture(channel, sdkOn: true);
        // Reaching the facade makes it, and with it the channel's adapter.
        _ = world.Sdk;
        // This is the adapter's own live list, not a copy, so its count grows as operations are
        // forwarded. On the test channel there is no adapter and the list stays empty.
        var calls = world.Adapter?.Calls ?? [];
        var reached = new List<string>();
        var neutral = new List<string>();

        foreach (var (operation, route) in Table)
        {
            var before = calls.Count;
            var fired = new Fired();
            var answer = route.Answer(world, fired);
            // One new entry is enough to count as reached, and the answer is then not compared,
            // since the recording adapter answers differently from the neutral case. Only
            // operations that left no entry have their answer checked.
            if (calls.Count > before)
            {
                reached.Add(operation);
            }
            else if (answer != (route.Elsewhere ?? route.Off))
            {
                // Example: on the test channel ShowVideo must fire nothing, so its answer is
                // compared with the empty Elsewhere text and not with "success", the answer for
                // the SDK off.
                neutral.Add(operation + " answered " + answer);
            }
        }

        // Both lists come from walking the same unchanged table, so they can be compared in order
        // as well as in content.
        var expected = Table.Where(r => r.Value.ForwardedOn.Contains(channel)).Select(r => r.Key).ToList();
        Assert.Equal(expected, reached);
        Assert.Empty(neutral);
        // The test channel is served by no adapter at all, so none is asked for.
        Assert.Equal(channel == AppChannel.Test ? 0 : 1, world.Made);
    }

    [Fact]
    public void Forwarded_answers_are_the_adapter_s_own()
    {
        using var world = new FacadeFixture(Olm, sdkOn: true);
        var sdk = world.Sdk;

        // With the SDK off the same questions give True, False, False, -1, False and False, so
        // each answer here can only have come by way of the adapter.
        Assert.False(sdk.HasVideo());
        Assert.True(sdk.HasInters());
        Assert.True(sdk.HasExit());
        Assert.Equal((int)ChannelName.Oppo, sdk.GetChannelName());
        Assert.True(sdk.HasMoreGame());
        Assert.True(sdk.GetSpecialGameSwitch());

        // The games wall belongs to the Oppo store's package alone.
        world.Adapter!.SubChannel = (int)ChannelName.Vivo;
        // The facade works this answer out from the sub-channel the adapter reports at the time of
        // the call, so changing SubChannel on the existing adapter is enough to turn it.
        Assert.False(sdk.HasMoreGame());
    }

    [Theory]
    [InlineData("none registered", "Quorv.OlmSdkInstance 不可转为 IOlmSdk,请检查是否引入Quorv.OlmSdkInstance")]
    [InlineData("of the wrong kind", "Quorv.OlmSdkInstance 不可转为 IOlmSdk,请检查是否引入Quorv.OlmSdkInstance")]
    [InlineData("failing its set-up", "SDK适配器创建失败，渠道功能按SDK关闭应答: vendor library missing")]
    public void A_channel_without_a_working_adapter_is_logged_at_start_and_answers_as_with_the_SDK_off(string adapter, string error)
    {
        using var world = new FacadeFixture(Olm, sdkOn: true);
        // The fixture has already registered a working adapter for Olm; each case removes or
        // replaces it before the facade is first touched, because the adapter is created at that
        // moment.
        switch (adapter)
        {
            case "none registered":
                SdkAdapters.Unregister(Olm);
                break;
            case "of the wrong kind":
                SdkAdapters.Register(Olm, _ => "not an adapter");
                break;
            default:
                // This factory bypasses the fixture's own, so world.Adapter stays null. Creation
                // succeeds here and the exception comes only from InitializeSdk, which is why the
                // check on Create below leaves this case out.
                SdkAdapters.Register(Olm, on => new RecordingAdapter(on) { FailsSetUp = true });
                break;
        }

        if (adapter != "failing its set-up")
        {
            // The registry itself throws, whereas the facade must survive the same fault: below,
            // it logs this message as an error and carries on.
            var thrown = Assert.Throws<InvalidOperationException>(() => SdkAdapters.Create<IOlmSdk>(Olm, QuorvSdk.OLM_SDK_CLASS_NAME, true));
            Assert.Equal(error, thrown.Message);
        }

        var sdk = world.Sdk;
        Assert.True(world.Host.Logs.Contains(LogLevel.Error, error), world.Host.Logs.ToString());

        var fired = new Fired();
        sdk.Login(fired.Success, fired.Fail);
        sdk.ShowVideo("revive", fired.Success, fired.Fail);
        // Login and ShowVideo each fire success at once and neither fires fail, giving two
        // entries.
        Assert.Equal("success,success", fired.ToString());
        Assert.True(sdk.HasVideo());
        Assert.True(sdk.HasVideo());
        Assert.False(sdk.HasInters());
        Assert.Equal(-1, sdk.GetChannelName());
        // HasVideo was asked twice but may warn only once, so a game polling it does not flood the
        // log.
        Assert.Equal(1, world.Host.Logs.Count(LogLevel.Warning, "HasVideo 按SDK关闭应答"));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, Olm, true)]
    [InlineData(RuntimePlatform.Android, Google, true)]
    [InlineData(RuntimePlatform.Android, ByteDance, true)]
    [InlineData(RuntimePlatform.Android, WeChat, false)]
    [InlineData(RuntimePlatform.Android, IOSInland, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, IOSInland, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, IOSOverseas, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, Olm, false)]
    [InlineData(RuntimePlatform.Desktop, Vivo, true)]
    [InlineData(RuntimePlatform.Desktop, AppChannel.Test, false)]
    public void Each_player_builds_the_adapters_of_its_own_channels_only(RuntimePlatform platform, AppChannel channel, bool builds)
    {
        // Made with the switch off: no adapter at all.
        using var world = new FacadeFixture(channel, sdkOn: false);
        var sdk = world.Sdk;
        Assert.Equal(0, world.Made);

        world.Configure(channel, sdkOn: true);
        // The platform is passed in, so a desktop test run can stand for a phone. The switch has
        // to be on by now, as it is read during this call.
        sdk.BuildSdkInstance(platform);

        Assert.Equal(builds ? 1 : 0, world.Made);
    }

    [Theory]
    [InlineData(Olm, true)]
    [InlineData(Google, true)]
    [InlineData(IOSInland, true)]
    [InlineData(IOSOverseas, true)]
    [InlineData(WeChat, true)]
    [InlineData(ByteDance, false)]
    [InlineData(ByteDanceIOS, false)]
    [InlineData(Oppo, false)]
    [InlineData(Vivo, false)]
    public void Analytics_reach_the_reporter_of_the_reporting_channels_whatever_the_switch(AppChannel channel, bool reports)
    {
        using var world = new FacadeFixture(channel, sdkOn: true);
        // Makes the facade, and with it the adapter, while the switch is still on; the events
        // below are then sent with it off.
        var sdk = world.Sdk;
        world.Configure(channel, sdkOn: false);

        sdk.DotEvent("level", "num", 3, EventLevel.Level_2);
        sdk.DotEvent("level", "time", 1.5f, EventLevel.Level_0);
        sdk.DotEvent("home", "view_show", "hall", EventLevel.Level_1);
        sdk.DoEventMultiple("ue", ["button", "back"]);
        sdk.DoEventMultipleWithLevel("ue", EventLevel.Level_3, ["button", "back"]);
        sdk.DoEventMultiple("ue", new KVItems { ["button"] = "play", ["song"] = "EN001" }, EventLevel.Level_4);

        // One line per call above, in order. The last number is the event level: Level_2 gives 2,
        // and DoEventMultiple without a level gives 0. The KVItems call is flattened to
        // button,play,song,EN001.
        string[] sent =
        [
            "ShuShuDotEvent level num=3 2", "ShuShuDotEvent level time=1.5 0", "ShuShuDotEvent home view_show=hall 1",
            "ShuShuDotEvent ue button,back 0", "ShuShuDotEvent ue button,back 3", "ShuShuDotEvent ue button,play,song,EN001 4",
        ];
        // Channels that do not report still have an adapter here, so their empty list means the
        // events were held back and not that nothing could record them.
        Assert.Equal(reports ? sent : [], world.Adapter!.Calls);
    }

    [Fact]
    public void User_properties_go_out_as_alternating_keys_and_values_unless_switched_off()
    {
        using var world = new FacadeFixture(Google, sdkOn: true);
        var sdk = world.Sdk;

        sdk.SetUserProperty(new KVItems { ["vip"] = true, ["level"] = 7, ["name"] = "x" });
        // A static switch, set back to true when the fixture is disposed. The level 8 sent after
        // it must not appear in the calls.
        QuorvSdk.UserPropertyIsEnable = false;
        sdk.SetUserProperty(["level", 8]);

        Assert.Equal(["SetUserProperty vip,True,level,7,name,x"], world.Adapter!.Calls);
    }

    [Theory]
    [InlineData(PivotType.UpperLeft, "0 0")]
    [InlineData(PivotType.UpperRight, "1 0")]
    [InlineData(PivotType.MiddleCenter, "0.5 0.5")]
    [InlineData(PivotType.BottomLeft, "0 1")]
    [InlineData(PivotType.BottomRight, "1 1")]
    public void A_pivot_is_its_column_and_row_in_halves_from_the_upper_left(PivotType pivot, string fractions)
    {
        using var world = new FacadeFixture(WeChat, sdkOn: true);

        world.Sdk.ShowCustomAdPos("grid", pivot, 1, 2);

        // Column and row are each halved: the middle centre is column 1, row 1, giving 0.5 0.5,
        // and the bottom right is 2 and 2, giving 1 1. The adapter does not write down the
        // position 1, 2.
        Assert.Equal(["ShowCustomAdPos grid " + fractions], world.Adapter!.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unknown_pivot_is_refused_whether_or_not_the_SDK_is_on(bool sdkOn)
    {
        using var world = new FacadeFixture(WeChat, sdkOn);

        // Both rows must throw, so the pivot has to be checked ahead of the switch.
        var refused = Assert.Throws<ArgumentOutOfRangeException>(() => world.Sdk.ShowCustomAdPos("grid", (PivotType)9, 1, 2));

        // Only the start is compared, because this exception type can add the parameter name and
        // value after the message.
        Assert.StartsWith("未处理的类型:9", refused.Message);
    }

    [Theory]
    [InlineData(Google, true, (int)ChannelName.Oppo, "Release", "1.0.0.230830_g_r", true)]
    [InlineData(Olm, true, (int)ChannelName.MoMoYu_Unite, "Release", "1.0.0.230830_a2039_r", false)]
    [InlineData(Olm, true, (int)ChannelName.HuaWei_Sea, "Beta", "1.0.0.230830_a1182_beta", true)]
    [InlineData(Olm, false, (int)ChannelName.HuaWei_Sea, "Release", "1.0.0.230830_a-1_r", false)]
    [InlineData(IOSOverseas, true, 0, "RC", "1.0.0.230830_i_rc", true)]
    [InlineData(IOSInland, false, 0, "Base", "1.0.0.230830_i_base", false)]
    [InlineData(ByteDance, true, 0, "Alpha", "1.0.0.230830_d_alpha", false)]
    [InlineData(ByteDanceIOS, true, 0, "Release", "1.0.0.230830_di_r", false)]
    [InlineData(WeChat, true, 0, "Release", "1.0.0.230830_w_r", false)]
    [InlineData(Oppo, false, 0, "Release", "1.0.0.230830_o_r", false)]
    [InlineData(Vivo, true, 0, "Release", "1.0.0.230830_v_r", false)]
    [InlineData(AppChannel.Test, true, 0, "Release", "1.0.0.230830_t_r", false)]
    public void The_version_code_and_the_overseas_flag_follow_channel_sub_channel_and_build(
        AppChannel channel, bool sdkOn, int subChannel, string buildType, string code, bool overseas)
    {
        using var world = new FacadeFixture(channel, sdkOn, $$"""
            "BUILD_TYPE": "{{buildType}}"
            """) { SubChannel = subChannel };

        // The code ends in a channel letter and a build suffix: Release becomes r, other types
        // their lower-case name. Olm also adds its sub-channel, so HuaWei_Sea gives a1182; with
        // the SDK off the sub-channel reads -1, giving a-1, and the app no longer counts as
        // overseas.
        Assert.Equal(code, world.Sdk.GetVersionCode());
        Assert.Equal(overseas, world.Sdk.IsSeaApp());
    }

    [Fact]
    public void The_facade_is_made_once_on_its_own_kept_host_and_again_after_its_host_is_gone()
    {
        using var world = new FacadeFixture(Olm, sdkOn: false);
        Assert.False(QuorvSdk.HasInstance);

        var first = QuorvSdk.Instance;
        Assert.Same(first, QuorvSdk.Instance);
        Assert.Equal("QuorvSdk", first.SceneObject.Name);
        Assert.True(first.SceneObject.IsKeptAcrossLoads);

        // The facade's host is marked as kept, so loading a scene must leave the same instance in
        // place.
        Tavrune.Engine.Core.Scenes.Load("facade");
        world.Host.Step();
        Assert.Same(first, QuorvSdk.Instance);

        Tavrune.Engine.Core.EngineObject.DestroyImmediate(first.SceneObject);
        var second = QuorvSdk.Instance;
        Assert.NotSame(first, second);

        // Only the static reference is dropped; the object itself is not destroyed, as the last
        // check shows.
        QuorvSdk.SetInstanceNull();
        Assert.False(QuorvSdk.HasInstance);
        Assert.True(second.IsAlive);
    }

    private static RecordingAdapter MadeAdapter(FacadeFixture world)
    {
        // Reading Sdk is what makes the adapter. The fixture must therefore have the switch on and
        // a served channel, or the type check fails on null.
        _ = world.Sdk;
        return Assert.IsType<RecordingAdapter>(world.Adapter);
    }

    /// <summary>An operation whose answer is what it fired.</summary>
    private static Func<FacadeFixture, Fired, object?> Act(Action<FacadeFixture, Fired> run) => (world, fired) =>
    {
        run(world, fired);
        // Null tells Route.Answer to use what Fired wrote down.
        return null;
    };

    /// <summary>One row of the routing table.</summary>
    /// <param name="Call">Calls the operation; returns its answer, or null when its answer is what it fired.</param>
    /// <param name="Elsewhere">The answer on a channel that does not serve it, when not the same as with the SDK off.</param>
    private sealed record Route(Func<FacadeFixture, Fired, object?> Call, string Off, AppChannel[] ForwardedOn, string? Elsewhere = null)
    {
        /// <summary>
        /// HasVideo returns true and reads "True"; InitSdk returns null and reads "success" from
        /// fired; an operation that fires nothing reads as empty text. The Fired passed in must be
        /// new for each call.
        /// </summary>
        public string Answer(FacadeFixture world, Fired fired) => Call(world, fired)?.ToString() ?? fired.ToString();
    }
}

/// <summary>Writes down which of the actions given to the facade ran, in order.</summary>
internal sealed class Fired
{
    /// <summary>
    /// Every action handed out appends to this one list, so the order is kept across different
    /// actions.
    /// </summary>
    private readonly List<string> fired = [];

    public Action Success => () => fired.Add("success");

    public Action Fail => () => fired.Add("fail");

    public Action Close => () => fired.Add("close");

    /// <summary>
    /// Null and empty text both read "config:", so the table cannot tell them apart.
    /// </summary>
    public Action<string> Config => text => fired.Add("config:" + text);

    public override string ToString() => string.Join(",", fired);
}
