using System.Net.NetworkInformation;
using Tavrune.Engine.Diagnostics;

namespace Tavrune.Engine.Web;

/// <summary>How the internet can be reached, as a phone would say it.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>
/// The internet reachability query. On the desktop the internet counts as reachable when a
/// network interface other than loopback is up, or when the content host is on this machine
/// (then everything the game downloads is reachable without any network at all).
/// </summary>
public static class Network
{
    private static volatile bool warned;

    /// <summary>
    /// Stands in for the system's answer while set (tests of the "no network" panel, a
    /// developer's offline switch); null asks the system.
    /// </summary>
    public static NetworkReachability? ReachabilityOverride { get; set; }

    public static NetworkReachability InternetReachability
    {
        get
        {
            if (ReachabilityOverride is { } given)
            {
                return given;
            }

            if (ContentHostAddress.IsLoopback)
            {
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }

            try
            {
                return FromInterfaces(Interfaces());
            }
            catch (NetworkInformationException e)
            {
                // Saying "no network" would hold the player at the retry panel for good; a load
                // that then fails shows its own error.
                if (!warned)
                {
                    warned = true;
                    Log.Warning($"the network interfaces could not be read ({e.Message}); taking the network as reachable");
                }

                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
    }

    /// <summary>True when the internet is reachable by carrier data or by local network.</summary>
    public static bool IsInternetReachable => InternetReachability != NetworkReachability.NotReachable;

    /// <summary>The system's interfaces; replaced by tests.</summary>
    internal static Func<IReadOnlyList<NetworkInterface>> Interfaces { get; set; } = NetworkInterface.GetAllNetworkInterfaces;

    /// <summary>A local network when any interface but loopback (and tunnels) is up, else carrier data when a mobile one is.</summary>
    internal static NetworkReachability FromInterfaces(IEnumerable<NetworkInterface> interfaces)
    {
        var carrier = false;
        foreach (var nic in interfaces)
        {
            if (nic.OperationalStatus != OperationalStatus.Up)
            {
                continue;
            }

            switch (nic.NetworkInterfaceType)
            {
                case NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel:
                    continue;
                case NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2:
                    carrier = true;
                    continue;
                default:
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }

        return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }
}
