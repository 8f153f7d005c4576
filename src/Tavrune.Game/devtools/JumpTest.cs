using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Physics;
using Tavrune.Engine.UI;

/// <summary>
/// The jump test scene's driver: the cube runs along its z toward the end marker and starts again
/// past half the marker's distance plus 50; the button starts it again at once.
/// </summary>
public sealed class JumpTest : Component
{
    public static readonly Vector3 StartPosition = new(0f, 0.5f, 0f);

    public Transform? end;
    public Transform? Cube;
    public Vector3 pos_end;
    public string BtnText = "重新开始";
    public Rect BtnRect = new(140f, 400f, 100f, 100f);
    public float speed = 30f;

    /// <summary>Where a run of the cube starts over, along its z.</summary>
    public float ResetZ => (pos_end.Z * 0.5f) + 50f;

    protected override void Awake()
    {
        Time.targetFrameRate = 60;
        pos_end = end?.LocalPosition ?? Vector3.Zero;
    }

    protected override void Update()
    {
        if (Cube is null)
        {
            return;
        }

        var p = Cube.LocalPosition;
        Cube.LocalPosition = p with { Z = p.Z + (speed * Time.deltaTime) };
        if (Cube.LocalPosition.Z > ResetZ)
        {
            ResetCube();
        }
    }

    /// <summary>The cube back to its start, and whatever rides on it back onto it.</summary>
    public void ResetCube()
    {
        if (Cube is null)
        {
            return;
        }

        if (Cube.ChildCount > 0)
        {
            Cube.GetChild(0).LocalPosition = Vector3.Zero;
        }

        Cube.LocalPosition = StartPosition;

        // A restart is a jump back to the start, not a drive there through every ramp.
        foreach (var body in Cube.SceneObject.GetComponentsInChildren<Body>())
        {
            body.Teleport();
        }
    }

    protected override void OnGUI()
    {
        if (DebugGui.Button(BtnRect, BtnText))
        {
            ResetCube();
        }
    }
}
