namespace Quorv;

/// <summary>The desktop's channel adapters: the Olm channel over the simulated SDK, and the iOS channels over a native side that only records.</summary>
public static class DesktopSdk
{
    /// <summary>How the next simulated SDK behaves; the App sets it from the developer's flags.</summary>
    public static SimulatedSdkOptions Options { get; set; } = new();

    /// <summary>The simulated SDK the facade's adapter speaks to, once it has been made.</summary>
    public static SimulatedAggregationSdk? Current { get; private set; }

    public static void Register()
    {
        OlmSdkInstance.Register(MakeSimulated, new DesktopHostActivity());
        IOSSdkInstance.Register(() => new DesktopIOSNative());
    }

    private static SimulatedAggregationSdk MakeSimulated()
    {
        // A new facade (a new world, in tests) gets a new SDK; the old one's log file is let go.
        Current?.Dispose();
        return Current = new SimulatedAggregationSdk(Options);
    }
}
