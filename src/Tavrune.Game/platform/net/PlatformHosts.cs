namespace Quorv;

/// <summary>
/// Where the platform layer's outside services live: settings made by the host at start-up, never
/// addresses written into the build. Until one is set, whatever needs it fails at once saying so.
/// </summary>
/// <remarks>
/// An address off this machine must be https: the archive service carries the player's token, and
/// the time and address answers decide what the game trusts about the player.
/// </remarks>
public static class PlatformHosts
{
    public const int TimeSourceCount = 4;

    private static volatile Uri? infoEndpoint;
    private static volatile Uri[] timeSources = [];
    private static volatile Uri? geolocation;
    private static volatile Uri? archiveService;

    /// <summary>The maker's information host, whose "/info" answers the caller's address and the time.</summary>
    public static Uri? InfoEndpoint
    {
        get => infoEndpoint;
        set => infoEndpoint = Checked(value, nameof(InfoEndpoint));
    }

    /// <summary>The home pages whose "Date" header gives an overseas build the time, tried in this order.</summary>
    public static IReadOnlyList<Uri> TimeSources
    {
        get => timeSources;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Count > TimeSourceCount)
            {
                throw new ArgumentException($"at most {TimeSourceCount} time sources, not {value.Count}", nameof(value));
            }

            timeSources = [.. value.Select(each => Checked(each, nameof(TimeSources))!)];
        }
    }

    /// <summary>The IP-geolocation service, asked at "/json?ip=".</summary>
    public static Uri? Geolocation
    {
        get => geolocation;
        set => geolocation = Checked(value, nameof(Geolocation));
    }

    /// <summary>The host of the maker's archive service; the service itself lives under "zmk_archive/" on it.</summary>
    public static Uri? ArchiveService
    {
        get => archiveService;
        set => archiveService = Checked(value, nameof(ArchiveService));
    }

    /// <summary>Forgets every host, as at start-up.</summary>
    public static void Clear()
    {
        infoEndpoint = null;
        timeSources = [];
        geolocation = null;
        archiveService = null;
    }

    internal static string Unset(string name) => $"no {name} host is set";

    /// <summary>The address of <paramref name="path"/> on <paramref name="host"/>, keeping whatever path the host has.</summary>
    internal static string On(Uri host, string path)
    {
        var root = host.AbsoluteUri;
        return (root.EndsWith('/') ? root : root + "/") + path.TrimStart('/');
    }

    private static Uri? Checked(Uri? value, string name)
    {
        if (value is null)
        {
            return null;
        }

        if (!value.IsAbsoluteUri || (value.Scheme != Uri.UriSchemeHttp && value.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"the {name} host needs an http:// or https:// address, not \"{value}\"", nameof(value));
        }

        if (value.Scheme == Uri.UriSchemeHttp && !value.IsLoopback)
        {
            throw new ArgumentException($"the {name} host is off this machine, so it needs https, not \"{value}\"", nameof(value));
        }

        if (value.Query.Length > 0 || value.Fragment.Length > 0)
        {
            throw new ArgumentException($"the {name} host is a base address, without a query: \"{value}\"", nameof(value));
        }

        return value;
    }
}
