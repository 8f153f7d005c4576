using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;

/// <summary>
/// The background's answer to a hit: the background rectangle bumps up a unit and drops back, and
/// the moon pulses to 1.05 and back. A bump that comes while one runs stops it and starts from
/// where the background is.
/// </summary>
public class BgTwoVibAndColor : Component
{
    public const float BumpHeight = 1f;
    public const float BumpUpTime = 0.1f;
    public const float BumpDownTime = 0.06f;
    public const float MoonPulseScale = 1.05f;

    /// <summary>The one in the scene; none outside a run, and callers test for it.</summary>
    public static BgTwoVibAndColor? Instance;

    /// <summary>The background rectangle.</summary>
    public RectTransform? myrectT;

    /// <summary>The background's anchored y at rest, taken when the run starts.</summary>
    public float startY;

    /// <summary>The moon.</summary>
    public Transform? yue;

    public Tween? tw;
    public Tween? tweenExpend;
    public Tween? tweenShrink;
    public float moonExpendTime = 0.083f;
    public float moonShrinkTime = 0.083f;

    /// <summary>Ease of the moon's growth; <see cref="Ease.Unset"/> (0) eases by <see cref="ExpendCurve"/>.</summary>
    public Ease ExpendEase;

    /// <summary>Ease of the moon's return; <see cref="Ease.Unset"/> (0) eases by <see cref="ShrinkCurve"/>.</summary>
    public Ease ShrinkEase;

    public Curve? ExpendCurve;
    public Curve? ShrinkCurve;

    private readonly Action shrink;

    // The rest height the kept bump was made for; a new rest height makes a new bump.
    private float bumpFrom;

    static BgTwoVibAndColor()
    {
        // A new world (a host start) leaves no background of the old one behind.
        Application.WorldStarted += () => Instance = null;
    }

    public BgTwoVibAndColor()
    {
        shrink = Shrink;
    }

    /// <summary>Records the background's rest height; the car controller calls it when the run starts.</summary>
    public void StartYSet()
    {
        if (myrectT is not null)
        {
            startY = myrectT.AnchoredPosition.Y;
        }
    }

    /// <summary>One bump of the background and one pulse of the moon.</summary>
    public void OnVibBg()
    {
        // Every hit bumps: the tweens are made once, kept, and replayed from where things stand.
        if (myrectT is not null)
        {
            if (tw is { IsActive: true } && bumpFrom == startY)
            {
                tw.Replay();
            }
            else
            {
                tw?.Kill();
                bumpFrom = startY;
                tw = new Sequence()
                    .Append(myrectT.AnchorYTo(startY + BumpHeight, BumpUpTime))
                    .Append(myrectT.AnchorYTo(startY, BumpDownTime))
                    .KeepWhenDone();
            }
        }

        tweenShrink?.Pause();
        if (yue is not null)
        {
            if (tweenExpend is { IsActive: true })
            {
                tweenExpend.Replay();
            }
            else
            {
                tweenExpend = Eased(yue.ScaleTo(MoonPulseScale, moonExpendTime), ExpendEase, ExpendCurve).OnComplete(shrink).KeepWhenDone();
            }
        }
    }

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private void Shrink()
    {
        if (yue is not null)
        {
            if (tweenShrink is { IsActive: true })
            {
                tweenShrink.Replay();
            }
            else
            {
                tweenShrink = Eased(yue.ScaleTo(1f, moonShrinkTime), ShrinkEase, ShrinkCurve).KeepWhenDone();
            }
        }
    }

    // Ease kind 0 means the curve; with no curve either, the tween keeps its own default ease.
    private static T Eased<T>(T tween, Ease ease, Curve? curve)
        where T : Tween =>
        ease == Ease.Unset && curve is not null ? tween.Eased(curve) : tween.Eased(ease);
}
