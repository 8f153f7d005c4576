using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;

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

    /// <summary>Shaken at the landing: the registry's camera shake object.</summary>
    public Transform? camera_t;

    public const float LandingShakeSeconds = 0.3f;
    public static readonly Vector3 LandingShake = new(0f, 1f, 0f);
    public const int LandingVibrato = 10;
    public const float LandingRandomness = 90f;

    // A landing's shake; the next landing replaces it rather than shaking about its offset.
    private Tween? landing;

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

    public void InitData()
    {
        camera_t = GameScriptNodeManager.Instance?.screeVibration?.Transform;
        TweenrTime = PlayerCenter.Instance?.car_jump_time ?? TweenrTime;
    }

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

        // Past the end the curves hold their last keys, so the landing frame puts the car back
        // on the ground, whatever sideways steering did meanwhile; the landing then clears the
        // rotation, which a whole turn of roll would otherwise leave a rounding off straight.
        var t = time_count / TweenrTime;
        var local = car.LocalPosition;
        car.LocalPosition = local with { Y = local_basepos_jump_car.Y + (y_curve.Evaluate(t) * jumpStepY) };
        car.LocalEulerAngles = new Vector3(car_forward_rotate_curve.Evaluate(t) * -18f, 0f, rotate_curve360.Evaluate(t) * (int)user_rotate_sensitive * 360f);
        if (time_count > TweenrTime && !animComplete)
        {
            Land(car);
            animComplete = true;
        }
    }

    private void Land(Transform car)
    {
        car.LocalRotation = Quaternion.Identity;

        // The registry may come up after this component woke.
        camera_t ??= GameScriptNodeManager.Instance?.screeVibration?.Transform;
        if (camera_t is not { IsAlive: true } shaken)
        {
            return;
        }

        // A following camera is placed after the tweens each frame, which would undo a shake of
        // its position: it carries the shake as an offset on top of the follow instead.
        landing?.Kill();
        if (shaken.SceneObject.GetComponent<CameraWith>() is { isGame: true } follow)
        {
            follow.shake = Vector3.Zero;
            landing = Tween.Shake(() => follow.shake, v => follow.shake = v, LandingShakeSeconds, LandingShake, LandingVibrato, LandingRandomness, fadeOut: true).LinkTo(this);
        }
        else
        {
            landing = shaken.ShakePosition(LandingShakeSeconds, LandingShake, LandingVibrato, LandingRandomness, fadeOut: true);
        }
    }
}
