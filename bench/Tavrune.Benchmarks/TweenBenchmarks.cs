using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Tweens;

namespace Tavrune.Benchmarks;

/// <summary>
/// 1,000 running tweens, advanced once: by the tween step alone, and as part of a whole headless
/// frame. Every tween loops for ever, so each call advances the same 1,000.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private HeadlessHost? host;
    private TweenRunner? runner;

    /// <summary>moves: local moves; sequences: 500 sequences of two tweens; shakes: position shakes.</summary>
    [Params("moves", "sequences", "shakes")]
    public string Kind { get; set; } = "moves";

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Rng.Seed(1);
        for (var i = 0; i < 1000; i++)
        {
            var t = new SceneObject("tweened " + i).Transform;
            switch (Kind)
            {
                case "moves":
                    t.LocalMoveTo(new Vector3(i, 1, 0), 1f).Looped(Tween.Endless, LoopKind.Yoyo);
                    break;
                case "sequences" when i % 2 == 0:
                    new Sequence()
                        .Append(t.LocalMoveXTo(3f, 0.5f))
                        .Join(t.ScaleTo(2f, 0.25f).Eased(Ease.OutBack))
                        .Looped(Tween.Endless, LoopKind.Yoyo);
                    break;
                case "shakes":
                    t.ShakePosition(2f, new Vector3(0, 1, 0)).Looped(Tween.Endless);
                    break;
            }
        }

        // Past the frame the tweens were made in, so all of them run.
        host.Step();
        host.Step();
        runner = TweenRunner.Current;
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Description = "Tween step, 1,000 running tweens")]
    public void Tick() => runner!.Tick();

    [Benchmark(Description = "HeadlessHost.Step, 1,000 running tweens")]
    public void Step() => host!.Step();
}
