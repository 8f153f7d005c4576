using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The money panel's slide-in: pushed out to the side and widened, then eased back to its place
/// and width. Nothing of the game calls it; a scene that wants the flourish does.
/// </summary>
public sealed class MoneyPar : Component
{
    public const float AnimSeconds = 0.2f;

    public RectTransform? rt;
    public float Yx;
    public float Qx = -140f;
    public float Yy = 27f;
    public float Qy = 167f;

    protected override void Awake() => rt ??= Transform as RectTransform;

    public void Anim()
    {
        if (rt is null)
        {
            return;
        }

        Tween.KillTweensOf(rt);
        rt.AnchoredPosition = rt.AnchoredPosition with { X = rt.AnchoredPosition.X + (Qx - Yx) };
        rt.SizeDelta = rt.SizeDelta with { X = rt.SizeDelta.X + (Qy - Yy) };
        rt.AnchorXTo(Yx, AnimSeconds);
        rt.SizeTo(rt.SizeDelta with { X = Yy }, AnimSeconds);
    }
}

/// <summary>Marks the money bar's settings holder; it has no behaviour.</summary>
public sealed class MoneySet : Component
{
}

/// <summary>Holds a pair of arrow pictures beside the money bar; it only fetches their images.</summary>
public sealed class showParAnim : Component
{
    public RectTransform? jtl;
    public RectTransform? jtr;
    public Image? L;
    public Image? R;
    public Vector2 LPOS = new(-237f, 30f);
    public Vector2 RPOS = new(237f, 30f);
    public Color oldColor = new(1f, 1f, 1f, 0.6f);
    public bool anim;
    public float animTime;

    protected override void Start()
    {
        L = jtl?.SceneObject.GetComponent<Image>();
        R = jtr?.SceneObject.GetComponent<Image>();
    }
}
