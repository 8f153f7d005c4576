using BenchmarkDotNet.Attributes;
using Quorv;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Game.Setup;

namespace Tavrune.Benchmarks;

/// <summary>
/// The desktop's advert SDK on the Olm channel: a headless frame with nothing but the advert video
/// counting down (frames of a microsecond, so the number stays), opening and skipping the video,
/// and the video-ready question through the facade, the adapter and the SDK.
/// </summary>
[MemoryDiagnoser]
public class AdvertSdkBenchmarks
{
    private HeadlessHost? host;
    private QuorvSdk? sdk;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        GameSetup.Register();
        Scenes.Register("adverts", () => { });
        host.Boot("adverts");
        AppConfig.SdkOnOverride = true;
        AppConfig.ChannelOverride = AppChannel.Olm;
        DesktopSdk.Options = new SimulatedSdkOptions { IntersDelay = null };
        DesktopSdk.Register();
        sdk = QuorvSdk.Instance;
        host.Step();

        // The screens are made on the first advert; this one stays up for the frame benchmark.
        sdk.ShowVideo("bench", null, null);
        host.Step();
        for (var i = 0; i < 10; i++)
        {
            host.Step(1e-6);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AppConfig.SdkOnOverride = null;
        AppConfig.ChannelOverride = null;
        DesktopSdk.Current?.Dispose();
        host?.Dispose();
    }

    [Benchmark(Description = "Frame with the advert video counting down")]
    public void CountdownFrame() => host!.Step(1e-6);

    [Benchmark(Description = "HasVideo through facade, adapter and SDK")]
    public bool HasVideo() => sdk!.HasVideo();

    [Benchmark(Description = "Open the advert video (ask, its frame, skip)")]
    public void OpenVideo()
    {
        var sim = DesktopSdk.Current!;
        sim.SkipVideo();

        // The next video is ready a second after a close.
        host!.Step(1.01);
        sdk!.ShowVideo("bench", null, null);
        host.Step(1e-6);
    }
}
