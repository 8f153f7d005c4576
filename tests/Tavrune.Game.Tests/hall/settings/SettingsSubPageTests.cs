/*
 * Tests the sub-pages that the settings rows open: side speed, alignment, about and rating. Open
 * shows a page and runs a frame; a test then clicks buttons found by path and compares the shown
 * text, the layout, the stored keys and the analytics reports. Side speed and alignment hold a
 * working value that is stored on confirming, while closing drops it, so several tests open a page
 * twice. The alignment tests also follow the sound: the page pauses the hall's music, plays a
 * click track and moves a line in time with it.
 */
using Quorv;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Content;
using Tavrune.Engine.Device;
using Tavrune.Engine.Storage;
using Tavrune.Engine.UI;
using Tavrune.Engine.Web;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Platform;
using Keys = Tavrune.Game.Content.StoredSettingsTable;
using UIText = Tavrune.Engine.UI.Text;

namespace Tavrune.Game.Tests.Hall.Settings;

/// <summary>The side-speed, alignment and about pages of the hall's settings.</summary>
[Collection(BrowserCollection.Name)]
public sealed class SettingsSubPageTests : IDisposable
{
    private const string LR = SetBtnManager.LRSpeedPage;
    private const string Align = SetBtnManager.MusicAlignmentPage;

    /// <summary>
    /// Not readonly, because Restart replaces it; the properties below look things up through it on
    /// each use and so follow the new rig.
    /// </summary>
    private SettingsRig rig = new();

    public void Dispose() => rig.Dispose();

    private HallLRset SideSpeed => rig.PageComponent<HallLRset>(LR);

    private AlignmentSetPage Alignment => rig.PageComponent<AlignmentSetPage>(Align);

    /// <summary>
    /// Index 0 is low, 1 middle and 2 high, the order in which Marks and the theory data count
    /// them.
    /// </summary>
    private SceneObject Mark(int i) => rig.Page(LR).Find("Bg/Btn/" + new[] { "low/Cs", "middle/Cs1", "high/Cs2" }[i])!;

    private bool[] Marks => [.. Enumerable.Range(0, 3).Select(i => Mark(i).ActiveSelf)];

    private string ShownSpeed => rig.Page(LR).Find("Bg/valueText")!.GetComponent<UIText>()!.Content;

    private string ShownDelay => rig.Page(Align).Find("Bg/DelayTime")!.GetComponent<UIText>()!.Content;

    /// <summary>
    /// The frame after opening lets the page's components start before a test reads them.
    /// </summary>
    private void Open(string name)
    {
        rig.Manager.OpenPage(name);
        rig.Host.Step();
    }

    /// <summary>
    /// A new rig has a folder of its own, so nothing stored earlier carries over; a value has to be
    /// set in the callback, which runs before the page is built. Objects taken from the old rig are
    /// of no use afterwards.
    /// </summary>
    private void Restart(Action beforeBuild)
    {
        rig.Dispose();
        rig = new SettingsRig(beforeBuild);
    }

    /// <summary>
    /// Gives the sound manager a playing source, which the alignment page can pause and resume.
    /// Call it before opening that page. The click track serves as any clip would, and the loop
    /// keeps it from ending by itself during a test.
    /// </summary>
    private AudioSource PlayingMusic()
    {
        var sound = SoundManager.Instance!;
        var music = sound._audioSource = sound.SceneObject.AddComponent<AudioSource>();
        music.Clip = Resources.Load<AudioClip>(SettingsPageBuilder.ClickTrackPath);
        music.Loop = true;
        music.Play();
        return music;
    }

    [Fact]
    public void A_stored_side_speed_of_12_shows_0_75_36_00_and_the_high_mark_and_the_slider_at_half_shows_24_00_and_the_middle_mark()
    {
        Restart(() => Keys.RlSpeed.Set(12f));
        Open(LR);

        // The figures fit a shown speed of 24 + offset and a slider at speed / 48: an offset of 12
        // gives 36.00 and 36 / 48 = 0.75.
        Assert.Equal(0.75f, SideSpeed.slider!.Value, 5);
        Assert.Equal("36.00", ShownSpeed);
        Assert.Equal([false, false, true], Marks);

        SideSpeed.slider.Value = 0.5f;
        Assert.Equal("24.00", ShownSpeed);
        Assert.Equal([false, true, false], Marks);

        // Between the presets no mark shows.
        SideSpeed.slider.Value = 0.6f;
        // 0.6 gives 28.8, which is none of the presets 12, 24 and 36.
        Assert.Equal([false, false, false], Marks);
    }

    [Theory]
    [InlineData("Bg/Btn/low", -12f, "12.00", 0.25f, 0)]
    [InlineData("Bg/Btn/middle", 0f, "24.00", 0.5f, 1)]
    [InlineData("Bg/Btn/high", 12f, "36.00", 0.75f, 2)]
    public void A_preset_sets_its_offset_and_shows_only_its_own_mark(string preset, float offset, string shown, float value, int mark)
    {
        Open(LR);
        SettingsRig.Click(rig.ButtonAt(LR, preset));

        Assert.Equal(offset, SideSpeed.offset);
        Assert.Equal(shown, ShownSpeed);
        Assert.Equal(value, SideSpeed.slider!.Value, 5);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == mark), Marks);
        // A preset changes the page's working value; storing is left to the confirm button.
        Assert.Equal(0f, Keys.RlSpeed.Get());
    }

    [Fact]
    public void Confirming_the_side_speed_stores_and_reports_it_and_hides_the_page_closing_keeps_the_stored_value()
    {
        Open(LR);
        SettingsRig.Click(rig.ButtonAt(LR, "Bg/Btn/high"));
        SettingsRig.Click(rig.ButtonAt(LR, "Bg/comfirm"));

        Assert.Equal(12f, Keys.RlSpeed.Get());
        // The report carries the speed as shown, 36, while the stored value is the offset, 12.
        Assert.Equal([(nameof(EnumDotItem.sensitivity_switch), (object)36f)], SettingsRig.Reports());
        // The page is still there straight after the click, as it takes a moment to close.
        Assert.True(rig.Page(LR).ActiveSelf);
        rig.Host.RunFor(0.15);
        Assert.False(rig.Page(LR).ActiveSelf);

        Open(LR);
        // An unconfirmed change, which closing must drop and the next opening must not show.
        SideSpeed.slider!.Value = 0.1f;
        SettingsRig.Click(rig.ButtonAt(LR, "Bg/close"));
        Assert.Equal(12f, Keys.RlSpeed.Get());

        Open(LR);
        Assert.Equal("36.00", ShownSpeed);
    }

    [Fact]
    public void From_0_plus_works_25_times_to_0_50s_and_minus_36_times_to_minus_0_72s_then_nothing()
    {
        Open(Align);
        var plus = rig.ButtonAt(Align, "Bg/add");
        var minus = rig.ButtonAt(Align, "Bg/sub");
        var mark = Alignment.pLine!;
        var zero = mark.AnchoredPosition.Y;
        // 25 presses of 0.02 reach the upper limit of 0.50.
        for (var i = 0; i < 25; i++)
        {
            SettingsRig.Click(plus);
        }

        Assert.Equal("0.50s", ShownDelay);
        Assert.Equal(zero + (25 * Alignment.MarkStep), mark.AnchoredPosition.Y, 2);
        var top = Alignment.offset;
        SettingsRig.Click(plus);
        // An exact comparison, since a refused press must leave the float untouched, not just its
        // rounded text.
        Assert.Equal(top, Alignment.offset);
        Assert.Equal("0.50s", ShownDelay);

        // Back to 0 by the same float steps, then the way down: 35 presses read -0.70s and one more is allowed.
        for (var i = 0; i < 25; i++)
        {
            SettingsRig.Click(minus);
        }

        var texts = new List<string>();
        for (var i = 0; i < 37; i++)
        {
            SettingsRig.Click(minus);
            texts.Add(ShownDelay);
        }

        // Index 34 is the 35th press: 35 * 0.02 = 0.70. The 36th reaches -0.72 and the 37th is
        // refused, so the last two texts are equal.
        Assert.Equal("-0.70s", texts[34]);
        Assert.Equal(["-0.72s", "-0.72s"], texts[35..]);

        // The mark went one step down per press, its two bars following: together they span the base.
        var bars = Alignment.pLineU!.SizeDelta.Y + Alignment.pLineB!.SizeDelta.Y + mark.SizeDelta.Y;
        // The bars fill the base above and below the mark; had one of them not followed, the three
        // heights would no longer add up to the base's.
        Assert.Equal(Alignment.baseBg!.SizeDelta.Y, bars, 2);
        // Offset / 0.02 is the number of presses, here -36, so text, offset and mark must agree on
        // the count.
        Assert.Equal(Alignment.offset / 0.02f * Alignment.MarkStep, mark.AnchoredPosition.Y - zero, 2);
    }

    [Fact]
    public void Confirming_the_alignment_stores_it_resumes_the_music_and_closes_closing_keeps_the_stored_value()
    {
        // The music has to be playing before the page opens, or there would be nothing to pause.
        var music = PlayingMusic();
        Open(Align);
        Assert.True(music.IsPaused);
        Assert.True(Alignment.source!.IsPlaying);

        for (var i = 0; i < 5; i++)
        {
            SettingsRig.Click(rig.ButtonAt(Align, "Bg/add"));
        }

        SettingsRig.Click(rig.ButtonAt(Align, "Bg/comfirm"));
        // Five steps of 0.02, compared to five decimals because added floats need not hit 0.1
        // exactly.
        Assert.Equal(0.1f, Keys.Alignment.Get(), 5);
        // No frames run in between: unlike the side-speed page, this one is hidden in the click
        // itself.
        Assert.False(rig.Page(Align).ActiveSelf);
        Assert.False(music.IsPaused);
        Assert.False(Alignment.source.IsPlaying);

        Open(Align);
        // Moves the working value down to 0.08, which the close button must not store.
        SettingsRig.Click(rig.ButtonAt(Align, "Bg/sub"));
        SettingsRig.Click(rig.ButtonAt(Align, "Bg/close"));
        Assert.Equal(0.1f, Keys.Alignment.Get(), 5);
        Assert.False(music.IsPaused);
        Assert.False(Alignment.source.IsPlaying);
    }

    [Theory]
    [InlineData(0.1f, "0.10s")]
    [InlineData(-0.3f, "-0.30s")]
    [InlineData(-0.004f, "0.00s")]
    public void The_mark_its_bars_and_the_text_start_from_the_stored_offset(float stored, string shown)
    {
        Restart(() => Keys.Alignment.Set(stored));
        Open(Align);
        var mark = Alignment.pLine!;
        // Half the line's way from baseY to stopY: the mark for offset 0 sits where the line is
        // halfway through the clip.
        var atZero = -(Alignment.baseY - Alignment.stopY) / 2f;

        Assert.Equal(shown, ShownDelay);
        // 0.1 is 5 steps up and -0.3 is 15 down; -0.004 is a fifth of a step down, so the mark
        // follows the exact value even where the text reads 0.00s.
        Assert.Equal(atZero + (stored / 0.02f * Alignment.MarkStep), mark.AnchoredPosition.Y, 2);
        Assert.Equal(Alignment.baseBg!.SizeDelta.Y, Alignment.pLineU!.SizeDelta.Y + Alignment.pLineB!.SizeDelta.Y + mark.SizeDelta.Y, 2);

        // A second visit after moving it unconfirmed starts from the stored value again.
        SettingsRig.Click(rig.ButtonAt(Align, "Bg/add"));
        SettingsRig.Click(rig.ButtonAt(Align, "Bg/close"));
        Open(Align);
        Assert.Equal(shown, ShownDelay);
    }

    [Theory]
    [InlineData(-0.001f)]
    [InlineData(-0.0049f)]
    public void A_value_that_rounds_to_zero_reads_0_00s_without_a_sign(float offset)
    {
        // Plain two-decimal formatting of such a value gives "-0.00" on current .NET, so the sign
        // has to be dealt with.
        Assert.Equal("0.00s", AlignmentSetPage.Shown(offset));
    }

    [Fact]
    public void The_line_and_the_click_start_over_together_sweep_after_sweep()
    {
        Open(Align);
        var line = Alignment.line!;
        var source = Alignment.source!;
        Assert.Equal(3f, Alignment.clip!.Length, 3);
        // offsetV is the line's speed per second, chosen so that one clip length covers the whole
        // way.
        Assert.Equal(Alignment.baseY - Alignment.stopY, Alignment.offsetV.Y * 3f, 2);

        var restarts = new List<double>();
        var previous = line.AnchoredPosition.Y;
        var started = Time.timeAsDouble;
        // Ten sweeps take about 30 s; the limit of 40 s of game time ends the loop if the line
        // stops returning.
        while (restarts.Count < 10 && Time.timeAsDouble - started < 40)
        {
            rig.Host.Step();
            var y = line.AnchoredPosition.Y;
            // The line travels downwards, so a greater Y means that it has jumped back to the top.
            if (y > previous)
            {
                restarts.Add(Time.timeAsDouble - started);

                // The clip starts again in the very frame the line goes back up.
                Assert.True(source.IsPlaying);
                Assert.InRange(source.Time, 0f, 1f / 30f);
            }

            previous = y;
        }

        // Each sweep is one play of the clip; the line waits at the bottom for the clip's last
        // frame to be heard, never more than a couple of frames.
        Assert.Equal(10, restarts.Count);
        for (var k = 0; k < restarts.Count; k++)
        {
            // The first sweep is measured from the opening, later ones from the restart before.
            var sweep = restarts[k] - (k == 0 ? 0.0 : restarts[k - 1]);
            // At 60 frames a second this allows half a frame less and two and a half more than the
            // clip's 3 s, or about 2.992 to 3.042 s.
            Assert.InRange(sweep, 3.0 - (0.5 / 60.0), 3.0 + (2.5 / 60.0));
        }
    }

    [Fact]
    public void At_an_offset_of_0_the_line_passes_the_mark_as_the_click_sounds_one_and_a_half_seconds_in()
    {
        Open(Align);
        var line = Alignment.line!;
        var mark = Alignment.pLine!;
        // The limit of 3 s is one sweep, so the line must reach the mark on its first way down.
        Assert.True(rig.Host.RunUntil(() => line.AnchoredPosition.Y <= mark.AnchoredPosition.Y, maxSeconds: 3));

        // On the page's first showing the line first moves a frame after the click track starts
        // (a component takes physics steps once it has started), so within two frames and a half.
        Assert.InRange(Alignment.source!.Time, 1.5f - (1.5f / 60f), 1.5f + (2.5f / 60f));
    }

    [Fact]
    public void Without_a_click_track_the_line_stands_and_nothing_divides_by_zero()
    {
        // Taken away before the page opens, because the line's speed is worked out from the clip's
        // length.
        Alignment.clip = null;
        Open(Align);
        var start = Alignment.line!.AnchoredPosition;
        rig.Host.RunFor(2.0);

        Assert.Equal(Vector2.Zero, Alignment.offsetV);
        Assert.Equal(start, Alignment.line.AnchoredPosition);
        Assert.False(Alignment.source!.IsPlaying);
        // An exception caught and logged by the host would leave the line standing too, so the log
        // is checked as well.
        Assert.DoesNotContain(rig.Host.Logs.Entries, e => e.Level >= Tavrune.Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void A_click_track_of_no_length_leaves_the_line_standing()
    {
        // Differs from the missing clip above: there is a clip, but its length is 0, and dividing
        // by that would give infinity or NaN.
        Alignment.clip = AudioClip.FromBytes("empty", EmptyWav());
        Open(Align);
        var start = Alignment.line!.AnchoredPosition;
        rig.Host.RunFor(1.0);

        Assert.Equal(start, Alignment.line.AnchoredPosition);
        // Guards against a start position that was already NaN, which the comparison alone might
        // let through.
        Assert.False(float.IsNaN(Alignment.line.AnchoredPosition.Y));
    }

    [Fact]
    public void The_mark_button_leaves_one_copy_of_the_line_across_the_base_and_showing_again_removes_it()
    {
        Open(Align);
        rig.Host.RunFor(1.0);
        var line = Alignment.line!;
        // Two clicks without a frame between them: the second must replace the first copy, not add
        // another, and the line has not moved since.
        SettingsRig.Click(rig.ButtonAt(Align, "Bg/mark"));
        SettingsRig.Click(rig.ButtonAt(Align, "Bg/mark"));

        var copy = (RectTransform)Alignment.lineClone!.Transform;
        Assert.Same(Alignment.baseBg!.SceneObject, copy.SceneObject.Parent);
        Assert.Equal(line.AnchoredPosition.Y, copy.AnchoredPosition.Y);
        // Anchors from 0 to 1 with no extra width stretch the copy across its parent, whatever the
        // base's width.
        Assert.Equal((0f, 1f, 0f), (copy.AnchorMin.X, copy.AnchorMax.X, copy.SizeDelta.X));
        // Two children: the moving line itself and one copy.
        Assert.Equal(2, Alignment.baseBg.SceneObject.Children.Count(c => c.Name.StartsWith("Line", StringComparison.Ordinal)));

        SettingsRig.Click(rig.ButtonAt(Align, "Bg/close"));
        Open(Align);
        rig.Host.Step();
        // IsAlive leaves out a copy that is destroyed but still listed, so the count is the moving
        // line alone.
        Assert.Equal(1, Alignment.baseBg.SceneObject.Children.Count(c => c.Name.StartsWith("Line", StringComparison.Ordinal) && c.IsAlive));
    }

    [Fact]
    public void Leaving_the_settings_page_closes_an_open_sub_page_stopping_the_click_and_resuming_the_music()
    {
        var music = PlayingMusic();
        Open(Align);
        // The alignment page is left open underneath, so the close event has to deal with more
        // than one page.
        Open(LR);
        EventCenter.Dispatch(EventEnum.CloseSet, null);

        Assert.False(rig.Page(Align).ActiveSelf);
        Assert.False(rig.Page(LR).ActiveSelf);
        Assert.False(Alignment.source!.IsPlaying);
        Assert.False(music.IsPaused);
    }

    [Fact]
    public void The_about_buttons_open_the_content_hosts_documents_or_the_stored_addresses_in_the_browser()
    {
        using var browser = new FakeBrowser();
        // The address is static and would carry over into other tests, so it is put back in the
        // finally block even when a check fails.
        var previous = ContentHostAddress.Current;
        try
        {
            ContentHostAddress.Current = new Uri("http://127.0.0.1:47810/");
            Open(SettingsPageBuilder.AboutPage);
            SettingsRig.Click(rig.ButtonAt(SettingsPageBuilder.AboutPage, "Bg/serviceT"));
            // Only the privacy address is stored: the terms button shows the fallback to the
            // content host, the privacy button shows the stored address winning.
            StoredSettings.SetString(AboutAddresses.PrivacyKey, "https://example.org/privacy");
            SettingsRig.Click(rig.ButtonAt(SettingsPageBuilder.AboutPage, "Bg/privacyP"));

            Assert.Equal(
                [new BrowserOpening("http://127.0.0.1:47810/legal/terms.html", true, "opened"), new BrowserOpening("https://example.org/privacy", true, "opened")],
                BrowserPort.Record);
            Assert.Equal(2, browser.Calls(2).Count);
        }
        finally
        {
            ContentHostAddress.Current = previous;
        }
    }

    [Fact]
    public void The_version_text_shows_the_applications_version()
    {
        Open(SettingsPageBuilder.AboutPage);
        var version = rig.Page(SettingsPageBuilder.AboutPage).Find("Bg/version")!.GetComponent<UIText>()!;
        Assert.Equal(DeviceInfo.ApplicationVersion, version.Content);
        // Two empty texts would also be equal, so the version must hold something.
        Assert.False(string.IsNullOrEmpty(version.Content));
    }

    [Fact]
    public void The_rating_row_opens_the_rate_us_dialog_which_reports_rates_once_and_shrinks_away()
    {
        ZuAdsManager.ClearCalls();
        // Counted beforehand, with no activity counting as 0, because the comparison at the end is
        // about pages opened by this test.
        var storePages = VexaPlayer.currentActivity?.Started.Count ?? 0;
        SettingsRig.Click(rig.Manager.objs[8]!.GetComponent<Button>()!);
        rig.Host.RunFor(0.2);
        var page = rig.Page(SetBtnManager.PingfenPage);
        Assert.NotNull(page.GetComponent<ratingUS>());
        Assert.Equal([("rate_action", (object)"view_show")], SettingsRig.Reports());

        // A second tap while the card shrinks counts for nothing; off the store's channel no
        // store page opens, so nothing reaches the browser.
        var rate = rig.ButtonAt(SetBtnManager.PingfenPage, "Bg/RATE");
        SettingsRig.Click(rate);
        rig.Host.RunFor(0.05);
        Assert.True(page.ActiveSelf);
        // 0.05 s into the shrinking the button can still be reached, so the dialog has to ignore
        // the second tap itself; one rate_click in the reports proves it.
        SettingsRig.Click(rate);
        rig.Host.RunFor(0.2);

        Assert.False(page.ActiveSelf);
        Assert.Equal([("rate_action", (object)"view_show"), ("rate_action", "rate_click")], SettingsRig.Reports());
        Assert.NotEqual(AppChannel.Google, AppConfig.CHANNEL);
        Assert.Equal(storePages, VexaPlayer.currentActivity?.Started.Count ?? 0);

        // Opened again, the card grows back full size and may be rated again.
        SettingsRig.Click(rig.Manager.objs[8]!.GetComponent<Button>()!);
        rig.Host.RunFor(0.2);
        // The card was shrunk away before, so reopening must grow it from nothing to full size
        // again.
        Assert.Equal(System.Numerics.Vector3.One, page.GetChild(0).Transform.LocalScale);
    }

    // A WAV header with no samples at all.
    private static byte[] EmptyWav()
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The u8 literals go out as bare bytes; a string passed to BinaryWriter would get a length
        // in front and spoil the header.
        w.Write("RIFF"u8);
        // Bytes after this field: 4 for WAVE, 8 + 16 for the format chunk, 8 for the data chunk's
        // header and 0 of samples, 36 in all.
        w.Write(36);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(44100);
        // Bytes per second: 44100 samples of one channel at 2 bytes each, which must agree with
        // the fields around it.
        w.Write(88200);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        // The data chunk's size of 0 is what gives the clip no length while the header stays well
        // formed.
        w.Write(0);
        return stream.ToArray();
    }
}
