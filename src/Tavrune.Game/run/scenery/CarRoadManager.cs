using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Splines;

/// <summary>
/// Lays the run's road along the level spline when the run's scene starts, gives the car a
/// follower on it, and bores up to five tunnels, 750 units of road apart at the run's speed.
/// The loading screen may bend the road and tunnel meshes ahead on a worker (see
/// <see cref="Prepare"/>); the start then only takes them.
/// </summary>
public class CarRoadManager : Component, IAREvent
{
    /// <summary>The road runs this far past the finish line, under the car's run-out.</summary>
    public const float RunOut = 1200f;

    public const int TunnelTries = 5;

    /// <summary>The layer the tunnels are drawn on.</summary>
    public const int TunnelLayer = 15;

    /// <summary>Turns the road and tunnel meshes, which are modelled lying on their backs, to run along the spline.</summary>
    public static readonly Vector3 MeshTurn = new(-90f, 0f, 180f);

    public static CarRoadManager? Instance;

    public Spline? road_Spline;
    public SplineMesh? spline_Mesh;
    public SplineFollower? spline_Follower;

    // Scene data: the road mesh and its two materials, the car, the tunnel mesh and material.
    public Mesh? mesh_map;
    public Material? map_mat1;
    public Material? map_mat2;
    public SceneObject? role;
    public Mesh? mesh_tunnel;
    public Material? mat_tunnel;

    /// <summary>Seconds of driving to the first tunnel's mouth, and between two tunnels.</summary>
    public const float TunnelSeconds = 15f;

    private const float TunnelLength = 200f;
    private const int TunnelSamples = 6;
    private const float TunnelScale = 0.3f;
    private const float TunnelOffsetY = -0.22f;

    /// <summary>Seconds of driving to the next tunnel's mouth; each tunnel built adds 15.</summary>
    public float duration = TunnelSeconds;
    public float tunnel_len = TunnelLength;
    public int sample_num = TunnelSamples;
    public float scaleNum = TunnelScale;
    public float offsetY = TunnelOffsetY;

    /// <summary>The tunnels built, in the order of the road.</summary>
    public List<SceneObject> tunnels = [];

    private readonly Action<object?> onRoleLen;

    // The road bent ahead for the next run, taken by the road's start; one at a time.
    private static Task<PreparedRoad>? prepared;

    static CarRoadManager()
    {
        Application.WorldStarted += () =>
        {
            Instance = null;
            prepared = null;
        };
    }

    public CarRoadManager()
    {
        onRoleLen = OnRoleLen;
    }

    public void AddEvent() => EventCenter.AddListener(EventEnum.RoleLen, onRoleLen);

    public void RemoveEvent() => EventCenter.RemoveListener(EventEnum.RoleLen, onRoleLen);

    protected override void Awake()
    {
        Instance = this;
        AddEvent();
    }

    protected override void OnDestroy()
    {
        RemoveEvent();
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void Start()
    {
        road_Spline = ConfigCenter.Instance?.levelSpline;
        if (road_Spline is null)
        {
            // Start-up never opens a run without a road; should one come, it drives on nothing
            // rather than stop the scene.
            Log.Warning("没有关卡样条，道路未生成");
            return;
        }

        var endLen = ConfigCenter.Instance?.level_end_len ?? 0f;
        var ahead = TakePrepared(endLen);
        BuildRoad(endLen, ahead?.Road);

        if (role is not null)
        {
            spline_Follower = role.GetOrAddComponent<SplineFollower>();
            spline_Follower.Spline = road_Spline;
            spline_Follower.Speed = 15f;
            spline_Follower.Follow = false;
        }

        if (ahead is not null)
        {
            foreach (var (points, bent) in ahead.Tunnels)
            {
                AddTunnel(points, bent);
            }

            return;
        }

        var speed = PlayerCenter.Instance?.playerSpeed ?? 50f;
        for (var i = 0; i < TunnelTries; i++)
        {
            if (TunnelPoints(road_Spline, endLen, speed, duration, tunnel_len, sample_num) is { } points)
            {
                AddTunnel(points, null);
            }
        }
    }

    /// <summary>
    /// Bends the next run's road and tunnels along <paramref name="road"/> on a worker, for a
    /// finish at <paramref name="endLength"/>, from the scenery's road and tunnel meshes: the
    /// loading screen calls it once the run is laid out, so the frame that shows the run first
    /// does not bend tens of thousands of vertices. The road's start takes them when it meets the
    /// same spline, finish, speed and meshes (waiting for the worker if it is still at it), and
    /// otherwise bends its own.
    /// </summary>
    public static Task Prepare(Spline road, float endLength, Mesh? roadMesh, Mesh? tunnelMesh)
    {
        var inputs = new RoadInputs(road, endLength, PlayerCenter.Instance?.playerSpeed ?? 50f, roadMesh, tunnelMesh);

        // The worker only reads the samples: they are made here, where the spline lives.
        if (road.Space != SplineSpace.World || road.Samples.Count < 2)
        {
            prepared = null;
            return Task.CompletedTask;
        }

        var bending = Task.Run(() => Bend(inputs));
        prepared = bending;
        _ = UploadWhenBent(bending);
        return bending;
    }

    /// <summary>The road mesh bent ahead and not yet taken, once the worker is done.</summary>
    internal static Mesh? PreparedRoadMesh => prepared is { IsCompletedSuccessfully: true } done ? done.Result.Road : null;

    // Back on the main thread, while the loading screen still shows, the meshes go to the GPU
    // too, unless the road has taken them already.
    private static async Task UploadWhenBent(Task<PreparedRoad> bending)
    {
        if (SynchronizationContext.Current is null)
        {
            return;
        }

        try
        {
            await bending;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The road's start reports it, and bends its own.
            return;
        }

        if (prepared != bending)
        {
            return;
        }

        var scene = Scene3D.Current;
        scene.UploadAhead(bending.Result.Road);
        foreach (var (_, mesh) in bending.Result.Tunnels)
        {
            scene.UploadAhead(mesh);
        }
    }

    private PreparedRoad? TakePrepared(float endLen)
    {
        var task = prepared;
        prepared = null;
        if (task is null)
        {
            return null;
        }

        PreparedRoad ahead;
        try
        {
            ahead = task.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"the road was not bent ahead, so it is bent now: {e.Message}");
            return null;
        }

        var wanted = new RoadInputs(road_Spline!, endLen, PlayerCenter.Instance?.playerSpeed ?? 50f, mesh_map, mesh_tunnel);
        var sameTunnels = (duration, tunnel_len, sample_num, scaleNum, offsetY) == (TunnelSeconds, TunnelLength, TunnelSamples, TunnelScale, TunnelOffsetY);
        return ahead.Inputs == wanted && sameTunnels && Transform.WorldToLocal.IsIdentity ? ahead : null;
    }

    // The prepared road is bent in world space, which is this object's while it sits at the origin.
    private static PreparedRoad Bend(RoadInputs inputs)
    {
        var road = new Mesh();
        SplineMesh.Bend(inputs.Road.Samples, 0.0, RoadClip(inputs.Road, inputs.EndLength), RoadChannels(inputs.RoadMesh), Matrix4x4.Identity, SplineMesh.FirstSeed, road);
        var tunnels = new List<(Vector3[] Points, Mesh Mesh)>();
        var seconds = TunnelSeconds;
        for (var i = 0; i < TunnelTries; i++)
        {
            if (TunnelPoints(inputs.Road, inputs.EndLength, inputs.Speed, seconds, TunnelLength, TunnelSamples) is not { } points)
            {
                continue;
            }

            var mesh = new Mesh();
            SplineMesh.Bend(Spline.BSplineSamples(points, TunnelSampleRate), 0.0, 1.0, TunnelChannels(inputs.TunnelMesh, TunnelScale, TunnelOffsetY), Matrix4x4.Identity, SplineMesh.FirstSeed, mesh);
            tunnels.Add((points, mesh));
            seconds += TunnelSeconds;
        }

        return new PreparedRoad(inputs, road, tunnels);
    }

    private void BuildRoad(float endLen, Mesh? bent)
    {
        spline_Mesh = SceneObject.GetOrAddComponent<SplineMesh>();
        spline_Mesh.Spline = road_Spline;
        spline_Mesh.ClipFrom = 0.0;
        spline_Mesh.ClipTo = RoadClip(road_Spline!, endLen);
        spline_Mesh.Channels.Clear();
        spline_Mesh.Channels.AddRange(RoadChannels(mesh_map));
        SceneObject.GetOrAddComponent<MeshRenderer>().SharedMaterials = [map_mat1 ?? new Material("road"), map_mat2 ?? new Material("road lines")];
        Finish(spline_Mesh, bent);
    }

    private static double RoadClip(Spline road, float endLen) => Math.Clamp((endLen + RunOut) / road.Length, 0.0, 1.0);

    private static List<SplineMeshChannel> RoadChannels(Mesh? source)
    {
        if (source is null)
        {
            return [];
        }

        var channel = new SplineMeshChannel("def", source) { Rotation = MeshTurn, Count = 50 };
        channel.SetScale(2.2f);
        channel.SetOffset(new Vector2(0f, -0.2f));
        return [channel];
    }

    private static List<SplineMeshChannel> TunnelChannels(Mesh? source, float scale, float offsetY)
    {
        if (source is null)
        {
            return [];
        }

        var channel = new SplineMeshChannel("tunnel", source) { Rotation = MeshTurn, AutoCount = false, Count = 2 };
        channel.SetScale(scale);
        channel.SetOffset(new Vector2(0f, offsetY));
        return [channel];
    }

    /// <summary>The tunnel's points at the distance the car covers in <paramref name="seconds"/>; none when the road or the run ends before it.</summary>
    private static Vector3[]? TunnelPoints(Spline road, float endLen, float speed, float seconds, float length, int samples)
    {
        var start = (speed * seconds) + 20f;
        if (road.Length < start + length || endLen < start)
        {
            return null;
        }

        var points = new Vector3[samples];
        for (var k = 0; k < samples; k++)
        {
            var along = samples > 1 ? length * k / (samples - 1) : 0f;
            points[k] = road.EvaluatePositionByDistance(start + along);
        }

        return points;
    }

    /// <summary>One tunnel through <paramref name="points"/>, its mesh bent now unless <paramref name="bent"/> is; the next lies 15 s further.</summary>
    private void AddTunnel(Vector3[] points, Mesh? bent)
    {
        var tunnel = new SceneObject("tunnel", Transform) { Layer = TunnelLayer };
        var spline = Spline.CreateBSpline(tunnel, points, TunnelSampleRate);
        var mesh = tunnel.AddComponent<SplineMesh>();
        mesh.Spline = spline;
        mesh.Channels.AddRange(TunnelChannels(mesh_tunnel, scaleNum, offsetY));
        tunnel.AddComponent<MeshRenderer>().SharedMaterials = [mat_tunnel ?? new Material("tunnel")];
        Finish(mesh, bent);
        tunnels.Add(tunnel);
        duration += TunnelSeconds;
    }

    private static void Finish(SplineMesh mesh, Mesh? bent)
    {
        if (bent is null)
        {
            mesh.Rebuild();
            return;
        }

        bent.Name = mesh.MeshName;
        mesh.Adopt(bent);
    }

    private const int TunnelSampleRate = 50;

    /// <summary>What the road and its tunnels are bent from: a prepared road serves only the same.</summary>
    private sealed record RoadInputs(Spline Road, float EndLength, float Speed, Mesh? RoadMesh, Mesh? TunnelMesh);

    private sealed record PreparedRoad(RoadInputs Inputs, Mesh Road, List<(Vector3[] Points, Mesh Mesh)> Tunnels);

    // The road is laid once for the whole run; the distance is heard but not needed.
    private void OnRoleLen(object? distance)
    {
    }
}
