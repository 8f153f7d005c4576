/*
 * Checks the settings page's nine rows on a headless host: switches, language list, slide-in and
 * slide-out, and the rows that open sub-pages. Each test presses buttons or dispatches the open
 * and close events, then steps the host frame by frame, because knobs, rows and cards move over
 * time. Results are read from the stored settings, the layout and the analytics calls that
 * SettingsRig filters. Rows are addressed by their index in the page's objs, so their order
 * matters to nearly every test here.
 */
using Corvane.Excel2Json.Export;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Storage;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using Keys = Tavrune.Game.Content.StoredSettingsTable;
using UIText = Tavrune.Engine.UI.Text;

namespace Tavrune.Game.Tests.Hall.Settings;

/// <summary>The settings page's rows: the slide-in, the four switches, the language and the rows that open sub-pages.</summary>
public sealed class SettingsPageTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so a case starts with its own page and an
    /// empty settings folder.
    /// </summary>
    private readonly SettingsRig rig = new();

    private SetBtnManager page => rig.Manager;

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Each entry ties a row's index to the key it stores under and to the field it reports; the
    /// key is spelled out so that a renamed key, which would lose players' settings, fails here.
    /// </summary>
    public static TheoryData<int, string, string> Switches() => new()
    {
        { 2, "isVibration", nameof(EnumDotItem.vibrate_switch) },
        { 3, "isEffict", nameof(EnumDotItem.sound_switch) },
        { 4, "isHitEffict", nameof(EnumDotItem.hitting_switch) },
        { 5, "isScreenVibration", nameof(EnumDotItem.scene_shaking_switch) },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_press_stores_the_new_state_reports_the_old_and_walks_the_knob_in_20_steps_ignoring_presses_meanwhile(int row, string key, string field)
    {
        var button = page.SwitchButtonOf(row)!;
        var knob = page.KnobOf(row)!;
        // Nothing is stored yet, so this also shows that a switch is on by default.
        Assert.Equal(1f, knob.Value);

        SettingsRig.Click(button);
        // The fallback of -1 tells a stored 0 from a key that was not written.
        Assert.Equal(0, StoredSettings.GetInt(key, -1));
        Assert.Equal([(field, (object)"on")], SettingsRig.Reports());

        // The knob walks 0.05 a step, one step a frame here, and the button takes nothing meanwhile.
        var steps = 0;
        // The bound of 40 ends the loop should the button stay locked; the range below then fails.
        while (!button.Interactable && steps < 40)
        {
            SettingsRig.Click(button);
            rig.Host.Step();
            steps++;
        }

        // 1 / 0.05 = 20 steps, with up to two frames more for the start and the unlocking.
        Assert.InRange(steps, 20, 22);
        Assert.Equal(0f, knob.Value);
        Assert.Equal(0, StoredSettings.GetInt(key, -1));
        // The clicks made during the walk have added no report.
        Assert.Single(SettingsRig.Reports());

        SettingsRig.Click(button);
        Assert.Equal(1, StoredSettings.GetInt(key, -1));
        Assert.Equal((field, (object)"off"), SettingsRig.Reports()[^1]);
        rig.Host.RunFor(0.5);
        Assert.Equal(1f, knob.Value);
    }

    [Fact]
    public void A_switch_stored_off_shows_its_knob_off_when_the_page_is_built()
    {
        // Stored through the callback because it runs once the host is up and before the page is
        // built, which is when the knobs take their state.
        using var off = new SettingsRig(() => Keys.IsScreenVibration.Set(false));

        Assert.Equal(0f, off.Manager.KnobOf(5)!.Value);
        Assert.Equal(1f, off.Manager.KnobOf(2)!.Value);
    }

    [Fact]
    public void Choosing_english_stores_it_refreshes_every_label_and_reports_it()
    {
        var list = page.LanguageList!;
        var label = page.objs[0]!.FindChild("label")!.GetComponent<UIText>()!;
        // The starting language is not fixed here; the list just has to agree with the manager, 1
        // for English and 0 otherwise.
        Assert.Equal(LanguageManager.Instance!.LanguageType == EnumLanguageType.English ? 1 : 0, list.Value);

        // Chinese first, so that the later choice of English is a real change whatever the start
        // was.
        list.Value = 0;
        Assert.Equal("音频校准", label.Content);
        Assert.Equal("Chinese", Keys.UserLanguage.Get());

        list.Value = 1;
        Assert.Equal(EnumLanguageType.English, LanguageManager.Instance.LanguageType);
        Assert.Equal("English", Keys.UserLanguage.Get());
        Assert.Equal("Audio alignment", label.Content);
        SettingsRig.Click(page.objs[7]!.GetComponent<Button>()!);
        // The about page was closed during the switch, so its labels must have been refreshed
        // while hidden or on opening.
        Assert.Equal("Terms of service", rig.Page(SettingsPageBuilder.AboutPage).Find("Bg/serviceT/label")!.GetComponent<UIText>()!.Content);
        Assert.Equal(
            [(nameof(EnumDotItem.language_switch), (object)"Chinese"), (nameof(EnumDotItem.language_switch), "English")],
            SettingsRig.Reports());
    }

    [Fact]
    public void An_unknown_language_index_changes_nothing()
    {
        var before = Keys.UserLanguage.Get();
        // The list's values are 0 and 1, so 2 is the first index past them.
        page.OnLanguage(2);
        Assert.Equal(before, Keys.UserLanguage.Get());
        Assert.Empty(SettingsRig.Reports());
    }

    [Fact]
    public void Opening_staggers_the_shown_rows_two_hundredths_apart_each_sliding_to_8_5_in_0_2_s_a_hidden_row_taking_no_place()
    {
        // Hidden before the event, since places are given out when the page opens; eight of nine
        // rows remain.
        page.objs[3]!.SetActive(false);
        EventCenter.Dispatch(EventEnum.OpenSet, null);
        var shown = page.objs.Where(r => r!.ActiveSelf).Select(r => (RectTransform)r!.Transform).ToArray();
        Assert.Equal(8, shown.Length);
        for (var a = 0; a < shown.Length; a++)
        {
            // Places are 43 apart from -17.5 downwards: place 2 lies at -103.5.
            Assert.Equal(-17.5f - (43f * a), shown[a].AnchoredPosition.Y, 3);
            Assert.Equal((2f * shown[a].SizeDelta.X) - 159f, shown[a].AnchoredPosition.X, 3);
        }

        // Frames of 0.01 s: row a starts at 0.02 a s and rests at 0.02 a + 0.2 s.
        var restedAt = new double[shown.Length];
        var startedAt = new double[shown.Length];
        // 50 frames make 0.5 s, enough for the last row, which starts at 0.14 s and rests at 0.34
        // s.
        for (var t = 1; t <= 50; t++)
        {
            rig.Host.Step(0.01);
            for (var a = 0; a < shown.Length; a++)
            {
                var x = shown[a].AnchoredPosition.X;
                // A 0 means not seen yet, so the first frame left of the starting place is the one
                // kept.
                if (startedAt[a] == 0 && x < (2f * shown[a].SizeDelta.X) - 159f)
                {
                    startedAt[a] = t * 0.01;
                }

                if (restedAt[a] == 0 && Math.Abs(x - 8.5f) < 1e-3f)
                {
                    restedAt[a] = t * 0.01;
                }
            }
        }

        for (var a = 0; a < shown.Length; a++)
        {
            // A change shows at the end of a frame, so it may be seen up to one frame of 0.01 s
            // late.
            Assert.InRange(startedAt[a], (0.02 * a) - 1e-6, (0.02 * a) + 0.0101);
            Assert.InRange(restedAt[a], (0.02 * a) + 0.2 - 1e-6, (0.02 * a) + 0.2101);
        }

        // Row 4 moves up into place 3, at -17.5 - 129 = -146.5.
        Assert.Equal(-17.5f - (43f * 3), ((RectTransform)page.objs[4]!.Transform).AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Closing_slides_the_rows_out_and_fades_the_background()
    {
        rig.Host.RunFor(0.5);
        EventCenter.Dispatch(EventEnum.CloseSet, null);
        rig.Host.RunFor(0.5);

        foreach (var row in page.objs)
        {
            var rect = (RectTransform)row!.Transform;
            // The rows end where an opening starts them, so the next slide-in has its full way.
            Assert.Equal((2f * rect.SizeDelta.X) - 159f, rect.AnchoredPosition.X, 3);
        }

        Assert.Equal(0f, page.SetBg!.Color.A, 3);
    }

    [Theory]
    [InlineData(0, SetBtnManager.MusicAlignmentPage)]
    [InlineData(1, SetBtnManager.LRSpeedPage)]
    [InlineData(7, SettingsPageBuilder.AboutPage)]
    [InlineData(8, SetBtnManager.PingfenPage)]
    public void A_row_opens_its_sub_page_growing_in_and_the_pages_close_button_hides_it(int row, string name)
    {
        SettingsRig.Click(page.objs[row]!.GetComponent<Button>()!);
        var sub = rig.Page(name);
        Assert.True(sub.ActiveSelf);
        // Checked before any frame runs: the page is active at once, but its card starts from
        // nothing.
        Assert.Equal(Vector3.Zero, sub.GetChild(0).Transform.LocalScale);
        rig.Host.RunFor(0.2);
        Assert.Equal(Vector3.One, sub.GetChild(0).Transform.LocalScale);

        // The rating page shrinks its card away over 0.15 s, as the rate-us dialog does.
        SettingsRig.Click(rig.ButtonAt(name, "Bg/close"));
        rig.Host.RunFor(0.2);
        Assert.False(sub.ActiveSelf);
    }

    [Fact]
    public void The_rows_are_named_and_hold_their_parts()
    {
        // Tests and page code find rows by index, so the names pin down which row stands at which
        // index.
        Assert.Equal(Enumerable.Range(0, 9).Select(i => "Row" + i), page.objs.Select(r => r!.Name));
        Assert.Equal(SettingsPageBuilder.LanguageOptions, page.LanguageList!.Options);
        // The last OrderBy settles the sequence, so the check is on which pages exist, not on
        // their order as children; another page would sort with About and make the list too long.
        Assert.Equal(["MusicAlignment", "LR_Speed", "Pingfen", "About"], Enumerable.Range(0, page.pages!.ChildCount).Select(i => page.pages.GetChild(i).SceneObject.Name).Order().Reverse().OrderBy(n => n switch { "MusicAlignment" => 0, "LR_Speed" => 1, "Pingfen" => 2, _ => 3 }));
    }
}
