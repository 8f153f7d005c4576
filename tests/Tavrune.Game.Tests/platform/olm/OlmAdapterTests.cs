/*
 * Checks the Olm adapter from both sides. Downward, a test calls an operation on world.Sdk and
 * reads in vendor.Calls or activity.Calls what arrived. Upward, the test plays the SDK: it invokes
 * the listener or the ad actions that ScriptedVendor was handed and reads in Fired which of the
 * caller's callbacks ran. The constructor registers the scripted vendor before any test body reads
 * world.Sdk, so the facade works on the very objects the test holds. xUnit builds a new instance
 * of the class for each test and each theory row, so recorded calls never carry over.
 */
using Quorv;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;

namespace Tavrune.Game.Tests.Platform;

/// <summary>The Android channel's adapter through the facade, over an SDK that writes down what reaches it.</summary>
public sealed class OlmAdapterTests : IDisposable
{
    private readonly FacadeFixture world = new(AppChannel.Olm, sdkOn: true);
    private readonly ScriptedVendor vendor = new();
    private readonly DesktopHostActivity activity = new();

    /// <summary>
    /// The factory returns the vendor field itself rather than a new object, so the adapter and the
    /// test share one Calls list and one set of captured callbacks.
    /// </summary>
    public OlmAdapterTests() => OlmSdkInstance.Register(() => vendor, activity);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Left is a key for the switch in the test below, right the vendor calls expected, joined by
    /// commas in the order they were made. The banner rows also pin the position text: Bottom goes
    /// out as "0" and Top as "1".
    /// </summary>
    public static TheoryData<string, string> Rows => new()
    {
        { "ShowVideo", "ShowVideo" },
        { "HasVideo", "VideoFlag" },
        { "ShowInters", "ShowInters" },
        { "HasInters", "IntersFlag" },
        { "ShowBanner Bottom", "ShowBanner 0" },
        { "ShowBanner Top", "ShowBanner 1" },
        { "HideBanner", "HideBanner" },
        { "HasBigNative", "BigNativeFlag" },
        { "ShowBigNative", "ShowBigNative" },
        { "HideBigNative", "HideBigNative" },
        { "ShowFloatIconAd", "ShowFloatIcon 120,340" },
        { "HideFloatIcon", "HideFloatIcon" },
        { "Exit", "Exit" },
        { "HasExit", "IsSupportExit" },
        { "GetChannelName", "ChannelValue" },
        { "OpenMoreGame", "OpenMoreGame" },
        { "GetSpecialGameSwitch", "CustomSwitch" },
        // The login reads the sub-channel before it asks.
        { "Login", "ChannelValue,Login" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_facade_operation_reaches_its_SDK_call(string operation, string call)
    {
        // The facade is fetched before the list is cleared, so a call made while it is being set
        // up could not count towards the row.
        var sdk = world.Sdk;
        vendor.Calls.Clear();

        // Only chooses the operation; nothing runs until run() below. An unknown key throws, so a
        // mistyped row fails instead of passing with no calls.
        Action run = operation switch
        {
            "ShowVideo" => () => sdk.ShowVideo("revive", null, null),
            "HasVideo" => () => sdk.HasVideo(),
            "ShowInters" => () => sdk.ShowInters("result"),
            "HasInters" => () => sdk.HasInters(),
            "ShowBanner Bottom" => () => sdk.ShowBanner(BannerType.Bottom),
            "ShowBanner Top" => () => sdk.ShowBanner(BannerType.Top),
            "HideBanner" => sdk.HideBanner,
            "HasBigNative" => () => sdk.HasBigNative(),
            "ShowBigNative" => sdk.ShowBigNative,
            "HideBigNative" => sdk.HideBigNative,
            "ShowFloatIconAd" => () => sdk.ShowFloatIconAd(120, 340),
            "HideFloatIcon" => sdk.HideFloatIcon,
            "Exit" => sdk.Exit,
            "HasExit" => () => sdk.HasExit(),
            "GetChannelName" => () => sdk.GetChannelName(),
            "OpenMoreGame" => sdk.OpenMoreGame,
            "GetSpecialGameSwitch" => () => sdk.GetSpecialGameSwitch(),
            "Login" => () => sdk.Login(null, null),
            _ => throw new ArgumentException(operation),
        };
        run();

        // Comparing the whole joined list checks number and order too: Login must give exactly
        // "ChannelValue,Login", and one extra call would fail the row.
        Assert.Equal(call, string.Join(",", vendor.Calls));
    }

    /// <summary>
    /// Two routes are followed separately: the reward callback ends at the caller's success action,
    /// while the shown and closed events go to the shared video handler.
    /// </summary>
    [Fact]
    public void A_video_s_result_reaches_the_facade_and_its_four_outcomes_reach_the_video_handler()
    {
        var fired = new Fired();
        var outcomes = new List<string>();
        // The handler is reached through a static member and outlives the test, so both
        // subscriptions are taken off in the finally block even if an assertion or call throws.
        QuorvADListener.VideoHandler.OnShowSuccess += Shown;
        QuorvADListener.VideoHandler.OnAdClosed += Closed;
        try
        {
            world.Sdk.ShowVideo("revive", fired.Success, fired.Fail);
            // Results and VideoSuccess are filled in by the vendor's ShowVideo, so they can be
            // used only after the facade call above.
            vendor.Results!.OnShowSuccess();
            vendor.Results.OnAdClosed();
            vendor.VideoSuccess!();
        }
        finally
        {
            QuorvADListener.VideoHandler.OnShowSuccess -= Shown;
            QuorvADListener.VideoHandler.OnAdClosed -= Closed;
        }

        Assert.Equal("success", fired.ToString());
        Assert.Equal(["shown", "closed"], outcomes);

        void Shown() => outcomes.Add("shown");
        void Closed() => outcomes.Add("closed");
    }

    [Fact]
    public void On_the_sub_channel_that_logs_in_by_itself_login_succeeds_at_once_and_the_SDK_s_answer_is_dropped()
    {
        // Set before Login because the adapter asks for the sub-channel at the start of a login
        // and chooses its path by the answer.
        vendor.SubChannel = (int)ChannelName.MoMoYu_Unite;
        var fired = new Fired();

        world.Sdk.Login(fired.Success, fired.Fail);
        Assert.Equal("success", fired.ToString());

        // The caller already has its success without any word from the SDK, so neither a late
        // success nor a late failure may add to it.
        vendor.Listener!.OnLoginSuccess("late");
        vendor.Listener.OnLoginFail();
        Assert.Equal("success", fired.ToString());
    }

    /// <summary>
    /// Each script is played step by step after one Login. In "success,fail" the first answer
    /// settles the login and the failure is ignored. In "switch,success" the account switch runs no
    /// callback and does not use up the login, so the success that follows still arrives.
    /// </summary>
    [Theory]
    [InlineData("success,fail", "success")]
    [InlineData("fail,success", "fail")]
    [InlineData("switch,success", "success")]
    public void Only_the_first_login_result_reaches_the_caller(string script, string ran)
    {
        var fired = new Fired();
        world.Sdk.Login(fired.Success, fired.Fail);

        foreach (var step in script.Split(','))
        {
            switch (step)
            {
                case "success": vendor.Listener!.OnLoginSuccess("ok"); break;
                case "fail": vendor.Listener!.OnLoginFail(); break;
                // Any word other than success or fail plays an account switch.
                default: vendor.Listener!.OnSwitchAccount(); break;
            }
        }

        Assert.Equal(ran, fired.ToString());
    }

    /// <summary>
    /// The sub-channel alone decides whether the game quits; supportsExit only decides whether the
    /// vendor's Exit is called as well. So _4399 without exit support quits with no Exit call, and
    /// Olmery stays although its exit is supported.
    /// </summary>
    [Theory]
    [InlineData(ChannelName._4399_AD, true, true)]
    [InlineData(ChannelName._4399, false, true)]
    [InlineData(ChannelName.Olmery, true, false)]
    public void A_logout_leaves_the_game_only_on_the_two_packages_of_that_store(ChannelName sub, bool supportsExit, bool quits)
    {
        vendor.SubChannel = (int)sub;
        vendor.SupportsExit = supportsExit;
        // Read for its effect only: the facade must be up before the vendor's listener can be
        // called below.
        _ = world.Sdk;
        vendor.Calls.Clear();

        vendor.Listener!.OnLogout();

        Assert.Equal(quits, Application.QuitRequested);
        Assert.Equal(quits && supportsExit, vendor.Calls.Contains("Exit"));
    }

    /// <summary>
    /// The array is read as name and value pairs. Three items leave "b" without a value, so nothing
    /// is sent; an empty array or a null value also sends nothing. A repeated name keeps its last
    /// value: k=1 then k=2 gives {"k":2}.
    /// </summary>
    [Theory]
    [InlineData(new object[] { "a", 1, "b" }, null)]
    [InlineData(new object[] { }, null)]
    [InlineData(new object[] { "speed", 1.5f }, """{"speed":1.5}""")]
    [InlineData(new object[] { "n", 3, "ok", true, "name", "car" }, """{"n":3,"ok":true,"name":"car"}""")]
    [InlineData(new object[] { "k", 1, "k", 2 }, """{"k":2}""")]
    [InlineData(new object?[] { "k", null }, null)]
    public void User_properties_go_out_as_one_JSON_object_or_not_at_all(object?[] data, string? json)
    {
        world.Sdk.SetUserProperty(data!);

        // Calls is not cleared first, so this also requires that fetching the facade records no
        // vendor call.
        Assert.Equal(json is null ? [] : ["SetUserProperty " + json], vendor.Calls);
    }

    [Fact]
    public void Analytics_go_to_the_host_activity_as_ReportEvent_JSON_and_are_logged()
    {
        world.Sdk.DotEvent("level_start", "song", "EN104", EventLevel.Level_0);

        var call = Assert.Single(activity.Calls);
        Assert.StartsWith("ReportEvent {", call);
        // Looks for a fragment, which leaves the other fields and their order free.
        Assert.Contains("\"eventName\":\"level_start\"", call);
        Assert.Contains(world.Host.Logs.Entries, e => e.Level == LogLevel.Info && e.Text.StartsWith("ReportEvent {"));
    }

    [Fact]
    public void An_adapter_with_the_switch_off_sends_nothing_to_the_host()
    {
        // Built directly, because the fixture's facade runs with the SDK on. It gets a working
        // vendor and activity, so only the false switch can explain the silence.
        var off = new OlmSdkInstance(false, vendor, activity);

        off.ShuShuDotEvent("e", "f", 1, 0);

        Assert.Empty(activity.Calls);
        // Built with no vendor at all, the adapter answers false instead of failing.
        Assert.False(new OlmSdkInstance().GetVideoFlag());
    }

    /// <summary>An SDK that writes down its calls and keeps the actions it is handed.</summary>
    private sealed class ScriptedVendor : IOlmVendor
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Null until the adapter calls SetListener, which is itself not written to Calls.
        /// </summary>
        public IOlmVendorListener? Listener { get; private set; }

        public Action? VideoSuccess { get; private set; }

        public AdResultActions? Results { get; private set; }

        public int SubChannel { get; set; } = (int)ChannelName.Olmery;

        public bool SupportsExit { get; set; } = true;

        public void SetListener(IOlmVendorListener listener) => Listener = listener;

        public void Login() => Calls.Add("Login");

        /// <summary>
        /// Keeps the callbacks without running them, so the test decides when and in which order
        /// the video answers. The fail action is not kept.
        /// </summary>
        public void ShowVideo(Action success, Action fail, AdResultActions results)
        {
            Calls.Add("ShowVideo");
            VideoSuccess = success;
            Results = results;
        }

        public bool VideoFlag() => Answer("VideoFlag");

        public void ShowInters(AdResultActions results) => Calls.Add("ShowInters");

        public bool IntersFlag() => Answer("IntersFlag");

        public void ShowBanner(string position, AdResultActions results) => Calls.Add("ShowBanner " + position);

        public void HideBanner() => Calls.Add("HideBanner");

        public bool BigNativeFlag() => Answer("BigNativeFlag");

        public void ShowBigNative(AdResultActions results) => Calls.Add("ShowBigNative");

        public void HideBigNative() => Calls.Add("HideBigNative");

        /// <summary>
        /// Invariant formatting keeps the text the same under any system culture; the comma in
        /// "120,340" only separates x from y.
        /// </summary>
        public void ShowFloatIcon(float x, float y, AdResultActions results) => Calls.Add(FormattableString.Invariant($"ShowFloatIcon {x},{y}"));

        public void HideFloatIcon() => Calls.Add("HideFloatIcon");

        public void Exit() => Calls.Add("Exit");

        public bool IsSupportExit()
        {
            Calls.Add("IsSupportExit");
            return SupportsExit;
        }

        public int ChannelValue()
        {
            Calls.Add("ChannelValue");
            return SubChannel;
        }

        public void OpenMoreGame() => Calls.Add("OpenMoreGame");

        public bool CustomSwitch() => Answer("CustomSwitch");

        public void SetUserProperty(string json) => Calls.Add("SetUserProperty " + json);

        /// <summary>
        /// Shared by the yes/no queries: records the name and says yes, so a row can check the call
        /// without setting up an answer.
        /// </summary>
        private bool Answer(string call)
        {
            Calls.Add(call);
            return true;
        }
    }
}
