/*
 * Checks the page switcher on its own, with bare groups in place of the real pages. The
 * constructor gives the manager one hidden group for each page and hooks a listener to each page
 * event; a listener notes the event together with its group's touches and alpha at that moment, so
 * the tests can check the order of changes as well as the end state. Opening shows a page at once,
 * while closing stops its touches at once and hides it only after 0.2 s of game time. Tests step
 * the host to either side of that delay, and since the time scale is global it is put back after
 * each test.
 */
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.UI;
using Page = GameUIManager.Page;

namespace Tavrune.Game.Tests.Screens;

/// <summary>The game scene's pages: shown at once, hidden 0.2 s of game time after they close.</summary>
public sealed class GameUIManagerTests : IDisposable
{
    /// <summary>
    /// The keys the constructor listens to. An event missing here would go unheard, and the exact
    /// comparisons of the heard list could not notice it.
    /// </summary>
    private static readonly EventEnum[] pageKeys =
    [
        EventEnum.OpenTop, EventEnum.CloseTop, EventEnum.OpenInit, EventEnum.CloseInit,
        EventEnum.OpenRemake, EventEnum.CloseRemake, EventEnum.OpenGameUI, EventEnum.CloseGameUI,
        EventEnum.OpenRolePage, EventEnum.CloseRolePage, EventEnum.OpenLR, EventEnum.CloseLR,
        EventEnum.OpenVib, EventEnum.CloseVib, EventEnum.OpenPause, EventEnum.ClosePause,
    ];

    private readonly HeadlessHost host = new();
    private readonly SceneObject root = new("GameUIManager");
    private readonly GameUIManager pages;
    private readonly List<Heard> heard = [];

    public GameUIManagerTests()
    {
        pages = root.AddComponent<GameUIManager>();
        foreach (var page in Enum.GetValues<Page>())
        {
            var child = new SceneObject(page.ToString());
            child.SetParent(root);
            var group = child.AddComponent<PageGroup>();
            group.Alpha = 0f;
            group.BlocksRaycasts = false;
            // The manager finds a page's group by the enum value as index, so each group goes into
            // the slot of its own page.
            pages.goups[(int)page] = group;
        }

        foreach (var key in pageKeys)
        {
            // A handler is given only the payload, so there is one listener for each key to
            // remember which event it stands for.
            var listener = new Listener(key, this);
            EventCenter.AddListener(key, listener.Handle);
        }
    }

    /// <summary>One event as a page's component hears it, with its group's state at that moment.</summary>
    private readonly record struct Heard(EventEnum Key, object? Payload, bool TakesTouches, float Alpha);

    /// <summary>
    /// The flag tells whether the group already takes touches when its open event is heard: for
    /// GameUI and Pause the event comes first, for the others the touches do. TOP has no open
    /// event, hence the null.
    /// </summary>
    public static TheoryData<Page, string, EventEnum?, bool, string, EventEnum> EveryPage => new()
    {
        { Page.TOP, nameof(GameUIManager.OpenTOP), null, true, nameof(GameUIManager.CloseTOP), EventEnum.CloseTop },
        { Page.StartInit, nameof(GameUIManager.OpenStartInit), EventEnum.OpenInit, true, nameof(GameUIManager.CloseStartInit), EventEnum.CloseInit },
        { Page.Remake, nameof(GameUIManager.OpenRemake), EventEnum.OpenRemake, true, nameof(GameUIManager.CloseRemake), EventEnum.CloseRemake },
        { Page.GameUI, nameof(GameUIManager.OpenGameUI), EventEnum.OpenGameUI, false, nameof(GameUIManager.CloseGameUI), EventEnum.CloseGameUI },
        { Page.RolePage, nameof(GameUIManager.OpenRolePage), EventEnum.OpenRolePage, true, nameof(GameUIManager.CloseRolePage), EventEnum.CloseRolePage },
        { Page.LR, nameof(GameUIManager.OpenLR), EventEnum.OpenLR, true, nameof(GameUIManager.CloseLR), EventEnum.CloseLR },
        { Page.Vib, nameof(GameUIManager.OpenVib), EventEnum.OpenVib, true, nameof(GameUIManager.CloseVib), EventEnum.CloseVib },
        { Page.Pause, nameof(GameUIManager.OpenPause), EventEnum.OpenPause, false, nameof(GameUIManager.ClosePause), EventEnum.ClosePause },
    };

    public void Dispose()
    {
        // A test may leave the clock frozen, and the scale outlives the host, so the next test's
        // delays would never run out.
        Time.timeScale = 1f;
        host.Dispose();
    }

    private PageGroup Group(Page page) => pages.goups[(int)page];

    private (float Alpha, bool TakesTouches) State(Page page) => (Group(page).Alpha, Group(page).BlocksRaycasts);

    /// <summary>
    /// Operations are called by name so that they can stand in theory data. A misspelt or renamed
    /// one throws instead of passing as a step that did nothing.
    /// </summary>
    private void Call(string operation) =>
        (typeof(GameUIManager).GetMethod(operation) ?? throw new MissingMethodException(operation)).Invoke(pages, null);

    [Theory]
    [MemberData(nameof(EveryPage))]
    public void Opening_shows_a_page_and_closing_stops_its_touches_then_hides_it_after_the_delay(
        Page page, string open, EventEnum? opened, bool touchesWhenHeard, string close, EventEnum closed)
    {
        Call(open);

        Assert.Equal((1f, true), State(page));
        // Records compare by value, so this one line checks the number of events, the payload and
        // the group's state as each was heard. With no open event the list must be empty.
        Assert.Equal(opened is EventEnum key ? [new Heard(key, null, touchesWhenHeard, 1f)] : [], heard);

        heard.Clear();
        Call(close);

        // When the close event is heard the touches are already off but the page is still fully
        // visible, so its component can play its way out.
        Assert.Equal([new Heard(closed, null, false, 1f)], heard);
        host.RunFor(0.15f);
        // The two looks, at 0.15 s and 0.25 s after the close, lie on either side of the 0.2 s
        // delay.
        Assert.Equal((1f, false), State(page));
        host.RunFor(0.1f);
        Assert.Equal((0f, false), State(page));

        // No other page moved.
        Assert.All(Enum.GetValues<Page>().Where(p => p != page), p => Assert.Equal((0f, false), State(p)));
    }

    /// <summary>
    /// The road through the pages, as their components call the switcher: each step an
    /// operation, "wait" (a quarter second of game time) or "freeze" (time scale 0, as a pause
    /// sets it); then every page not listed must be hidden and take no touches.
    /// </summary>
    public static TheoryData<string, string[], (Page Page, float Alpha, bool Touches)[]> Roads => new()
    {
        { "scene start", [], [(Page.TOP, 1f, true), (Page.StartInit, 1f, true)] },
        { "side speed and back", ["OpenLR", "CloseStartInit", "wait", "CloseLR", "OpenStartInit"], [(Page.TOP, 1f, true), (Page.StartInit, 1f, true)] },
        { "side speed to toggles and back", ["OpenLR", "CloseStartInit", "wait", "CloseLR", "OpenVib", "wait", "OpenLR", "CloseVib"], [(Page.TOP, 1f, true), (Page.LR, 1f, true)] },
        { "toggles confirmed", ["OpenLR", "CloseStartInit", "wait", "CloseLR", "OpenVib", "wait", "OpenStartInit", "CloseVib"], [(Page.TOP, 1f, true), (Page.StartInit, 1f, true)] },
        { "role page and back", ["OpenRolePage", "CloseStartInit", "wait", "CloseRolePage", "OpenStartInit"], [(Page.TOP, 1f, true), (Page.StartInit, 1f, true)] },
        { "run start", ["CloseTOP", "CloseStartInit", "OpenGameUI", "CloseStartInit"], [(Page.GameUI, 1f, true)] },
        { "pause", ["CloseTOP", "CloseStartInit", "OpenGameUI", "wait", "CloseGameUI", "OpenPause", "wait"], [(Page.Pause, 1f, true)] },
        { "pause with the clock stood", ["CloseTOP", "CloseStartInit", "OpenGameUI", "wait", "CloseGameUI", "OpenPause", "freeze", "wait"], [(Page.GameUI, 1f, false), (Page.Pause, 1f, true)] },
        { "resume", ["CloseTOP", "CloseStartInit", "OpenGameUI", "wait", "CloseGameUI", "OpenPause", "wait", "ClosePause", "wait", "OpenGameUI"], [(Page.GameUI, 1f, true)] },
        { "resume within the close delay", ["CloseTOP", "CloseStartInit", "OpenGameUI", "wait", "CloseGameUI", "OpenPause", "OpenGameUI", "ClosePause"], [(Page.GameUI, 1f, true)] },
        { "last life lost", ["CloseTOP", "CloseStartInit", "OpenGameUI", "wait", "CloseGameUI", "OpenRemake", "wait"], [(Page.Remake, 1f, true)] },
        { "last life lost on the first run", ["CloseTOP", "CloseStartInit", "OpenGameUI", "wait", "OpenStartInit", "wait"], [(Page.StartInit, 1f, true), (Page.GameUI, 1f, true)] },
        { "resumed after the first run's crash", ["CloseTOP", "CloseStartInit", "OpenGameUI", "wait", "OpenStartInit", "wait", "CloseStartInit", "OpenGameUI", "CloseStartInit", "wait"], [(Page.GameUI, 1f, true)] },
        { "free revive", ["CloseTOP", "CloseStartInit", "OpenGameUI", "wait", "CloseGameUI", "OpenRemake", "wait", "CloseRemake", "OpenGameUI", "wait"], [(Page.GameUI, 1f, true)] },
        { "revive after a video", ["CloseTOP", "CloseStartInit", "OpenGameUI", "wait", "CloseGameUI", "OpenRemake", "wait", "CloseRemake", "OpenStartInit", "wait"], [(Page.StartInit, 1f, true)] },
        { "resumed after a video revive", ["CloseTOP", "CloseStartInit", "OpenGameUI", "wait", "CloseGameUI", "OpenRemake", "wait", "CloseRemake", "OpenStartInit", "wait", "CloseStartInit", "OpenGameUI", "wait"], [(Page.GameUI, 1f, true)] },
        { "finish line", ["CloseTOP", "CloseStartInit", "OpenGameUI", "wait", "CloseGameUI", "wait"], [] },
        { "back to the hall from the top bar", ["CloseTOP", "CloseStartInit", "wait"], [] },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void After_every_road_through_the_pages_only_its_pages_show_and_take_touches(string road, string[] steps, (Page Page, float Alpha, bool Touches)[] shown)
    {
        // Each road begins as the scene does, with the top bar and start page open, so a road that
        // never closes them must list them as shown.
        pages.OpenTOP();
        pages.OpenStartInit();
        foreach (var step in steps)
        {
            switch (step)
            {
                case "wait":
                    // A quarter second outlasts the 0.2 s delay, so a page closed before a wait is
                    // hidden after it, unless the clock is frozen.
                    host.RunFor(0.25f);
                    break;
                case "freeze":
                    // The scale stays 0 for the rest of the road, the last wait included. That is
                    // why "pause with the clock stood" expects GameUI still visible at alpha 1 but
                    // without touches.
                    Time.timeScale = 0f;
                    break;
                default:
                    Call(step);
                    break;
            }
        }

        // Lets the closes of the last steps run out. In "resume within the close delay" GameUI was
        // reopened before its close came due, and it must still be showing after this.
        host.RunFor(0.25f);
        foreach (var page in Enum.GetValues<Page>())
        {
            var listed = Array.FindIndex(shown, s => s.Page == page);
            // A page the road does not list must be hidden and take no touches, so a page left
            // open by mistake fails as well.
            var expected = listed < 0 ? (0f, false) : (shown[listed].Alpha, shown[listed].Touches);
            Assert.True(expected == State(page), $"{road}: {page} is {State(page)}, not {expected}");
        }
    }

    [Fact]
    public void A_close_pending_while_the_run_is_paused_waits_for_the_game_clock()
    {
        pages.OpenGameUI();
        pages.CloseGameUI();
        Time.timeScale = 0f;
        // A whole second passes on the host but none on the game clock, so the pending close must
        // not come due.
        host.RunFor(1f);
        Assert.Equal((1f, false), State(Page.GameUI));

        Time.timeScale = 1f;
        // The delay still has its full 0.2 s to go: the page shows at 0.15 s and is hidden by 0.25
        // s, so none of the frozen second was counted.
        host.RunFor(0.15f);
        Assert.Equal(1f, Group(Page.GameUI).Alpha);
        host.RunFor(0.1f);
        Assert.Equal(0f, Group(Page.GameUI).Alpha);
    }

    [Fact]
    public void Closing_a_hidden_page_and_opening_a_shown_one_raise_their_events_again()
    {
        pages.CloseVib();
        pages.CloseVib();
        host.RunFor(0.3f);
        pages.OpenLR();
        pages.OpenLR();

        // Events follow the calls and not the state: two closes of a hidden page and two opens of
        // a shown one give four events. A component that listens has to stand being told twice.
        Assert.Equal([EventEnum.CloseVib, EventEnum.CloseVib, EventEnum.OpenLR, EventEnum.OpenLR], heard.Select(h => h.Key));
        Assert.Equal((0f, false), State(Page.Vib));
        Assert.Equal((1f, true), State(Page.LR));
    }

    [Fact]
    public void Going_back_and_forth_quickly_leaves_the_page_opened_last_shown_and_taking_touches()
    {
        pages.OpenLR();
        pages.CloseLR();
        pages.OpenVib();
        host.RunFor(0.05f);
        pages.CloseVib();
        // LR is reopened 0.05 s after its close, inside the delay, so that close must be dropped.
        // The one on Vib stays pending and hides it at about 0.25 s.
        pages.OpenLR();

        host.RunFor(0.5f);

        Assert.Equal((1f, true), State(Page.LR));
        Assert.Equal((0f, false), State(Page.Vib));
    }

    [Fact]
    public void An_open_cancels_every_close_pending_on_its_page_and_a_later_close_waits_its_own_delay()
    {
        pages.OpenRemake();
        pages.CloseRemake();
        pages.CloseRemake();
        // Two closes came before this single open. If it cancelled only the latest, the earlier
        // one would hide the page during the next half second.
        pages.OpenRemake();
        host.RunFor(0.5f);
        Assert.Equal((1f, true), State(Page.Remake));

        pages.CloseRemake();
        host.RunFor(0.1f);
        pages.OpenRemake();
        // Closed at 0 s, then opened and closed again at 0.1 s. At 0.25 s the first delay would
        // have run out but the page still shows; the second ends at 0.3 s, and by 0.35 s the page
        // is hidden.
        pages.CloseRemake();
        host.RunFor(0.15f);
        Assert.Equal((1f, false), State(Page.Remake));
        host.RunFor(0.1f);
        Assert.Equal((0f, false), State(Page.Remake));
    }

    [Fact]
    public void Leaving_the_scene_with_a_close_pending_goes_quietly()
    {
        // The finish line closes the display and changes the scene in the same breath.
        pages.OpenGameUI();
        pages.CloseGameUI();
        // The group to be hidden goes away with the root, so a close that still came due would act
        // on destroyed objects. Nothing at warning level or above may be logged.
        EngineObject.Destroy(root);

        host.RunFor(0.5f);

        Assert.DoesNotContain(host.Logs.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>A page component's handler of one key.</summary>
    private sealed class Listener(EventEnum key, GameUIManagerTests test)
    {
        public void Handle(object? payload)
        {
            var page = Enum.Parse<Page>(PageOf(key));
            // The group is read inside the handler, while the manager is still in its open or
            // close call, which is what catches the order of its steps.
            var group = test.Group(page);
            test.heard.Add(new Heard(key, payload, group.BlocksRaycasts, group.Alpha));
        }

        private static string PageOf(EventEnum key)
        {
            // "OpenGameUI" gives "GameUI", which is a page name already. "Top" and "Init" are not
            // and need mapping, since the enum is parsed with case.
            var name = key.ToString().Replace("Open", string.Empty).Replace("Close", string.Empty);
            return name switch
            {
                "Top" => nameof(Page.TOP),
                "Init" => nameof(Page.StartInit),
                _ => name,
            };
        }
    }
}
