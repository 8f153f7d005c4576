using Quorv;

namespace Tavrune.Game.Tests.Platform;

/// <summary>The desktop's switch for rewarded videos, with the SDK on or off.</summary>
public sealed class DesktopVideoAnswerTests : IDisposable
{
    private readonly DesktopVideoAnswer previous = QuorvSdk.DesktopVideo;

    public void Dispose() => QuorvSdk.DesktopVideo = previous;

    // With the SDK on, readiness stays the adapter's answer (the recording one has none) unless
    // the desktop says no video.
    [Theory]
    [InlineData(DesktopVideoAnswer.Grant, false, true, "success")]
    [InlineData(DesktopVideoAnswer.Grant, true, false, "success")]
    [InlineData(DesktopVideoAnswer.None, false, false, "fail")]
    [InlineData(DesktopVideoAnswer.None, true, false, "fail")]
    [InlineData(DesktopVideoAnswer.Refuse, false, true, "fail")]
    [InlineData(DesktopVideoAnswer.Refuse, true, false, "fail")]
    public void The_answer_decides_whether_a_video_is_ready_and_how_watching_it_ends(DesktopVideoAnswer answer, bool sdkOn, bool ready, string ran)
    {
        using var world = new FacadeFixture(AppChannel.Google, sdkOn);
        QuorvSdk.DesktopVideo = answer;
        var fired = new Fired();

        var hasVideo = world.Sdk.HasVideo();
        world.Sdk.ShowVideo("revive", fired.Success, fired.Fail);

        // An adapter that is asked reports its answer; a refused or missing video never asks it.
        world.Adapter?.VideoResult?.Invoke(true);
        Assert.Equal(ready, hasVideo);
        Assert.Equal(ran, fired.ToString());
    }
}
