using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Splines;
using Tavrune.Game.Setup;

namespace Tavrune.Benchmarks;

/// <summary>
/// One frame of the player's car on the road with its animations going: the wheels turning, the
/// nose leaning into a drag every frame, the drag-machine hint's arrows scrolling and, in the
/// "jump" case, the car in the air over a jump step. Goal: a steady frame allocates at most
/// 64 B (the car's two boxed event payloads), whatever the animations do.
/// </summary>
[MemoryDiagnoser]
public class CarAnimationBenchmarks
{
    private HeadlessHost? host;
    private Role car = null!;
    private float step = 0.002f;

    [Params("driving", "jump")]
    public string Case { get; set; } = "driving";

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var spline = new SceneObject("road").AddComponent<Spline>();
        spline.Type = SplineType.Linear;
        spline.SetPoints([new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(0f, 0f, 1_000_000f))]);
        ConfigCenter.Instance!.levelSpline = spline;
        MusicCenter.Instance!.Zlast = 1_000_000f;

        var jump = new SceneObject("CarJumpAnim").AddComponent<CarJumpAnim>();
        car = PlayerTemplate.Create();
        var canvas = UIBuilder.Canvas("Canvas", 0).Rect;
        car.carDragTip = DragTipTemplate.Build(canvas, Vector2.Zero);
        host.Step();

        car.isGame = true;
        EventCenter.Dispatch(EventEnum.OpenWheel);
        car.carDragTip.OpenMatOffMove();
        if (Case == "jump")
        {
            // A jump that never lands: every frame measured is one in the air.
            jump.TweenrTime = float.MaxValue;
            jump.ReStart(rotate_sensitive.left);
        }

        var from = car.Transform.Position.Z;
        var wheels = car.tran_child?.GetChild(0).SceneObject.GetComponent<HasWheelCar>()?.forwardLeftWheel ?? throw new InvalidOperationException("the car has no wheels");
        var wheel = wheels.LocalRotation;
        for (var i = 0; i < 120; i++)
        {
            Frame();
        }

        // What is measured must be a car that drives, turns its wheels and scrolls its hint.
        if (car.Transform.Position.Z <= from || wheels.LocalRotation == wheel || car.carDragTip.targetV2.X <= 0f)
        {
            throw new InvalidOperationException("the car stands: nothing of its animations would be measured");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Description = "car frame with its animations")]
    public void Frame()
    {
        // Back and forth, so the car stays on the road and the lean never rests.
        if (MathF.Abs(car.TargetX) > 4f)
        {
            step = -step;
        }

        car.MoveX(step);
        host!.Step();
    }
}
