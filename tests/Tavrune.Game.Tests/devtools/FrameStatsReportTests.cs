using Tavrune.App;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.DevTools;

/// <summary>The developers' frame report's last block: the screen shown at the end, and the meter's readings over it.</summary>
[Trait("Category", "DevTools")]
public sealed class FrameStatsReportTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly FrameStatsReport report;
    private readonly ShowFPS meter;

    public FrameStatsReportTests()
    {
        GameSetup.Register();
        report = FrameStatsReport.Start();
        Scenes.Register("Quiet", () => { });
        host.Boot("Quiet");
        meter = ShowFPS.Instance!;
    }

    public void Dispose() => host.Dispose();

    private string Printed()
    {
        var text = new StringWriter();
        report.Print(text);
        return text.ToString();
    }

    [Fact]
    public void The_last_screen_is_judged_from_5_s_after_it_opened_with_the_meter_read_against_the_window()
    {
        host.RunFor(3.0);
        Scenes.Load("Quiet");
        host.RunFor(4.0);
        Assert.DoesNotContain("from 5 s after it opened", Printed());

        // Built again, the screen's 5 s start over: about 4 s of 60 frames a second are counted
        // (the stretch opens at the end of the frame that passes 5 s).
        host.RunFor(5.0);
        var text = Printed();

        Assert.Matches(@"scene ""Quiet"" from 5 s after it opened: 2(3[89]|40) frames in (3\.9[7-9]|4\.00) s", text);
        Assert.Matches(@"meter +3 readings, mean 60\.0 fps \(least 60\.0, most 60\.0\); the window 60\.0 fps; overlay closed", text);
    }

    [Theory]
    [InlineData(true, true, "open")]
    [InlineData(false, true, "opened or closed meanwhile")]
    public void The_overlay_is_said_open_only_when_it_was_open_all_through(bool openBefore, bool openAfter, string said)
    {
        meter.isshow = openBefore;
        host.RunFor(6.0);
        meter.isshow = openAfter;
        host.RunFor(2.0);

        Assert.Contains("; overlay " + said + "\n", Printed());
    }
}
