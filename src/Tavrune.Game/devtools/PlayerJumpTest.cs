using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.InputSystem;
using Tavrune.Engine.Physics;
using Tavrune.Engine.Tweens;

/// <summary>
/// The jump prototype: a car riding on the test cube, steered sideways by dragging, that jumps
/// along its curves over every "TestJump" ramp it touches and spins over a "JumpRotate" one; the
/// camera keeps its distance behind the cube.
/// </summary>
public sealed class PlayerJumpTest : Component
{
    public const string RampTag = "TestJump";
    public const string SpinRampName = "JumpRotate";

    public Transform? camera_t;

    [SceneData]
    public Curve? y_curve;

    [SceneData]
    public Curve? rotate_curve360;

    [SceneData]
    public Curve? car_forward_rotate_curve;

    [SceneData]
    public Curve? car_x_move_curve;

    public float moveX = -1.5f;
    public float jumpStepY = 1.7f;
    public float TweenrTime = 0.75f;

    /// <summary>The jumps under way.</summary>
    public List<Jump> timeAction = [];

    public Vector3 pos_now;
    public float mousex;
    public Vector3 target;
    public float off_z;
    public bool isDrag;

    /// <summary>Whether the latest jump spins.</summary>
    public bool model;

    /// <summary>One jump under way: its time so far. Where it took off and whether it spins are the latest jump's, as all jumps share them.</summary>
    public sealed class Jump
    {
        public float Time;
    }

    protected override void Awake()
    {
        if (Transform.Parent is { } parent && camera_t is not null)
        {
            off_z = parent.LocalPosition.Z - camera_t.LocalPosition.Z;
        }
    }

    protected override void Update()
    {
        Steer();
        Advance(Time.deltaTime);
    }

    protected override void LateUpdate()
    {
        if (Transform.Parent is { } parent && camera_t is not null)
        {
            var c = camera_t.LocalPosition;
            camera_t.LocalPosition = c with { Z = parent.LocalPosition.Z - off_z };
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(RampTag))
        {
            return;
        }

        Log.Info("1");
        model = other.SceneObject.Name == SpinRampName;
        pos_now = Transform.LocalPosition;
        timeAction.Add(new Jump());
    }

    private void Steer()
    {
        var x = Input.mousePosition.X;
        if (Input.GetMouseButtonDown(0))
        {
            isDrag = true;
            mousex = x;
        }

        if (isDrag && Input.GetMouseButton(0))
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = p with { X = Math.Clamp(p.X + ((x - mousex) / Screen.width * 10f), -5f, 5f) };
            mousex = x;
        }

        if (isDrag && (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0)))
        {
            isDrag = false;
            pos_now.X = Transform.LocalPosition.X;
        }
    }

    /// <summary>Every jump under way by <paramref name="dt"/>; a jump that ends leaves the list as it is walked.</summary>
    public void Advance(float dt)
    {
        // Backwards, so a jump that ends and leaves the list never makes the walk skip the next one.
        for (var i = timeAction.Count - 1; i >= 0; i--)
        {
            var jump = timeAction[i];
            jump.Time += dt;
            if (jump.Time > TweenrTime)
            {
                Land();
                timeAction.RemoveAt(i);
                continue;
            }

            var t = jump.Time / TweenrTime;
            var p = Transform.LocalPosition;
            var y = (y_curve?.Evaluate(t) ?? 0f) * (pos_now.Y + jumpStepY);
            var x = isDrag ? pos_now.X : pos_now.X + ((car_x_move_curve?.Evaluate(t) ?? 0f) * moveX);
            Transform.LocalPosition = new Vector3(x, y, p.Z);
            if (model)
            {
                Transform.LocalEulerAngles = new Vector3((car_forward_rotate_curve?.Evaluate(t) ?? 0f) * -18f, 0f, (rotate_curve360?.Evaluate(t) ?? 0f) * 360f);
            }
        }
    }

    private void Land()
    {
        Transform.LocalEulerAngles = Vector3.Zero;
        camera_t?.ShakePosition(0.3f, new Vector3(0f, 1f, 0f), 10, 90f, fadeOut: true);
    }
}
