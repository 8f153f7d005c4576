/*
 * Plays the unlock reveal as a chain of timed steps. StartAnim clears what an earlier showing left
 * pending, then a sequence fades the group in, grows the picture and reaches PictureGrown, which
 * starts the particles, the big arrows and the repeating small ones. BigArrows ends in Glow, which
 * pulses the arrows' material. The fields showing and glow hold the running sequences so that the
 * next StartAnim can kill them. Awake must have run first, as it finds the children, makes the
 * materials and wires the buttons.
 */
using System.Numerics;
using Corvane.Excel2Json.Export;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;
using Tavrune.Game.Screens.Awards;

/// <summary>
/// The popup that announces a newly unlocked item: the picture grows, glow and particles start,
/// two big arrows sweep across and small arrows keep flying in from both sides until it closes.
/// "UseBtn" closes it and runs the item's action once; "Close" only closes it.
/// </summary>
public class UnLockAnimPanel : Component
{
    public const float ArrowEvery = 0.8f;
    /// <summary>
    /// Longer than ArrowEvery, so flights overlap: pairs launched at 0, 0.8 and 1.6 s are all in
    /// the air until the first lands at 2.1 s.
    /// </summary>
    public const float ArrowTime = 2.1f;
    public const int RightArrowSibling = 4;
    public const int LeftArrowSibling = 5;
    public const float SoundVolume = 0.7f;
    public static readonly Vector2 RightStart = new(700f, 147f);
    public static readonly Vector2 LeftStart = new(-700f, 147f);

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

    /// <summary>The glow of both big arrows; the picture glows through its own copy.</summary>
    public Material? mat;
    /// <summary>
    /// GameResultScene sets this before the reveal to leave for the next song. Use prefers it to
    /// actionFc and clears the one it takes.
    /// </summary>
    public Action? actionWp;
    public Action? actionCt;
    public Action? actionFc;

    /// <summary>
    /// JtAnim asks the pool for landed arrows by these names, which are the template children's
    /// names from Awake plus a suffix; rename them together.
    /// </summary>
    private const string RightCopy = "JtRight(Clone)";
    private const string LeftCopy = "JtLeft(Clone)";

    private Material? imgMat;

    // What one showing still has to do; a new showing kills it, so the steps of two showings
    // never run side by side.
    private Sequence? showing;
    private Tween? glow;

    /// <summary>The picture's own glow material.</summary>
    public Material? ImageMaterial => imgMat;

    /// <summary>Whether the popup is shown (from <see cref="StartAnim"/> until <see cref="CloseAnim"/>).</summary>
    public bool IsShown { get; private set; }

    /// <summary>Puts the item's picture and name on the popup.</summary>
    public void SetItem(Sprite? picture, string name)
    {
        if (Img is not null)
        {
            Img.Sprite = picture;
        }

        if (ImgName is not null)
        {
            ImgName.Content = name;
        }
    }

    /// <summary>Shows the gift of the track: its picture and name, then <see cref="StartAnim"/>.</summary>
    public void ShowGift(TableAwardGift gift)
    {
        SetItem(AwardSprites.Gift(gift.Idx), GiftTrack.NameOf(gift));
        StartAnim();
    }

    public void StartAnim()
    {
        // Without this, PictureGrown would add a second repeat to one still running. Small arrows
        // already in flight are not held here and finish on their own.
        CancelInvoke(nameof(JtAnim));
        showing?.Kill();
        glow?.Kill();
        IsShown = true;
        var english = LanguageManager.Instance?.LanguageType == EnumLanguageType.English;
        // With no language manager the comparison is false, so the Cn image shows.
        En?.SceneObject.SetActive(english);
        Cn?.SceneObject.SetActive(!english);

        // Timeline in seconds: fade 0 to 0.1, input on at 0.1, picture grows 0.1 to 0.3,
        // PictureGrown at 0.3.
        showing = new Sequence().LinkTo(this);
        if (cg is not null)
        {
            showing.Append(cg.FadeTo(1f, 0.1f));
            showing.AppendCallback(TakeInput);
        }

        if (Img is not null)
        {
            Img.Transform.LocalScale = Vector3.Zero;
            showing.Insert(0.1f, Img.Transform.ScaleTo(1f, 0.2f));
            showing.InsertCallback(0.3f, PictureGrown);
        }
        else
        {
            // Without a picture the same moment is kept, so particles and arrows still start.
            showing.InsertCallback(0.3f, PictureGrown);
        }
    }

    public void CloseAnim()
    {
        IsShown = false;
        mat?.SetFloat(Material.GlowProperty, 0f);
        confEff?.Stop();
        imgEff?.Stop();
        if (cg is not null)
        {
            // Input goes off before the 0.2 s fade, so a press on the fading popup does not reach
            // its buttons.
            cg.Interactable = false;
            cg.BlocksRaycasts = false;
            cg.FadeTo(0f, 0.2f).LinkTo(this);
        }
    }

    /// <summary>One pair of small arrows, from both sides towards the middle.</summary>
    public void JtAnim()
    {
        Fly(Jtr, RightCopy, RightArrowSibling, RightStart, 160f);
        Fly(Jtl, LeftCopy, LeftArrowSibling, LeftStart, -160f);
    }

    /// <summary>
    /// References already assigned are kept and only empty ones are looked up by child path. A
    /// child that is not found leaves its field null, and the steps that use it are skipped.
    /// </summary>
    protected override void Awake()
    {
        Instance = this;
        var t = Transform;
        jtrightbig ??= t.Find("Animjt/JtRightBig") as RectTransform;
        jtleftbig ??= t.Find("Animjt/JtLeftBig") as RectTransform;
        Jtr ??= t.Find("Animjt/JtRight") as RectTransform;
        Jtl ??= t.Find("Animjt/JtLeft") as RectTransform;
        Close ??= t.Find("Close")?.GetComponent<Button>();
        UseBtn ??= t.Find("UseBtn")?.GetComponent<Button>();
        Img ??= t.Find("Img")?.GetComponent<Image>();
        En ??= t.Find("TextEn")?.GetComponent<Image>();
        Cn ??= t.Find("TextCn")?.GetComponent<Image>();
        ImgName ??= t.Find("ImgName")?.GetComponent<Text>();
        confEff ??= t.Find("持续")?.GetComponent<ParticleEffect>();
        imgEff ??= t.Find("eff")?.GetComponent<ParticleEffect>();
        cg ??= GetComponent<PageGroup>();

        mat ??= new Material("unlock glow") { Lit = false };
        foreach (var arrow in new[] { jtrightbig, jtleftbig })
        {
            if (arrow?.GetComponent<Image>() is { } image)
            {
                image.Material = mat;
            }
        }

        // A copy, because the picture holds a glow of 1.3 while the pulse keeps changing the
        // arrows' value.
        imgMat = new Material(mat);
        if (Img is not null)
        {
            Img.Material = imgMat;
        }

        Close?.OnClick.SetAction(CloseAnim);
        UseBtn?.OnClick.SetAction(Use);
    }

    /// <summary>
    /// Only PictureGrown starts the repeat, so enabling the popup again brings no arrows until the
    /// next StartAnim.
    /// </summary>
    protected override void OnDisable() => CancelInvoke(nameof(JtAnim));

    protected override void OnDestroy()
    {
        CancelInvoke(nameof(JtAnim));
        // A later panel's Awake may have taken Instance over; that reference must survive this
        // one's end.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void TakeInput()
    {
        if (cg is not null)
        {
            cg.Interactable = true;
            cg.BlocksRaycasts = true;
        }
    }

    private void PictureGrown()
    {
        confEff?.Play();
        imgEff?.Play();
        BigArrows();
        InvokeRepeating(nameof(JtAnim), 0f, ArrowEvery);
    }

    private void BigArrows()
    {
        SoundManager.Instance?.PlayOneShot(EnumSound.award, SoundVolume, false, 0f);
        if (jtrightbig is not null)
        {
            // The last sweep left the arrow at -1000, so it is put back before it crosses again.
            jtrightbig.AnchoredPosition = RightStart;
        }

        if (jtleftbig is not null)
        {
            jtleftbig.AnchoredPosition = LeftStart;
        }

        var sweep = new Sequence().LinkTo(this);
        if (jtrightbig is not null)
        {
            sweep.Append(jtrightbig.AnchorXTo(-1000f, 1f));
        }

        if (jtleftbig is not null)
        {
            // Joined rather than appended, so both arrows cross during the same second.
            sweep.Join(jtleftbig.AnchorXTo(1000f, 1f));
        }

        sweep.AppendCallback(Glow);
        // The sequence that led here has run its last step; from now on the sweep is what a new
        // showing must kill.
        showing = sweep;
    }

    private void Glow()
    {
        if (mat is null)
        {
            return;
        }

        mat.SetFloat(Material.GlowProperty, 0.3f);
        imgMat?.SetFloat(Material.GlowProperty, 1.3f);
        var m = mat;
        var pulse = new Sequence().LinkTo(this);
        // The arrows' glow jumps to 1, rises to 1.5 in 0.3 s, then settles at 0.6 in another 0.3
        // s.
        pulse.Append(Tween.To(() => 1f, v => m.SetFloat(Material.GlowProperty, v), 1.5f, 0.3f));
        pulse.Append(Tween.To(() => 1.5f, v => m.SetFloat(Material.GlowProperty, v), 0.6f, 0.3f));
        glow = pulse;
    }

    private void Use()
    {
        CloseAnim();

        // Taken before it runs: a second press, or an action that shows the popup again, must
        // not run it twice.
        var action = actionWp ?? actionFc;
        if (actionWp is not null)
        {
            actionWp = null;
        }
        else
        {
            actionFc = null;
        }

        action?.Invoke();
    }

    /// <summary>
    /// Sends one copy of the template from its start to toX, shrinking from 1.3 to 1. A template
    /// that is missing or has no parent sends nothing.
    /// </summary>
    private void Fly(RectTransform? template, string copyName, int sibling, Vector2 from, float toX)
    {
        if (template?.Parent is not { } holder)
        {
            return;
        }

        // A new copy is made when there is no pool or it has none to give.
        var obj = ObjectPool.Instance?.GetInPool(copyName) ?? Instantiate(template.SceneObject, holder);
        obj.SetActive(true);
        var rect = (RectTransform)obj.Transform;
        rect.SetSiblingIndex(sibling);
        // A pooled arrow still has the end state of its last flight, so position, scale and alpha
        // are all set anew.
        rect.AnchoredPosition = from;
        rect.LocalScale = new Vector3(1.3f, 1.3f, 1.3f);
        var image = obj.GetComponent<Image>();
        if (image is not null)
        {
            image.Color = new Color(1f, 1f, 1f, 0f);
            var fade = new Sequence().LinkTo(image);
            // Fades in for 1.575 s and out for 0.525 s, together exactly the 2.1 s flight.
            fade.Append(image.FadeTo(1f, ArrowTime * 0.75f));
            fade.Append(image.FadeTo(0f, ArrowTime * 0.25f));
        }

        rect.AnchorXTo(toX, ArrowTime).LinkTo(rect);
        // Scaling lasts as long as the move, so its end marks the landing and hands the arrow
        // back.
        rect.ScaleTo(1f, ArrowTime).LinkTo(rect).OnComplete(() => Return(obj));
    }

    private static void Return(SceneObject arrow)
    {
        if (ObjectPool.Instance is { } pool)
        {
            pool.PutInPool(arrow);
        }
        else
        {
            Destroy(arrow);
        }
    }
}
