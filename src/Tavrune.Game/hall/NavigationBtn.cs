/*
 * Drives the hall's three-button bar from two entry points, a button's click handler and the
 * per-frame update. Start finds the images, icons and lights by button index and child name,
 * builds one paused pop per icon, then connects the clicks. A click dispatches the page events,
 * and Choose records the new state and swaps the icons. Update reads that state to pick the idle
 * animation, so state is the link between the two. Missing buttons or children leave null fields,
 * which the later steps skip.
 */
using System.Numerics;
using Quorv;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>Which navigation button is chosen, for the idle animation.</summary>
public enum NavAnimState
{
    Music = 0,
    Shop = 1,
    Set = 2,
}

/// <summary>
/// The hall's bottom bar: a click switches the page, turns the showcase and animates the chosen
/// button's icon; between clicks the chosen icon keeps moving (a shake, blinking lights, a spin).
/// </summary>
public sealed class NavigationBtn : Component
{
    public const string MusicName = "Music";
    public const string ShopName = "Shop";
    public const string SetName = "Set";
    public const float ColorSeconds = 0.1f;
    public const float CarDelay = 0.2f;

    /// <summary>Music, shop and settings.</summary>
    public Button[] Btns = [];
    public Image? imgMusic;
    public Image? imgShop;
    public Image? imgSet;
    public Transform? Music;
    public Transform? Shop;
    public Transform? Set;
    public Transform? MusicCenterImg;
    public Transform? ShopCenterImg;
    public Transform? SetCenterImg;
    public SceneObject? ShopCenterImgchildl;
    public SceneObject? ShopCenterImgchildr;
    public ParticleEffect? liziMusic;
    public ParticleEffect? liziShop;
    public ParticleEffect? liziSet;
    public Tween? twMusic;
    public Tween? twShop;
    public Tween? twSet;
    public Tween? twCar;
    /// <summary>
    /// Only a carrier for the delay tween in TurnCar; this class takes nothing else from its value.
    /// </summary>
    public float twCarValue;
    public NavAnimState state = NavAnimState.Music;
    public Color NOOO = new(0f, 0f, 0f, 0f);
    public Color whi = Color.White;
    /// <summary>
    /// Seconds since the last shake or blink began. Starting at 1 against a waitTime of 2, the
    /// first idle turn comes after about one second and later ones about two seconds apart. Choose
    /// does not reset it.
    /// </summary>
    public float animTime = 1f;
    public float waitTime = 2f;
    public float dura = 0.6f;
    /// <summary>
    /// Read with dura, vib, randomness and fadeout when the shake is first made; while that tween
    /// is kept, changing them does not alter it.
    /// </summary>
    public Vector3 strg = new(0f, 0f, 10f);
    public int vib = 10;
    public float randomness = 180f;
    public bool fadeout;

    /// <summary>The music icon's shake, made once and replayed every idle turn.</summary>
    public ShakeTween? twShake;

    // Seconds into the shop lights' blink, or below 0 between blinks.
    private float blinkTime = -1f;

    /// <summary>
    /// One degree about Z, applied once per Update, so 360 updates make a full turn.
    /// </summary>
    private static readonly Quaternion spinStep = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 180f);

    protected override void Start()
    {
        // References already set are kept; only null ones are looked up. Btns must be filled
        // before this runs, in the order music, shop, settings.
        imgMusic ??= ButtonImage(0);
        imgShop ??= ButtonImage(1);
        imgSet ??= ButtonImage(2);
        Music ??= Child(0, MusicName);
        Shop ??= Child(1, ShopName);
        Set ??= Child(2, SetName);
        MusicCenterImg ??= Music?.SceneObject.FindChild("Image")?.Transform;
        ShopCenterImg ??= Shop?.SceneObject.FindChild("Image")?.Transform;
        SetCenterImg ??= Set?.SceneObject.FindChild("Image")?.Transform;
        if (ShopCenterImg is { } lights)
        {
            ShopCenterImgchildl ??= lights.ChildCount > 0 ? lights.GetChild(0).SceneObject : null;
            ShopCenterImgchildr ??= lights.ChildCount > 1 ? lights.GetChild(1).SceneObject : null;
        }

        // The pops need the icon transforms found above, and Choose needs the pops, so this sits
        // between the lookups and the connections.
        twMusic = AnimInit(twMusic, Music);
        twShop = AnimInit(twShop, Shop);
        twSet = AnimInit(twSet, Set);
        ShopCenterImgchildl?.SetActive(false);
        ShopCenterImgchildr?.SetActive(false);
        Connect(0, MusicName);
        Connect(1, ShopName);
        Connect(2, SetName);
    }

    protected override void Update()
    {
        animTime += Time.deltaTime;
        // Runs in every state, so a blink begun on the shop page still ends with the lights off
        // after a switch. Coming before the switch, it first advances a new blink on the following
        // update.
        Blink();
        switch (state)
        {
            case NavAnimState.Set:
                if (SetCenterImg is not null)
                {
                    SetCenterImg.LocalRotation *= spinStep;
                }

                break;
            case NavAnimState.Shop:
                // The timer also runs while settings is chosen, so coming back after more than two
                // seconds there starts the idle turn on the next update.
                if (animTime > waitTime)
                {
                    animTime = 0f;
                    LightAnim();
                }

                break;
            default:
                if (animTime > waitTime)
                {
                    animTime = 0f;
                    Shake();
                }

                break;
        }
    }

    /// <summary>A chosen icon's pop: scale to 1 over 0.2 s after 0.1 s, kept and paused until a click plays it.</summary>
    public Tween? AnimInit(Tween? tw, Transform? t)
    {
        tw?.Kill();
        return t?.ScaleTo(1f, 0.2f).After(0.1f).KeepWhenDone().Paused();
    }

    /// <summary>The shop lights blink twice: on, off, on and off again 0.1 s apart.</summary>
    public void LightAnim()
    {
        blinkTime = 0f;
        Lights(true);
    }

    // The hall sits idle for minutes: the idle turns replay one kept shake and time the blink
    // here, so a resting hall makes no garbage.
    private void Shake()
    {
        if (MusicCenterImg is null)
        {
            return;
        }

        // Replaying needs a tween that is still active; otherwise a new one is made below. Its 1 s
        // delay and 0.6 s shake end within the 2 s between turns.
        if (twShake is { IsActive: true })
        {
            twShake.Replay();
            return;
        }

        twShake = MusicCenterImg.ShakeRotation(dura, strg, vib, randomness, fadeout).After(1f).KeepWhenDone();
    }

    private void Blink()
    {
        if (blinkTime < 0f)
        {
            return;
        }

        blinkTime += Time.deltaTime;
        // The end is tested first, so a long frame still finishes with the lights off. For
        // example, blinkTime 0.05 gives on, 0.15 off, 0.25 on, and 0.3 or more resets it to -1 and
        // stops.
        if (blinkTime >= 0.3f)
        {
            blinkTime = -1f;
            Lights(false);
            return;
        }

        Lights(blinkTime < 0.1f || blinkTime >= 0.2f);
    }

    public void OnClickBtn(SceneObject? item, string name)
    {
        SoundManager.Instance?.PlayOneShot(EnumSound.funBtn, 0.5f, false, 0f);
        EventCenter.Dispatch(EventEnum.OpenUiPage, PageOf(name));
        // Shop skips the first event and music the second, while settings, or a name not known
        // here, dispatches both.
        if (name != ShopName)
        {
            EventCenter.Dispatch(EventEnum.OnYincJM);
        }

        if (name != MusicName)
        {
            EventCenter.Dispatch(EventEnum.OnYincMs);
        }

        switch (name)
        {
            case ShopName:
                Choose(NavAnimState.Shop, imgShop, twShop, liziShop, (Music, imgMusic, twMusic), (Set, imgSet, twSet));
                TurnCar(HallCarState.shop);
                break;
            case MusicName:
                Choose(NavAnimState.Music, imgMusic, twMusic, liziMusic, (Shop, imgShop, twShop), (Set, imgSet, twSet));
                HallCNManager.Instance?.ti?.SetActive(false);
                TurnCar(HallCarState.music);
                break;
            case SetName:
                Choose(NavAnimState.Set, imgSet, twSet, liziSet, (Music, imgMusic, twMusic), (Shop, imgShop, twShop));
                break;
        }

        if (QuorvSdk.Instance.HasInters())
        {
            QuorvSdk.Instance.ShowInters("unknown");
        }
    }

    /// <summary>
    /// The chosen button's image fades to the clear NOOO while its icon pops; the other two get
    /// white images and icons scaled to zero.
    /// </summary>
    private void Choose(
        NavAnimState chosen,
        Image? image,
        Tween? pop,
        ParticleEffect? lizi,
        (Transform? Icon, Image? Image, Tween? Pop) other1,
        (Transform? Icon, Image? Image, Tween? Pop) other2)
    {
        state = chosen;
        image?.ColorTo(NOOO, ColorSeconds);
        // Paused before their icons are zeroed below, or a pop still running would scale its icon
        // up again.
        other1.Pop?.Pause();
        other2.Pop?.Pause();
        pop?.Restart();
        foreach (var other in (ReadOnlySpan<(Transform? Icon, Image? Image, Tween? Pop)>)[other1, other2])
        {
            if (other.Icon is not null)
            {
                other.Icon.LocalScale = Vector3.Zero;
            }

            other.Image?.ColorTo(whi, ColorSeconds);
        }

        lizi?.Play();
    }

    /// <summary>
    /// The tween serves as a timer of CarDelay seconds. Killing the previous one means that of two
    /// quick clicks only the later turn happens. Settings does not come here, so a turn already
    /// waiting still completes.
    /// </summary>
    private void TurnCar(HallCarState carState)
    {
        twCar?.Kill();
        twCarValue = 0f;
        twCar = Tween.To(this, () => twCarValue, v => twCarValue = v, 1f, CarDelay)
            .OnComplete(() => HallCNManager.Instance?.roleHall?.SetCarState(carState));
    }

    private void Lights(bool on)
    {
        ShopCenterImgchildl?.SetActive(on);
        ShopCenterImgchildr?.SetActive(on);
    }

    /// <summary>
    /// A name outside the three gets "Page" appended, so "Rank" would give "RankPage".
    /// </summary>
    private static string PageOf(string name) => name switch
    {
        MusicName => UIMain.MusicPage,
        ShopName => UIMain.ShopPage,
        SetName => UIMain.SetPage,
        _ => name + "Page",
    };

    private Image? ButtonImage(int index) => index < Btns.Length ? Btns[index]?.GetComponent<Image>() : null;

    private Transform? Child(int index, string name) =>
        index < Btns.Length ? Btns[index]?.SceneObject.FindChild(name)?.Transform : null;

    /// <summary>
    /// An index past the end of Btns, or an empty slot, is passed over, so a shorter bar still
    /// works.
    /// </summary>
    private void Connect(int index, string name)
    {
        if (index < Btns.Length && Btns[index] is { } button)
        {
            button.OnClick.SetAction(() => OnClickBtn(button.SceneObject, name));
        }
    }
}
