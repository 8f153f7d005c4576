using BenchmarkDotNet.Attributes;
using Tavrune.ContentHost;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Game.Setup;

namespace Tavrune.Benchmarks;

/// <summary>
/// Scene "Hall" with the managers the boot leaves, over the content host on loopback as the game
/// runs (without one, the failed fetches' retries every 30 s would be counted as the hall's).
/// Goals: an idle hall frame (the navigation's idle animation, the top bar, the UI pass) at most
/// 150 µs and 0 B; "Hall" built and woken, the frame that loads it included, at most 30 ms.
/// </summary>
[MemoryDiagnoser]
public class HallBenchmarks
{
    private HeadlessHost? host;
    private ContentServer? server;

    [GlobalSetup]
    public void Setup()
    {
        server = HostedSong.Serve();
        host = BenchManagers.Boot("HallBenchBoot");
        Scenes.Load(HallSceneBuilder.Name);
        host.Step();
        host.RunFor(3.0);
        if (!EngineObject.Exists(HallCNManager.Instance) || HallSceneBuilder.Last is null)
        {
            throw new InvalidOperationException("the hall did not build");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        server?.Dispose();
    }

    [Benchmark(Description = "idle hall frame")]
    public void IdleFrame() => host!.Step();

    [Benchmark(Description = "\"Hall\" built and woken")]
    public void BuildAndWake()
    {
        var before = HallCNManager.Instance;
        Scenes.Load(HallSceneBuilder.Name);
        host!.Step();
        host.Step();
        if (ReferenceEquals(before, HallCNManager.Instance))
        {
            throw new InvalidOperationException("the hall was not built again");
        }
    }
}
