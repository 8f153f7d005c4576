using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Physics;

namespace Tavrune.Benchmarks;

/// <summary>
/// One contact pass over 300 trigger boxes in five lanes and one car-sized mover driving through
/// them: the boxes as roots, or four levels down as the road holds its notes (road, segment, lane,
/// note), where every collider's body would be looked up through its parents.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private HeadlessHost? host;
    private PhysicsWorld? physics;
    private SceneObject? car;
    private float z;

    [Params(false, true)]
    public bool Nested { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var road = new SceneObject("road");
        for (var i = 0; i < 300; i++)
        {
            Transform? parent = null;
            if (Nested)
            {
                var segment = new SceneObject("segment " + i, road.Transform);
                parent = new SceneObject("lane", segment.Transform).Transform;
            }

            var box = new SceneObject("box " + i, parent);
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
