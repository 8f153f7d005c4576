using BenchmarkDotNet.Attributes;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Rendering;
using Tavrune.Game.Setup;

namespace Tavrune.Benchmarks;

/// <summary>
/// The CPU side of 2,000 live 3D particles, the particles gallery page in its steady state: one
/// headless frame (emission and simulation of four fountains), and one camera's collect (culling,
/// batching, the blended fountain sorted farthest first).
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private readonly ParticleQueue queue = new();
    private HeadlessHost? host;
    private Camera? camera;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        GameSetup.Register();
        Scenes.Load(GalleryParticlesSceneBuilder.Name);
        host.RunFor(3f, 1f / 60f);
        camera = Camera.Main;
        if (Scene3D.Current.ParticleRenderers.Sum(r => r.GetComponent<ParticleEffect>()?.ParticleCount ?? 0) < GalleryParticlesSceneBuilder.LiveParticles * 9 / 10)
        {
            throw new InvalidOperationException("the particles page did not reach its steady state");
        }

        queue.Collect(camera!, Scene3D.Current.ParticleRenderers);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Description = "frame with 2,000 live particles (emit and simulate)")]
    public void Frame() => host!.Step(1f / 60f);

    [Benchmark(Description = "collect 2,000 particles for one camera")]
    public int Collect()
    {
        queue.Collect(camera!, Scene3D.Current.ParticleRenderers);
        return queue.Instances.Length;
    }
}
