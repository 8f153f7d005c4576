using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane.Excel2Json.Export;
using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The car shop's picking, unlocking and equipping, on the object whose children are the cards.
/// A pick shows the car on the turntable, its lives in the buff panel and what can be done with
/// it in the button bar; the bar's buttons unlock by coins or videos and equip.
/// </summary>
public sealed class ChooseCarShop : Component, IAREvent
{
    public const float PickTime = 0.1f;
    public const float PickScale = 1.05f;
    public const string PriceName = "Text";
    public const string LabelName = "Text";

    /// <summary>The picked card; -1 until the shop starts, then the equipped car.</summary>
    public int oldIdx = -1;

    /// <summary>The card whose pick has finished; picking it again does nothing.</summary>
    public CarItem? oldScalar;

    /// <summary>The card being picked.</summary>
    public CarItem? middleT;

    public ShopBuffPar? hallBuff;
    public Button? USE;
    public SceneObject? isUse;
    public Button? COIN;
    public Button? AD;
    public SceneObject? isplay;

    /// <summary>The showcase the picks turn; the hall's when none is set.</summary>
    public RoleHall? roleHall;

    private readonly List<CarItem> cards = [];
    private Action<object?>? onYinc;
    private Action? equip;
    private Action? coinUnlock;
    private Action? adUnlock;
    private Action? adTwoUnlock;

    // The car whose video button was pressed: the reward goes to it, wherever the pick has moved.
    private int adCar = -1;

    public IReadOnlyList<CarItem> Cards => cards;

    /// <summary>What the bar shows now.</summary>
    public ShopBar Bar { get; private set; } = ShopBar.None;

    public void AddEvent() => EventCenter.AddListener(EventEnum.OnYincJM, onYinc ??= OnYincJM);

    public void RemoveEvent()
    {
        if (onYinc is not null)
        {
            EventCenter.RemoveListener(EventEnum.OnYincJM, onYinc);
        }
    }

    /// <summary>Connects the cards: each one's click picks it.</summary>
    public void StartInit()
    {
        cards.Clear();
        var children = SceneObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var card = children[i].GetOrAddComponent<CarItem>();
            cards.Add(card);
            card.picked ??= () =>
            {
                if (ReferenceEquals(middleT, card))
                {
                    oldScalar = card;
                }
            };
            var index = i;
            children[i].GetOrAddComponent<Button>().OnClick.SetAction(() => ChildChoose(index));
        }

        oldIdx = Equipped;
        OpenBtn(false, false, false, false, false, false);
    }

    /// <summary>Picks card <paramref name="i"/>: the showcase, the bar, the buff panel and the highlight follow.</summary>
    public void ChildChoose(int i)
    {
        if (i < 0 || i >= cards.Count)
        {
            return;
        }

        var card = cards[i];
        if (i == cards.Count - 1)
        {
            // The placeholder: nothing to do with it, and the pick stays where it was.
            OpenBtn(false, false, false, false, false, false);
            return;
        }

        if (ReferenceEquals(card, oldScalar))
        {
            return;
        }

        EventCenter.Dispatch(EventEnum.DescAnim);
        Showcase?.ChangeCarShow(i);
        if (PlayerCenter.Instance is { } player)
        {
            player.chooseCarIdx = i;
        }

        SetBar(i);

        // Both the finished pick and one still scaling lose their highlight, so two quick picks
        // never leave two cards lit.
        Unpick(oldScalar);
        if (!ReferenceEquals(middleT, card))
        {
            Unpick(middleT);
        }

        oldScalar = null;
        middleT = card;
        oldIdx = i;
        ShowBuff();

        card.Highlight?.SetActive(true);
        card.Transform.KillTweens();
        card.Scaling.Play(PickScale, PickTime, card.picked);
    }

    /// <summary>Shows exactly the bar parts whose flag is on, then slides the bar in.</summary>
    public void OpenBtn(bool use, bool ignored, bool ad, bool inUse, bool coin, bool play)
    {
        USE?.SceneObject.SetActive(use);
        AD?.SceneObject.SetActive(ad);
        isUse?.SetActive(inUse);
        COIN?.SceneObject.SetActive(coin);
        isplay?.SetActive(play);
        Bar = use ? ShopBar.Use : ad ? ShopBar.Ad : inUse ? ShopBar.InUse : coin ? ShopBar.Coin : play ? ShopBar.Play : ShopBar.None;
        EventCenter.Dispatch(EventEnum.ShopUseParAnim);
    }

    /// <summary>Buys the picked car for <paramref name="num"/> coins; it is equipped only by the equip button.</summary>
    public void UnlockUseCoin(int num)
    {
        var wallet = CoinStarManager.Instance;

        // The balance is read at the press, so a price never takes more than the purse holds,
        // and a car already owned is never paid for again.
        if (wallet is null || num < 0 || wallet.CoinNum < num || RowOf(oldIdx) is not { } car
            || car.UnlockType != ShopCars.Coin || ShopCars.IsOwned(car, ConfigCenter.Instance?.Play_num ?? 0))
        {
            return;
        }

        ShopCars.Flag(car.Index).Set(true);
        wallet.CoinNum -= num;
        if (ZuAdsManager.Instance is { dotType: DotType.vantor } ads)
        {
            ads.DoEventMultiple(
                nameof(EnumDotEvent.consume),
                [nameof(EnumDotItem.name), nameof(EnumDotData.金币), nameof(EnumDotItem.num), num, nameof(EnumDotItem.scence), nameof(EnumDotData.皮肤), nameof(EnumDotItem.typename), nameof(EnumDotData.车辆解锁)]);
        }

        hallBuff?.ShowHpDifference(0);
        USE?.OnClick.SetAction(equip ??= UseFaceToPlayerCenter);
        OpenBtn(true, false, false, false, false, false);
        SetLockState(car.Index);
    }

    /// <summary>One video: the car is unlocked and equipped once it has been watched.</summary>
    public void UnlockUseAD()
    {
        adCar = oldIdx;
        ReportAdClick(adCar);
        ShowVideo(adUnlock ??= OnAdWatched);
    }

    /// <summary>The first of two videos: watched, it leaves one more to go.</summary>
    public void UnlockUseAD2()
    {
        adCar = oldIdx;
        ShowVideo(adTwoUnlock ??= OnFirstOfTwoWatched);
    }

    /// <summary>Leaving for another page: the equipped car is shown, and the shop starts from it next time.</summary>
    public void OnYincJM(object? payload)
    {
        oldIdx = Equipped;
        Showcase?.ChangeCarShow(oldIdx);

        // Without this the bar kept the last pick's buttons, so the coin button charged that
        // car's price while the equipped car was picked.
        if (cards.Count > 0)
        {
            Unpick(oldScalar);
            oldScalar = null;
            ChildChoose(oldIdx);
        }
    }

    /// <summary>The name of the picked car in the current language.</summary>
    public string GetName() => NameOf(oldIdx);

    protected override void Awake() => AddEvent();

    protected override void OnEnable()
    {
        if (hallBuff is not null)
        {
            hallBuff.ShowHpDifference(0);
            if (hallBuff.coinSub is not null)
            {
                hallBuff.coinSub.Content = string.Empty;
            }
        }

        oldIdx = Equipped;
        OpenBtn(false, false, false, true, false, false);
        StartRoutine(PickWhenCardsExist());
    }

    protected override void Start()
    {
        if (hallBuff?.hp is not null && PlayerCenter.Instance is { } player)
        {
            hallBuff.hp.Content = (player.addHP + player.ChooseAddHPBuff).ToString(CultureInfo.InvariantCulture);
        }

        if (GetComponent<ShopCarItem>() is null)
        {
            StartInit();
        }
    }

    protected override void OnDestroy() => RemoveEvent();

    private static int Equipped => PlayerCenter.Instance?.CarIndex ?? 0;

    private static TableCars? RowOf(int index) => ShopCars.Row(index);

    private static string NameOf(int index) =>
        RowOf(index) is { } car && LanguageManager.Instance is { } texts ? texts.GetValueToKey(car.NameID) : string.Empty;

    private RoleHall? Showcase => Exists(roleHall) ? roleHall : roleHall = FindActive<RoleHall>();

    private IEnumerator PickWhenCardsExist()
    {
        while (cards.Count == 0)
        {
            yield return null;
        }

        ChildChoose(oldIdx);
        EventCenter.Dispatch(EventEnum.DescAnim);
    }

    private void SetBar(int i)
    {
        if (RowOf(i) is not { } car)
        {
            OpenBtn(false, false, false, false, false, false);
            return;
        }

        var plays = ConfigCenter.Instance?.Play_num ?? 0;
        switch (ShopCars.BarFor(car, Equipped, plays))
        {
            case ShopBar.InUse:
                OpenBtn(false, false, false, true, false, false);
                break;
            case ShopBar.Use:
                USE?.OnClick.SetAction(equip ??= UseFaceToPlayerCenter);
                OpenBtn(true, false, false, false, false, false);
                break;
            case ShopBar.Coin:
                // Its own price even when the purse falls short; the press checks the balance.
                SetChildText(COIN?.SceneObject, PriceName, car.UnlockNeed.ToString(CultureInfo.InvariantCulture));
                COIN?.OnClick.SetAction(coinUnlock ??= () => UnlockUseCoin(RowOf(oldIdx)?.UnlockNeed ?? 0));
                OpenBtn(false, false, false, false, true, false);
                break;
            case ShopBar.Play:
                SetChildText(isplay, PriceName, ShopCars.PlayText(plays, car.UnlockNeed));
                OpenBtn(false, false, false, false, false, true);
                break;
            default:
                var two = ShopCars.NeedsTwoVideos(car);
                AdLabel?.SettingKey(two ? ShopCars.AdTwoKey : ShopCars.AdKey);
                AD?.OnClick.SetAction(two ? UnlockUseAD2 : UnlockUseAD);
                OpenBtn(false, false, true, false, false, false);
                break;
        }
    }

    private SetTextStr? AdLabel => AD?.SceneObject.FindChild(LabelName)?.GetComponent<SetTextStr>() ?? AD?.GetComponentInChildren<SetTextStr>();

    private void ShowBuff()
    {
        if (hallBuff is null || PlayerCenter.Instance is not { } player)
        {
            return;
        }

        if (hallBuff.hp is not null)
        {
            hallBuff.hp.Content = (player.addHP + player.ChooseAddHPBuff).ToString(CultureInfo.InvariantCulture);
        }

        hallBuff.ShowHpDifference(player.ChooseAddHPBuff - player.AddHPBuff);
    }

    private void UseFaceToPlayerCenter()
    {
        CarEquip.Equip(oldIdx);
        Showcase?.ChangeCarShow(oldIdx);
        if (PlayerCenter.Instance is { } player)
        {
            player.chooseCarIdx = -1;
        }

        ReportEquip(oldIdx);
        hallBuff?.ShowHpDifference(0);
        OpenBtn(false, false, false, true, false, false);
    }

    /// <summary>The equip report, also made by the music page's previous-car arrow.</summary>
    public static void ReportEquip(int index)
    {
        if (ZuAdsManager.Instance is not { } ads)
        {
            return;
        }

        if (ads.dotType == DotType.vantor)
        {
            ads.DoEventMultiple(nameof(EnumDotEvent.ue), [nameof(EnumDotItem.button), nameof(EnumDotData.使用皮肤), nameof(EnumDotItem.view_show), nameof(EnumDotData.皮肤)]);
        }
        else
        {
            ads.DotEvent(nameof(EnumDotEvent.shop), nameof(EnumDotItem.car_use_click), index + 1);
        }
    }

    private static void ReportAdClick(int index)
    {
        if (ZuAdsManager.Instance is not { } ads)
        {
            return;
        }

        if (ads.dotType == DotType.vantor)
        {
            ads.DoEventMultiple(nameof(EnumDotEvent.ue), [nameof(EnumDotItem.button), nameof(EnumDotData.广告解锁皮肤), nameof(EnumDotItem.view_show), nameof(EnumDotData.皮肤)]);
        }
        else
        {
            ads.DotEvent(nameof(EnumDotEvent.shop), nameof(EnumDotItem.car_unlock_adclick), NameOf(index));
        }
    }

    private static void ShowVideo(Action success)
    {
        if (HallCNManager.WaitPanel() is not { } wait)
        {
            return;
        }

        wait.sn = nameof(EnumADName.shop);
        wait.su = success;
        wait.fail = null;
        wait.SceneObject.SetActive(true);
    }

    private void OnAdWatched()
    {
        var index = adCar;
        if (RowOf(index) is null)
        {
            return;
        }

        ShopCars.Flag(index).Set(true);
        SetLockState(index);
        CarEquip.Equip(index);
        Showcase?.ChangeCarShow(oldIdx);
        hallBuff?.ShowHpDifference(0);
        if (index == oldIdx)
        {
            if (PlayerCenter.Instance is { } player)
            {
                player.chooseCarIdx = -1;
            }

            OpenBtn(false, false, false, true, false, false);
        }
        else
        {
            // The pick moved during the video: the bar is the picked car's, now against the new equip.
            SetBar(oldIdx);
            ShowBuff();
        }
    }

    private void OnFirstOfTwoWatched()
    {
        // The two-video progress lives with the pick: a pick elsewhere during the video loses it.
        if (adCar != oldIdx)
        {
            return;
        }

        AdLabel?.SettingKey(ShopCars.AdOneMoreKey);
        AD?.OnClick.SetAction(UnlockUseAD);
    }

    private void SetLockState(int index)
    {
        if (index >= 0 && index < cards.Count)
        {
            cards[index].CheckLock();
        }
    }

    private static void Unpick(CarItem? card)
    {
        if (card is null || !card.IsAlive)
        {
            return;
        }

        card.Highlight?.SetActive(false);
        card.Transform.KillTweens();
        card.Scaling.Play(1f, PickTime);
    }

    private static void SetChildText(SceneObject? owner, string child, string content)
    {
        if ((owner?.FindChild(child)?.GetComponent<Text>() ?? owner?.GetComponentInChildren<Text>()) is { } text)
        {
            text.Content = content;
        }
    }
}
