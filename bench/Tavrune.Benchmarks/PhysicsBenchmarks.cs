using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Physics;

namespace Tavrune.Benchmarks;

/// <summary>One contact pass over 300 trigger boxes in five lanes and one car-sized mover driving through them.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private HeadlessHost? host;
    private PhysicsWorld? physics;
    private SceneObject? car;
    private float z;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        for (var i = 0; i < 300; i++)
        {
            var box = new SceneObject("box " + i);
            box.Transform.Position = new Vector3(((i % 5) - 2) * 2.4f, 0.8f, 60f + (i * 7f));
            box.AddComponent<BoxCollider>().IsTrigger = true;
        }

        car = new SceneObject("car");
        car.AddComponent<Body>();
        car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.2f, 4f);
        physics = PhysicsWorld.Of(World.Current);
        physics.RunPass();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Description = "contact pass, 300 colliders and one moving box")]
    public void Pass()
    {
        z = z > 2200f ? 0f : z + 0.85f;
        car!.Transform.Position = new Vector3(0f, 0.8f, z);
        physics!.RunPass();
    }
}
