using Quorv;

namespace Tavrune.Game.Tests.Platform;

/// <summary>
/// For a rig whose tests steer the rewarded videos by the desktop's answer: that answer only
/// speaks with the SDK off, and the packed configuration turns it on, where the simulated SDK
/// waits for a tap on its own Close. A test that chose the SDK's state before the rig keeps it.
/// Disposing puts back what was there.
/// </summary>
internal sealed class SdkOffUnlessChosen : IDisposable
{
    private readonly bool? previous = AppConfig.SdkOnOverride;

    public SdkOffUnlessChosen() => AppConfig.SdkOnOverride ??= false;

    public void Dispose() => AppConfig.SdkOnOverride = previous;
}
