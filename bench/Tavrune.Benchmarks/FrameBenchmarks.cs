using BenchmarkDotNet.Attributes;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;

namespace Tavrune.Benchmarks;

/// <summary>One headless frame over a scene of 1,000 components with an empty Update.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost? host;

    public sealed class Idle : Component
    {
        protected override void Update()
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        for (var i = 0; i < 1000; i++)
        {
            new SceneObject("idle " + i).AddComponent<Idle>();
        }

        // Past the first frames, so every component has started.
        host.Step();
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Description = "HeadlessHost.Step, 1,000 idle components")]
    public void Step() => host!.Step();
}
