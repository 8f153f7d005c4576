using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Splines;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Run;

/// <summary>
/// A headless run's world for the scenery: a level spline in the configuration centre, a finish
/// distance, the car's object "Player", and a stand-in for the car's two signals (its distance
/// every frame, its z every 2 s) through reused boxes, so a frame's allocations are the scenery's.
/// </summary>
internal sealed class SceneryHost : IDisposable
{
    public const float Speed = 50f;

    private readonly object distanceBox = 0f;
    private readonly object zBox = 0f;
    private float sinceRecycle;

    public SceneryHost(Spline? road = null, float endLen = 6080f, int seed = 1)
    {
        Host = new HeadlessHost();
        Rng.Seed(seed);
        Road = road ?? StraightRoad(10_400f);
        Config.levelSpline = Road;
        Config.level_end_len = endLen;
        Car = new SceneObject("Player") { Tag = "Player" };
        Distance = 20f;
        PlaceCar();
    }

    public HeadlessHost Host { get; }

    public Spline Road { get; }

    public SceneObject Car { get; }

    /// <summary>How far along the level spline the car is.</summary>
    public float Distance { get; private set; }

    public static ConfigCenter Config => ConfigCenter.Instance ?? throw new InvalidOperationException("no configuration centre");

    public static ObjectPool Pool => ObjectPool.Instance ?? throw new InvalidOperationException("no pool");

    /// <summary>A road straight along +z from the origin, flat: distance d is (0, 0, d).</summary>
    public static Spline StraightRoad(float length)
    {
        var spline = new SceneObject("straight road").AddComponent<Spline>();
        spline.Type = SplineType.Linear;
        spline.SetPoints([new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(0f, 0f, length))]);
        return spline;
    }

    /// <summary>The whole scenery of a run, as the game scene makes it, started.</summary>
    public RunScenery BuildScenery()
    {
        var scenery = SceneryTemplates.Build(null, Car);
        Host.Step();
        return scenery;
    }

    /// <summary>One frame of driving: the car moves on, says its distance and, every 2 s, its z.</summary>
    public void Drive(double frame = HeadlessHost.DefaultFrame)
    {
        Distance += Speed * (float)frame;
        PlaceCar();
        SendDistance(Distance);
        sinceRecycle += (float)frame;
        if (sinceRecycle >= 2f)
        {
            sinceRecycle = 0f;
            SendZ(Car.Transform.Position.Z);
        }

        Host.Step(frame);
    }

    public void DriveFor(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += HeadlessHost.DefaultFrame)
        {
            Drive();
        }
    }

    public void SendDistance(float distance)
    {
        System.Runtime.CompilerServices.Unsafe.Unbox<float>(distanceBox) = distance;
        EventCenter.Dispatch(EventEnum.RoleLen, distanceBox);
    }

    public void SendZ(float z)
    {
        System.Runtime.CompilerServices.Unsafe.Unbox<float>(zBox) = z;
        EventCenter.Dispatch(EventEnum.BuildZChange, zBox);
    }

    public void MoveCarTo(float z) => Car.Transform.Position = new Vector3(0f, 0f, z);

    /// <summary>Every building of the rows, live or pooled, under the manager's holder.</summary>
    public static IEnumerable<SceneObject> Buildings(BuildingManager manager)
    {
        var holder = manager.buildPar ?? throw new InvalidOperationException("no building holder");
        for (var i = 0; i < holder.ChildCount; i++)
        {
            yield return holder.GetChild(i).SceneObject;
        }
    }

    public void Dispose() => Host.Dispose();

    private void PlaceCar()
    {
        var sample = Road.EvaluateByDistance(Distance);
        Car.Transform.Position = sample.Position;
        Car.Transform.Rotation = sample.Rotation;
    }
}
