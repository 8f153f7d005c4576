using System.Net;
using Tavrune.ContentHost;
using Tavrune.Engine.Web;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Content;

namespace Tavrune.Game.Tests.Run;

/// <summary>
/// A headless game whose content host is a loopback server over the real content folder, as
/// the developer flags play hosted songs; the game's scenes registered, no run asked for yet.
/// </summary>
internal sealed class HostedSongRig : IDisposable
{
    private readonly Uri? previousHost = ContentHostAddress.Current;
    private readonly ContentServer server = ContentServer.Start(Repository.File("content"), IPAddress.Loopback, 0);

    public HostedSongRig()
    {
        Host = new HeadlessHost();
        GameSetup.Register();
        ContentHostAddress.Current = server.BaseUrl;
        PlaySongSceneBuilder.Failure = null;
    }

    public HeadlessHost Host { get; private set; }

    /// <summary>Quits the game and starts it afresh on the same content host.</summary>
    public HeadlessHost Restart()
    {
        Host.Dispose();
        Host = new HeadlessHost();
        GameSetup.Register();
        return Host;
    }

    public void Dispose()
    {
        PlaySongSceneBuilder.Request = null;
        PlaySongSceneBuilder.Failure = null;
        Host.Dispose();
        ContentHostAddress.Current = previousHost;
        server.Dispose();
    }
}
