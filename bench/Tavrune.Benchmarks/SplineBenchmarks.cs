/*
 * Times one distance lookup per call on a spline built once in set-up; the distance carries over
 * between calls, so successive calls sample different points.
 */
using BenchmarkDotNet.Attributes;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Splines;
using Tavrune.Game.Content;

namespace Tavrune.Benchmarks;

/// <summary>A sample by distance on a level spline of over 10,000 units, as the car asks every frame.</summary>
[MemoryDiagnoser]
public class SplineBenchmarks
{
    private HeadlessHost? host;
    private Spline? spline;
    private float distance;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        spline = LevelSplineGenerator.Build(new SceneObject("level"), 7, 10_400f);
        // Read once here, so any work the first read causes stays out of the measured calls.
        _ = spline.Length;
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Description = "Spline.EvaluateDistanceAlongWhole on 10,000+ units")]
    public SplineSample EvaluateDistanceAlongWhole()
    {
        distance += 37.3f;
        // Wraps by subtraction, keeping the overshoot: about 10,033.7 becomes 33.7, so samples
        // stay within 10,000, short of the 10,400 requested.
        if (distance > 10_000f)
        {
            distance -= 10_000f;
        }

        return spline!.EvaluateDistanceAlongWhole(distance);
    }
}
