using System.Globalization;
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The shop's buff panel: lives, score and coin bonus of the equipped car, and how the picked
/// car's extra lives differ. It slides in from the left with the page and out with it.
/// </summary>
public sealed class ShopBuffPar : Component, IAREvent
{
    public const float SlideTime = 0.15f;
    public const float SlideDistance = 120f;

    public Text? hp;
    public Text? hpSub;
    public Text? score;
    public Text? scoreSub;
    public Text? coin;
    public Text? coinSub;
    public Image? hpaddimg;
    public Image? hpsubimg;
    public Image? scoreaddimg;
    public Image? scoresubimg;
    public Image? coinaddimg;
    public Image? coinsubimg;

    /// <summary>The description under the numbers, which pops at every pick.</summary>
    public SceneObject? desc;
    public RectTransform? rct;

    /// <summary>The anchored x the panel rests at, taken the first time it shows.</summary>
    public float xxx;
    public bool isnew = true;

    private Action<object?>? onOpen;
    private Action<object?>? onClose;
    private Action<object?>? onDesc;
    private ShopMotion? descMotion;
    private ShopMotion? slideMotion;

    private ShopMotion? DescMotion => desc is null ? null : descMotion ??= ShopMotion.Of(desc, ShopMotion.Channel.Scale);

    private ShopMotion? SlideMotion => rct is null ? null : slideMotion ??= ShopMotion.Of(rct.SceneObject, ShopMotion.Channel.AnchorX);

    public void AddEvent()
    {
        EventCenter.AddListener(EventEnum.OpenShop, onOpen ??= _ => Show());
        EventCenter.AddListener(EventEnum.CloseShop, onClose ??= _ => Hide());
        EventCenter.AddListener(EventEnum.DescAnim, onDesc ??= DescShow);
    }

    public void RemoveEvent()
    {
        Remove(EventEnum.OpenShop, onOpen);
        Remove(EventEnum.CloseShop, onClose);
        Remove(EventEnum.DescAnim, onDesc);
    }

    public void DescShow(object? payload)
    {
        if (desc is null)
        {
            return;
        }

        desc.Transform.LocalScale = Vector3.Zero;
        DescMotion!.Play(1f, SlideTime);
    }

    /// <summary>The lives difference of the picked car to the equipped one, with its arrow.</summary>
    public void ShowHpDifference(int difference)
    {
        if (hpSub is not null)
        {
            hpSub.Content = ShopCars.HpDifference(difference);
        }

        hpaddimg?.SceneObject.SetActive(difference > 0);
        hpsubimg?.SceneObject.SetActive(difference < 0);
    }

    protected override void Awake()
    {
        rct ??= Transform as RectTransform;
        AddEvent();
    }

    protected override void OnEnable() => Show();

    protected override void OnDestroy() => RemoveEvent();

    private static void Remove(EventEnum key, Action<object?>? listener)
    {
        if (listener is not null)
        {
            EventCenter.RemoveListener(key, listener);
        }
    }

    private void Show()
    {
        if (rct is null)
        {
            return;
        }

        if (isnew)
        {
            isnew = false;
            xxx = rct.AnchoredPosition.X;
            rct.AnchoredPosition = rct.AnchoredPosition with { X = xxx - SlideDistance };
        }

        if (PlayerCenter.Instance is { } player)
        {
            if (score is not null)
            {
                score.Content = GameBuff.Shortest(player.addScore) + "%";
            }

            if (hp is not null)
            {
                hp.Content = (player.addHP + player.AddHPBuff).ToString(CultureInfo.InvariantCulture);
            }

            if (coin is not null)
            {
                coin.Content = GameBuff.Shortest(player.addCoin) + "%";
            }
        }

        SlideMotion!.Play(xxx, SlideTime);
        DescShow(null);
    }

    private void Hide()
    {
        if (rct is null || isnew)
        {
            return;
        }

        SlideMotion!.Play(xxx - SlideDistance, SlideTime);
        DescMotion?.Play(0f, SlideTime);
    }
}

/// <summary>The hall's buff panel on the music page: the equipped car's lives and the bonuses, without "%".</summary>
public sealed class HallShopBuffPar : Component
{
    public Text? hp;
    public Text? scoreBuff;
    public Text? coinBuff;

    private Action<int>? onEquipped;

    public void Refresh()
    {
        if (PlayerCenter.Instance is not { } player)
        {
            return;
        }

        if (hp is not null)
        {
            hp.Content = (player.addHP + player.AddHPBuff).ToString(CultureInfo.InvariantCulture);
        }

        if (scoreBuff is not null)
        {
            scoreBuff.Content = GameBuff.Shortest(player.addScore);
        }

        if (coinBuff is not null)
        {
            coinBuff.Content = GameBuff.Shortest(player.addCoin);
        }
    }

    protected override void OnEnable()
    {
        CarEquip.Equipped += onEquipped ??= _ => Refresh();
        Refresh();
    }

    protected override void OnDisable()
    {
        if (onEquipped is not null)
        {
            CarEquip.Equipped -= onEquipped;
        }
    }
}

/// <summary>The shop's button bar: it drops out of sight and slides back to rest whenever its buttons change.</summary>
public sealed class ShopUseParAnim : Component, IAREvent
{
    public const float SlideTime = 0.15f;

    public RectTransform? rt;

    /// <summary>The anchored y the bar rests at.</summary>
    [SceneData]
    public float nei;

    /// <summary>Where the slide starts, relative to the rest.</summary>
    public float wai = -111.5f;

    private Action<object?>? onSlide;
    private ShopMotion? motion;

    public void AddEvent()
    {
        onSlide ??= _ => Slide();
        EventCenter.AddListener(EventEnum.OpenShop, onSlide);
        EventCenter.AddListener(EventEnum.ShopUseParAnim, onSlide);
    }

    public void RemoveEvent()
    {
        if (onSlide is not null)
        {
            EventCenter.RemoveListener(EventEnum.OpenShop, onSlide);
            EventCenter.RemoveListener(EventEnum.ShopUseParAnim, onSlide);
        }
    }

    protected override void Awake()
    {
        rt ??= Transform as RectTransform;
        AddEvent();
    }

    protected override void OnEnable() => Slide();

    protected override void OnDestroy() => RemoveEvent();

    // Down by the bar's travel from wherever it is, so a slide that interrupts another still ends at rest.
    private void Slide()
    {
        if (rt is null)
        {
            return;
        }

        rt.AnchoredPosition = rt.AnchoredPosition with { Y = rt.AnchoredPosition.Y - (nei - wai) };
        (motion ??= ShopMotion.Of(rt.SceneObject, ShopMotion.Channel.AnchorY)).Play(nei, SlideTime);
    }
}
