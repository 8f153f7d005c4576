using Quorv;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;

namespace Tavrune.Game.Tests.Platform;

/// <summary>The iOS adapter through the facade, over the desktop's native side that records and answers.</summary>
public sealed class IOSAdapterTests : IDisposable
{
    private readonly FacadeFixture world = new(AppChannel.IOSInland, sdkOn: true);
    private readonly DesktopIOSNative native = new();
    private readonly List<bool> pauses = [];

    public IOSAdapterTests()
    {
        IOSSdkInstance.Register(() => native);
        QuorvSdk.OnIOSPauseGameEvent += pauses.Add;
    }

    private IOSSdkCallBack CallBack => EngineObject.FindActiveObject(IOSSdkInstance.CallBackObjectName)!.GetComponent<IOSSdkCallBack>()!;

    public void Dispose()
    {
        QuorvSdk.OnIOSPauseGameEvent -= pauses.Add;
        Time.timeScale = 1f;
        world.Dispose();
    }

    [Fact]
    public void Login_and_initialisation_are_answered_by_the_host_s_message_a_frame_later_and_only_once()
    {
        var login = new Fired();
        var init = new Fired();

        world.Sdk.Login(login.Success, login.Fail);
        world.Sdk.InitSdk(init.Success, init.Fail);
        Assert.Equal("", login.ToString());

        world.Host.Step();
        Assert.Equal("success", login.ToString());
        Assert.Equal("success", init.ToString());

        // A stray second answer from the host reaches nobody.
        HostMessages.Send(IOSSdkInstance.CallBackObjectName, "OnLoginIn", "0");
        Assert.Equal("success", login.ToString());
        Assert.Equal(["CallXLogin", "CallXSdkInit"], native.Calls);
    }

    [Theory]
    [InlineData("1", "success")]
    [InlineData("0", "fail")]
    [InlineData("", "fail")]
    [InlineData("true", "fail")]
    public void Only_the_text_1_is_a_successful_login(string text, string ran)
    {
        var login = new Fired();
        world.Sdk.Login(login.Success, login.Fail);

        CallBack.OnLoginIn(text);

        Assert.Equal(ran, login.ToString());
    }

    [Fact]
    public void The_host_s_pause_nests_once_and_restores_the_time_scale_of_its_first_stop_at_full_volume()
    {
        _ = world.Sdk;
        Time.timeScale = 0.5f;
        AudioListener.Volume = 0.4f;

        Assert.True(HostMessages.Send(IOSSdkInstance.CallBackObjectName, "StopGame", ""));
        Time.timeScale = 0.2f;
        CallBack.StopGame();
        Assert.Equal(0f, AudioListener.Volume);

        CallBack.ResumeGame();
        CallBack.ResumeGame();

        Assert.Equal(0.5f, Time.timeScale);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal([true, false], pauses);
    }

    [Fact]
    public void A_finished_video_message_pays_the_pending_video_and_outgoing_calls_reach_the_host()
    {
        var video = new Fired();
        world.Sdk.ShowVideo("revive", video.Success, video.Fail);
        world.Sdk.ShowBanner(BannerType.Top);

        HostMessages.Send(IOSSdkInstance.CallBackObjectName, "VideoPlaybackComplete", "");

        Assert.Equal("success", video.ToString());
        Assert.Equal(["CallShowVideo revive", "CallShowBanner"], native.Calls);
        Assert.False(world.Sdk.HasVideo());
        Assert.False(HostMessages.Send(IOSSdkInstance.CallBackObjectName, "NoSuchMessage", ""));
    }
}
