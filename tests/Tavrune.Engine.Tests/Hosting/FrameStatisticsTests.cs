/*
 * Checks FrameStatistics, which takes the whole length and the work time of each frame and reports
 * them over a stretch. Begin opens a stretch, frames arrive through Record or from the stepping
 * host, and Report sums up what the stretch saw, in milliseconds for single frames. Current is the
 * stretch of the running world, which a new HeadlessHost starts empty. Other tests watch the
 * memory that frames, and the recording itself, allocate.
 */
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Hosting;

namespace Tavrune.Engine.Tests.Hosting;

public sealed class FrameStatisticsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each row holds frame lengths in seconds, then the expected median, 99th percentile and worst
    /// in milliseconds, and the number of the worst frame counted from 1. In the second row the
    /// 990th of 1000 sorted values, 990 ms, is the 99th percentile.
    /// </summary>
    public static TheoryData<double[], double, double, double, int> Spreads => new()
    {
        // 99 ordinary frames and one hitch: the hitch is the worst, not the 99th percentile.
        { [.. Enumerable.Repeat(0.010, 99), 0.050], 10.0, 10.0, 50.0, 100 },

        // 1 ms to 1000 ms: nearest rank.
        { [.. Enumerable.Range(1, 1000).Select(i => i / 1000.0)], 500.0, 990.0, 1000.0, 1000 },

        // Headless-sized frames, a few microseconds.
        { [.. Enumerable.Repeat(3e-6, 50), 9e-6, .. Enumerable.Repeat(3e-6, 49)], 0.003, 0.003, 0.009, 51 },
    };

    [Theory]
    [MemberData(nameof(Spreads))]
    public void Percentiles_are_within_two_percent_and_the_worst_frame_is_exact(double[] seconds, double p50, double p99, double worst, int worstFrame)
    {
        var stretch = FrameStatistics.Begin();
        foreach (var s in seconds)
        {
            FrameStatistics.Record(s, s / 2);
        }

        var report = stretch.Report();
        Assert.Equal(seconds.Length, report.Frames);
        Assert.Equal(seconds.Sum(), report.Seconds, 5);
        // A percentile may come out up to two percent too high but not too low; the worst, first
        // and mean are held to four decimals.
        Assert.InRange(report.Whole.P50, p50, p50 * 1.02);
        Assert.InRange(report.Whole.P99, p99, p99 * 1.02);
        Assert.Equal(worst, report.Whole.Worst, 4);
        Assert.Equal(worstFrame, report.Whole.WorstFrame);
        Assert.Equal(worst / 2, report.Work.Worst, 4);
        Assert.Equal(seconds[0] * 1000, report.Whole.First, 4);
        Assert.Equal(seconds.Average() * 1000, report.Whole.Mean, 4);
    }

    [Fact]
    public void A_stretch_sees_only_the_frames_between_its_begin_and_stop()
    {
        host.RunFor(0.5f);
        var stretch = FrameStatistics.Begin();
        host.RunFor(1f);
        stretch.Stop();
        host.RunFor(0.5f);

        Assert.False(stretch.IsRecording);
        // Only the middle second counts, 60 frames of 1/60 s. The world's own stretch also saw the
        // half seconds around it, 120 frames in all.
        Assert.Equal(60, stretch.Report().Frames);
        Assert.Equal(1.0, stretch.Report().Seconds, 3);
        Assert.Equal(120, FrameStatistics.Current.Report().Frames);
        // The world's own stretch cannot be stopped by a caller.
        Assert.Throws<InvalidOperationException>(FrameStatistics.Current.Stop);
    }

    [Fact]
    public void The_headless_host_feeds_every_frame_with_its_virtual_length_and_real_work()
    {
        host.RunFor(1f);

        var report = FrameStatistics.Current.Report();
        Assert.Equal(60, report.Frames);
        // The whole length is the virtual 16.67 ms frame, while the work below is measured in real
        // time.
        Assert.Equal(1000.0 / 60, report.Whole.P50, 0.3);
        Assert.True(report.Work.Worst > 0);
        Assert.True(report.Work.Worst < report.Whole.Worst, "an empty frame works far less than 1/60 s");
    }

    [Fact]
    public void A_new_world_starts_with_empty_statistics()
    {
        host.RunFor(0.25f);
        // The test class disposes this host again afterwards, so HeadlessHost.Dispose has to
        // accept a second call.
        host.Dispose();
        using var next = new HeadlessHost();
        Assert.Equal(0, FrameStatistics.Current.Report().Frames);
        next.Step();
        Assert.Equal(1, FrameStatistics.Current.Report().Frames);
    }

    [Fact]
    public void Bytes_a_frame_allocates_and_collections_during_a_stretch_are_counted()
    {
        Scenes.Register("allocating", () => new SceneObject("a").AddComponent<Allocator>());
        host.Boot("allocating");
        // Booting and the first frame allocate on their own account, so they are kept out of the
        // stretch.
        host.Step();
        var stretch = FrameStatistics.Begin();
        host.RunFor(0.5f);
        // Just one frame allocates the 64 KB array, which makes it the peak that the report has to
        // find.
        Allocator.Big = true;
        host.Step();
        Allocator.Big = false;
        GC.Collect(0);
        host.Step();
        stretch.Stop();

        var report = stretch.Report();
        // The upper bound leaves 16 KB for whatever else that frame allocates.
        Assert.InRange(report.MostAllocatedInAFrame, 64 * 1024, 80 * 1024);
        // The single array spread over the stretch's frames is the least the average can be: with
        // 32 frames, 65536 / 32 = 2048 bytes.
        Assert.True(report.AllocatedBytesPerFrame >= 64 * 1024 / report.Frames);
        Assert.True(report.Gen0 >= 1);
        // The runtime counts a collection of an older generation for the younger ones too, so the
        // counts cannot rise with the generation.
        Assert.True(report.Gen1 <= report.Gen0 && report.Gen2 <= report.Gen1);
    }

    [Fact]
    public void Recording_a_frame_allocates_nothing()
    {
        using var stretches = new StretchList();
        // One recording before the baseline keeps first-use allocations out of the count.
        FrameStatistics.Record(0.016, 0.004);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++)
        {
            // Lengths cycle from 16 to 22 ms, so the recording does not see one constant value.
            FrameStatistics.Record(0.016 + (i % 7 * 1e-3), 0.004);
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void The_report_reads_as_plain_lines_with_units()
    {
        // Lengths of 20 and 10 ms give 0.03 s in all and a mean of 15 ms, with the first frame
        // also the worst.
        var stretch = FrameStatistics.Begin();
        FrameStatistics.Record(0.020, 0.005);
        FrameStatistics.Record(0.010, 0.004);

        var text = stretch.Report().Describe("run");
        Assert.Contains("run: 2 frames in 0.03 s", text);
        Assert.Contains("whole frame  first 20.00 ms, mean 15.00 ms", text);
        Assert.Contains("worst 20.00 ms (frame 1)", text);
        Assert.Contains("work         first 5.00 ms", text);
        Assert.Contains("collections  gen 0:", text);
    }

    private sealed class Allocator : Component
    {
        /// <summary>
        /// Static, so the test can switch it without a reference to the component that the scene
        /// builder made.
        /// </summary>
        public static bool Big;
        private byte[] kept = [];

        protected override void Update()
        {
            if (Big)
            {
                kept = new byte[64 * 1024];
            }

            GC.KeepAlive(kept);
        }
    }

    /// <summary>A few open stretches, so recording walks more than the world's own.</summary>
    private sealed class StretchList : IDisposable
    {
        private readonly FrameStatistics[] stretches = [FrameStatistics.Begin(), FrameStatistics.Begin()];

        public void Dispose()
        {
            foreach (var s in stretches)
            {
                s.Stop();
            }
        }
    }
}
