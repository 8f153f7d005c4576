using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Splines;

/// <summary>
/// Lays the run's road along the level spline when the run's scene starts, gives the car a
/// follower on it, and bores up to five tunnels, 750 units of road apart at the run's speed.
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

    /// <summary>Seconds of driving to the next tunnel's mouth; each tunnel built adds 15.</summary>
    public float duration = 15f;
    public float tunnel_len = 200f;
    public int sample_num = 6;
    public float scaleNum = 0.3f;
    public float offsetY = -0.22f;

    /// <summary>The tunnels built, in the order of the road.</summary>
    public List<SceneObject> tunnels = [];

    private readonly Action<object?> onRoleLen;

    static CarRoadManager()
    {
        Application.WorldStarted += () => Instance = null;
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
        BuildRoad(endLen);

        if (role is not null)
        {
            spline_Follower = role.GetOrAddComponent<SplineFollower>();
            spline_Follower.Spline = road_Spline;
            spline_Follower.Speed = 15f;
            spline_Follower.Follow = false;
        }

        for (var i = 0; i < TunnelTries; i++)
        {
            TryBuildTunnel(endLen);
        }
    }

    private void BuildRoad(float endLen)
    {
        spline_Mesh = SceneObject.GetOrAddComponent<SplineMesh>();
        spline_Mesh.Spline = road_Spline;
        spline_Mesh.ClipFrom = 0.0;
        spline_Mesh.ClipTo = Math.Clamp((endLen + RunOut) / road_Spline!.Length, 0.0, 1.0);
        spline_Mesh.Channels.Clear();
        if (mesh_map is not null)
        {
            var channel = spline_Mesh.AddChannel("def", mesh_map);
            channel.Rotation = MeshTurn;
            channel.SetScale(2.2f);
            channel.SetOffset(new Vector2(0f, -0.2f));
            channel.Count = 50;
        }

        SceneObject.GetOrAddComponent<MeshRenderer>().SharedMaterials = [map_mat1 ?? new Material("road"), map_mat2 ?? new Material("road lines")];
        spline_Mesh.Rebuild();
    }

    /// <summary>One tunnel at the distance the car covers in <see cref="duration"/> seconds; a refused try leaves the next where it was.</summary>
    private void TryBuildTunnel(float endLen)
    {
        var speed = PlayerCenter.Instance?.playerSpeed ?? 50f;
        var start = (speed * duration) + 20f;
        if (road_Spline!.Length < start + tunnel_len || endLen < start)
        {
            return;
        }

        var points = new Vector3[sample_num];
        for (var k = 0; k < sample_num; k++)
        {
            var along = sample_num > 1 ? tunnel_len * k / (sample_num - 1) : 0f;
            points[k] = road_Spline.EvaluatePositionByDistance(start + along);
        }

        var tunnel = new SceneObject("tunnel", Transform) { Layer = TunnelLayer };
        var spline = Spline.CreateBSpline(tunnel, points, 50);
        var mesh = tunnel.AddComponent<SplineMesh>();
        mesh.Spline = spline;
        if (mesh_tunnel is not null)
        {
            var channel = mesh.AddChannel("tunnel", mesh_tunnel);
            channel.Rotation = MeshTurn;
            channel.SetScale(scaleNum);
            channel.SetOffset(new Vector2(0f, offsetY));
            channel.AutoCount = false;
            channel.Count = 2;
        }

        tunnel.AddComponent<MeshRenderer>().SharedMaterials = [mat_tunnel ?? new Material("tunnel")];
        mesh.Rebuild();
        tunnels.Add(tunnel);
        duration += 15f;
    }

    // The road is laid once for the whole run; the distance is heard but not needed.
    private void OnRoleLen(object? distance)
    {
    }
}
