/*
 * Plays escape and space presses into a headless world and counts the exit dialogs that reach the
 * recording adapter, for channels with and without one and for both states of the SDK switch.
 */
using Quorv;
using Tavrune.Engine.Core;

namespace Tavrune.Game.Tests.Platform;

public sealed class ExitBtnCheckerTests
{
    [Theory]
    [InlineData(AppChannel.Olm, true, true, 2)]
    [InlineData(AppChannel.WeChat, true, true, 2)]
    [InlineData(AppChannel.OppoMini, true, true, 2)]
    [InlineData(AppChannel.Olm, true, false, 0)]
    [InlineData(AppChannel.Olm, false, true, 0)]
    [InlineData(AppChannel.Google, true, true, 0)]
    [InlineData(AppChannel.VivoMini, true, true, 0)]
    [InlineData(AppChannel.IOSInland, true, true, 0)]
    [InlineData(AppChannel.Test, true, true, 0)]
    public void Each_press_of_the_back_key_opens_the_exit_dialog_where_the_channel_has_one(
        AppChannel channel, bool sdkOn, bool adapterSupportsExit, int dialogs)
    {
        // The initialiser runs after the fixture's constructor but before an adapter is made, and
        // the factory reads SupportsExit only then, so the row's value reaches the adapter.
        using var world = new FacadeFixture(channel, sdkOn) { SupportsExit = adapterSupportsExit };
        new SceneObject("ExitBtnChecker").AddComponent<ExitBtnChecker>();
        var keys = world.Host.Pointer;

        world.Host.RunFor(0.5f);
        // Nothing reaches for the facade until the key goes down.
        Assert.False(QuorvSdk.HasInstance);

        // Held for half a second: one press.
        keys.KeyDown("escape");
        world.Host.RunFor(0.5f);
        Assert.True(QuorvSdk.HasInstance);
        keys.KeyUp("escape");
        world.Host.Step();
        // Down and up fall within one frame and must still count as the second press.
        keys.KeyDown("escape");
        keys.KeyUp("escape");
        world.Host.Step();
        keys.KeyDown("space");
        world.Host.Step();

        Assert.Equal(dialogs, world.Adapter?.Calls.Count(c => c == "Exit") ?? 0);
    }
}
