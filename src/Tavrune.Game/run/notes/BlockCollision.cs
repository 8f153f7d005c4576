using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Device;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Tweens;

/// <summary>
/// One hit target of a note. The car hands it the hit; it judges the miss itself on every car
/// move, plays the hit's effects under the player's switches, scores through the score keeper,
/// breaks its block apart and returns the note to the pool.
/// </summary>
public class BlockCollision : Component
{
    public const float TweenrTime = 0.5f;
    public const int HitNum = 1;
    public const string PointPoolName = "point(Clone)";
    public const string Point1PoolName = "point1(Clone)";
    public const string MCNAME = "Main Camera";

    /// <summary>How far behind the car a target may fall before it counts as missed.</summary>
    public const float MissDistance = 3f;

    /// <summary>Seconds from a hit to the note's return to the pool: the pieces' fly-apart.</summary>
    public const float BreakTime = 0.75f;

    private static readonly object True = true;
    private static readonly object False = false;

    public Vector3 angleShake = new(0.03f, 0.03f, 0f);
    public ScreeVibration? sv;
    public Transform? child1;
    public Transform? child2;

    /// <summary>The break animation has started.</summary>
    public bool isanim;

    public RectTransform? skill;
    public Transform? UIRoot;
    public Camera? UIcamera;
    public SceneObject? poin;
    public SceneObject? poinLow;
    public Vector2 localPoint;
    public ParticleEffect? daji;
    public ParticleEffect? dajiLow;

    /// <summary>The target can still be missed; a miss clears it.</summary>
    public bool isCanPlay = true;

    public lightBlock? lparent;
    public LRMoveBlock? lrparent;
    public heavyBlock? hparent;

    /// <summary>The other target of a heavy note; none on light and lane-move notes.</summary>
    public BlockCollision? bro;

    public bool islow;

    /// <summary>Skip the break animation once.</summary>
    public bool isNoEff;

    /// <summary>Glow hidden at the hit.</summary>
    public SceneObject? TextureLight;

    private readonly Action<object?> checkCombo;
    private readonly Action setLowEff;

    // A target scores once each time it is placed: a contact that starts again (the car's box
    // resized by the shield while it overlaps) finds it already hit.
    private bool hitThisPlacement;

    private BreakMotion motion;

    public BlockCollision()
    {
        checkCombo = CheckCombo;
        setLowEff = SetLowEff;
    }

    private static ConfigCenter? Config => ConfigCenter.Instance;

    /// <summary>Whether the target was hit since it was last placed.</summary>
    public bool IsHit => hitThisPlacement;

    /// <summary>The hit: burst and sound, haptics and shake, score, then the break.</summary>
    public void OnAnimPlay()
    {
        if (hitThisPlacement)
        {
            return;
        }

        hitThisPlacement = true;
        FindParts();
        OnParPlay();
        OnIsHitEVib();
        DispatchScoreAndUI();
        ColliAnim();
    }

    /// <summary>The miss test on a car move to world z <paramref name="payload"/>.</summary>
    public void CheckCombo(object? payload)
    {
        if (!SceneObject.ActiveSelf || payload is not float carZ)
        {
            return;
        }

        if (carZ - Transform.Position.Z <= MissDistance || isanim || !isCanPlay)
        {
            return;
        }

        var score = ScoreManager.Instance;
        score?.BreakCombo();
        isCanPlay = false;
        EventCenter.Dispatch(EventEnum.PerfectTip, False);
        if (bro is not null)
        {
            // A half-hit heavy note goes to the pool when its hit half has flown apart.
            if (!bro.isanim)
            {
                hparent?.IsPutPool();
            }
        }
        else if (lparent is not null)
        {
            lparent.IsPutPool();
        }
        else
        {
            lrparent?.IsPutPool();
        }
    }

    /// <summary>Thins the burst to its first four parts, once.</summary>
    public void SetLowEff()
    {
        if (islow || daji is null)
        {
            return;
        }

        islow = true;
        var burst = daji.SceneObject;
        for (var i = 4; i < burst.ChildCount; i++)
        {
            burst.GetChild(i).SetActive(false);
        }
    }

    /// <summary>Recycles the note once its break is over.</summary>
    public void OnInPool()
    {
        isNoEff = false;
        if (lparent is not null)
        {
            lparent.IsPutPool();
        }
        else if (lrparent is not null)
        {
            lrparent.IsPutPool();
        }
        else
        {
            hparent?.IsPutPool();
        }
    }

    protected override void Awake()
    {
        EventCenter.AddListener(EventEnum.ZChange, checkCombo);
        Config?.blockEffLow.Add(setLowEff);
        if (Config?.LowFpsUser == true)
        {
            SetLowEff();
        }
    }

    protected override void OnEnable()
    {
        isanim = false;
        isCanPlay = true;
        hitThisPlacement = false;

        // A break cut short by the pool ends here: it never pools the note placed again.
        motion.Running = false;
    }

    protected override void Start()
    {
        sv = FindActiveObject(MCNAME)?.GetComponent<ScreeVibration>();
        FindParts();
        var registry = GameScriptNodeManager.Instance;
        if (registry is not null)
        {
            skill = registry.skill;
            UIRoot = registry.UIRoot;
            UIcamera = registry.UICAMERA;
        }
    }

    protected override void Update()
    {
        if (!motion.Running || Time.frameCount <= motion.StartFrame)
        {
            return;
        }

        motion.Elapsed += Time.deltaTime;
        var done = motion.Elapsed >= BreakTime - 1e-6f;
        motion.Apply(child1, child2, done ? BreakTime : motion.Elapsed);
        if (done)
        {
            motion.Running = false;
            OnInPool();
        }
    }

    protected override void OnDestroy()
    {
        EventCenter.RemoveListener(EventEnum.ZChange, checkCombo);
        Config?.blockEffLow.Remove(setLowEff);
    }

    private bool IsHeavy => hparent is not null && lparent is null && lrparent is null;

    private void FindParts()
    {
        child1 ??= Transform;
        if (child2 is null && Transform.Parent is { ChildCount: > 1 } parent)
        {
            child2 = parent.GetChild(1);
        }
    }

    private void OnParPlay()
    {
        TextureLight?.SetActive(false);
        var config = Config;
        var burst = config?.isLowHm == true ? dajiLow : daji;
        burst?.Play();
        if (config?.IsHitEffict != true)
        {
            return;
        }

        if (IsHeavy)
        {
            hparent!.OnPlayAudio();
        }
        else
        {
            SoundManager.Instance?.PlayOneShot(EnumSound.attack, 0.3f, true, 0.01f);
        }
    }

    private void OnIsHitEVib()
    {
        var config = Config;
        if (config is null)
        {
            return;
        }

        if (config.IsVibration)
        {
            if (IsHeavy)
            {
                hparent!.OnPlayVib();
            }
            else
            {
                Haptics.Vibrate(30, 80);
            }
        }

        if (config.IsScreenVibration)
        {
            if (sv is not null)
            {
                sv.angleShake = angleShake;
                sv.fCycleCount = 1f;
                sv.Restart();
            }

            BgTwoVibAndColor.Instance?.OnVibBg();
            GameScriptNodeManager.Instance?.roadlizi?.Play();
        }
    }

    private void DispatchScoreAndUI()
    {
        PointAnim();
        var score = ScoreManager.Instance;
        if (score is null)
        {
            EventCenter.Dispatch(EventEnum.PerfectTip, True);
            return;
        }

        score.combo += 1;
        EventCenter.Dispatch(EventEnum.PerfectTip, True);
        score.Hit(HitNum);
        var added = score.scoreBase + score.combo;
        score.score += added;
        EventCenter.Dispatch(EventEnum.ChangeScoreUI, score.score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        EventCenter.Dispatch(EventEnum.ChangeAddScoreUI, NumberTexts.Plain.Of(added));
    }

    // The flying point: an icon from the target to the skill icon, which charges the skill when
    // it lands. The first map charges at once, with no icon.
    private void PointAnim()
    {
        if (RunLinks.IsSkillActive)
        {
            return;
        }

        var config = Config;
        if (config is null || config.nowMapID == 2)
        {
            EventCenter.Dispatch(EventEnum.SkillCharged);
            return;
        }

        FlyingPoint.Launch(Transform.Position, config, skill, UIRoot, UIcamera, config.LowFpsUser ? poinLow : poin, config.LowFpsUser ? PointPoolName : Point1PoolName);
    }

    private void ColliAnim()
    {
        if (isNoEff)
        {
            isNoEff = false;
            OnInPool();
            return;
        }

        isanim = true;
        motion = BreakMotion.Begin(child1, child2);
    }
}
