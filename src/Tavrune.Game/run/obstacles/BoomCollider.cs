using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Physics;
using Tavrune.Engine.Rendering;

/// <summary>
/// One look of a bomb. The car running into it loses a life unless its shield is up; either way
/// the bomb bursts and goes back to the pool. The normal bomb spins, and a bomb the car has
/// passed goes back to the pool by itself.
/// </summary>
public class BoomCollider : Component
{
    /// <summary>Frames between two looks at whether the car is past: a bomb has no need to ask every frame.</summary>
    public const int PoolCheckFrames = 100;

    /// <summary>How far the car must be past the bomb before it is put away unburst.</summary>
    public const float PassedBy = 10f;

    /// <summary>Seconds from the burst to the bomb's return to the pool.</summary>
    public const float BurstTime = 0.3f;

    /// <summary>At a death on a bomb, untouched bombs up to this far behind the car go too (and all ahead of it).</summary>
    public const float ClearBehind = 80f;

    private static readonly Quaternion Spin = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 180f);

    public bool isRotate;

    /// <summary>The camera shake of a crash.</summary>
    public Vector3 angleShake = new(0.1f, 0f, 0f);

    public ScreeVibration? sv;
    public int indexCount;

    /// <summary>The car has touched it since it was armed.</summary>
    public bool isTrig;

    /// <summary>The car's transform, from the registry.</summary>
    public Transform? player;

    private readonly Action<object?> onClearBoom;
    private MeshRenderer[]? looks;

    // Seconds left until the burst bomb is pooled; below zero when no return is pending.
    private float returnIn = -1f;

    public BoomCollider()
    {
        onClearBoom = OnRemakeClearBoom;
    }

    /// <summary>Whether the bomb has burst and waits to go back to the pool.</summary>
    public bool IsReturning => returnIn >= 0f;

    private Transform Root => Transform.Parent ?? Transform;

    /// <summary>Arms the look: untouched and shown; the normal bomb lies on its side at the root and spins.</summary>
    public void Init(BlockStyle style)
    {
        indexCount = 1;
        isTrig = false;
        ShowLook(true);
        isRotate = style == BlockStyle.normal_boom;
        if (isRotate)
        {
            Transform.SetLocalPositionAndRotation(Vector3.Zero, EulerAngles.ToQuaternion(new Vector3(90f, 0f, 0f)));
        }
    }

    /// <summary>A death on a bomb at car z <paramref name="z"/>: untouched bombs ahead of the car, and up to 80 behind it, go to the pool.</summary>
    public void OnRemakeClearBoom(object? z)
    {
        if (z is not float carZ || isTrig || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (carZ - Root.Position.Z <= ClearBehind)
        {
            NoteLook.Pool(Root.SceneObject);
        }
    }

    protected override void Awake()
    {
        EventCenter.AddListener(EventEnum.OnClearBoom, onClearBoom);
    }

    protected override void OnEnable()
    {
        // Placed again: a return still pending from the last placement must not take it away.
        returnIn = -1f;
    }

    protected override void Start()
    {
        sv ??= FindActiveObject(Role.MainCameraName)?.GetComponent<ScreeVibration>();
        player ??= ObstacleContact.Car?.Transform;
    }

    protected override void Update()
    {
        if (returnIn >= 0f)
        {
            returnIn -= Time.deltaTime;
            if (returnIn < 0f)
            {
                NoteLook.Pool(Root.SceneObject);
                return;
            }
        }

        indexCount += 1;
        if (isRotate)
        {
            Transform.LocalRotation = Quaternion.Concatenate(Spin, Transform.LocalRotation);
        }

        if (indexCount % PoolCheckFrames != 0)
        {
            return;
        }

        var carZ = player is { IsAlive: true } car ? car.Position.Z : GameMain.Instance?.playerz;
        if (carZ > Root.Position.Z + PassedBy)
        {
            NoteLook.Pool(Root.SceneObject);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isTrig || !ObstacleContact.IsCar(other) || ObstacleContact.CarIsDead)
        {
            return;
        }

        isTrig = true;
        if (!RunLinks.IsSkillActive)
        {
            ObstacleContact.HitEffects(sv, angleShake);
            ObstacleContact.LoseLife(clearBombs: true);
        }

        ShowLook(false);
        isRotate = false;
        PlayBurst();
        returnIn = BurstTime;
    }

    protected override void OnDestroy()
    {
        EventCenter.RemoveListener(EventEnum.OnClearBoom, onClearBoom);
    }

    // The look is its own mesh and the shapes under it (spikes, band, bones).
    private void ShowLook(bool shown)
    {
        looks ??= SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        foreach (var renderer in looks)
        {
            renderer.Enabled = shown;
        }
    }

    private void PlayBurst()
    {
        for (var i = 0; i < SceneObject.ChildCount; i++)
        {
            SceneObject.GetChild(i).GetComponent<ParticleEffect>()?.Play();
        }
    }
}
