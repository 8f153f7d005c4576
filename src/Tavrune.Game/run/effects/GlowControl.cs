using System.Collections;
using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// A breathing glow: while <see cref="isGlow"/>, the material's "_Glow" swings between
/// <see cref="maxV"/> and <see cref="minV"/>, 1.15 s each way, from 1 when it is enabled.
/// </summary>
public class GlowControl : Component
{
    public const float LegTime = 1.15f;

    public Image? image;

    /// <summary>
    /// The graphic whose material carries "_Glow": a UI graphic holds its material's named values
    /// itself. The image when the scene set none.
    /// </summary>
    public Graphic? imgMat;

    public float maxV = 1.1f;
    public float minV;
    public bool isGlow;

    private Routine? loop;
    private Tween? leg;

    protected override void OnEnable()
    {
        image ??= GetComponent<Image>();
        imgMat ??= image;
        if (imgMat is null)
        {
            return;
        }

        // Routines outlive a disabled component, so a second enable would start a second loop.
        StopRoutine(loop);
        leg?.Kill();
        imgMat.SetMaterialFloat(Material.GlowProperty, 1f);
        loop = StartRoutine(Glow(imgMat));
    }

    private IEnumerator Glow(Graphic graphic)
    {
        var up = true;
        while (isGlow && graphic.IsAlive)
        {
            leg = graphic.MaterialFloatTo(Material.GlowProperty, up ? maxV : minV, LegTime);
            up = !up;
            yield return Wait.Seconds(LegTime);
        }
    }
}
