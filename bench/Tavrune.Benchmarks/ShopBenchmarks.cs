using BenchmarkDotNet.Attributes;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Game.Setup;

namespace Tavrune.Benchmarks;

/// <summary>
/// Scene "Hall" with the shop page shown. Goals: a pick of a card (bar, buff panel, showcase,
/// highlight and their tweens) at most 50 µs and 1 KB; an idle shop frame, the turntable
/// turning and nothing else moving, at most 0.15 ms and 0 B. The hall's build, the shop's with
/// it, is measured by <see cref="HallBenchmarks"/>.
/// </summary>
/// <remarks>
/// The picks alternate between two built-in cars, so each one is a real pick (never the card
/// whose pick has finished) and the showcase always has the model to show.
/// </remarks>
[MemoryDiagnoser]
public class ShopBenchmarks
{
    private const int PicksPerIteration = 2_000;

    private HeadlessHost? host;
    private ChooseCarShop shop = null!;
    private bool flip;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        GameSetup.Register();
        Scenes.Register(HallSceneBuilder.Name, HallSceneBuilder.Build);
        Scenes.Register("shop-bench", () => { });
        host.Boot("shop-bench");
        ManagerBoot.BootManagers();
        Scenes.Load(HallSceneBuilder.Name);
        host.Step();
        host.RunFor(0.5);
        HallSceneBuilder.Last!.Navigation.Btns[1].OnClick.Invoke();
        host.RunFor(1.0);
        shop = ShopPageBuilder.Last!.Shop;
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [IterationCleanup(Target = nameof(Pick))]
    public void Settle()
    {
        host!.RunFor(0.3);
    }

    [Benchmark(Description = "a pick of a card: bar, buff, showcase, highlight")]
    [InvocationCount(PicksPerIteration)]
    public void Pick()
    {
        flip = !flip;
        shop.ChildChoose(flip ? 1 : 2);
    }

    [Benchmark(Description = "an idle shop frame, the turntable turning")]
    public void IdleFrame() => host!.Step();
}
