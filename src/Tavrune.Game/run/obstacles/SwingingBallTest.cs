using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;
using Tavrune.Engine.Physics;

/// <summary>
/// The swinging hammer, on the object "锤子" two levels below the obstacle's root; its parent is
/// the pivot it swings about. <see cref="Init"/> times the swing so that it stands at the phase
/// the partner note's lane asks for when the car arrives. A hit costs a life, shield or not.
/// </summary>
public class SwingingBallTest : Component
{
    /// <summary>Cycles of the swing a second.</summary>
    public const float SwingSpeed = 0.3f;

    public Curve? swing_curve;
    public float anim_time;
    public float target_angle_Z;
    public float swing_speed = SwingSpeed;
    public float angle = 45f;
    public SceneObject? _hammer;
    public bool canswing;

    /// <summary>The lane code the spawner passed last.</summary>
    public int block_Idx;

    /// <summary>The phase the swing should stand at as the car arrives, for the spawner's lane code.</summary>
    public static float BestPhase(int block_Idx) =>
        block_Idx < 3 ? 0.6f - (0.05f * block_Idx) : 0.5f - (0.6f - (0.05f * block_Idx));

    /// <summary>The pivot's angle about its z axis at phase <paramref name="phase"/>, in degrees.</summary>
    public float AngleAt(float phase)
    {
        var wrapped = phase % 1f;
        if (wrapped < 0f)
        {
            wrapped += 1f;
        }

        return angle * (swing_curve?.Evaluate(wrapped) ?? 0f) * 0.5f;
    }

    /// <summary>Times the swing for a car <paramref name="dis_time"/> seconds away.</summary>
    public void Init(float dis_time, int block_Idx)
    {
        this.block_Idx = block_Idx;
        _hammer ??= SceneObject;
        anim_time = BestPhase(block_Idx) - (swing_speed * dis_time % 1f);
        canswing = true;
        Swing();
    }

    protected override void Update()
    {
        if (!canswing || ObstacleContact.Car is { isTouch: false })
        {
            return;
        }

        anim_time += Time.deltaTime * swing_speed;
        Swing();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!ObstacleContact.IsCar(other) || ObstacleContact.CarIsDead)
        {
            return;
        }

        ObstacleContact.Car?.CarBeHit(Transform.Position.X);
        ObstacleContact.HitEffects();
        ObstacleContact.LoseLife();
        canswing = false;
        var root = Transform.Parent?.Parent ?? Transform;
        NoteLook.Pool(root.SceneObject);
    }

    private void Swing()
    {
        if (Transform.Parent is { } pivot)
        {
            target_angle_Z = AngleAt(anim_time);
            pivot.LocalEulerAngles = new Vector3(0f, 0f, target_angle_Z);
        }
    }
}
