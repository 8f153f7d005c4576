using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The hall's page switcher. A switch announces the page being left at once and stops it taking
/// touches; 0.2 s later it swaps the two pages in one step and announces the page arriving. A
/// click during those 0.2 s retargets the switch that is running: the page left was already
/// announced, so each Close is followed by exactly one Open, for the page clicked last.
/// </summary>
public sealed class UIMain : Component, IAREvent
{
    public const string MusicPage = "MusicPage";
    public const string ShopPage = "ShopPage";
    public const string SetPage = "SetPage";
    public const string SetBgPath = "SetPage/SetBg";
    public const float SwapSeconds = 0.2f;

    /// <summary>Music, shop and settings, in that order; each object is named after its page.</summary>
    public PageGroup[] Pages = [];
    public PageGroup? nowPage;
    public Image? setbgs;
    public SceneObject? page;

    private PageGroup? arriving;
    private Tween? swap;
    private Action<object?>? onOpenUiPage;

    /// <summary>The page a running switch brings in; none between switches.</summary>
    public PageGroup? Arriving => arriving;

    public void AddEvent() => EventCenter.AddListener(EventEnum.OpenUiPage, onOpenUiPage ??= p => ChangeActive(p as string ?? ""));

    public void RemoveEvent() => EventCenter.RemoveListener(EventEnum.OpenUiPage, onOpenUiPage ??= p => ChangeActive(p as string ?? ""));

    protected override void Awake() => AddEvent();

    protected override void OnDestroy() => RemoveEvent();

    public void StartInit()
    {
        setbgs ??= FindSetBg();

        // A page nobody sees must not catch the touches meant for the one shown.
        nowPage ??= Pages.Length > 0 ? Pages[0] : null;
        foreach (var group in Pages)
        {
            if (group is not null && group != nowPage && group.Alpha <= 0f)
            {
                TakeTouches(group, false);
            }
        }
    }

    public void ChangeActive(string name)
    {
        nowPage ??= Pages.Length > 0 ? Pages[0] : null;
        if (nowPage is null || PageFor(name) is null)
        {
            Log.Warning($"没有页面: {name}");
            return;
        }

        var target = arriving ?? nowPage;
        if (name == target.SceneObject.Name)
        {
            return;
        }

        // A switch already running has announced the page being left.
        if (arriving is null)
        {
            Leave(nowPage.SceneObject.Name, name);
        }

        ChangeAnim(name);
    }

    public void ChangeAnim(string name)
    {
        if (nowPage is not null)
        {
            TakeTouches(nowPage, false);
        }

        swap?.Kill();
        arriving = PageFor(name);
        swap = Tween.CallAfter(SwapSeconds, () => Arrive(name)).LinkTo(this);
    }

    /// <summary>Hides the music page while the search page covers the hall.</summary>
    public void SeachClose()
    {
        page ??= SceneObject.FindChild(MusicPage);
        page?.SetActive(false);
    }

    public void SeachOpen() => page?.SetActive(true);

    private void Leave(string left, string going)
    {
        switch (left)
        {
            case MusicPage:
                ReportShushu("home", going == ShopPage ? "shop_click" : "install_click");
                EventCenter.Dispatch(EventEnum.CloseMusic);
                break;
            case ShopPage:
                ReportShushu("shop", going == MusicPage ? "home_click" : "install_click");
                EventCenter.Dispatch(EventEnum.CloseShop);
                break;
            case SetPage:
                if (setbgs is not null)
                {
                    Tween.KillTweensOf(setbgs);
                    setbgs.FadeTo(0f, SwapSeconds);
                }

                EventCenter.Dispatch(EventEnum.CloseSet);
                break;
        }
    }

    private void Arrive(string name)
    {
        swap = null;
        arriving = null;
        if (nowPage is not null)
        {
            nowPage.Alpha = 0f;
        }

        var shop = HallCNManager.Instance?.shopshow;
        PageGroup next;
        switch (name)
        {
            case MusicPage:
                next = Pages[0];
                ReportView("首页");
                SetShop(shop, false);
                EventCenter.Dispatch(EventEnum.OpenMusic);
                break;
            case ShopPage:
                next = Pages[1];
                ReportView("皮肤");
                SetShop(shop, true);
                EventCenter.Dispatch(EventEnum.OpenShop);
                break;
            default:
                next = Pages[2];
                ReportView("设置");
                SetShop(shop, false);
                EventCenter.Dispatch(EventEnum.OpenSet);
                setbgs ??= FindSetBg();
                if (setbgs is not null)
                {
                    Tween.KillTweensOf(setbgs);
                    setbgs.FadeTo(1f, SwapSeconds);
                }

                break;
        }

        next.Alpha = 1f;
        TakeTouches(next, true);
        nowPage = next;
    }

    private PageGroup? PageFor(string name) => name switch
    {
        MusicPage when Pages.Length > 0 => Pages[0],
        ShopPage when Pages.Length > 1 => Pages[1],
        SetPage when Pages.Length > 2 => Pages[2],
        _ => null,
    };

    private Image? FindSetBg() => SceneObject.Find(SetBgPath)?.GetComponent<Image>();

    private static void SetShop(ShopShow? shop, bool shown)
    {
        if (Exists(shop))
        {
            shop!.isShow = shown;
        }
    }

    private static void TakeTouches(PageGroup group, bool on)
    {
        group.Interactable = on;
        group.BlocksRaycasts = on;
    }

    private static void ReportShushu(string eventName, string action)
    {
        if (ZuAdsManager.Instance is { dotType: DotType.shushu } ads)
        {
            ads.DotEvent(eventName, nameof(EnumDotItem.action), action);
        }
    }

    private static void ReportView(string view)
    {
        if (ZuAdsManager.Instance is { dotType: DotType.vantor } ads)
        {
            ads.DotEvent(nameof(EnumDotEvent.ue), nameof(EnumDotItem.view_show), view);
        }
    }
}
