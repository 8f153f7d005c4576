using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;

/// <summary>
/// The jump over a jump step: the registered holder rises along <see cref="y_curve"/>, pitches
/// its nose and, from a side step, rolls one full turn. The director lays a jump's coins along
/// the same height curve.
/// </summary>
public sealed class CarJumpAnim : Component
{
    public const float NoJump = 1000f;

    public static CarJumpAnim? Instance;

    public float jumpStepY = 1.7f;

    /// <summary>Height over the jump, 0 to 1 over time 0 to 1.</summary>
    public Curve y_curve = Curve.Smooth(new Vector2(0f, 0f), new Vector2(0.5f, 1f), new Vector2(1f, 0f));

    public Curve car_forward_rotate_curve = Curve.Smooth(new Vector2(0f, 0f), new Vector2(0.25f, 1f), new Vector2(0.75f, -0.6f), new Vector2(1f, 0f));

    public Curve rotate_curve360 = Curve.EaseInOut(0f, 0f, 1f, 1f);

    public float TweenrTime = 0.75f;
    public float time_count = NoJump;
    public bool animComplete = true;
    public rotate_sensitive user_rotate_sensitive;
    public Transform? jump_car;
    public Vector3 local_basepos_jump_car;

    public bool RegisterCar(Transform? tran_car)
    {
        jump_car = tran_car;
        if (tran_car is null)
        {
            return false;
        }

        local_basepos_jump_car = tran_car.LocalPosition;
        return true;
    }

    public void ReStart(rotate_sensitive sensitive)
    {
        time_count = 0f;
        animComplete = false;
        user_rotate_sensitive = sensitive;
    }

    public void InitData() => TweenrTime = PlayerCenter.Instance?.car_jump_time ?? TweenrTime;

    protected override void Awake() => InitData();

    protected override void OnEnable() => Instance = this;

    protected override void OnDisable()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void Update()
    {
        if (time_count > TweenrTime || jump_car is not { IsAlive: true } car)
        {
            return;
        }

        time_count += Time.deltaTime;
        if (time_count > TweenrTime)
        {
            if (!animComplete)
            {
                // Landed: whatever sideways steering did meanwhile stays, the height comes back.
                var landed = car.LocalPosition;
                car.LocalPosition = landed with { Y = local_basepos_jump_car.Y };
                car.LocalRotation = Quaternion.Identity;
                animComplete = true;
            }

            return;
        }

        var t = time_count / TweenrTime;
        var local = car.LocalPosition;
        car.LocalPosition = local with { Y = local_basepos_jump_car.Y + (y_curve.Evaluate(t) * jumpStepY) };
        car.LocalEulerAngles = new Vector3(car_forward_rotate_curve.Evaluate(t) * -18f, 0f, rotate_curve360.Evaluate(t) * (int)user_rotate_sensitive * 360f);
    }
}
