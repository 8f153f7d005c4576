using System.Collections;
using Corvane.Excel2Json.Export;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;
using Tavrune.Game.Screens.Awards;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

/// <summary>
/// The reward cards: nine face-down cards, eight of coins and one of the gift; the player turns
/// three of them over. The panel takes the pointer from the whole screen while it is open, so
/// nothing below it can be pressed until the player confirms.
/// </summary>
public class AwardPanel : Component
{
    public const int awardCount = 9;
    public const string HISTNUM = "historyAwardNum";
    public const string TemplatePath = "Prefabs/awardItem";
    public const int Picks = 3;
    public const float FadeTime = 0.2f;
    public const float CountUpTime = 0.3f;

    /// <summary>The card template, loaded when the panel wakes.</summary>
    public SceneObject? awardItem;
    public Sprite? icon;
    public Sprite? coinIcon;
    public SetTextStr? awardName;
    public Image? awardIcon;
    public RectTransform? awardParent;
    public Button? TipAndBtn;
    public SetTextStr? StrTip;
    public Text? BtnStr;

    /// <summary>Alpha and input of the whole panel.</summary>
    public PageGroup? cg;

    /// <summary>The panel's rectangle, which the result screen slides in.</summary>
    public RectTransform? M_RT;
    public List<AwardItem> awarditems = [];
    public AwardItem? awardbest;
    public Action? awardAction;
    public int historyAwardNum;
    public bool isAlreadyGetAward;
    public int userAwardCount;
    public int CoinAddNum;
    public bool lastnoget;
    public Tween? tw;

    private bool laidOut;
    private bool coinsPaid;

    /// <summary>Whether the cards were laid out on this screen.</summary>
    public bool IsLaidOut => laidOut;

    /// <summary>True from the fade-in until the confirm button is pressed.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Shows the gift of the track on the panel and on its gift card.</summary>
    public void SetGift(TableAwardGift gift)
    {
        icon = AwardSprites.Gift(gift.Idx);
        if (awardIcon is not null)
        {
            awardIcon.Sprite = icon;
        }
    }

    /// <summary>Lays the cards out, one click bound a frame, then opens the panel; only the first call of a screen does anything.</summary>
    public void InitUI()
    {
        if (laidOut)
        {
            return;
        }

        laidOut = true;
        StartRoutine(LayOut());
    }

    public void OpenAnim()
    {
        IsOpen = true;
        if (cg is not null)
        {
            cg.BlocksRaycasts = true;
            cg.FadeTo(1f, FadeTime).LinkTo(this).OnComplete(() => cg.Interactable = true);
        }

        historyAwardNum++;
        Keys.HistoryAwardNum.Set(historyAwardNum);
    }

    public void OnBtnAwardItem(AwardItem item)
    {
        if (userAwardCount >= Picks || item.already)
        {
            return;
        }

        if (awardbest is not null && GiftForced(item))
        {
            SwapPlaces(item, awardbest);
            awardbest.GetAwardAnim();
        }
        else
        {
            item.GetAwardAnim();
            if (item._type == AwardType.coin)
            {
                CoinAddNum += item.CoinNum;
            }
        }

        userAwardCount++;
        switch (userAwardCount)
        {
            case 1:
                SetButtonText("2/3");
                StrTip?.SettingKey("OpenTwo");
                break;
            case 2:
                SetButtonText("1/3");
                StrTip?.SettingKey("OpenOne");
                break;
            default:
                Finish();
                break;
        }
    }

    /// <summary>Counts the wallet up by the coins of the cards turned, once per opening.</summary>
    public void CoinAnim()
    {
        // The gift path pays as the third card turns, and the confirm button after it would pay
        // the same coins again.
        if (coinsPaid)
        {
            return;
        }

        coinsPaid = true;
        var wallet = CoinStarManager.Instance;
        if (wallet is null)
        {
            return;
        }

        var from = wallet.CoinNum;
        var to = from + CoinAddNum;
        tw = Tween.To(() => from, v => wallet.CoinNum = v, to, CountUpTime).OnComplete(ReportCoins);
    }

    public void OnBtnConfirm()
    {
        IsOpen = false;
        if (cg is not null)
        {
            cg.Interactable = false;
            cg.BlocksRaycasts = false;
            cg.FadeTo(0f, FadeTime).LinkTo(this);
        }

        CoinAnim();
    }

    protected override void Awake()
    {
        awardItem = Resources.Load<SceneObject>(TemplatePath);
        historyAwardNum = Keys.HistoryAwardNum.Get();
        StrTip?.SettingKey("OpenInit");
    }

    protected override void OnDestroy()
    {
        if (tw is { IsComplete: false, IsActive: true })
        {
            tw.Complete();
        }
    }

    private IEnumerator LayOut()
    {
        lastnoget = Keys.LastNoGetBest.Get();
        if (awardIcon is not null)
        {
            awardIcon.Sprite = icon;
        }

        awardName?.SettingKey(string.Empty);
        MakeCards();
        for (var i = 0; i < awarditems.Count; i++)
        {
            awarditems[i].Transform.SetSiblingIndex(Rng.Range(0, awardCount));
        }

        for (var i = 0; i < awarditems.Count; i++)
        {
            var card = awarditems[i];
            card.button?.OnClick.SetAction(() => OnBtnAwardItem(card));
            yield return null;
        }

        OpenAnim();
    }

    private void MakeCards()
    {
        if (awardItem is null || awardParent is null)
        {
            return;
        }

        var giftName = awardName?.m_Content?.Content ?? string.Empty;
        for (var i = 0; i < awardCount; i++)
        {
            var card = Instantiate(awardItem, awardParent).GetComponent<AwardItem>();
            if (card is null)
            {
                continue;
            }

            if (i == 0)
            {
                card.Init(giftName, icon, this, 1);
                awardbest = card;
            }
            else
            {
                var coins = CoinRow(i);
                card.Init("x" + coins, coinIcon, this, coins);
            }

            awarditems.Add(card);
        }
    }

    private static int CoinRow(int id)
    {
        var table = TableHelper.AllTables.AwardConfig;
        return table.Has("id", id) ? table["id", id].CoinNum : 0;
    }

    // The first pick of the first opening always finds the gift; the third pick finds it on the
    // second opening, and on any later one that follows an opening without it.
    private bool GiftForced(AwardItem picked)
    {
        if (historyAwardNum == 1 && userAwardCount == 0)
        {
            return true;
        }

        var lastChance = userAwardCount == 2 && !isAlreadyGetAward && picked != awardbest;
        return lastChance && (historyAwardNum == 2 || lastnoget);
    }

    private static void SwapPlaces(AwardItem a, AwardItem b)
    {
        var ia = a.Index;
        var ib = b.Index;
        if (ia == ib)
        {
            return;
        }

        // Moving the lower one first keeps the other's index where it was.
        var (low, lowIndex, high, highIndex) = ia < ib ? (a, ia, b, ib) : (b, ib, a, ia);
        low.Transform.SetSiblingIndex(highIndex);
        high.Transform.SetSiblingIndex(lowIndex);
    }

    private void Finish()
    {
        StrTip?.SettingKey(string.Empty);
        SetButtonText(LanguageManager.Instance?.GetValueToKey("Game_Set_Confirm") ?? "Game_Set_Confirm");
        if (TipAndBtn is not null)
        {
            TipAndBtn.OnClick.SetAction(OnBtnConfirm);
            TipAndBtn.Interactable = true;
        }

        if (!isAlreadyGetAward)
        {
            // Paid when the button is pressed.
            Keys.LastNoGetBest.Set(true);
            return;
        }

        CoinAnim();
        Transform.ScaleTo(1f, FadeTime).LinkTo(this).OnComplete(() => awardAction?.Invoke());
        Keys.LastNoGetBest.Set(false);
    }

    private void SetButtonText(string text)
    {
        if (BtnStr is not null)
        {
            BtnStr.Content = text;
        }
    }

    private void ReportCoins()
    {
        if (ZuAdsManager.Instance is { } ads && ads.DotT() == DotType.vantor)
        {
            var lost = PlayerCenter.Instance?.gameResult == EnumDotData.lose;
            ads.DoEventMultiple("obtain", ["name", "金币", "num", CoinAddNum, "scence", lost ? "失败" : "胜利"]);
        }
    }
}
