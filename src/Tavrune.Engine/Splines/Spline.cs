using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;

namespace Tavrune.Engine.Splines;

/// <summary>
/// A curve through control points on a scene object, sampled lazily at <see cref="SampleRate"/>
/// samples per segment. Distances are measured along the polyline of the samples, so
/// <see cref="Length"/>, <see cref="Travel(double, float, SplineDirection, out float)"/> and
/// <see cref="EvaluateDistanceAlongWhole(float)"/> agree with each other exactly.
/// </summary>
public sealed class Spline : Component
{
    [SceneData]
    private SplinePoint[] points = [];

    [SceneData]
    private SplineType type = SplineType.CatmullRom;

    [SceneData]
    private SplineSpace space = SplineSpace.World;

    [SceneData]
    private int sampleRate = 10;

    private readonly SampleCollection samples = new();
    private SplineSample[] buffer = [];
    private bool dirty = true;
    private Matrix4x4 sampledWith = Matrix4x4.Identity;

    public SplineType Type
    {
        get => type;
        set => Change(ref type, value);
    }

    public SplineSpace Space
    {
        get => space;
        set => Change(ref space, value);
    }

    /// <summary>Samples per segment between two control points; at least 1.</summary>
    public int SampleRate
    {
        get => sampleRate;
        set => Change(ref sampleRate, Math.Max(1, value));
    }

    /// <summary>Counts every change of the curve, so that meshes built along it know when to rebuild.</summary>
    public int Version { get; private set; }

    public int PointCount => points.Length;

    public SplinePoint GetPoint(int index) => points[index];

    public SplinePoint[] GetPoints() => (SplinePoint[])points.Clone();

    public void SetPoints(ReadOnlySpan<SplinePoint> newPoints)
    {
        points = newPoints.ToArray();
        Invalidate();
    }

    /// <summary>The samples, the running distances and the length, computed on first use after a change.</summary>
    public SampleCollection Samples
    {
        get
        {
            EnsureSampled();
            return samples;
        }
    }

    public float Length => Samples.Length;

    /// <summary>Copies the samples into <paramref name="target"/>, keeping its clip range; allocates only when it must grow.</summary>
    public void GetSamples(SampleCollection target) => target.CopyFrom(Samples);

    /// <summary>The sample at a percent of the whole spline.</summary>
    public SplineSample Evaluate(double percent) => Samples.Evaluate(percent);

    public void Evaluate(double percent, ref SplineSample result) => Samples.Evaluate(percent, ref result);

    /// <summary>
    /// The sample <paramref name="distance"/> world units from the start of the whole spline,
    /// clamped at both ends; allocates nothing. Clip ranges play no part: see
    /// <see cref="SampleCollection.EvaluateDistanceAlongClip"/> for a distance within one.
    /// </summary>
    public SplineSample EvaluateDistanceAlongWhole(float distance)
    {
        Samples.SampleAtDistance(distance, out var result);
        return result;
    }

    public Vector3 EvaluatePosition(double percent) => Evaluate(percent).Position;

    /// <summary>Moves along the samples from a percent by a world distance; see <see cref="SampleCollection.Travel(double, float, SplineDirection, out float)"/>.</summary>
    public double Travel(double from, float distance, SplineDirection direction, out float moved) =>
        Samples.Travel(from, distance, direction, out moved);

    public double Travel(double from, float distance, SplineDirection direction = SplineDirection.Forward) =>
        Samples.Travel(from, distance, direction, out _);

    public double PercentAtDistance(float distance) => Samples.PercentAtDistance(distance);

    public float DistanceAtPercent(double percent) => (float)Samples.DistanceAtPercent(percent);

    /// <summary>Resamples at the next use (after moving a local-space spline's object, say).</summary>
    public void Invalidate()
    {
        dirty = true;
        Version++;
    }

    /// <summary>Makes a B-spline through world points on <paramref name="owner"/>, as the road builds its tunnels.</summary>
    public static Spline CreateBSpline(SceneObject owner, IReadOnlyList<Vector3> worldPoints, int sampleRate)
    {
        var spline = owner.AddComponent<Spline>();
        MakeBSpline(spline, worldPoints, sampleRate);
        return spline;
    }

    /// <summary>
    /// The samples <see cref="CreateBSpline"/> gives a spline through these points, made on no
    /// scene object, so a worker can bend a mesh along them before the spline itself exists.
    /// </summary>
    public static SampleCollection BSplineSamples(IReadOnlyList<Vector3> worldPoints, int sampleRate)
    {
        var spline = new Spline();
        MakeBSpline(spline, worldPoints, sampleRate);
        return spline.Samples;
    }

    private static void MakeBSpline(Spline spline, IReadOnlyList<Vector3> worldPoints, int sampleRate)
    {
        spline.type = SplineType.BSpline;
        spline.space = SplineSpace.World;
        spline.sampleRate = Math.Max(1, sampleRate);
        var made = new SplinePoint[worldPoints.Count];
        for (var i = 0; i < made.Length; i++)
        {
            made[i] = new SplinePoint(worldPoints[i]);
        }

        spline.SetPoints(made);
    }

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Invalidate();
        }
    }

    private void EnsureSampled()
    {
        if (space == SplineSpace.Local)
        {
            // A local-space curve moves with its object.
            var m = Transform.LocalToWorld;
            if (m != sampledWith)
            {
                sampledWith = m;
                dirty = true;
            }
        }

        if (!dirty)
        {
            return;
        }

        dirty = false;
        var n = points.Length;
        var total = n < 2 ? n : ((n - 1) * sampleRate) + 1;
        if (buffer.Length != total)
        {
            buffer = new SplineSample[total];
        }

        for (var i = 0; i < total; i++)
        {
            var position = n < 2 ? 0.0 : i / (double)sampleRate;
            Sample(position, ref buffer[i]);
            buffer[i].Percent = total < 2 ? 0.0 : i / (double)(total - 1);
        }

        OrthonormaliseFrames();
        if (space == SplineSpace.Local)
        {
            ToWorld(sampledWith);
        }

        samples.Set(buffer);
    }

    /// <summary>The curve at a position measured in segments (segment k spans k to k + 1).</summary>
    private void Sample(double position, ref SplineSample sample)
    {
        var n = points.Length;
        var k = Math.Min((int)position, Math.Max(0, n - 2));
        var t = (float)(position - k);
        ref readonly var a = ref points[k];
        ref readonly var b = ref points[Math.Min(k + 1, n - 1)];
        var p0 = Control(k - 1);
        var p1 = Control(k);
        var p2 = Control(k + 1);
        var p3 = Control(k + 2);
        Vector3 position3, velocity;
        switch (type)
        {
            case SplineType.BSpline:
                {
                    var it = 1f - t;
                    position3 = ((it * it * it * p0) + ((((3f * t * t * t) - (6f * t * t)) + 4f) * p1)
                        + (((-3f * t * t * t) + (3f * t * t) + (3f * t) + 1f) * p2) + (t * t * t * p3)) / 6f;
                    velocity = ((-it * it * p0) + (((3f * t * t) - (4f * t)) * p1) + (((-3f * t * t) + (2f * t) + 1f) * p2) + (t * t * p3)) / 2f;
                    break;
                }

            case SplineType.Bezier:
                {
                    var h1 = p1 + a.Tangent;
                    var h2 = p2 - b.Tangent;
                    var it = 1f - t;
                    position3 = (it * it * it * p1) + (3f * it * it * t * h1) + (3f * it * t * t * h2) + (t * t * t * p2);
                    velocity = (3f * it * it * (h1 - p1)) + (6f * it * t * (h2 - h1)) + (3f * t * t * (p2 - h2));
                    break;
                }

            case SplineType.Linear:
                position3 = Vector3.Lerp(p1, p2, t);
                velocity = p2 - p1;
                break;

            default:
                {
                    var t2 = t * t;
                    var t3 = t2 * t;
                    position3 = 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3));
                    velocity = 0.5f * ((p2 - p0) + (2f * ((2f * p0) - (5f * p1) + (4f * p2) - p3) * t) + (3f * ((3f * p1) - p0 - (3f * p2) + p3) * t2));
                    break;
                }
        }

        sample.Position = position3;
        sample.Forward = velocity;
        sample.Up = Vector3.Lerp(a.Normal, b.Normal, t);
        sample.Size = a.Size + ((b.Size - a.Size) * t);
        sample.Color = Color.Lerp(a.Color, b.Color, t);
    }

    /// <summary>Control point <paramref name="i"/>, with mirrored points past both ends so the curve starts and ends on the end points.</summary>
    private Vector3 Control(int i)
    {
        var n = points.Length;
        if (n == 1)
        {
            return points[0].Position;
        }

        if (i < 0)
        {
            return (2f * points[0].Position) - points[1].Position;
        }

        if (i >= n)
        {
            return (2f * points[n - 1].Position) - points[n - 2].Position;
        }

        return points[i].Position;
    }

    private void OrthonormaliseFrames()
    {
        var previousUp = Vector3.UnitY;
        for (var i = 0; i < buffer.Length; i++)
        {
            ref var s = ref buffer[i];

            // Where the curve stands still (doubled points), the chord to a neighbour shows the way.
            if (s.Forward.LengthSquared() < 1e-10f)
            {
                s.Forward = i + 1 < buffer.Length ? buffer[i + 1].Position - s.Position : s.Position - (i > 0 ? buffer[i - 1].Position : s.Position);
            }

            s.Forward = s.Forward.LengthSquared() > 1e-12f ? Vector3.Normalize(s.Forward) : (i > 0 ? buffer[i - 1].Forward : Vector3.UnitZ);
            var right = Vector3.Cross(s.Up, s.Forward);
            if (right.LengthSquared() < 1e-10f)
            {
                right = Vector3.Cross(previousUp, s.Forward);
            }

            right = right.LengthSquared() > 1e-12f ? Vector3.Normalize(right) : Vector3.UnitX;
            s.Up = Vector3.Cross(s.Forward, right);
            previousUp = s.Up;
        }
    }

    private void ToWorld(in Matrix4x4 m)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            ref var s = ref buffer[i];
            s.Position = Vector3.Transform(s.Position, m);
            s.Forward = Vector3.Normalize(Vector3.TransformNormal(s.Forward, m));
            s.Up = Vector3.Normalize(Vector3.TransformNormal(s.Up, m));
        }
    }
}
