using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Splines;

/// <summary>
/// Rows of buildings along both sides of the level spline: twelve when the run starts, then one
/// more whenever the next row would stand less than ten rows ahead of the car. Each row puts a
/// near and a far building on each side, a fifth of them lit; the recycled ones come back from
/// the pool.
/// </summary>
public class BuildingManager : Component, IAREvent
{
    public const int StartRows = 12;

    /// <summary>Rows are made while the next one lies less than this many rows ahead.</summary>
    public const int RowsAhead = 10;

    /// <summary>The share of buildings that are lit.</summary>
    public const float LitShare = 0.2f;

    public SceneObject? lightBuild;
    public SceneObject? nolightBuild;
    public Transform? buildPar;
    public Vector3 oldLightBuildScale = new(29.8984f, 20f, 20f);
    public Vector3 oldnoLightBuildScale = new(29.8984f, 20f, 34.79594f);
    public float len_create_base = 42f;
    public float len_create_next;
    public float buildwid = 4f;
    public float buildgapnum = 6f;

    /// <summary>What a raised building's first child reaches below the road, on top of the rise.</summary>
    public float scalez = 25f;
    public float upScaleRangeMin = 0.8f;
    public float upscaleRangeMax = 1.2f;
    public float downScaleRangeMin = 0.8f;
    public float downscaleRangeMax = 2f;

    /// <summary>Buildings stand in world space, turned like the road's meshes.</summary>
    private static readonly Vector3 turn = CarRoadManager.MeshTurn;

    private readonly Action<object?> onRoleLen;
    private string lightKey = "";
    private string nolightKey = "";

    public BuildingManager()
    {
        onRoleLen = OnRoleLen;
    }

    public void AddEvent() => EventCenter.AddListener(EventEnum.RoleLen, onRoleLen);

    public void RemoveEvent() => EventCenter.RemoveListener(EventEnum.RoleLen, onRoleLen);

    protected override void Awake() => AddEvent();

    protected override void OnDestroy() => RemoveEvent();

    protected override void Start()
    {
        // The pool keys, made once rather than at every building.
        lightKey = lightBuild is null ? "" : lightBuild.Name + "(Clone)";
        nolightKey = nolightBuild is null ? "" : nolightBuild.Name + "(Clone)";
        for (var i = 0; i < StartRows; i++)
        {
            CreateBuild(len_create_next);
        }

        // Rows come back from behind the car as new ones go up ahead, but with a fifth lit by
        // chance a row now and then wants more of one kind than the pool holds: a few spares of
        // each wait there from the start, so none is copied while the car drives.
        Spare(lightBuild, SpareLit);
        Spare(nolightBuild, SpareUnlit);
    }

    private const int SpareLit = 4;
    private const int SpareUnlit = 16;

    private void Spare(SceneObject? template, int copies)
    {
        var pool = ObjectPool.Instance;
        for (var i = 0; template is not null && pool is not null && i < copies; i++)
        {
            pool.PutInPool(Instantiate(template, buildPar));
        }
    }

    private void OnRoleLen(object? payload)
    {
        if (payload is float distance && len_create_next - distance < len_create_base * RowsAhead)
        {
            CreateBuild(len_create_next);
        }
    }

    /// <summary>The row at <paramref name="s"/> along the level spline; moves the next row on by one spacing.</summary>
    public void CreateBuild(float s)
    {
        var road = ConfigCenter.Instance?.levelSpline;
        if (road is not null)
        {
            var step = buildwid + (buildwid * buildgapnum);
            var perRow = (int)(len_create_base / step);
            for (var side = -1; side <= 1; side += 2)
            {
                for (var i = 0; i < perRow; i++)
                {
                    var near = s + (step * i);
                    var (factor, offset) = Place(road, near, side, null);
                    Place(road, near + (buildwid * buildgapnum / 2f), side, (factor, offset));
                }
            }
        }

        len_create_next += len_create_base;
    }

    /// <summary>
    /// Puts one building at <paramref name="distance"/> on the -x (-1) or +x (+1) side: a near one,
    /// or a far one behind the <paramref name="near"/> building it stands beside. Returns its size
    /// factor and its offset to the side.
    /// </summary>
    private (float Factor, float Offset) Place(Spline road, float distance, int side, (float Factor, float Offset)? near)
    {
        var sample = road.EvaluateByDistance(distance);
        var height = Rng.Range(-10, 10);

        // A far building keeps clear of its near neighbour, whatever that one's size.
        var offset = near is { } n ? Rng.Range((4f * n.Factor) + n.Offset, n.Offset + 10f) : Rng.Range(10, 20);
        var lit = Rng.Value <= LitShare;
        var building = Take(lit);
        if (building is null)
        {
            return (1f, offset);
        }

        var t = building.Transform;
        if (height > sample.Position.Y && t.ChildCount > 0)
        {
            // The lower part reaches down past the road, so a building that stands higher than the
            // road never floats.
            t.GetChild(0).LocalScale = new Vector3(1f, 1f, height - sample.Position.Y + scalez);
        }

        t.Position = new Vector3(sample.Position.X + (side * offset), height, sample.Position.Z);
        t.LocalRotation = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(sample.Rotation) + turn);
        var factor = sample.Position.Y < Transform.Position.Y + 4f
            ? Rng.Range(upScaleRangeMin, upscaleRangeMax)
            : Rng.Range(downScaleRangeMin, downscaleRangeMax);
        t.LocalScale = factor * (lit ? oldLightBuildScale : oldnoLightBuildScale);
        return (factor, offset);
    }

    private SceneObject? Take(bool lit)
    {
        var template = lit ? lightBuild : nolightBuild;
        if (template is null)
        {
            return null;
        }

        var building = ObjectPool.Instance?.GetInPool(lit ? lightKey : nolightKey) ?? Instantiate(template, buildPar);
        building.SetActive(true);
        var tool = building.GetComponent<BuildPoolTool>() ?? building.AddComponent<BuildPoolTool>();
        tool.Init(CarRoadManager.Instance?.role?.Transform);
        return building;
    }
}

/// <summary>
/// Sends its building back to the pool once the car is more than 40 units past it, as heard at
/// the scenery's recycling signal. Pooled buildings are switched off and hear nothing.
/// </summary>
public class BuildPoolTool : Component, IAREvent
{
    /// <summary>How far behind the car a building may stand before it is recycled.</summary>
    public const float Behind = 40f;

    public Transform? role;

    /// <summary>The building is live and waits to be recycled.</summary>
    public bool isCount;

    private readonly Action<object?> onBuildZChange;

    public BuildPoolTool()
    {
        onBuildZChange = OnBuildZChange;
    }

    public void AddEvent() => EventCenter.AddListener(EventEnum.BuildZChange, onBuildZChange);

    public void RemoveEvent() => EventCenter.RemoveListener(EventEnum.BuildZChange, onBuildZChange);

    public void Init(Transform? car)
    {
        role = car;
        isCount = true;
    }

    protected override void OnEnable() => AddEvent();

    protected override void OnDisable() => RemoveEvent();

    private void OnBuildZChange(object? payload)
    {
        if (isCount && payload is float z && z - Transform.Position.Z > Behind)
        {
            isCount = false;
            ObjectPool.Instance?.PutInPool(SceneObject);
        }
    }
}
