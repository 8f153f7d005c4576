/*
 * Each test builds the settings page in a small scene on a headless host, sets it by clicking its
 * buttons, then loads a song on the same host, so a setting reaches the run the way a player's
 * would. Run carries out that sequence and returns the report with counts of haptic calls, shaking
 * frames and attack-sound frames. The first test takes one run at the defaults as its baseline and
 * compares every later run with it through AssertShifted or AssertSameRun. The second reads the
 * side speed straight from the loaded car.
 */
using Tavrune.Engine.Device;
using Tavrune.Engine.UI;
using Tavrune.Game.Run;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Run;

namespace Tavrune.Game.Tests.Hall.Settings;

/// <summary>
/// Whole runs after a player set something on the hall's settings page: the same seeded song,
/// driven hands-free, compared with a run at the defaults. An alignment moves where the music is
/// at every hit by exactly its amount; each switch turned off removes its own effect and changes
/// nothing else.
/// </summary>
[Trait("Category", "WholeRun")]
public sealed class SettingsWholeRunTests : IDisposable
{
    private const string Song = "EN107";
    private const string SettingsScene = "settings-before-a-run";

    /// <summary>
    /// Shared by every run: with the song, player kind and seed fixed, a difference between two
    /// runs can be put down to the setting.
    /// </summary>
    private static readonly PlayRequest Request = new(Song, PlayerKind.Returning, Seed: 7);

    private readonly HostedSongRig rig = new();

    public void Dispose()
    {
        rig.Dispose();
    }

    /// <summary>What a run left behind that the switches govern, counted frame by frame.</summary>
    private sealed record RunSeen(RunReport Report, long Haptics, int ShakingFrames, int AttackFrames);

    // The settings page built on the run's own host, as the hall would hold it, then the run.
    private RunSeen Run(Action<SettingsPage> set)
    {
        var host = rig.Restart();
        // Filled in by the scene's builder, so it is null until the scene has been booted.
        SetBtnManager? manager = null;
        Scenes.Register(SettingsScene, () =>
        {
            var canvas = UIBuilder.Canvas("Canvas", 0);
            var page = UIBuilder.Panel("SetPage", canvas.Rect).Stretch();
            manager = SettingsPageBuilder.Build(page);
        });
        host.Boot(SettingsScene);
        host.Step();
        set(new SettingsPage(host, manager!));
        host.RunFor(0.5);

        var loaded = WholeRunDriver.Load(host, Request);
        Assert.True(loaded.Failure is null, loaded.Failure);
        // CallCount is a running total, so its value after loading is kept and subtracted at the
        // end; haptics from clicks on the settings page stay out of the result.
        var haptics = Haptics.CallCount;
        var shaking = 0;
        var attacks = 0;
        // The condition doubles as the probe: each time it is asked whether the result scene is
        // active, it first counts the effects showing at that moment.
        var done = host.RunUntil(() =>
        {
            // A missing SoundManager or attack source makes the comparison false and counts as no
            // attack. Several one-shots playing together still add one.
            if (SoundManager.Instance?.audioSources.TryGetValue(nameof(EnumSound.attack), out var attack) == true && attack.PlayingOneShots > 0)
            {
                attacks++;
            }

            // A shake switches itself off once it has run its cycles.
            if (EngineObject.FindActive<ScreeVibration>() is { } shake && shake.curCycle < shake.cycleCount)
            {
                shaking++;
            }

            return Scenes.ActiveName == GameResultSceneBuilder.Name;
        }, maxSeconds: 400);
        Assert.True(done, "the run never reached its result");
        return new RunSeen(RunReport.Last!, Haptics.CallCount - haptics, shaking, attacks);
    }

    private sealed class SettingsPage(HeadlessHost host, SetBtnManager manager)
    {
        public void Press(string page, string path, int times = 1)
        {
            // The page is opened and stepped before the button is looked up; a wrong page or path
            // fails here on a null, not later as a missing effect.
            manager.OpenPage(page);
            host.Step();
            var button = manager.pages!.SceneObject.FindChild(page)!.Find(path)!.GetComponent<Button>()!;
            for (var i = 0; i < times; i++)
            {
                SettingsRig.Click(button);
            }
        }

        // Five presses of 0.02 s, then confirm.
        public void Align(string button)
        {
            Press(SetBtnManager.MusicAlignmentPage, button, 5);
            var page = manager.pages!.SceneObject.FindChild(SetBtnManager.MusicAlignmentPage)!;
            SettingsRig.Click(page.Find("Bg/comfirm")!.GetComponent<Button>()!);
        }

        public void Switch(int row)
        {
            SettingsRig.Click(manager.SwitchButtonOf(row)!);
            host.RunFor(0.5);
        }
    }

    [Fact]
    public void An_alignment_set_on_the_page_moves_the_music_at_every_hit_by_its_amount_and_each_switch_off_removes_only_its_effect()
    {
        // The baseline passes through the settings page too, only without a click, so both sides
        // of each comparison take the same route.
        var plain = Run(_ => { });
        Assert.True(plain.Report.hits.Count > 50, $"only {plain.Report.hits.Count} hits");
        // Guards the comparisons below: if the defaults showed no effect, expecting zero with a
        // switch off would prove nothing. The report is blanked to keep the message to the three
        // counts.
        Assert.True(plain.Haptics > 0 && plain.ShakingFrames > 0 && plain.AttackFrames > 0, $"the defaults show no effects: {plain with { Report = null! }}");

        // Five presses of 0.02 s make 0.1 s, hence 100 ms; "add" makes the music position at each
        // hit earlier and "sub" makes it later.
        AssertShifted(plain, Run(p => p.Align("Bg/add")), 100.0);
        AssertShifted(plain, Run(p => p.Align("Bg/sub")), -100.0);

        // Row 2 governs haptics alone: their count must fall to 0 while the two frame counts match
        // the baseline exactly.
        var noVibration = Run(p => p.Switch(2));
        AssertSameRun(plain, noVibration);
        Assert.Equal((0L, plain.ShakingFrames, plain.AttackFrames), (noVibration.Haptics, noVibration.ShakingFrames, noVibration.AttackFrames));

        // Row 3 governs none of the three counted effects, so all of them must equal the baseline.
        var noEffects = Run(p => p.Switch(3));
        AssertSameRun(plain, noEffects);
        Assert.Equal((plain.Haptics, plain.ShakingFrames, plain.AttackFrames), (noEffects.Haptics, noEffects.ShakingFrames, noEffects.AttackFrames));

        // Row 4 silences the attack sound only.
        var noHitEffects = Run(p => p.Switch(4));
        AssertSameRun(plain, noHitEffects);
        Assert.Equal((plain.Haptics, plain.ShakingFrames, 0), (noHitEffects.Haptics, noHitEffects.ShakingFrames, noHitEffects.AttackFrames));

        // Row 5 stops the shake only.
        var noShake = Run(p => p.Switch(5));
        AssertSameRun(plain, noShake);
        Assert.Equal((plain.Haptics, 0, plain.AttackFrames), (noShake.Haptics, noShake.ShakingFrames, noShake.AttackFrames));
    }

    [Fact]
    public void A_side_speed_of_36_00_set_on_the_page_gives_the_car_a_sensitivity_of_36()
    {
        var host = rig.Restart();
        SetBtnManager? manager = null;
        Scenes.Register(SettingsScene, () =>
        {
            var canvas = UIBuilder.Canvas("Canvas", 0);
            manager = SettingsPageBuilder.Build(UIBuilder.Panel("SetPage", canvas.Rect).Stretch());
        });
        host.Boot(SettingsScene);
        host.Step();
        var page = new SettingsPage(host, manager!);
        page.Press(SetBtnManager.LRSpeedPage, "Bg/Btn/high");
        // The new value is checked on the page before it is confirmed, which separates a wrong
        // step size from a value that fails to reach the run.
        Assert.Equal("36.00", manager!.pages!.SceneObject.Find("LR_Speed/Bg/valueText")!.GetComponent<Tavrune.Engine.UI.Text>()!.Content);
        page.Press(SetBtnManager.LRSpeedPage, "Bg/comfirm");

        var loaded = WholeRunDriver.Load(host, Request);
        Assert.True(loaded.Failure is null, loaded.Failure);
        host.Step();

        Assert.Equal(36f, Role.Instance!.axisSensitive);
    }

    // The same notes hit, each heard `shiftMs` earlier in the music than at the defaults.
    private static void AssertShifted(RunSeen plain, RunSeen shifted, double shiftMs)
    {
        // Notes of one time (a pair across two lanes) are hit in the same frame.
        var before = plain.Report.hits.OrderBy(h => h.NoteMs).ThenBy(h => h.AudioMs).ToList();
        var after = shifted.Report.hits.OrderBy(h => h.NoteMs).ThenBy(h => h.AudioMs).ToList();
        // Besides proving the same notes were hit, this fixes equal lengths; Zip below would
        // silently drop the surplus of a longer list.
        Assert.Equal(before.Select(h => MathF.Round(h.NoteMs)), after.Select(h => MathF.Round(h.NoteMs)));
        // Positive means earlier than at the defaults: a hit at 5000 ms before and 4900 ms after
        // gives +100.
        var shifts = before.Zip(after, (b, a) => (double)(b.AudioMs - a.AudioMs)).ToList();
        // The mean is held tighter than single hits: for a shift of 100 it must lie within 98 to
        // 102, while each hit may lie anywhere from 80 to 120.
        Assert.InRange(shifts.Average(), shiftMs - 2.0, shiftMs + 2.0);
        Assert.InRange(shifts.Min(), shiftMs - 20.0, shiftMs + 20.0);
        Assert.InRange(shifts.Max(), shiftMs - 20.0, shiftMs + 20.0);
    }

    private static void AssertSameRun(RunSeen plain, RunSeen other)
    {
        Assert.Equal(
            (plain.Report.outcome, plain.Report.hit, plain.Report.hitMax, plain.Report.score, plain.Report.comboMax, plain.Report.misses),
            (other.Report.outcome, other.Report.hit, other.Report.hitMax, other.Report.score, other.Report.comboMax, other.Report.misses));
        // The hits are left unsorted here, so their order must match as well as their note times.
        Assert.Equal(plain.Report.hits.Select(h => MathF.Round(h.NoteMs)), other.Report.hits.Select(h => MathF.Round(h.NoteMs)));
    }
}
