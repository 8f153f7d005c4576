using System.Net;
using Tavrune.ContentHost;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Web;
using Tavrune.Game.Setup;

namespace Tavrune.Benchmarks;

/// <summary>The content host over the checkout's content, and a song's run loaded from it up to scene "Game".</summary>
internal static class HostedSong
{
    public static ContentServer Serve()
    {
        var server = ContentServer.Start(Path.Combine(Repository.Root, "content"), IPAddress.Loopback, 0);
        ContentHostAddress.Current = server.BaseUrl;
        return server;
    }

    public static HeadlessHost Load(string song)
    {
        var host = new HeadlessHost();
        GameSetup.Register();
        var loaded = WholeRunDriver.Load(host, new PlayRequest(song, PlayerKind.Returning, Seed: 7));
        if (loaded.Failure is { } failure)
        {
            host.Dispose();
            throw new InvalidOperationException(failure);
        }

        return host;
    }
}
