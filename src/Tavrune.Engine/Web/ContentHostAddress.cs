namespace Tavrune.Engine.Web;

/// <summary>
/// Where the content host is: a setting made at start-up (the host the game runs itself, or one
/// given on the command line), never an address written into a file.
/// </summary>
public static class ContentHostAddress
{
    private static volatile Uri? current;

    /// <summary>The host's base address, ending in "/"; null when the game has no content host.</summary>
    public static Uri? Current
    {
        get => current;
        set
        {
            if (value is null)
            {
                current = null;
                return;
            }

            if (!value.IsAbsoluteUri || (value.Scheme != Uri.UriSchemeHttp && value.Scheme != Uri.UriSchemeHttps))
            {
                throw new ArgumentException($"the content host needs an http:// or https:// address, not \"{value}\"", nameof(value));
            }

            // Without the slash a relative path would replace the base's last segment.
            current = value.AbsolutePath.EndsWith('/') ? value : new Uri(value.AbsoluteUri + "/");
        }
    }

    /// <summary>True when the host runs on this machine.</summary>
    public static bool IsLoopback => current is { IsLoopback: true };

    /// <summary>The address of <paramref name="path"/> (such as "config/NetCheck.txt") on the host; null when there is none.</summary>
    public static string? Resolve(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return current is { } host ? new Uri(host, path.TrimStart('/')).AbsoluteUri : null;
    }
}
