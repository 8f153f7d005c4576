/*
 * Tests how frame rates are measured, judged and reported. The first class dispatches made-up
 * FpsCalculate samples to an FpsManager, which averages them and may switch ConfigCenter to the
 * cheap look; it also checks the rate bands, the machine tiers and the post setting. The second
 * class lets ShowFPS produce such samples from real host steps and listens to them through
 * EventCenter. The watch has to be started by StartWatch before samples are sent, and stored
 * settings have to be in place before that.
 */
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Rendering;

namespace Tavrune.Game.Tests.Run;

public sealed class FrameRateWatchTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private int thinned;

    public FrameRateWatchTests()
    {
        // Counts how often the cheap look is applied, so the tests can tell one switch from a
        // repeated one. The host field is initialised before this body runs.
        ConfigCenter.Instance!.blockEffLow.Add(() => thinned++);
    }

    private static ConfigCenter Config => ConfigCenter.Instance!;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The expected average is rounded to one decimal: 52 / 3 = 17.33 gives 17.3, and 95 / 7 =
    /// 13.57 gives 13.6. In the fourth row the average at the third sample is 25, so the later fall
    /// to 13.6 changes nothing here.
    /// </summary>
    [Theory]
    [InlineData(new[] { 15f, 18f, 19f }, 3, 17.3f, true)]
    [InlineData(new[] { 15f, 18f }, 2, 16.5f, false)]
    [InlineData(new[] { 20f, 19f, 21f }, 3, 20f, false)] // exactly 20.0: not below
    [InlineData(new[] { 25f, 25f, 25f, 5f, 5f, 5f, 5f }, 7, 13.6f, false)] // later samples never switch
    [InlineData(new[] { 19.5f, 19.5f, 19.6f, 3f }, 4, 15.4f, true)]
    public void The_third_sample_alone_switches_the_cheap_look_when_the_average_is_below_twenty(float[] samples, int count, float average, bool low)
    {
        var watch = StartWatch();
        foreach (var sample in samples)
        {
            EventCenter.Dispatch(EventEnum.FpsCalculate, sample);
        }

        Assert.Equal(count, watch.Count);
        Assert.Equal(average, watch.jun, 3);
        Assert.Equal(samples[^1], watch.realtimeFPS);
        Assert.Equal(low, Config.LowFpsUser);
        Assert.Equal(low ? 1 : 0, thinned);
        // setlow is true while a switch is still possible and false once the cheap look is on.
        Assert.Equal(!low, watch.setlow);
    }

    [Fact]
    public void The_quarter_report_switches_a_run_whose_average_fell_below_twenty_after_the_third_sample()
    {
        var watch = StartWatch();
        foreach (var sample in new[] { 25f, 25f, 25f, 5f, 5f, 5f, 5f })
        {
            EventCenter.Dispatch(EventEnum.FpsCalculate, sample);
        }

        Assert.False(Config.LowFpsUser);
        // The report judges the average again. It is 13.6 by now, so the switch that the third
        // sample passed over at 25 happens here.
        watch.DotFps();
        Assert.True(watch.isDot);
        Assert.True(Config.LowFpsUser);
        Assert.Equal(1, thinned);
        Assert.Contains(ZuAdsManager.Calls, c => c.Kind == DotCallKind.SetUserProperty && c.Has("fps_scope", "10~20帧"));
        Assert.Contains(ZuAdsManager.Calls, c => c.EventName == "level" && c.Has("level_fps", 13.6f));

        // A second report finds the look switched already.
        watch.DotFps();
        Assert.Equal(1, thinned);
    }

    [Fact]
    public void A_run_that_starts_with_the_cheap_look_stored_has_it_at_once_and_never_switches_again()
    {
        // The flag has to be stored before the watch starts, because the watch applies the cheap
        // look on starting and clears setlow then.
        Config.LowFpsUser = true;
        var watch = StartWatch();
        Assert.Equal(1, thinned);
        Assert.False(watch.setlow);

        foreach (var sample in new[] { 5f, 5f, 5f })
        {
            EventCenter.Dispatch(EventEnum.FpsCalculate, sample);
        }

        watch.DotFps();
        Assert.Equal(1, thinned);
    }

    [Fact]
    public void Without_samples_the_report_finds_no_slow_machine_and_the_shushu_dialect_reports_the_band_member()
    {
        ZuAdsManager.Instance!.dotType = DotType.shushu;
        var watch = StartWatch();
        watch.DotFps();

        // With no samples the average stands at 10000, which is above twenty and falls into the
        // open top band, so no switch follows.
        Assert.Equal(10000f, watch.jun);
        Assert.False(Config.LowFpsUser);
        Assert.Contains(ZuAdsManager.Calls, c => c.EventName == "game_play" && c.Has("music_fps", 10000f));
        Assert.Contains(ZuAdsManager.Calls, c => c.Kind == DotCallKind.SetUserProperty && c.Has("fps_scope", "More_than60") && c.Has("game_performance", "Low"));
    }

    [Fact]
    public void A_destroyed_watch_hears_no_more_samples()
    {
        var watch = StartWatch();
        // The destruction takes effect within the call, so the listener and Instance must be gone
        // without another step.
        EngineObject.DestroyImmediate(watch.SceneObject);
        Assert.Equal(0, EventCenter.ListenerCount(EventEnum.FpsCalculate));
        Assert.Null(FpsManager.Instance);
    }

    /// <summary>
    /// A band includes its lower bound and excludes its upper one: 19.9 is still in 10 to 20, while
    /// 20 opens the next. From 60 up there is a single band.
    /// </summary>
    [Theory]
    [InlineData(9.9f, EnumUserData.less_than10, "小于10帧")]
    [InlineData(10f, EnumUserData.fps_10_20, "10~20帧")]
    [InlineData(19.9f, EnumUserData.fps_10_20, "10~20帧")]
    [InlineData(20f, EnumUserData.fps_20_30, "20~30帧")]
    [InlineData(45f, EnumUserData.fps_40_50, "40~50帧")]
    [InlineData(59.9f, EnumUserData.fps_50_60, "50~60帧")]
    [InlineData(60f, EnumUserData.More_than60, "大于60帧")]
    public void Frame_rates_fall_into_bands_ten_wide(float fps, EnumUserData band, string text)
    {
        Assert.Equal(band, MyDotDataStr.Band(fps));
        Assert.Equal(text, MyDotDataStr.BandText(fps));
    }

    /// <summary>
    /// The weakest value decides: 3499 of memory or 1999 megahertz gives Low even at 144 hertz,
    /// while 3500 and 2000 are just enough for Mid.
    /// </summary>
    [Theory]
    [InlineData(6000, 2500, 120, QualityLevel.Best)]
    [InlineData(6000, 2500, 114, QualityLevel.High)]
    [InlineData(5000, 2200, 85, QualityLevel.High)]
    [InlineData(5000, 2200, 60, QualityLevel.Mid)]
    [InlineData(3500, 2000, 60, QualityLevel.Mid)]
    [InlineData(3499, 2400, 144, QualityLevel.Low)]
    [InlineData(8000, 1999, 144, QualityLevel.Low)]
    public void The_machines_tier_follows_its_memory_processor_and_refresh_rate(int memory, int megahertz, int hertz, QualityLevel tier)
    {
        Assert.Equal(tier, FpsTool.Tier(memory, megahertz, hertz));
    }

    [Fact]
    public void The_cheap_post_setting_turns_bloom_and_filter_off_and_the_normal_one_restores_the_bloom_it_found()
    {
        var camera = new SceneObject("camera");
        var post = camera.AddComponent<PostEffect>();
        // A value set before the cheap setting is applied shows that the normal one brings back
        // what it found.
        post.BloomDiffusion = 3.5f;
        var set = camera.AddComponent<PostDataSet>();
        Assert.Same(set, PostDataSet.Instance);
        Assert.NotNull(FpsTool.Instance);

        set.SetData(true);
        Assert.Equal(0f, post.BloomDiffusion);
        Assert.False(post.ImageFiltering);
        set.SetData(false);
        Assert.Equal(3.5f, post.BloomDiffusion);
        Assert.True(post.ImageFiltering);
    }

    private FpsManager StartWatch()
    {
        var watch = new SceneObject("FpsManager").AddComponent<FpsManager>();
        host.Step();
        Assert.Same(watch, FpsManager.Instance);
        return watch;
    }
}

public sealed class FrameRateMeterTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<float> samples = [];

    public FrameRateMeterTests()
    {
        // The meter is obtained and stepped once before the listener is added, so that starting
        // step leaves nothing in samples.
        _ = ShowFPS.Instance;
        host.Step();
        EventCenter.AddListener(EventEnum.FpsCalculate, fps => samples.Add((float)fps!));
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_sample_comes_once_a_second_with_the_frames_counted_over_it()
    {
        // The extra hundredth of a second lets the third second close in spite of rounding in the
        // summed frame times.
        host.RunFor(3.01, frame: 1.0 / 60.0);
        Assert.Equal(3, samples.Count);
        Assert.All(samples, s => Assert.Equal(60f, s, 0.51f));

        host.RunFor(2.01, frame: 1.0 / 30.0);
        // Only the last sample is checked, since the one before it may mix frames of both lengths.
        Assert.Equal(30f, samples[^1], 0.51f);
    }

    /// <summary>
    /// Long and short frames add up to one second: 0.5 + 30 / 60 = 1, holding 1 + 30 = 31 frames.
    /// If the long frame were cut short, the second would not close in these steps and
    /// Assert.Single would find no sample.
    /// </summary>
    [Theory]
    [InlineData(0.5, 30, 31f)] // one frame past the clamp: the second holds 31 frames
    [InlineData(0.9, 6, 7f)]
    [InlineData(0.2, 48, 49f)]
    public void A_long_frame_counts_its_whole_real_time(double longFrame, int shortFrames, float expected)
    {
        var meter = ShowFPS.Instance!;
        // Zeroing both counters starts a fresh second here, so frames left from the constructor do
        // not shift the count.
        meter.passedTime = 0;
        meter.frameCount = 0;
        samples.Clear();

        host.Step(longFrame);
        for (var i = 0; i < shortFrames; i++)
        {
            host.Step(1.0 / 60.0);
        }

        Assert.Equal(expected, Assert.Single(samples), 0.11f);
    }

    [Fact]
    public void A_pause_keeps_the_samples_coming_at_the_real_frame_rate()
    {
        // At scale 0 the scaled time stands still, so samples can only come if the meter counts
        // unscaled time.
        Time.timeScale = 0f;
        host.RunFor(2.01, frame: 1.0 / 60.0);
        Assert.Equal(2, samples.Count);
        Assert.All(samples, s => Assert.Equal(60f, s, 0.51f));
    }
}
