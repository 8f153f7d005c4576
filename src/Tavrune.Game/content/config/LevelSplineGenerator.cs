using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Splines;

namespace Tavrune.Game.Content;

/// <summary>
/// Makes level splines from a seed: a road that always heads along +z (the run compares world z
/// with distances along the road, so z must grow with distance), with gentle bends and hills.
/// The points are those of a B-spline, which stays inside its points' hull, so points with
/// growing z give a curve whose z grows everywhere.
/// </summary>
public static class LevelSplineGenerator
{
    /// <summary>The run needs at least 9,000 units of road; this leaves room past the finish.</summary>
    public const float DefaultLength = 9600f;

    /// <summary>Distance along z between control points.</summary>
    public const float Spacing = 80f;

    /// <summary>The steepest heading off +z, in radians (about 17 degrees).</summary>
    public const float MaxHeading = 0.3f;

    /// <summary>The road runs straight and flat for this long at the start, where the car waits.</summary>
    public const float StraightStart = 240f;

    public const int SampleRate = 10;

    public static SplinePoint[] Generate(int seed, float length = DefaultLength)
    {
        var random = new Random(seed);
        var count = (int)MathF.Ceiling(length / Spacing) + 1;
        var points = new SplinePoint[count];

        // Hills: two slow waves of random length and height, faded in after the straight start.
        var wave1 = RandomRange(random, 700f, 1400f);
        var wave2 = RandomRange(random, 300f, 600f);
        var height1 = RandomRange(random, 5f, 10f);
        var height2 = RandomRange(random, 1.5f, 3.5f);
        var phase1 = RandomRange(random, 0f, MathF.Tau);
        var phase2 = RandomRange(random, 0f, MathF.Tau);

        var x = 0f;
        var heading = 0f;
        for (var k = 0; k < count; k++)
        {
            var z = k * Spacing;
            if (z > StraightStart)
            {
                // A wandering heading pulled back towards straight ahead keeps bends gentle.
                heading = Math.Clamp((heading * 0.85f) + RandomRange(random, -0.12f, 0.12f), -MaxHeading, MaxHeading);
                x += MathF.Tan(heading) * Spacing;
            }

            var fade = Math.Clamp((z - StraightStart) / 400f, 0f, 1f);
            var y = fade * ((height1 * (MathF.Sin((MathF.Tau * z / wave1) + phase1) - MathF.Sin(phase1)))
                + (height2 * (MathF.Sin((MathF.Tau * z / wave2) + phase2) - MathF.Sin(phase2))));
            points[k] = new SplinePoint(new Vector3(x, y, z));
        }

        return points;
    }

    /// <summary>Puts a level spline from <paramref name="seed"/> on <paramref name="owner"/>.</summary>
    public static Spline Build(SceneObject owner, int seed, float length = DefaultLength)
    {
        var spline = owner.AddComponent<Spline>();
        spline.Type = SplineType.BSpline;
        spline.Space = SplineSpace.World;
        spline.SampleRate = SampleRate;
        spline.SetPoints(Generate(seed, length));
        return spline;
    }

    private static float RandomRange(Random random, float min, float max) => min + ((max - min) * (float)random.NextDouble());
}
