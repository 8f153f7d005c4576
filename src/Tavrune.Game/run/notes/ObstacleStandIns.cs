using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;

// STAND-INS until the obstacles are built: what the spawner calls on a bomb and a hammer, the
// bomb's return to the pool once the car is past it, and what losing a life does to the run.
// Contacts, the hit effects and the hammer's swing come with the obstacles themselves.

/// <summary>STAND-IN. The root of a bomb: shows the one of its three looks that the style names.</summary>
public class boomParent : Component
{
    /// <summary>Shows the look named by <paramref name="style"/> and arms it; the other two are hidden.</summary>
    public void Init(BlockStyle style)
    {
        var name = style.ToString();
        var count = Math.Min(3, SceneObject.ChildCount);
        for (var i = 0; i < count; i++)
        {
            var look = SceneObject.GetChild(i);
            var shown = look.Name == name;
            look.SetActive(shown);
            if (shown)
            {
                look.GetComponent<BoomCollider>()?.Init(style);
            }
        }
    }
}

/// <summary>
/// STAND-IN. One look of a bomb: the normal bomb spins about its own z, and every 100th frame a
/// bomb the car has passed by more than 10 goes back to the pool.
/// </summary>
public class BoomCollider : Component
{
    public const int PoolCheckFrames = 100;
    public const float PassedBy = 10f;

    public bool isRotate;
    public Vector3 angleShake = new(0.1f, 0f, 0f);
    public int indexCount;
    public bool isTrig;

    public void Init(BlockStyle style)
    {
        indexCount = 1;
        isTrig = false;
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Enabled = true;
        }

        isRotate = style == BlockStyle.normal_boom;
        if (isRotate)
        {
            Transform.SetLocalPositionAndRotation(Vector3.Zero, Tavrune.Engine.Core.EulerAngles.ToQuaternion(new Vector3(90f, 0f, 0f)));
        }
    }

    protected override void Update()
    {
        indexCount += 1;
        if (isRotate)
        {
            Transform.LocalRotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 180f), Transform.LocalRotation);
        }

        if (indexCount % PoolCheckFrames != 0)
        {
            return;
        }

        var root = Transform.Parent ?? Transform;
        if (GameMain.Instance is { } director && director.playerz > root.Position.Z + PassedBy)
        {
            NoteLook.Pool(root.SceneObject);
        }
    }
}

/// <summary>
/// STAND-IN. The swinging hammer, on the object "锤子" two levels below the obstacle's root:
/// <see cref="Init"/> times the swing so that it stands at the phase the partner note's lane asks
/// for when the car arrives. The swing itself comes with the obstacles.
/// </summary>
public class SwingingBallTest : Component
{
    public Curve? swing_curve;
    public float anim_time;
    public float target_angle_Z;
    public float swing_speed = 0.3f;
    public float angle = 45f;
    public SceneObject? _hammer;
    public bool canswing;

    /// <summary>The lane code the spawner passed last.</summary>
    public int block_Idx;

    public void Init(float dis_time, int block_Idx)
    {
        this.block_Idx = block_Idx;
        _hammer ??= SceneObject;
        var best = block_Idx < 3 ? 0.6f - (0.05f * block_Idx) : 0.5f - (0.6f - (0.05f * block_Idx));
        anim_time = best - (swing_speed * dis_time % 1f);
        canswing = true;
    }
}

/// <summary>STAND-IN. A life lost to an obstacle; the last one stops the car and hands over to the pages.</summary>
public static class CarCrash
{
    public static void LoseLife()
    {
        // A dead car waits for its revive: nothing more can be taken from it.
        if (PlayerCenter.Instance is not { } player || Role.Instance is not { } car || car.player_die < 0.5f)
        {
            return;
        }

        player.hp -= 1;
        EventCenter.Dispatch(EventEnum.HPUI, -1);
        if (player.hp > 0)
        {
            return;
        }

        player.gameResult = EnumDotData.lose;
        SoundManager.Instance?.AudioPause();
        car.player_die = 0f;
        car.isTouch = false;
        GameScriptNodeManager.Instance?.gameUI?.OPR();
    }
}
