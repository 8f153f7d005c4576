using System.Net;
using Tavrune.ContentHost;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Storage;
using Tavrune.Engine.Web;

namespace Tavrune.App;

/// <summary>
/// The content host the game runs for itself: the content folder shipped beside the executable,
/// served on 127.0.0.1. Its address becomes the game's content-host setting.
/// </summary>
internal static class EmbeddedContentHost
{
    /// <summary>The stored setting with the port to listen on (default <see cref="ContentServer.DefaultPort"/>).</summary>
    public const string PortSetting = "content_host_port";

    // It shares the game's file descriptors, so it says when it runs short of them.
    private static readonly ContentServerLimits limits = new() { Warn = Log.Warning };

    /// <summary>
    /// Starts the host and points the game at it, or points the game at <paramref name="given"/>
    /// and starts nothing. Null when no host was started.
    /// </summary>
    public static ContentServer? Start(Uri? given)
    {
        if (given is not null)
        {
            ContentHostAddress.Current = given;
            Log.Info($"content host: {ContentHostAddress.Current} (from the command line)");
            return null;
        }

        var root = Path.Combine(AppContext.BaseDirectory, "content");
        if (!Directory.Exists(root))
        {
            ContentHostAddress.Current = null;
            Log.Error($"content host not started: there is no content folder at {root}; downloads will fail");
            return null;
        }

        var port = StoredSettings.GetInt(PortSetting, ContentServer.DefaultPort);
        if (port is < 0 or > IPEndPoint.MaxPort)
        {
            Log.Warning($"the stored content host port {port} is no port; using {ContentServer.DefaultPort}");
            port = ContentServer.DefaultPort;
        }

        ContentServer server;
        try
        {
            server = StartOn(root, port);
        }
        catch (IOException e)
        {
            // The game still runs; its loads fail and show their network error.
            ContentHostAddress.Current = null;
            Log.Error($"content host not started: {e.Message}");
            return null;
        }

        ContentHostAddress.Current = server.BaseUrl;
        Log.Info($"content host: {server} (at most {server.ConnectionLimit} connections)");
        return server;
    }

    private static ContentServer StartOn(string root, int port)
    {
        try
        {
            return ContentServer.Start(root, IPAddress.Loopback, port, limits);
        }
        catch (IOException e) when (port != 0)
        {
            // Another program (or a second copy of the game) has the port; any free one will do,
            // since the address is handed to the game rather than written anywhere.
            Log.Info($"{e.Message}; the content host takes a free port instead");
            return ContentServer.Start(root, IPAddress.Loopback, 0, limits);
        }
    }
}
