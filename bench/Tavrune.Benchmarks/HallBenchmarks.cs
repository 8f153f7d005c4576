using BenchmarkDotNet.Attributes;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Game.Setup;

namespace Tavrune.Benchmarks;

/// <summary>
/// Scene "Hall" with the managers the boot leaves. Goals: an idle hall frame (the navigation's
/// idle animation, the top bar, the UI pass) at most 150 µs; "Hall" built and woken, the frame
/// that loads it included, at most 30 ms.
/// </summary>
[MemoryDiagnoser]
public class HallBenchmarks
{
    private HeadlessHost? host;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        GameSetup.Register();
        Scenes.Register("HallBenchBoot", () => { });
        host.Boot("HallBenchBoot");
        _ = ConfigCenter.Instance;
        _ = MusicCenter.Instance;
        _ = PlayerCenter.Instance;
        SoundManager.Instance!.Init();
        _ = LanguageManager.Instance;
        CoinStarManager.Instance!.StartInit();
        Scenes.Load(HallSceneBuilder.Name);
        host.Step();
        host.RunFor(3.0);
        if (!EngineObject.Exists(HallCNManager.Instance) || HallSceneBuilder.Last is null)
        {
            throw new InvalidOperationException("the hall did not build");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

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
