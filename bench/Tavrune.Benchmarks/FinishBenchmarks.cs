using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Physics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Splines;
using Tavrune.Game.Setup;

namespace Tavrune.Benchmarks;

/// <summary>
/// A frame of the finish line's coin routine: a row of three coins (the most a row has) copied
/// from the coin template onto the road before the line, then the frame run. The row before is
/// destroyed as this one is laid, so the road holds one row throughout. Goal: at most 1 ms.
/// </summary>
[MemoryDiagnoser]
public class FinishBenchmarks
{
    private const float Len = 2_000f;

    private HeadlessHost? host;
    private WinCheck line = null!;
    private List<SceneObject> laid = [];
    private int row;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        NoteTemplates.Register();
        FinishTemplate.Register();
        var spline = new SceneObject("road").AddComponent<Spline>();
        spline.Type = SplineType.Linear;
        spline.SetPoints([new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(0f, 0f, 10_000f))]);
        ConfigCenter.Instance!.levelSpline = spline;
        var road = new SceneObject("blockParent");
        var finish = EngineObject.Instantiate(FinishTemplate.Load()!, road.Transform);
        finish.Transform.SetLocalPositionAndRotation(new Vector3(0f, 0f, Len), Quaternion.Identity);
        line = finish.GetComponent<WinCheck>()!;
        line.coin = Resources.Load<SceneObject>(NoteTemplates.Path("coin")) ?? StandInCoin();
        line.roadxs = [-2.4f, -1.2f, 0f, 1.2f, 2.4f];
        line.wt1 = float.MaxValue;
        host.Step();
        LayRow();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Description = "a frame laying a finish coin row")]
    public void LayRow()
    {
        foreach (var coin in laid)
        {
            EngineObject.Destroy(coin);
        }

        var before = line.Transform.ChildCount;
        row = (row % WinCheck.CoinRows) + 1;
        line.InsCoin(row, 3, Len);
        laid = [.. Enumerable.Range(before, line.Transform.ChildCount - before).Select(k => line.Transform.GetChild(k).SceneObject)];
        host!.Step();
    }

    // A spinning gold disc with its trigger box, in case the road's coin is not registered.
    private static SceneObject StandInCoin()
    {
        var coin = SceneObject.CreateTemplate("coin");
        var box = coin.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.6f, 0.6f, 0.2f);
        coin.AddComponent<MeshRenderer>().Set(MeshFactory.UnitCylinder, new Material("coin") { Color = new Color(1f, 0.8f, 0.2f) });
        return coin;
    }
}
