using Quorv;
using Tavrune.Game.Tests.Content;

namespace Tavrune.Game.Tests.Platform;

/// <summary>A headless world on a channel, with a loopback site that serves sounds and counts requests.</summary>
internal sealed class H5AudioWorld : IDisposable
{
    private readonly ResourceRootScope assets = new();

    public H5AudioWorld(AppChannel channel = AppChannel.Olm)
    {
        Host = new HeadlessHost();
        Scenes.Register("h5", () => { });
        Host.Boot("h5");
        assets.Write("QuorvVexaTool_AppConfig.json", $$"""{ "CHANNEL": "{{channel}}", "SDK_ON": true }""");
        Site = new SongSite();
        Tick = File.ReadAllBytes(Repository.File("tests", "fixtures", "audio", "tick-1s.wav"));
        Site.Put("h5/tick.wav", Tick);
        Site.Put("h5/tock.wav", Tick);
        Site.Put("h5/tack.WAV", Tick);
        Site.Put("h5/song.mp3", File.ReadAllBytes(Repository.File("content", "bgm", "EN101.mp3")));
        Site.Put("h5/voice.aac", [1, 2, 3, 4]);
    }

    public HeadlessHost Host { get; }

    public SongSite Site { get; }

    public byte[] Tick { get; }

    public string Url(string path) => new Uri(Site.BaseUrl, path).AbsoluteUri;

    public int Requests(string path) => Site.RequestsFor("/" + path);

    public void Until(Func<bool> done, string what) => Frames.Until(Host, done, what);

    public void Dispose()
    {
        H5Page.Port = null;
        Site.Dispose();
        assets.Dispose();
        Host.Dispose();
    }
}
