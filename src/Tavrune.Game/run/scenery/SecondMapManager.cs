using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;

/// <summary>
/// Two floors that take turns: once a second, when the car is more than 20 past the floor it is
/// on, the other floor (the one behind) jumps two floor lengths forward and becomes the current one.
/// </summary>
public class SecondMapManager : Component
{
    /// <summary>How far past the current floor's position the car may get before the other floor moves.</summary>
    public const float Ahead = 20f;

    public static SecondMapManager? Instance;

    public Transform? floor1;
    public Transform? floor2;

    /// <summary>The length of a floor along z, from the render bounds of the first floor's first child.</summary>
    public float floor_len;

    /// <summary>The first floor is the current one.</summary>
    public bool isone = true;

    public SceneObject? player;

    public float checktime = 1f;

    private SceneryCheck check;

    static SecondMapManager()
    {
        Application.WorldStarted += () => Instance = null;
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void Start()
    {
        if (Transform.ChildCount < 2)
        {
            return;
        }

        floor1 = Transform.GetChild(0);
        floor2 = Transform.GetChild(1);
        var renderer = floor1.ChildCount > 0 ? floor1.GetChild(0).GetComponent<MeshRenderer>() : null;
        floor_len = renderer?.Bounds.Size.Z ?? 0f;
        player ??= FindActiveObject("Player");
    }

    protected override void Update()
    {
        if (check.Due(checktime))
        {
            Check();
        }
    }

    /// <summary>One check: moves the floor behind ahead once the car is well onto the current one.</summary>
    public void Check()
    {
        if (floor1 is null || floor2 is null || player is not { IsAlive: true })
        {
            return;
        }

        var current = isone ? floor1 : floor2;
        if (player.Transform.Position.Z <= current.Position.Z + Ahead)
        {
            return;
        }

        var other = isone ? floor2 : floor1;
        other.Position += new System.Numerics.Vector3(0f, 0f, 2f * floor_len);
        isone = !isone;
    }
}
