/*
 * Checks a run report from its figures to its delivery: the percentiles in a Spread, the JSON
 * text, and what happens when a run finishes. The first two tests work on values alone. The third
 * goes through RunReport's static members (OutputPath, Finished, WriteError, Last), so it resets
 * them before and after, and it writes inside its own temporary folder.
 */
using System.Text.Json;
using Tavrune.Game.Run;

namespace Tavrune.Game.Tests.Run;

public sealed class RunReportTests
{
    [Theory]
    [InlineData(100, 50f, 99f, 100f)]
    [InlineData(1, 1f, 1f, 1f)]
    [InlineData(0, 0f, 0f, 0f)]
    [InlineData(200, 100f, 198f, 200f)]
    public void Spreads_are_nearest_rank_percentiles_of_the_figures_in_any_order(int count, float p50, float p99, float max)
    {
        // The figures are 1 to count, so each value equals its rank: 99% of 200 is rank 198, value
        // 198. They go in descending, so the order must not matter; read as given, rank 99 of 100
        // would be 2. Count 0 expects zeros, not an exception.
        var figures = Enumerable.Range(1, count).Select(i => (float)i).Reverse().ToList();

        Assert.Equal(new Spread(p50, p99, max), Spread.Of(figures));
    }

    [Fact]
    public void The_report_reads_as_the_documented_json_and_leaves_the_machines_figures_out_when_asked()
    {
        var report = new RunReport
        {
            song = "EN104",
            seed = 7,
            outcome = "win",
            hit = 2,
            hitMax = 2,
            hits = [new HitRecord(1500f, 1512.5f, 2.5125), new HitRecord(2000f, 2004f, 3.004)],
            carX = [0f, -2f],
            driftMs = new Spread(0.5f, 1.5f, 2f),
            frameMs = new Spread(16.7f, 17f, 20f),
            bytesPerFrame = 12.34,
        };

        using var full = JsonDocument.Parse(report.ToJson());
        using var bare = JsonDocument.Parse(report.ToJson(timing: false));

        string[] timing = ["driftMs", "frameMs", "bytesPerFrame", "gen2"];
        string[] always = ["song", "seed", "player", "outcome", "hit", "hitMax", "score", "combo", "comboMax", "misses", "hits", "carX"];
        // Sequence equality pins the order of the properties as well as their names, and figures
        // left unset above, such as score and gen2, must still appear.
        Assert.Equal([.. always, .. timing], full.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(always, bare.RootElement.EnumerateObject().Select(p => p.Name));
        var second = full.RootElement.GetProperty("hits")[1];
        Assert.Equal((2000.0, 2004.0, 3.004), (second.GetProperty("noteMs").GetDouble(), second.GetProperty("audioMs").GetDouble(), second.GetProperty("clockS").GetDouble()));
        Assert.Equal(1.5, full.RootElement.GetProperty("driftMs").GetProperty("p99").GetDouble());
        // The report above never sets player, so this is its default.
        Assert.Equal("returning", full.RootElement.GetProperty("player").GetString());
    }

    [Fact]
    public void A_finished_report_is_written_whole_or_says_why_not()
    {
        var folder = Directory.CreateTempSubdirectory("tavrune-report-").FullName;
        try
        {
            var finished = new List<RunReport>();
            RunReport.Reset();
            RunReport.Finished += finished.Add;
            RunReport.OutputPath = Path.Combine(folder, "run.json");
            var report = new RunReport { song = "EN101", outcome = "win" };

            RunReport.Finish(report);
            Assert.Null(RunReport.WriteError);
            Assert.Equal(report.ToJson(), File.ReadAllText(RunReport.OutputPath));
            // A lone run.json shows that writing leaves no second file beside it.
            Assert.Equal(["run.json"], Directory.GetFiles(folder).Select(Path.GetFileName));

            // An ordinary file stands where the path needs a folder, so the write must fail.
            // Finish then sets WriteError instead of throwing, and still keeps Last and raises
            // Finished.
            File.WriteAllText(Path.Combine(folder, "a-file"), "");
            RunReport.OutputPath = Path.Combine(folder, "a-file", "run.json");
            RunReport.Finish(report);
            Assert.NotNull(RunReport.WriteError);
            Assert.Same(report, RunReport.Last);
            Assert.Equal([report, report], finished);
        }
        finally
        {
            RunReport.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }
}
