/*
 * Checks how reachability follows from the system's network interfaces, the content host's address
 * and an override, and how paths resolve against that address. `Network` and `ContentHostAddress`
 * keep these inputs in static state, so a test replaces them first, then reads the result, and
 * `Dispose` puts them back. `Parse` turns short texts into fake interfaces, which keeps the real
 * machine's network out of the outcome.
 */
using System.Net.NetworkInformation;
using Tavrune.Engine.Web;

namespace Tavrune.Engine.Tests.Web;

public sealed class NetworkTests : IDisposable
{
    /// <summary>
    /// Both fields are filled when xunit builds the instance for a case, before the test body
    /// replaces the static values.
    /// </summary>
    private readonly Func<IReadOnlyList<NetworkInterface>> systemInterfaces = Network.Interfaces;
    private readonly Uri? contentHost = ContentHostAddress.Current;

    public void Dispose()
    {
        Network.Interfaces = systemInterfaces;
        // The override is cleared, not restored to an earlier value, so null counts as its resting
        // state.
        Network.ReachabilityOverride = null;
        ContentHostAddress.Current = contentHost;
    }

    /// <summary>
    /// Each text lists interfaces as type:status, separated by spaces. Down and Dormant do not
    /// count, and neither does a tunnel that is up on its own. When carrier and Ethernet are both
    /// up, the local network wins.
    /// </summary>
    public static TheoryData<string, NetworkReachability> Interfaces() => new()
    {
        { "", NetworkReachability.NotReachable },
        { "Loopback:Up", NetworkReachability.NotReachable },
        { "Loopback:Up Ethernet:Down Wireless80211:Dormant", NetworkReachability.NotReachable },
        { "Tunnel:Up", NetworkReachability.NotReachable },
        { "Loopback:Up Ethernet:Up", NetworkReachability.ReachableViaLocalAreaNetwork },
        { "Wireless80211:Up", NetworkReachability.ReachableViaLocalAreaNetwork },
        { "Wwanpp:Up", NetworkReachability.ReachableViaCarrierDataNetwork },
        { "Wwanpp2:Up Ethernet:Up", NetworkReachability.ReachableViaLocalAreaNetwork },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void The_internet_is_reachable_when_an_interface_other_than_loopback_is_up(string interfaces, NetworkReachability expected)
    {
        Network.Interfaces = () => Parse(interfaces);
        // A content host on this machine counts as reachable by itself, so it must be cleared for
        // the interfaces alone to decide.
        ContentHostAddress.Current = null;

        Assert.Equal(expected, Network.InternetReachability);
        Assert.Equal(expected != NetworkReachability.NotReachable, Network.IsInternetReachable);
    }

    [Theory]
    [InlineData("http://127.0.0.1:47810/", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("http://localhost:47810/", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("http://[::1]:47810/", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("https://content.tavrune.invalid/", NetworkReachability.NotReachable)]
    public void A_content_host_on_this_machine_is_reachable_without_a_network(string host, NetworkReachability expected)
    {
        // Only loopback is up, which by itself means not reachable, so a reachable result can come
        // only from the content host's address.
        Network.Interfaces = () => Parse("Loopback:Up");
        ContentHostAddress.Current = new Uri(host);

        Assert.Equal(expected, Network.InternetReachability);
    }

    [Fact]
    public void The_override_stands_in_for_the_system_until_cleared()
    {
        // Interfaces and content host both say reachable here, so the false below can come only
        // from the override.
        Network.Interfaces = () => Parse("Ethernet:Up");
        ContentHostAddress.Current = new Uri("http://127.0.0.1:47810/");

        Network.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.False(Network.IsInternetReachable);

        Network.ReachabilityOverride = null;
        Assert.True(Network.IsInternetReachable);
    }

    [Fact]
    public void Interfaces_that_cannot_be_read_count_as_reachable()
    {
        // The read itself throws. With no content host set, the result has to come from how the
        // failure is handled: doubt counts as online.
        Network.Interfaces = () => throw new NetworkInformationException(13);
        ContentHostAddress.Current = null;

        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Network.InternetReachability);
    }

    [Theory]
    [InlineData("http://127.0.0.1:47810", "config/NetCheck.txt", "http://127.0.0.1:47810/config/NetCheck.txt")]
    [InlineData("http://127.0.0.1:47810/game", "config/NetCheck.txt", "http://127.0.0.1:47810/game/config/NetCheck.txt")]
    [InlineData("http://127.0.0.1:47810/game/", "/songs/EN001.mp3", "http://127.0.0.1:47810/game/songs/EN001.mp3")]
    public void Content_host_paths_resolve_under_its_base_address(string host, string path, string expected)
    {
        // Ordinary URI resolution would lose /game in two of these rows: when the base lacks a
        // closing slash, and when the path starts with one. Both must still land under /game/.
        ContentHostAddress.Current = new Uri(host);

        Assert.Equal(expected, ContentHostAddress.Resolve(path));
    }

    [Fact]
    public void The_content_host_is_an_http_address_or_none()
    {
        ContentHostAddress.Current = null;
        Assert.Null(ContentHostAddress.Resolve("config/NetCheck.txt"));
        Assert.False(ContentHostAddress.IsLoopback);

        // Both URIs can be built without error, so the exception comes from the setter.
        Assert.Throws<ArgumentException>(() => ContentHostAddress.Current = new Uri("file:///srv/content/"));
        Assert.Throws<ArgumentException>(() => ContentHostAddress.Current = new Uri("songs/", UriKind.Relative));
    }

    private static NetworkInterface[] Parse(string interfaces) =>
        interfaces.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(item => item.Split(':'))
            .Select(parts => new FakeInterface(Enum.Parse<NetworkInterfaceType>(parts[0]), Enum.Parse<OperationalStatus>(parts[1])))
            .ToArray<NetworkInterface>();

    /// <summary>
    /// Only type and status are given. The base class throws for members that are not overridden,
    /// so reachability code that starts reading another one needs it added here.
    /// </summary>
    private sealed class FakeInterface(NetworkInterfaceType type, OperationalStatus status) : NetworkInterface
    {
        public override NetworkInterfaceType NetworkInterfaceType => type;

        public override OperationalStatus OperationalStatus => status;
    }
}
