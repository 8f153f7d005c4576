using Tavrune.Engine.Core;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;

/// <summary>
/// The popup that announces a newly unlocked item: the picture grows, glow and particles start,
/// two big arrows sweep across and small arrows keep flying in from both sides until it closes.
/// </summary>
public class UnLockAnimPanel : Component
{
    public static UnLockAnimPanel? Instance;

    public RectTransform? jtrightbig;
    public RectTransform? jtleftbig;
    public RectTransform? Jtr;
    public RectTransform? Jtl;
    public Button? Close;
    public Button? UseBtn;
    public Image? Img;
    public Image? En;
    public Image? Cn;
    public Text? ImgName;
    public ParticleEffect? confEff;
    public ParticleEffect? imgEff;
    public PageGroup? cg;
    public Material? mat;
    public Action? actionWp;
    public Action? actionCt;
    public Action? actionFc;

    public void StartAnim()
    {
    }

    public void CloseAnim()
    {
    }

    public void JtAnim()
    {
    }
}
