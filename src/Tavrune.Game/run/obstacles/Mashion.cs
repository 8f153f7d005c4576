using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Physics;

/// <summary>
/// The drag machine: a press over the road that comes down and lifts on an 8 s cycle. Driven
/// into while down, it holds the car (clock and song stand) until the player steers clear or
/// the press lifts, and it costs a life whatever the shield says.
/// </summary>
public class Mashion : Component
{
    /// <summary>Counter units a second: a cycle of 2 units is 8 s.</summary>
    public const float CycleSpeed = 0.25f;

    public const float CycleLength = 2f;

    /// <summary>The counter at which the press lands with its thump and dust.</summary>
    public const float SlamAt = 0.7853717f;

    /// <summary>The press is up (its box off) while the counter is between these.</summary>
    public const float LiftFrom = 0.225f;
    public const float LiftTo = 0.7f;

    /// <summary>Beyond this distance from the car the machine is not heard; nearer, it is louder by 1/30 a unit.</summary>
    public const float HearingDistance = 30f;

    /// <summary>The thump starts this far into its clip.</summary>
    public const float SoundFrom = 0.2f;

    public Curve? _YCurve;
    public Curve? _ShakeCurve;
    public float animSpeed = CycleSpeed;
    public float _shakeRange = 0.1f;
    public float y_begin;
    public float x_begin;
    public AudioSource? _source;
    public BoxCollider? box;
    public ParticleEffect? eff;
    public bool canEff = true;
    public float timeCount;

    /// <summary>The machine may still hold the car; cleared by its first hold, set again when it is placed.</summary>
    public bool canColli;

    /// <summary>Whether the press is down at counter <paramref name="count"/>: its box is on.</summary>
    public static bool IsDownAt(float count) => count > LiftTo || count < LiftFrom;

    protected override void Awake()
    {
        box ??= GetComponent<BoxCollider>();
        _source ??= GetComponent<AudioSource>();

        // The machine's thump is the crash effect's clip, heard from the machine itself.
        if (_source is { Clip: null } source && SoundManager.Instance?.audioSources.GetValueOrDefault(nameof(EnumSound.boom)) is { } effect)
        {
            source.Clip = effect.Clip;
        }
        var local = Transform.LocalPosition;
        x_begin = local.X;
        y_begin = local.Y;
        if (eff is null && SceneObject.ChildCount > 0)
        {
            eff = SceneObject.GetChild(0).GetComponent<ParticleEffect>();
        }
    }

    protected override void OnEnable()
    {
        canColli = true;
    }

    protected override void Update()
    {
        var car = ObstacleContact.Car;
        if (_source is not null && car is not null)
        {
            var d = Vector3.Distance(Transform.Position, car.Transform.Position);
            _source.Volume = d > HearingDistance ? 0f : 1f - (0.03333f * d);
        }

        timeCount += Time.deltaTime * animSpeed;
        if (timeCount > CycleLength)
        {
            timeCount -= CycleLength;
            canEff = true;
        }

        if (timeCount > SlamAt && canEff)
        {
            if (_source is not null)
            {
                _source.Time = SoundFrom;
                _source.Play();
            }

            eff?.Play();
            canEff = false;
        }

        if (box is not null)
        {
            var down = IsDownAt(timeCount);
            if (box.Enabled && !down && car is { isColli: true })
            {
                // The press lifts off the car it holds.
                box.Enabled = false;
                car.UnRoleToColli();
            }
            else
            {
                box.Enabled = down;
            }
        }

        var phase = timeCount % CycleLength;
        var local = Transform.LocalPosition;
        var x = x_begin + ((_ShakeCurve?.Evaluate(phase) ?? 0f) * _shakeRange);
        var y = y_begin + (_YCurve?.Evaluate(phase) ?? 0f);
        Transform.LocalPosition = new Vector3(x, y, local.Z);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var car = ObstacleContact.Car;
        if (!ObstacleContact.IsCar(other) || car is null || car.isColli || !canColli || ObstacleContact.CarIsDead)
        {
            return;
        }

        canColli = false;
        car.RoleToColli(Transform.Position.X);
        ObstacleContact.HitEffects();
        if (ObstacleContact.LoseLife() && Transform.Parent is { } root)
        {
            NoteLook.Pool(root.SceneObject);
        }
    }
}
