/*
 * Plays the simulated advert SDK through the facade on a headless host, frame by frame. Start
 * installs the options, registers the SDK and brings the facade up; a test then asks for an
 * advert, steps the host so its page appears, and finds and taps the page's buttons through Page
 * and Tap. Results are read from Fired, from the Sim's state and from the drawn objects. Options,
 * the video answer and the time scale are static, so the fields save the first two and Dispose
 * puts all three back.
 */
using System.Numerics;
using System.Text.Json;
using Quorv;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Platform;

/// <summary>The desktop's simulated advert SDK behind the facade, with its screens drawn.</summary>
public sealed class SimulatedSdkTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so both previous values are saved before the
    /// fixture is created and before Start overwrites them.
    /// </summary>
    private readonly DesktopVideoAnswer previousVideo = QuorvSdk.DesktopVideo;
    private readonly SimulatedSdkOptions previousOptions = DesktopSdk.Options;
    private readonly FacadeFixture world = new(AppChannel.Olm, sdkOn: true);
    private readonly Fired fired = new();

    public SimulatedSdkTests()
    {
        GameSetup.Register();
        LanguageManager.Instance!.LanguageType = Corvane.Excel2Json.Export.EnumLanguageType.English;
    }

    /// <summary>
    /// Usable only after Start has registered the SDK.
    /// </summary>
    private SimulatedAggregationSdk Sim => DesktopSdk.Current!;

    /// <summary>
    /// The simulated SDK goes first, while the host is still there, and the fixture last. The null
    /// check covers a test that never calls Start, and the time scale returns to 1 because the
    /// countdown test stops it.
    /// </summary>
    public void Dispose()
    {
        DesktopSdk.Current?.Dispose();
        DesktopSdk.Options = previousOptions;
        QuorvSdk.DesktopVideo = previousVideo;
        Time.timeScale = 1f;
        world.Dispose();
    }

    [Fact]
    public void A_video_answers_a_frame_later_counts_down_five_unscaled_seconds_and_pays_only_on_Close()
    {
        Start(new SimulatedSdkOptions());
        AudioListener.Volume = 0.8f;
        // With scaled time stopped, the countdown can only move if it runs on unscaled time.
        Time.timeScale = 0f;

        world.Sdk.ShowVideo("revive", fired.Success, fired.Fail);
        // The request only takes effect on the next frame, so nothing shows until Step.
        Assert.False(Sim.VideoShowing);
        world.Host.Step();
        Assert.True(Sim.VideoShowing);
        Assert.True(Page("AdVideo").ActiveSelf);
        Assert.Equal("5", Countdown());
        Assert.Equal(0f, AudioListener.Volume);

        // 5 - 3.05 leaves about 1.95 seconds, displayed as "2". Closing now must give the caller
        // no answer, neither success nor failure.
        world.Host.RunFor(3.05);
        Assert.Equal("2", Countdown());
        Sim.CloseVideo();
        Assert.Equal("", fired.ToString());

        // 3.05 + 2.1 = 5.15 seconds, just past the end: Skip has gone and Close now pays.
        world.Host.RunFor(2.1);
        Assert.False(Page("AdVideo/Skip").ActiveSelf);
        Tap(Page("AdVideo/Close"));

        Assert.Equal("success", fired.ToString());
        Assert.False(Page("AdVideo").ActiveSelf);
        Assert.Equal(0.8f, AudioListener.Volume, 3);
        // No video is ready straight after a close; the next one is there about a second later.
        // The volume muted during the video is already back at 0.8.
        Assert.False(world.Sdk.HasVideo());
        world.Host.RunFor(1.05);
        Assert.True(world.Sdk.HasVideo());
        Assert.True(Sim.Record.Contains("ShowVideo", "success"));
    }

    /// <summary>
    /// Ok needs the player, so Skip ends it in failure. Auto succeeds by itself once the time is
    /// up. None reports no video and fails if one is asked for anyway, while Refuse reports one
    /// ready and still fails.
    /// </summary>
    [Theory]
    [InlineData(SimulatedVideo.Ok, "skip", true, "fail")]
    [InlineData(SimulatedVideo.Auto, "wait", true, "success")]
    [InlineData(SimulatedVideo.None, "wait", false, "fail")]
    [InlineData(SimulatedVideo.Refuse, "wait", true, "fail")]
    public void The_developer_s_answer_decides_how_a_video_ends(SimulatedVideo answer, string player, bool ready, string ran)
    {
        Start(new SimulatedSdkOptions { Video = answer });

        Assert.Equal(ready, world.Sdk.HasVideo());
        world.Sdk.ShowVideo("unlock", fired.Success, fired.Fail);
        // Even a refusal must wait for the next frame and not call back from inside ShowVideo.
        Assert.Equal("", fired.ToString());
        world.Host.Step();
        if (player == "skip")
        {
            world.Host.RunFor(1);
            Tap(Page("AdVideo/Skip"));
        }
        else
        {
            // Longer than the five-second countdown, so an automatic answer has had time to
            // arrive.
            world.Host.RunFor(5.2);
        }

        Assert.Equal(ran, fired.ToString());
        Assert.False(Sim.VideoShowing);
    }

    [Fact]
    public void A_second_video_asked_for_while_one_shows_fails_and_leaves_the_first_running()
    {
        Start(new SimulatedSdkOptions { Video = SimulatedVideo.Auto });
        var vendor = (IOlmVendor)Sim;
        var second = new Fired();

        world.Sdk.ShowVideo("a", fired.Success, fired.Fail);
        world.Host.Step();
        // Goes straight to the vendor interface with its own callback pair, so the second
        // request's failure can be told apart from the first video's result.
        vendor.ShowVideo(second.Success, second.Fail, QuorvADListener.VideoHandler.Actions());
        world.Host.Step();

        Assert.Equal("fail", second.ToString());
        Assert.True(Sim.VideoShowing);
        world.Host.RunFor(5.1);
        Assert.Equal("success", fired.ToString());
    }

    /// <summary>
    /// With 60 the advert is absent at the start and ready at 60.1 seconds; with null it is still
    /// absent then, and the test ends there.
    /// </summary>
    [Theory]
    [InlineData(60.0)]
    [InlineData(null)]
    public void An_interstitial_is_ready_its_delay_after_the_start_and_after_each_close(double? delay)
    {
        Start(new SimulatedSdkOptions { IntersDelay = delay });

        Assert.False(world.Sdk.HasInters());
        world.Host.RunFor(60.1);
        Assert.Equal(delay is not null, world.Sdk.HasInters());
        if (delay is null)
        {
            return;
        }

        world.Sdk.ShowInters("result");
        world.Host.Step();
        Assert.True(Page("AdInters").ActiveSelf);
        Tap(Page("AdInters/Close"));
        Assert.False(Sim.IntersShowing);
        // Closing starts the wait again, so readiness drops at once.
        Assert.False(world.Sdk.HasInters());
    }

    /// <summary>
    /// The edge is the strip's vertical anchor: 0 is the bottom of its parent and 1 the top.
    /// </summary>
    [Theory]
    [InlineData(BannerType.Bottom, 0f)]
    [InlineData(BannerType.Top, 1f)]
    public void The_banner_strip_sits_at_its_edge_and_lets_touches_through(BannerType type, float edge)
    {
        Start(new SimulatedSdkOptions());

        world.Sdk.ShowBanner(type);
        world.Host.Step();

        var strip = Page("Banner");
        Assert.True(strip.ActiveSelf);
        Assert.Equal(edge, ((RectTransform)strip.Transform).AnchorMin.Y);
        // An image that is no raycast target lets the pointer reach whatever lies under the strip.
        Assert.False(strip.GetComponent<Image>()!.RaycastTarget);
        // Hiding works at once, with no frame in between, unlike showing.
        world.Sdk.HideBanner();
        Assert.False(strip.ActiveSelf);
    }

    /// <summary>
    /// Both buttons close the dialog; only Exit also requests the quit.
    /// </summary>
    [Theory]
    [InlineData("Exit", true)]
    [InlineData("Cancel", false)]
    public void The_exit_dialog_s_Exit_quits_and_Cancel_stays(string button, bool quits)
    {
        Start(new SimulatedSdkOptions());

        Assert.True(world.Sdk.HasExit());
        world.Sdk.Exit();
        world.Host.Step();
        Tap(Page("ExitDialog/Card/" + button));

        Assert.Equal(quits, Application.QuitRequested);
        Assert.False(Page("ExitDialog").ActiveSelf);
    }

    [Fact]
    public void The_sub_channel_is_the_developer_s_and_only_the_Oppo_store_has_a_games_wall()
    {
        Start(new SimulatedSdkOptions { SubChannel = (int)ChannelName.Oppo });

        // The facade returns the sub-channel's number, which for Oppo is 1007.
        Assert.Equal(1007, world.Sdk.GetChannelName());
        Assert.True(world.Sdk.HasMoreGame());
        world.Sdk.OpenMoreGame();
        world.Host.Step();
        Assert.True(Sim.WallShowing);
    }

    [Fact]
    public void Every_call_and_result_is_written_to_the_vendor_log_as_JSON_lines()
    {
        // A fresh name for each run keeps parallel or repeated runs from reading each other's log.
        var path = Path.Combine(Path.GetTempPath(), "tavrune-vendor-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            Start(new SimulatedSdkOptions { Video = SimulatedVideo.Refuse, VendorLogPath = path });
            world.Sdk.ShowVideo("revive", fired.Success, fired.Fail);
            world.Host.Step();
            // Disposed before reading so that the SDK is done with the file when it is read and
            // deleted.
            Sim.Dispose();

            var lines = File.ReadAllLines(path).Select(line => JsonDocument.Parse(line).RootElement).ToList();
            // Every line must hold exactly these four properties in this order.
            Assert.All(lines, line => Assert.Equal(["t", "call", "args", "result"], line.EnumerateObject().Select(p => p.Name)));
            Assert.Contains(lines, line => line.GetProperty("call").GetString() == "ShowVideo" && line.GetProperty("result").GetString() == "fail");
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_record_keeps_the_latest_calls_oldest_first_once_it_is_full()
    {
        using var record = new VendorRecord();
        // Five calls too many: call0 to call4 drop out, so call5 is the oldest kept and Capacity +
        // 4 the newest.
        for (var i = 0; i < VendorRecord.Capacity + 5; i++)
        {
            record.Add(i, "call" + i, "", "");
        }

        Assert.Equal(VendorRecord.Capacity, record.Count);
        Assert.Equal("call5", record.Entries.First().Call);
        Assert.Equal("call" + (VendorRecord.Capacity + 4), record.Entries.Last().Call);
    }

    [Fact]
    public void The_advert_video_draws_over_the_toasts_and_takes_the_touches_meant_for_the_page_under_it()
    {
        Start(new SimulatedSdkOptions());
        var under = UIBuilder.Canvas("Page", ToastTemplates.SdkSortOrder);
        var button = UIBuilder.Image("Button", under.Rect, Tavrune.Engine.Mathematics.Color.White).Stretch().SceneObject;
        var pressed = 0;
        button.AddComponent<Button>().OnClick.SetAction(() => pressed++);
        // Proves first that the button can be pressed; otherwise the unchanged count after the
        // video appears would show nothing.
        Tap(button);
        Assert.Equal(1, pressed);

        world.Sdk.ShowVideo("revive", null, null);
        world.Host.Step();
        Tap(button);

        Assert.Equal(1, pressed);
        Assert.True(Page("AdVideo").Parent!.GetComponent<Canvas>()!.SortOrder > ToastTemplates.SdkSortOrder);
    }

    /// <summary>
    /// The order matters: options are set before Register, and the facade is fetched after it, so
    /// it finds this SDK. The last step gives the new screens a frame. Each answer other than Auto
    /// maps to Grant for the facade's own setting.
    /// </summary>
    private void Start(SimulatedSdkOptions options)
    {
        DesktopSdk.Options = options;
        DesktopSdk.Register();
        QuorvSdk.DesktopVideo = options.Video == SimulatedVideo.Auto ? DesktopVideoAnswer.Auto : DesktopVideoAnswer.Grant;
        _ = world.Sdk;
        world.Host.Step();
    }

    /// <summary>
    /// Looks under the cloned ads root first, then under the active screens component. Hidden pages
    /// must be found too, since tests assert that a closed page is inactive; a path found nowhere
    /// throws with its name.
    /// </summary>
    private static SceneObject Page(string path) =>
        EngineObject.FindActiveObject("SimulatedAds(Clone)")?.Find(path)
        ?? Find(path)
        ?? throw new InvalidOperationException("no " + path);

    private static SceneObject? Find(string path)
    {
        var screens = EngineObject.FindActive<SimulatedAdScreens>();
        return screens?.SceneObject.Find(path);
    }

    private static string? Countdown() => Page("AdVideo/Countdown").GetComponent<Tavrune.Engine.UI.Text>()!.Content;

    /// <summary>
    /// Presses through the host's pointer rather than calling the button, so a page lying on top
    /// can take the touch. Press and release each get their own frame.
    /// </summary>
    private void Tap(SceneObject button)
    {
        Assert.True(button.ActiveSelf);

        // A page shown this frame is laid out by the next one.
        world.Host.Step();
        var rect = (RectTransform)button.Transform;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal, so their average is the centre: (100,200) and (300,260)
        // give (200,230).
        var centre = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        world.Host.Pointer.Press(centre);
        world.Host.Step();
        world.Host.Pointer.Release();
        world.Host.Step();
    }
}
