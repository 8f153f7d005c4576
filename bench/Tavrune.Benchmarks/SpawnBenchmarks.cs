using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Splines;
using Tavrune.Game.Setup;

namespace Tavrune.Benchmarks;

/// <summary>
/// One road object placed by the run director from the pool, as a car move within reach of it
/// does, and put back the way a hit or a miss recycles it. Goal: a pooled spawn at most 20 µs.
/// </summary>
[MemoryDiagnoser]
public class SpawnBenchmarks
{
    private static readonly object CarZ = 0f;

    private HeadlessHost? host;
    private GameMain director = null!;
    private Transform road = null!;

    [Params("light", "heavy", "lrmove")]
    public string Kind { get; set; } = "light";

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        NoteTemplates.Register();
        var spline = new SceneObject("road").AddComponent<Spline>();
        spline.Type = SplineType.Linear;
        spline.SetPoints([new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(0f, 0f, 10_000f))]);
        var config = ConfigCenter.Instance!;
        config.levelSpline = spline;
        config.level_end_len = 9_000f;
        var music = MusicCenter.Instance!;
        music.Zlast = 9_000f;
        NoteTemplates.Assign(new SceneObject("registry").AddComponent<GameScriptNodeManager>());
        var entry = new Rhythm
        {
            pressKey = Kind,
            index = 3,
            len = 100f,
            style = BlockStyle.purple_Block,
            pos = new SplineSample { Position = new Vector3(1f, Kind == "heavy" ? 0.5f : -0.47f, 100f), Forward = Vector3.UnitZ, Up = Vector3.UnitY },
        };
        music.rhythmList = [entry];
        road = new SceneObject("blockParent").Transform;
        var holder = new SceneObject("GameMain");
        holder.SetActive(false);
        director = holder.AddComponent<GameMain>();
        director.blockParent = road;
        NoteTemplates.Assign(director);
        holder.SetActive(true);
        host.Step();

        // The first placement copies the template; every one measured comes from the pool.
        SpawnAndRecycle();
        host.Step();
        SpawnAndRecycle();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Description = "pooled spawn and recycle")]
    public void SpawnAndRecycle()
    {
        director.IdxObj = 0;
        director.BlockPos(CarZ);
        var placed = road.GetChild(0).SceneObject;
        switch (Kind)
        {
            case "heavy":
                placed.GetComponent<heavyBlock>()!.IsPutPool();
                break;
            case "lrmove":
                placed.GetChild(0).GetComponent<LRMoveBlock>()!.IsPutPool();
                break;
            default:
                placed.GetChild(0).GetComponent<lightBlock>()!.IsPutPool();
                break;
        }
    }
}
