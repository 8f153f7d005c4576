using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The glow behind the next button: it swells and fades out, then starts again, for as long as
/// the button shows. The fade holds most of its colour for the first four fifths of each pulse.
/// </summary>
public sealed class MonoGameResultNextButtonLightEffect : Component
{
    private static readonly Curve FadeCurve = Curve.Polyline(new Vector2(0f, 0f), new Vector2(0.8f, 0.2f), new Vector2(1f, 1f));

    public float animTime = 1.2f;
    public Vector3 targetScale = new(1.38f, 2f, 1f);
    public Image? image;
    public Color color_alpha;
    public Tween? tween;
    public Tween? tween2;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        if (image is not null)
        {
            color_alpha = image.Color with { A = 0f };
        }
    }

    public void BeginAnim()
    {
        if (image is null)
        {
            return;
        }

        KillAnim();
        tween = image.Transform.ScaleTo(targetScale, animTime).Eased(Ease.OutQuad).Looped(-1);
        tween2 = image.ColorTo(color_alpha, animTime).Eased(FadeCurve).Looped(-1);
    }

    public void KillAnim()
    {
        tween?.Kill();
        tween2?.Kill();
        tween = null;
        tween2 = null;
    }

    protected override void OnDestroy() => KillAnim();
}
