using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Splines;

namespace Tavrune.Game.Content;

/// <summary>
/// Makes level splines from a seed: a road that heads along +z and winds a few units either side
/// of x = 0 over low hills. The run compares world z with distances along the road, so z must
/// grow with distance; the follow camera holds x = 0 and the floor tiles keep their x and y, so
/// the road may never wander far from the centre line or from the ground.
/// </summary>
/// <remarks>
/// Bends and hills are sums of two sine waves with random wavelengths and phases, their heights
/// capped so the sum never passes <see cref="MaxSideways"/> or <see cref="MaxHeight"/>. The points
/// are those of a uniform B-spline, whose every point is a weighted mean of its control points
/// (the mirrored end points included), so the curve keeps within the bounds of the points and
/// its z grows wherever theirs does.
/// </remarks>
public static class LevelSplineGenerator
{
    /// <summary>
    /// The longest song a road carries, in seconds of its last note: the longest hosted song is
    /// about 150 s, and 30 s more is margin.
    /// </summary>
    public const float LongestSong = 180f;

    /// <summary>
    /// The road the longest song needs: the finish line lies at 50 x (1.2 s + the last note) + 120
    /// along the road (speed, lead-in and start delay of the loading screen's finish distance),
    /// and the road mesh runs 1,200 past it. 10,400 carries a last note at up to 180.4 s.
    /// </summary>
    public const float DefaultLength = 10_400f;

    /// <summary>How far past the finish line the road mesh is laid.</summary>
    public const float FinishRunOut = 1200f;

    /// <summary>The farthest the road's centre line strays from x = 0.</summary>
    public const float MaxSideways = 4.5f;

    /// <summary>The farthest the road rises above or dips below y = 0.</summary>
    public const float MaxHeight = 5.5f;

    /// <summary>Distance along z between control points: six or more to the shortest bend.</summary>
    public const float Spacing = 40f;

    /// <summary>The road runs straight and flat for this long at the start, where the car waits.</summary>
    public const float StraightStart = 240f;

    /// <summary>Over this distance after the straight start, bends and hills grow to full size.</summary>
    public const float FadeIn = 400f;

    /// <summary>Samples per control point: one every 8 units of road.</summary>
    public const int SampleRate = 5;

    /// <summary>The finish distance of a song whose last note is at <paramref name="lastNoteSeconds"/>, plus the run-out.</summary>
    public static float LengthFor(float lastNoteSeconds) => (50f * (1.2f + lastNoteSeconds)) + 120f + FinishRunOut;

    public static SplinePoint[] Generate(int seed, float length = DefaultLength)
    {
        var random = new Random(seed);
        var count = (int)MathF.Ceiling(length / Spacing) + 1;
        var points = new SplinePoint[count];

        // Bends: a short wave that makes the winding and a long one that keeps it from repeating.
        var bend1 = Wave.Draw(random, 260f, 440f, 2.2f, 2.8f);
        var bend2 = Wave.Draw(random, 700f, 1300f, 1.2f, MaxSideways - 2.8f);

        // Hills: a long swell with a shorter roll on top.
        var hill1 = Wave.Draw(random, 600f, 1100f, 3f, 4f);
        var hill2 = Wave.Draw(random, 250f, 450f, 1f, MaxHeight - 4f);

        for (var k = 0; k < count; k++)
        {
            var z = k * Spacing;
            var along = z - StraightStart;
            if (along <= 0f)
            {
                points[k] = new SplinePoint(new Vector3(0f, 0f, z));
                continue;
            }

            var t = MathF.Min(along / FadeIn, 1f);
            var fade = t * t * (3f - (2f * t));
            var x = fade * (bend1.At(along) + bend2.At(along));
            var y = fade * (hill1.At(along) + hill2.At(along));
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

    private readonly record struct Wave(float Length, float Height, float Phase)
    {
        public static Wave Draw(Random random, float minLength, float maxLength, float minHeight, float maxHeight) =>
            new(Range(random, minLength, maxLength), Range(random, minHeight, maxHeight), Range(random, 0f, MathF.Tau));

        public float At(float distance) => Height * MathF.Sin((MathF.Tau * distance / Length) + Phase);

        private static float Range(Random random, float min, float max) => min + ((max - min) * (float)random.NextDouble());
    }
}
