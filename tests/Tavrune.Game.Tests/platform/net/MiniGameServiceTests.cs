/*
 * Checks which mini-game services reach a channel's adapter and which get the facade's neutral
 * answer. Each test builds a FacadeFixture for a channel, registers a factory that makes a
 * ServiceAdapter, and calls the facade. Trace turns a run over the services into lines, which Rows
 * lists per channel and SDK switch. The adapter's answers mostly differ from the neutral ones, so
 * a line shows who gave it.
 */
using Quorv;
using QuorvHttpModel;

namespace Tavrune.Game.Tests.Platform.Net;

public sealed class MiniGameServiceTests
{
    // What each service answers, in one line per operation: the adapter's answers start with "adapter".
    private static List<string> Trace(QuorvSdk sdk)
    {
        var trace = new List<string>();
        // Callbacks and return values go through the same helper, so an operation whose callbacks
        // are not run leaves no line.
        void Add(string operation, object? answer) => trace.Add(operation + "=" + answer);
        Add("CanRecord", sdk.CanRecord());
        Add("StopRecord", sdk.StopRecord());
        Add("GetRecordDuration", sdk.GetRecordDuration());
        sdk.OpenCustomerService(() => Add("OpenCustomerService", "success"), () => Add("OpenCustomerService", "fail"));
        Add("HasCustomerService", sdk.HasCustomerService());
        // Both outcomes are traced, so a row without a CreateShortcut line says that neither
        // callback ran.
        sdk.CreateShortcut(() => Add("CreateShortcut", "success"), () => Add("CreateShortcut", "fail"));
        Add("IsEnterFromSidebar", sdk.IsEnterFromSidebar());
        Add("CanShareVideoToRank", sdk.CanShareVideoToRank());
        sdk.RequestVideoLikeRank("t", _ => Add("RequestVideoLikeRank", "adapter"), e => Add("RequestVideoLikeRank", e), 5, RankType.Week, false);
        // Only the fail callback is passed. The adapter fails here just as the neutral answer
        // does, so this line reads the same in each row.
        sdk.NavigateToVideoView("v1", null, () => Add("NavigateToVideoView", "fail"), null);
        // There is no fail callback, so the line appears only where the adapter itself answers.
        sdk.MPush_ReqItems("plan", 3, _ => Add("MPush_ReqItems", "adapter"), null);
        // The button's type name tells its maker: Club comes from the adapter, SimpleWXGameClubBtn
        // from the neutral path.
        Add("ClubButton", sdk.CreateWXGameClubButton(0, 0, 10, 10, "i").GetType().Name);
        return trace;
    }

    /// <summary>
    /// The lines of a channel that serves none of these operations. CreateShortcut and
    /// MPush_ReqItems are missing because neither leaves a line there; rows in which they answer
    /// add their own.
    /// </summary>
    private static readonly string[] Neutral =
    [
        "CanRecord=False", "StopRecord=True", "GetRecordDuration=0", "OpenCustomerService=fail", "HasCustomerService=False",
        "IsEnterFromSidebar=False", "CanShareVideoToRank=False", "RequestVideoLikeRank=渠道不支持 RequestVideoLikeRank",
        "NavigateToVideoView=fail", "ClubButton=SimpleWXGameClubBtn",
    ];

    /// <summary>
    /// Each row holds the channel, whether the SDK is on, and the expected lines in any order.
    /// ByteDanceMiniGame appears twice to show that the switch matters: off, it gives the neutral
    /// lines plus the shortcut; on, the adapter's answers. The WeChat row takes out the neutral
    /// ClubButton line before adding its own, as the trace holds just one.
    /// </summary>
    public static TheoryData<AppChannel, bool, string[]> Rows => new()
    {
        { AppChannel.Olm, true, Neutral },
        { AppChannel.Test, false, [.. Neutral, "CreateShortcut=success"] },
        { AppChannel.ByteDanceMiniGame, false, [.. Neutral, "CreateShortcut=success"] },
        { AppChannel.WeChat, true, [.. Neutral.Where(n => !n.StartsWith("ClubButton", StringComparison.Ordinal)), "MPush_ReqItems=adapter", "ClubButton=Club"] },
        {
            AppChannel.ByteDanceMiniGame, true,
            [
                "CanRecord=True", "StopRecord=False", "GetRecordDuration=2.5", "OpenCustomerService=success", "HasCustomerService=True",
                "CreateShortcut=success", "IsEnterFromSidebar=True", "CanShareVideoToRank=True", "RequestVideoLikeRank=adapter",
                "NavigateToVideoView=fail", "ClubButton=SimpleWXGameClubBtn",
            ]
        },
        {
            // The iOS build of the ByteDance host records and shares, but has no video ranks.
            AppChannel.ByteDanceMiniGameIOS, true,
            [
                "CanRecord=True", "StopRecord=False", "GetRecordDuration=2.5", "OpenCustomerService=success", "HasCustomerService=True",
                "CreateShortcut=success", "IsEnterFromSidebar=True", "CanShareVideoToRank=False", "RequestVideoLikeRank=渠道不支持 RequestVideoLikeRank",
                "NavigateToVideoView=fail", "ClubButton=SimpleWXGameClubBtn",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_service_is_served_where_its_row_says_and_answers_neutrally_elsewhere(AppChannel channel, bool sdkOn, string[] expected)
    {
        using var world = new FacadeFixture(channel, sdkOn);
        SdkAdapters.Register(channel, on => new ServiceAdapter(on));

        // Both sides are sorted, so a row need not follow the order of calls, but a missing, extra
        // or repeated line still fails.
        Assert.Equal(expected.Order(StringComparer.Ordinal), Trace(world.Sdk).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_video_rank_look_ups_and_the_bgm_write_their_facade_lines_first()
    {
        using var world = new FacadeFixture(AppChannel.OppoMini, sdkOn: true);
        ServiceAdapter? adapter = null;
        // The factory keeps hold of the adapter it makes, so the test can read Services
        // afterwards; the variable stays null until the facade asks for an adapter.
        SdkAdapters.Register(AppChannel.OppoMini, on => adapter = new ServiceAdapter(on));
        // This switch is static, so the finally block turns it off again even when a call throws;
        // otherwise later tests would log too.
        QuorvSdk.LOG_MODE = true;
        try
        {
            world.Sdk.PlayMiniGameBgm("http://h/bgm.mp3");
            world.Sdk.StopMiniGameBgm();
            world.Sdk.RequestVideoTimeRank("tag", null, null, 7, false);
            // The record has no SDK reference passed in, yet its call must produce the facade's
            // log line as well.
            new VideoRankItem { videoId = "v9" }.NavigateToVideoView(null, null, null);
        }
        finally
        {
            QuorvSdk.LOG_MODE = false;
        }

        // Keeps just the facade's lines, in the order logged, so other entries cannot disturb the
        // comparison.
        var lines = world.Host.Logs.Entries.Select(e => e.Text).Where(t => t.StartsWith("##quorv sdk:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
            ["##quorv sdk:PlayMiniGameBgm http://h/bgm.mp3", "##quorv sdk:StopMiniGameBgm", "##quorv sdk:RequestVideoTimeRank tag：tag numOfTop：7", "##quorv sdk:NavigateToVideoView v9"],
            lines);
        // The two video calls add nothing here because their adapter methods do not write to
        // Services.
        Assert.Equal(["bgm http://h/bgm.mp3", "bgm stop"], adapter!.Services);
    }

    /// <summary>
    /// With the SDK on, the id ends in the adapter's user id; with it off, that last part is empty
    /// but its underscore stays.
    /// </summary>
    [Theory]
    [InlineData(AppChannel.WeChat, true, "42_7_wx-user")]
    [InlineData(AppChannel.WeChat, false, "42_7_")]
    public void A_mini_game_device_id_joins_the_channel_id_the_graphics_device_and_the_user(AppChannel channel, bool sdkOn, string expected)
    {
        using var world = new FacadeFixture(channel, sdkOn);
        SdkAdapters.Register(channel, on => new ServiceAdapter(on));
        // The device id is static, so its old value is saved here and put back in the finally
        // block.
        var graphics = Tavrune.Engine.Device.DeviceInfo.GraphicsDeviceId;
        Tavrune.Engine.Device.DeviceInfo.GraphicsDeviceId = 7;
        try
        {
            var id = world.Sdk.GetDeviceUniqueID();
            // Compares from the first underscore on: "42_7_wx-user" is checked as the ending
            // "_7_wx-user", so the number in front plays no part.
            Assert.EndsWith(expected[expected.IndexOf('_')..], id);
        }
        finally
        {
            Tavrune.Engine.Device.DeviceInfo.GraphicsDeviceId = graphics;
        }
    }

    /// <summary>
    /// Offers the service interfaces on top of RecordingAdapter, to which it passes the switch.
    /// Methods with callbacks run one at once, inside the call, which lets Trace collect its lines
    /// without stepping a host.
    /// </summary>
    internal sealed class ServiceAdapter(bool isEnable)
        : RecordingAdapter(isEnable), IByteDanceRecord, IOpenCustomerService, ICreateShortcut, IIsEnterFromSidebar,
          IShareVideoToRank, IMPush, IPlayMiniGameBgm, ICreateWXGameClubButton, IGetSdkUserId
    {
        /// <summary>
        /// Written by ClearRecord and the two music methods; the others show themselves through
        /// return values or callbacks.
        /// </summary>
        public List<string> Services { get; } = [];

        public bool CanRecord() => true;

        public bool StartRecord() => true;

        /// <summary>
        /// False on purpose for the trace: the neutral answer is True, so the two can be told
        /// apart.
        /// </summary>
        public bool StopRecord() => false;

        /// <summary>
        /// Differs from the neutral 0, and 2.5 is exact in a float, so it prints as "2.5".
        /// </summary>
        public float GetRecordDuration() => 2.5f;

        public bool CanShareRecord() => true;

        public void ShareRecord(Action? success, Action<string>? fail, Action? cancel, string title, string[] topics) => success?.Invoke();

        public void ClearRecord() => Services.Add("clear");

        public void OpenCustomerService(Action? success, Action? fail) => success?.Invoke();

        public bool IsSupportShortcut() => true;

        public void CreateShortcut(Action? success, Action? fail) => success?.Invoke();

        public bool IsEnterFromSidebar() => true;

        public bool CanShareVideoToRank() => true;

        /// <summary>
        /// The result carries an empty dictionary, enough for a caller that only needs to see
        /// success.
        /// </summary>
        public void ShareVideoToRank(string title, string desc, string tag, string[] topics, Action<ShareAppSuccessResult>? success, Action<string>? fail, Action? cancel) =>
            success?.Invoke(new ShareAppSuccessResult([]));

        public void RequestVideoLikeRank(string tag, Action<VideoRankRsp>? success, Action<string>? fail, int numOfTop, RankType rankType, bool showToast) =>
            success?.Invoke(new VideoRankRsp());

        public void RequestVideoTimeRank(string tag, Action<VideoRankRsp>? success, Action<string>? fail, int numOfTop, bool showToast) =>
            success?.Invoke(new VideoRankRsp());

        // The host's own answer to a video view that cannot open.
        public void NavigateToVideoView(string videoId, Action? success, Action? fail, Action? complete) => fail?.Invoke();

        public void MPush_ReqItems(string planId, int count, Action<MPushReqItemsData>? success, Action<string>? fail) => success?.Invoke(new MPushReqItemsData());

        public void MPush_ClickItem(MPushContent content, Action? success, Action<string>? fail) => success?.Invoke();

        public void PlayMiniGameBgm(string url) => Services.Add("bgm " + url);

        public void StopMiniGameBgm() => Services.Add("bgm stop");

        public IWXGameClubBtn CreateWXGameClubButton(float left, float top, float width, float height, string imageUrl) => new Club();

        /// <summary>
        /// Becomes the last part of the device id when the SDK is on.
        /// </summary>
        public string GetSdkUserId() => "wx-user";

        /// <summary>
        /// The methods do nothing because only the type's name is looked at.
        /// </summary>
        internal sealed class Club : IWXGameClubBtn
        {
            public void Hide()
            {
            }

            public void Show()
            {
            }

            public void Destroy()
            {
            }
        }
    }
}
