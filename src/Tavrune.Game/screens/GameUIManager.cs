using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// Shows and hides the game scene's eight pages. Opening a page shows it and lets it take touches;
/// closing it stops its touches at once and hides it 0.2 s later, on the game clock. Each page's
/// own component hears the Open or Close and animates its contents; this animates nothing.
/// </summary>
public sealed class GameUIManager : Component
{
    /// <summary>Seconds a closed page keeps its alpha, so its component's close animation is seen.</summary>
    public const float CloseDelay = 0.2f;

    /// <summary>The page groups, indexed by <see cref="Page"/>; set in the scene.</summary>
    public PageGroup[] goups = new PageGroup[8];

    /// <summary>The revive page's object; set in the scene, read by nothing.</summary>
    public SceneObject? remakePage;

    // One key per page that its pending close delays are tied to, so an Open can cancel them
    // without touching any other tween of the page.
    private readonly object[] closeKeys = [new(), new(), new(), new(), new(), new(), new(), new()];

    /// <summary>The pages, by their index in <see cref="goups"/>.</summary>
    public enum Page
    {
        TOP = 0,
        StartInit = 1,
        Remake = 2,
        GameUI = 3,
        RolePage = 4,
        LR = 5,
        Vib = 6,
        Pause = 7,
    }

    public void OpenTOP() => Open(Page.TOP, null);

    public void CloseTOP() => Close(Page.TOP, EventEnum.CloseTop);

    public void OpenStartInit() => Open(Page.StartInit, EventEnum.OpenInit);

    public void CloseStartInit() => Close(Page.StartInit, EventEnum.CloseInit);

    public void OpenRemake() => Open(Page.Remake, EventEnum.OpenRemake);

    public void CloseRemake() => Close(Page.Remake, EventEnum.CloseRemake);

    public void OpenGameUI() => OpenBeforeTouches(Page.GameUI, EventEnum.OpenGameUI);

    public void CloseGameUI() => Close(Page.GameUI, EventEnum.CloseGameUI);

    public void OpenRolePage() => Open(Page.RolePage, EventEnum.OpenRolePage);

    public void CloseRolePage() => Close(Page.RolePage, EventEnum.CloseRolePage);

    public void OpenLR() => Open(Page.LR, EventEnum.OpenLR);

    public void CloseLR() => Close(Page.LR, EventEnum.CloseLR);

    public void OpenVib() => Open(Page.Vib, EventEnum.OpenVib);

    public void CloseVib() => Close(Page.Vib, EventEnum.CloseVib);

    public void OpenPause() => OpenBeforeTouches(Page.Pause, EventEnum.OpenPause);

    public void ClosePause() => Close(Page.Pause, EventEnum.ClosePause);

    private void Open(Page page, EventEnum? opened)
    {
        var group = Shown(page);
        group.BlocksRaycasts = true;
        if (opened is EventEnum key)
        {
            EventCenter.Dispatch(key, null);
        }

        TraceOpened(page);
    }

    /// <summary>Writes a page's opening to the developer trace; the registry's own opening of the start page comes here too.</summary>
    public void TraceOpened(Page page)
    {
        if (RunTrace.On)
        {
            RunTrace.Opened(page.ToString(), goups[(int)page].SceneObject);
        }
    }

    // The display and the pause page hear their Open while they do not yet take touches.
    private void OpenBeforeTouches(Page page, EventEnum opened)
    {
        var group = Shown(page);
        EventCenter.Dispatch(opened, null);
        group.BlocksRaycasts = true;
        TraceOpened(page);
    }

    private PageGroup Shown(Page page)
    {
        // A close still pending would hide the page just opened while it takes touches: a quick
        // back and forth between two pages left one invisible and still catching the pointer.
        Tween.KillTweensOf(closeKeys[(int)page]);
        var group = goups[(int)page];
        group.Alpha = 1f;
        return group;
    }

    private void Close(Page page, EventEnum closed)
    {
        var group = goups[(int)page];
        group.BlocksRaycasts = false;
        EventCenter.Dispatch(closed, null);
        RunTrace.Closed(page.ToString());

        // The alpha does not fade: it holds, then drops in one step. The delay runs on scaled
        // time, so a close pending when the run pauses finishes only once it runs again.
        var wait = 0f;
        Tween.To(() => wait, v => wait = v, 1f, CloseDelay)
            .LinkTo(closeKeys[(int)page])
            .OnComplete(() =>
            {
                if (Exists(group))
                {
                    group.Alpha = 0f;
                }
            });
    }
}
