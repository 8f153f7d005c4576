using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;

namespace Tavrune.Engine.Splines;

/// <summary>
/// One kind of mesh laid along a <see cref="SplineMesh"/>: <see cref="Count"/> copies end to end
/// over the clip range, each turned by <see cref="Rotation"/> first, then scaled and shifted
/// sideways and up by amounts drawn between the minimum and the maximum.
/// </summary>
public sealed class SplineMeshChannel
{
    public SplineMeshChannel(string name, Mesh mesh)
    {
        Name = name;
        Mesh = mesh;
    }

    public string Name;

    public Mesh Mesh;

    /// <summary>Euler angles in degrees that turn the source mesh so that it runs along +z.</summary>
    public Vector3 Rotation;

    public Vector3 MinScale = Vector3.One;

    public Vector3 MaxScale = Vector3.One;

    /// <summary>Sideways (x) and upward (y) shift of the copies, in the spline's frame.</summary>
    public Vector2 MinOffset;

    public Vector2 MaxOffset;

    public int Count = 1;

    /// <summary>When set, as many copies as fit the clip range at the mesh's own length replace <see cref="Count"/>.</summary>
    public bool AutoCount;

    public void SetScale(float scale) => MinScale = MaxScale = new Vector3(scale);

    public void SetOffset(Vector2 offset) => MinOffset = MaxOffset = offset;
}

/// <summary>
/// Bends meshes along a spline into one mesh for the <see cref="MeshRenderer"/> on the same
/// object (the road, the tunnels). Each source vertex keeps its x and y in the spline's frame and
/// has its z mapped onto the length of its copy. It builds when it starts and whenever its spline
/// changes, or at once through <see cref="Rebuild"/>.
/// </summary>
public sealed class SplineMesh : Component
{
    public Spline? Spline;

    public double ClipFrom;

    public double ClipTo = 1.0;

    public List<SplineMeshChannel> Channels = [];

    /// <summary>The seed a new component starts with.</summary>
    public const int FirstSeed = 1;

    /// <summary>Seeds the random scales and offsets, so a rebuild lays the same copies.</summary>
    public int Seed = FirstSeed;

    private int builtVersion = -1;
    private Spline? builtSpline;

    /// <summary>The mesh of the last build, or none before the first.</summary>
    public Mesh? Result { get; private set; }

    public SplineMeshChannel AddChannel(string name, Mesh mesh)
    {
        var channel = new SplineMeshChannel(name, mesh);
        Channels.Add(channel);
        return channel;
    }

    protected override void Start()
    {
        if (Result is null)
        {
            Rebuild();
        }
    }

    protected override void LateUpdate()
    {
        if (Spline is not null && (Spline != builtSpline || Spline.Version != builtVersion))
        {
            Rebuild();
        }
    }

    /// <summary>Builds the mesh now and hands it to the renderer on this object (added when missing).</summary>
    public void Rebuild()
    {
        Result ??= new Mesh(MeshName);
        Bend(Spline?.Samples, ClipFrom, ClipTo, Channels, Transform.WorldToLocal, Seed, Result);
        Adopt(Result);
    }

    /// <summary>The name the built mesh takes.</summary>
    public string MeshName => $"{Name} along spline";

    /// <summary>
    /// Takes <paramref name="built"/> as the mesh of the current spline, as <see cref="Rebuild"/>
    /// would have made it: the caller bent it with <see cref="Bend"/> from this component's
    /// spline, clip, channels, seed and place, on another thread perhaps, so a long road does not
    /// hold the frame that shows it first.
    /// </summary>
    public void Adopt(Mesh built)
    {
        var renderer = SceneObject.GetOrAddComponent<MeshRenderer>();
        builtSpline = Spline;
        builtVersion = Spline?.Version ?? -1;
        Result = built;
        renderer.Mesh = built;
    }

    /// <summary>
    /// Bends the channels' meshes along <paramref name="samples"/> between the clip percents into
    /// <paramref name="target"/>, in the space <paramref name="toLocal"/> takes the world to.
    /// Reads its inputs only, so it runs on any thread while nothing changes them.
    /// </summary>
    public static void Bend(SampleCollection? samples, double clipFrom, double clipTo, IReadOnlyList<SplineMeshChannel> channels, in Matrix4x4 toLocal, int seed, Mesh target)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var parts = new List<List<int>>();
        if (samples is { Count: >= 2 })
        {
            var from = samples.DistanceAtPercent(Math.Clamp(clipFrom, 0.0, 1.0));
            var to = samples.DistanceAtPercent(Math.Clamp(clipTo, 0.0, 1.0));
            var random = new Random(seed);
            foreach (var channel in channels)
            {
                Lay(channel, samples, from, to, toLocal, random, vertices, normals, uvs, parts);
            }
        }

        var lists = new int[Math.Max(1, parts.Count)][];
        for (var i = 0; i < lists.Length; i++)
        {
            lists[i] = i < parts.Count ? [.. parts[i]] : [];
        }

        target.Set([.. vertices], [.. normals], [.. uvs], lists);
    }

    private static void Lay(
        SplineMeshChannel channel,
        SampleCollection samples,
        double from,
        double to,
        in Matrix4x4 toLocal,
        Random random,
        List<Vector3> vertices,
        List<Vector3> normals,
        List<Vector2> uvs,
        List<List<int>> parts)
    {
        var source = channel.Mesh;
        var turn = EulerAngles.ToQuaternion(channel.Rotation);
        var turned = new Vector3[source.Vertices.Length];
        var zMin = float.MaxValue;
        var zMax = float.MinValue;
        for (var i = 0; i < turned.Length; i++)
        {
            turned[i] = Vector3.Transform(source.Vertices[i], turn);
            zMin = MathF.Min(zMin, turned[i].Z);
            zMax = MathF.Max(zMax, turned[i].Z);
        }

        var span = to - from;
        var count = channel.Count;
        if (channel.AutoCount)
        {
            var meshLength = (zMax - zMin) * channel.MaxScale.Z;
            count = meshLength > 0f ? (int)Math.Max(1, Math.Round(Math.Abs(span) / meshLength)) : 1;
        }

        if (count < 1 || turned.Length == 0)
        {
            return;
        }

        var depth = zMax - zMin;
        for (var copy = 0; copy < count; copy++)
        {
            var scale = Vector3.Lerp(channel.MinScale, channel.MaxScale, (float)random.NextDouble());
            var offset = Vector2.Lerp(channel.MinOffset, channel.MaxOffset, (float)random.NextDouble());
            var start = from + (span * copy / count);
            var length = span / count;
            var first = vertices.Count;
            for (var i = 0; i < turned.Length; i++)
            {
                var v = turned[i];
                var along = depth > 0f ? (v.Z - zMin) / depth : 0f;
                samples.SampleAtDistance(start + (length * along), out var s);
                var right = s.Right;
                var x = (v.X * scale.X * s.Size) + offset.X;
                var y = (v.Y * scale.Y * s.Size) + offset.Y;
                vertices.Add(Vector3.Transform(s.Position + (right * x) + (s.Up * y), toLocal));
                var n = source.Normals.Length > 0 ? Vector3.Transform(source.Normals[i], turn) : Vector3.UnitY;
                var bent = (right * n.X) + (s.Up * n.Y) + (s.Forward * n.Z);
                normals.Add(Vector3.Normalize(Vector3.TransformNormal(bent, toLocal)));
                uvs.Add(source.Uvs.Length > 0 ? source.Uvs[i] : Vector2.Zero);
            }

            for (var part = 0; part < source.SubMeshCount; part++)
            {
                while (parts.Count <= part)
                {
                    parts.Add([]);
                }

                foreach (var index in source.GetIndices(part))
                {
                    parts[part].Add(first + index);
                }
            }
        }
    }
}

/// <summary>Moves its object along a spline at <see cref="Speed"/> world units a second while <see cref="Follow"/> is on.</summary>
public sealed class SplineFollower : Component
{
    public Spline? Spline;

    public float Speed = 1f;

    public bool Follow = true;

    /// <summary>How far along the spline the object stands.</summary>
    public float Distance;

    /// <summary>The percent of the whole spline at <see cref="Distance"/>.</summary>
    public double Percent => Spline?.PercentAtDistance(Distance) ?? 0.0;

    protected override void Update()
    {
        if (!Follow || Spline is null)
        {
            return;
        }

        Distance = Math.Clamp(Distance + (Speed * Time.deltaTime), 0f, Spline.Length);
        Place();
    }

    /// <summary>Puts the object on the spline at <see cref="Distance"/> now.</summary>
    public void Place()
    {
        if (Spline is null)
        {
            return;
        }

        var sample = Spline.EvaluateDistanceAlongWhole(Distance);
        Transform.Position = sample.Position;
        Transform.Rotation = sample.Rotation;
    }
}
