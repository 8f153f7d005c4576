/*
 * Checks the hall scene from the outside, by tapping its navigation buttons on a headless host and
 * stepping frames until a delay or slide has run. Each test builds its own HallRig, calls
 * LoadHall, acts, and then reads the pages, edges, events or reports left behind. HallRig.Parts,
 * Time and ZuAdsManager.Calls are static, so what a test reads belongs to the hall built last.
 * EventLog listens on the static event bus and is created after LoadHall, which keeps events
 * raised while the hall opens out of the expected lists.
 */
using System.Text.Json;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Foundation;
using Tavrune.Game.Tests.Platform;

namespace Tavrune.Game.Tests.Hall;

/// <summary>The hall's page switching, navigation, new-day marker and wait panel, on a loaded "Hall".</summary>
public sealed class HallShellTests
{
    /// <summary>
    /// The order here carries no meaning: EventLog subscribes to the keys one by one and records
    /// names in the order they are raised.
    /// </summary>
    private static readonly EventEnum[] PageEvents =
    [
        EventEnum.OpenMusic, EventEnum.OpenShop, EventEnum.OpenSet,
        EventEnum.CloseMusic, EventEnum.CloseShop, EventEnum.CloseSet,
    ];

    /// <summary>
    /// Both rows leave page 0, because music is the page shown when the hall opens, and the button
    /// index is also the index of the page it opens.
    /// </summary>
    [Theory]
    [InlineData(1, "CloseMusic", "OpenShop", 0, 1)]
    [InlineData(2, "CloseMusic", "OpenSet", 0, 2)]
    public void A_switch_closes_at_once_and_opens_and_swaps_0_2_s_later(int button, string close, string open, int from, int to)
    {
        using var hall = new HallRig();
        hall.LoadHall();
        using var events = new EventLog(PageEvents);

        hall.TapNav(button);
        var clicked = Time.timeAsDouble;
        Assert.Equal([close], events.Names);
        // During the wait the old page is still fully drawn but already refuses touches, so a
        // player cannot press something on a page that is leaving.
        Assert.Equal((1f, false), HallRig.PageStates[from]);
        Assert.Equal(0f, HallRig.Page(to).Alpha);

        Assert.True(hall.Host.RunUntil(() => events.Names.Count == 2, 1));
        Assert.Equal([close, open], events.Names);
        // The click time is read after the tap's release frame, so the window allows one and a
        // half frames of 1/60 s either way: 0.175 to 0.225 s.
        Assert.InRange(Time.timeAsDouble - clicked, 0.2 - (1.5 / 60.0), 0.2 + (1.5 / 60.0));
        Assert.Equal((0f, false), HallRig.PageStates[from]);
        Assert.Equal((1f, true), HallRig.PageStates[to]);
        Assert.Equal(HallRig.Page(to), HallRig.Switcher.nowPage);
    }

    [Fact]
    public void The_showcase_turns_and_the_shop_flag_follows_0_2_s_after_a_click()
    {
        using var hall = new HallRig();
        hall.LoadHall();
        var showcase = HallRig.Parts.Root.roleHall!;
        var shop = HallRig.Parts.Root.shopshow!;
        Assert.Equal([HallCarState.music], showcase.StateLog);

        hall.TapNav(1);
        // Two frames after the tap nothing has turned yet; showcase and shop flag wait for the
        // swap, which the 0.22 s below just passes.
        Assert.Equal(HallCarState.music, showcase.state);
        Assert.False(shop.isShow);
        hall.Host.RunFor(0.22);
        Assert.Equal(HallCarState.shop, showcase.state);
        Assert.True(shop.isShow);

        // The settings button leaves the showcase as it is; the shop flag drops with the page.
        hall.TapNav(2);
        hall.Host.RunFor(0.25);
        Assert.Equal(HallCarState.shop, showcase.state);
        Assert.False(shop.isShow);

        hall.TapNav(0);
        hall.Host.RunFor(0.25);
        // The log holds three entries after three taps, counting the one from the start, so the
        // settings tap added none.
        Assert.Equal([HallCarState.music, HallCarState.shop, HallCarState.music], showcase.StateLog);
    }

    [Fact]
    public void Leaving_the_settings_fades_its_background_while_the_page_stays_until_the_swap()
    {
        using var hall = new HallRig();
        hall.LoadHall();
        var background = HallRig.Switcher.setbgs!;
        hall.TapNav(2);
        // Long enough for the 0.2 s wait and then the background's fade to full.
        hall.Host.RunFor(0.45);
        Assert.Equal(1f, background.Color.A, 3);

        hall.TapNav(0);
        hall.Host.RunFor(0.1);
        // The fade out starts with the tap, not with the swap: 0.1 s in, the background is part
        // way while the page itself is still at alpha 1. The further 0.12 s brings the total to
        // 0.22 s, past the swap.
        Assert.InRange(background.Color.A, 0.05f, 0.95f);
        Assert.Equal(1f, HallRig.Page(2).Alpha);
        hall.Host.RunFor(0.12);
        Assert.Equal(0f, background.Color.A, 3);
        Assert.Equal((0f, false), HallRig.PageStates[2]);
    }

    [Fact]
    public void The_page_already_shown_is_not_switched_but_the_click_still_animates_and_announces()
    {
        using var hall = new HallRig();
        hall.LoadHall();
        using var events = new EventLog([.. PageEvents, EventEnum.OpenUiPage, EventEnum.OnYincJM, EventEnum.OnYincMs]);
        var sparks = HallRig.Parts.Navigation.liziMusic!;

        hall.TapNav(0);
        hall.Host.RunFor(0.3);

        // The comparison is exact, so it also proves that no page was closed or opened and that
        // OnYincMs stayed silent.
        Assert.Equal(["OpenUiPage", "OnYincJM"], events.Names);
        Assert.True(sparks.ParticleCount > 0 || sparks.IsPlaying);
        Assert.Equal((1f, true), HallRig.PageStates[0]);
    }

    /// <summary>
    /// Taps closer together than the 0.2 s wait replace the pending page. With [1, 2], the first
    /// tap closes music, the second arrives at about 0.1 s, and at the swap only the settings open;
    /// the shop raises neither an open nor a close.
    /// </summary>
    public static TheoryData<int[], string[], int> Overlaps => new()
    {
        // Buttons tapped 0.1 s apart, the page events they bring, and the page shown at the end.
        { [1, 2], ["CloseMusic", "OpenSet"], 2 },
        { [1, 0], ["CloseMusic", "OpenMusic"], 0 },
        { [1, 2, 1], ["CloseMusic", "OpenShop"], 1 },
        { [2, 2], ["CloseMusic", "OpenSet"], 2 },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void Overlapping_switches_end_on_the_last_click_with_each_close_paired_to_one_open(int[] taps, string[] expected, int shown)
    {
        using var hall = new HallRig();
        hall.LoadHall();
        using var events = new EventLog(PageEvents);
        var hiddenTouched = false;

        foreach (var tap in taps)
        {
            hall.TapNav(tap);
            // The tap itself steps two frames, about 0.033 s, so 0.07 s more makes the 0.1 s
            // spacing the table speaks of.
            hall.Host.RunFor(0.07);
        }

        // Thirty frames are 0.5 s, enough for the last tap's swap to happen while every frame is
        // still checked for touches on a hidden page.
        for (var i = 0; i < 30; i++)
        {
            hall.Host.Step();

            // A page nobody can see never takes a touch, at any moment of the switches.
            hiddenTouched |= HallRig.PageStates.Any(p => p.Alpha == 0f && p.Touches);
        }

        Assert.Equal(expected, events.Names);
        Assert.False(hiddenTouched);
        for (var page = 0; page < 3; page++)
        {
            Assert.Equal(page == shown ? (1f, true) : (0f, false), HallRig.PageStates[page]);
        }
    }

    [Fact]
    public void Pages_not_shown_at_start_take_no_touches()
    {
        using var hall = new HallRig();
        hall.LoadHall();

        Assert.Equal([(1f, true), (0f, false), (0f, false)], HallRig.PageStates);
    }

    [Fact]
    public void The_new_day_marker_shows_on_the_first_visit_of_each_day_and_hides_on_the_music_button()
    {
        // The folder belongs to the test, not to the rigs, so the saved data outlives each visit's
        // rig.
        using var folder = new TempFolder();
        var now = new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero);
        (bool Shown, bool AfterMusic) Visit(TimeSpan later)
        {
            now += later;
            using var hall = new HallRig(folder.Path);
            // Set only after the rig exists, because the rig remembers the clock it finds at
            // construction and puts that one back on Dispose. It must still come before LoadHall,
            // where the marker is decided.
            TimeDataMath.Clock = () => now;
            hall.LoadHall();
            var shown = HallRig.Parts.Root.ti!.ActiveSelf;
            hall.TapNav(0);
            return (shown, HallRig.Parts.Root.ti.ActiveSelf);
        }

        // Each visit is a new launch over the same saved data.
        Assert.Equal((true, false), Visit(TimeSpan.Zero));
        // The visits fall at 09:00 on day one, 08:00 on day two, 07:00 on day three and 07:00 on
        // day four, UTC. The date changes each time, yet the marker returns only on the last, a
        // full 24 hours after the visit before it; on day three, 46 hours after it last showed, it
        // stays hidden.
        Assert.Equal((false, false), Visit(TimeSpan.FromHours(23)));
        Assert.Equal((false, false), Visit(TimeSpan.FromHours(23)));
        Assert.Equal((true, false), Visit(TimeSpan.FromHours(24)));
    }

    public static TheoryData<DotType, int[], string[]> Reports => new()
    {
        // Dialect, buttons tapped (each switch allowed to finish), and the page reports in order
        // as "event field value".
        { DotType.shushu, [1, 0], ["home action shop_click", "shop action view_show", "shop action home_click", "home action view_show"] },
        { DotType.shushu, [2, 1, 2], ["home action install_click", "shop action view_show", "shop action install_click"] },
        { DotType.vantor, [1, 2, 0], ["ue view_show 皮肤", "ue view_show 设置", "ue view_show 首页"] },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Page_changes_are_reported_in_the_dialect_the_wrapper_speaks(DotType dialect, int[] taps, string[] reports)
    {
        // Each report is split on spaces into exactly event, field and value, so "home action
        // shop_click" becomes event home with action = shop_click. A value containing a space
        // would be cut short.
        var expected = reports.Select(r => r.Split(' ')).Select(r => new Dot(r[0], (r[1], r[2])) { Dialect = dialect }).ToArray();
        using var hall = new HallRig(dialect: dialect);
        hall.LoadHall();
        // Copied to a list at once, since the recorded calls go on growing; its count later tells
        // how many to skip, leaving only the reports caused by the taps.
        var atStart = ZuAdsManager.Calls.Where(c => c.Kind == DotCallKind.DotEvent).ToList();
        foreach (var tap in taps)
        {
            hall.TapNav(tap);
            // Longer than the 0.2 s wait, so each switch ends and reports before the next tap.
            hall.Host.RunFor(0.3);
        }

        var calls = ZuAdsManager.Calls.Where(c => c.Kind == DotCallKind.DotEvent).Skip(atStart.Count).ToList();
        Assert.Equal(expected.Length, calls.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(expected[i].Matches(calls[i]), $"call {i}: expected {expected[i]}, got {calls[i]}");
        }

        // The music page reports itself once as the hall opens, in the one dialect that has it.
        Assert.Equal(dialect == DotType.shushu ? 1 : 0, atStart.Count(c => Home("view_show").Matches(c)));
    }

    [Fact]
    public void A_row_on_a_scene_without_a_live_hall_takes_that_scenes_wait_panel_or_none_with_a_warning()
    {
        using var hall = new HallRig();
        hall.LoadHall();
        Assert.Same(HallRig.Parts.Root.loadAD, HallCNManager.WaitPanel());

        Scenes.Register("ResultWithWait", () => GameInterruptPages.AdvertCanvas());
        Scenes.Load("ResultWithWait");
        hall.Host.Step();
        hall.Host.Step();
        var own = HallCNManager.WaitPanel();
        Assert.NotNull(own);
        Assert.NotSame(HallRig.Parts.Root.loadAD, own);
        // A reference can outlive its object once a scene is unloaded, so being non-null is not
        // enough: the panel must still exist in the engine.
        Assert.True(EngineObject.Exists(own));

        Scenes.Register("ResultWithoutWait", () => new SceneObject("Nothing"));
        Scenes.Load("ResultWithoutWait");
        hall.Host.Step();
        Assert.Null(HallCNManager.WaitPanel());
        Assert.Contains(hall.Host.Logs.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("ResultWithoutWait", StringComparison.Ordinal));
    }

    [Fact]
    public void The_hall_puts_a_paused_clock_back_and_the_tab_bar_slides_open_from_its_closed_place()
    {
        using var hall = new HallRig();
        // Paused between building the rig and loading the hall, so only the hall's own start can
        // bring the scale back to 1.
        Time.timeScale = 0f;
        hall.LoadHall();
        Assert.Equal(1f, Time.timeScale);

        // A bar across the page: open, its edges sit on the page's; closed, it is 320 to the left.
        var tabs = UIBuilder.Panel("Tabs", HallRig.Parts.MusicPage.Transform).Stretch();
        var slide = tabs.SceneObject.AddComponent<HallChooseAnim>();
        // Read before any frame is stepped: adding the component already puts the bar in its
        // closed place. Both edges move by the same 320, so its width is kept.
        Assert.Equal((-320f, -320f), (tabs.OffsetMin.X, tabs.OffsetMax.X));
        hall.Host.RunFor(0.3);
        Assert.Equal((0f, 0f), (tabs.OffsetMin.X, tabs.OffsetMax.X));

        // Raised straight on the event bus, without a tap, to show that the bar follows the event
        // and not the navigation.
        EventCenter.Dispatch(EventEnum.CloseMusic);
        hall.Host.RunFor(0.3);
        Assert.Equal((-320f, -320f), (tabs.OffsetMin.X, tabs.OffsetMax.X));

        // A disabled tab bar keeps still.
        slide.Enabled = false;
        EventCenter.Dispatch(EventEnum.OpenMusic);
        hall.Host.RunFor(0.3);
        Assert.Equal((-320f, -320f), (tabs.OffsetMin.X, tabs.OffsetMax.X));
    }

    /// <summary>
    /// The expected edges are those at the second opening. For the tab bar, -640 is twice the -320
    /// of its closed place in the test above, so it starts further left than Close leaves it.
    /// </summary>
    [Theory]
    [InlineData(typeof(HallChooseAnim), -640f, -640f)]
    [InlineData(typeof(HallCBtnAnim), -113.679f, -402.321f)]
    public void The_tab_bar_jumps_to_its_closed_place_on_every_opening_the_search_button_only_on_its_first(Type kind, float left, float right)
    {
        using var hall = new HallRig();
        hall.LoadHall();
        var holder = UIBuilder.Panel("Slide", HallRig.Parts.MusicPage.Transform).Stretch();
        var slide = (HallEdgeSlide)holder.SceneObject.AddComponent(kind);
        hall.Host.RunFor(0.3);
        slide.Close();
        hall.Host.RunFor(0.3);

        // Closed, then opened again: where the edges start the opening slide from.
        slide.Open();
        // No frame runs between Open and these reads, so they show the starting place before the
        // slide has moved.
        Assert.Equal(left, holder.OffsetMin.X, 2);
        Assert.Equal(right, holder.OffsetMax.X, 2);
        hall.Host.RunFor(0.3);
        Assert.Equal(slide.Yx, holder.OffsetMin.X, 2);
        // Yy is an inset from the right, so the right edge's offset is its negative.
        Assert.Equal(-slide.Yy, holder.OffsetMax.X, 2);
    }

    [Fact]
    public void The_top_bar_slides_in_with_the_music_page_and_out_when_it_leaves()
    {
        using var hall = new HallRig();
        hall.LoadHall();
        var bar = (RectTransform)HallRig.Parts.TopBar.SceneObject.FindChild("UserPar")!.Transform;
        var money = (RectTransform)HallRig.Parts.TopBar.SceneObject.FindChild("Money")!.Transform;
        hall.Host.RunFor(0.3);
        Assert.Equal(0f, bar.AnchoredPosition.X, 3);

        hall.TapNav(1);
        hall.Host.RunFor(0.3);
        Assert.Equal(HallSceneBuilder.UserParHidden, bar.AnchoredPosition.X, 3);
        Assert.Equal(0f, money.AnchoredPosition.X);

        hall.TapNav(0);
        hall.Host.Step();
        Assert.True(bar.AnchoredPosition.X < 0f);
        // Covers the 0.2 s before the music page opens as well as the slide that follows.
        hall.Host.RunFor(0.5);
        Assert.Equal(0f, bar.AnchoredPosition.X, 3);
    }

    [Fact]
    public void The_chosen_icon_keeps_moving_a_shake_from_2_s_blinking_lights_and_a_spinning_gear()
    {
        using var hall = new HallRig();
        hall.LoadHall();
        var nav = HallRig.Parts.Navigation;
        var started = Time.timeAsDouble;
        // NaN means no shake seen yet, so only the first frame beyond half a degree is recorded.
        var firstShake = double.NaN;
        while (Time.timeAsDouble - started < 2.8)
        {
            hall.Host.Step();
            if (double.IsNaN(firstShake) && MathF.Abs(Angle(nav.MusicCenterImg!)) > 0.5f)
            {
                firstShake = Time.timeAsDouble - started;
            }
        }

        // The idle clock starts at 1 s, passes 2 s after one more, and the shake waits 1 s.
        Assert.InRange(firstShake, 1.95, 2.2);

        hall.TapNav(1);
        var lightsOn = 0;
        for (var i = 0; i < 150; i++)
        {
            hall.Host.Step();
            // Counts frames with both lights on. Two turns of two blinks at 0.1 s are 0.4 s, or 24
            // frames at 60 a second; the range checked below leaves one frame of slack per blink.
            lightsOn += nav.ShopCenterImgchildl!.ActiveSelf && nav.ShopCenterImgchildr!.ActiveSelf ? 1 : 0;
        }

        // The idle clock went on from the music's: it passes 2 s twice in these 2.5 s, and each
        // time the lights blink twice for 0.1 s; they are never left on.
        Assert.InRange(lightsOn, 20, 28);
        Assert.False(nav.ShopCenterImgchildl!.ActiveSelf);

        hall.TapNav(2);
        var before = Angle(nav.SetCenterImg!);
        hall.Host.Step(1.0 / 60.0);
        hall.Host.Step(1.0 / 30.0);
        // The two frames have different lengths and add up to 0.05 s; 2 degrees in that time is 40
        // degrees a second, so the gear turns by elapsed time and not by frame count.
        Assert.Equal(2f, MathF.Abs(Angle(nav.SetCenterImg!) - before), 2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_resting_hall_allocates_nothing_through_its_idle_shakes_and_blinks(int button)
    {
        using var hall = new HallRig();
        hall.LoadHall();
        hall.TapNav(button);

        // Settled (the covers in), and one idle turn played, so what is made once is made.
        hall.Host.RunFor(8.0);
        // Counts this thread only, so the content host's work on other threads does not disturb
        // the result. The loop must not allocate either, and the total is taken before the
        // assertion, which may.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 390; i++)
        {
            hall.Host.Step();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 390 frames (6.5 s) hold three idle turns: three shakes of the music icon, or three blinks
        // of the lights, and six samples of the frame-rate meter.
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Every_navigation_click_offers_an_interstitial_and_the_hall_start_offers_one_for_the_last_outcome()
    {
        RecordingAdapter? adapter = null;

        // The game's own registrations first, so the recording adapter is not replaced by them.
        GameSetup.Register();
        // Overrides and adapter must be in place before the rig is built, because its boot starts
        // the managers; the factory then hands the created adapter out through the captured
        // variable.
        Quorv.AppConfig.SdkOnOverride = true;
        Quorv.AppConfig.ChannelOverride = Quorv.AppChannel.Olm;
        Quorv.SdkAdapters.Register(Quorv.AppChannel.Olm, on => adapter = new RecordingAdapter(on));
        try
        {
            using var hall = new HallRig();
            // Set before the hall loads, since the offer at its start carries this outcome, while
            // the clicks below carry "unknown" and can be counted apart from it.
            PlayerCenter.Instance!.gameResult = EnumDotData.lose;
            hall.LoadHall();
            Assert.Equal(["ShowInters lose"], adapter!.Calls.Where(c => c.StartsWith("ShowInters", StringComparison.Ordinal)));

            // The page already shown, another page, and the same page again: each click offers one.
            hall.TapNav(0);
            hall.TapNav(1);
            hall.TapNav(1);
            Assert.Equal(3, adapter.Calls.Count(c => c == "ShowInters unknown"));
        }
        finally
        {
            // These settings are static and would reach later tests. The rig is declared inside
            // the try, so it is already disposed when the desktop adapters are put back.
            Quorv.SdkAdapters.Unregister(Quorv.AppChannel.Olm);
            Quorv.DesktopSdk.Register();
            Quorv.AppConfig.SdkOnOverride = null;
            Quorv.AppConfig.ChannelOverride = null;
        }
    }

    /// <summary>
    /// Turns an angle of 0 to 360 into a signed one, so a small turn the other way reads as small:
    /// 359 becomes -1, while 180 stays 180.
    /// </summary>
    private static float Angle(Tavrune.Engine.Core.Transform t)
    {
        var z = t.LocalEulerAngles.Z;
        return z > 180f ? z - 360f : z;
    }

    private static Dot Home(string action) => new("home", ("action", action)) { Dialect = DotType.shushu };
}

/// <summary>The names of the event-bus keys raised while it listens, in order.</summary>
internal sealed class EventLog : IDisposable
{
    /// <summary>
    /// Keeps each delegate beside its key, because removing a listener needs the same delegate that
    /// was added.
    /// </summary>
    private readonly List<(EventEnum Key, Action<object?> Listener)> listeners = [];

    public EventLog(IEnumerable<EventEnum> keys)
    {
        foreach (var key in keys)
        {
            // The loop variable is new on each pass, so each listener records its own key. A key
            // passed twice would be recorded twice per event.
            Action<object?> listener = _ => Names.Add(key.ToString());
            EventCenter.AddListener(key, listener);
            listeners.Add((key, listener));
        }
    }

    public List<string> Names { get; } = [];

    /// <summary>
    /// The bus is static and outlives the log, so without this the listeners would stay subscribed
    /// and go on adding names during later tests.
    /// </summary>
    public void Dispose()
    {
        foreach (var (key, listener) in listeners)
        {
            EventCenter.RemoveListener(key, listener);
        }
    }
}
