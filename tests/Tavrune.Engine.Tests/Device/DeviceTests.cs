/*
 * Checks what the engine reports about the machine, its quality levels and its haptics. These are
 * static classes whose state outlives a test, so tests that change a setting or the record of
 * haptic calls put it in a known state again before they end. On the desktop a vibration does
 * nothing but enter that record, which is what the haptics tests read.
 */
using Tavrune.Engine.Core;
using Tavrune.Engine.Device;

namespace Tavrune.Engine.Tests.Device;

public sealed class DeviceTests
{
    /// <summary>
    /// The region decides between the two Chinese scripts, and a bare "zh" stays plain Chinese.
    /// Encoding and "@" suffixes do not matter, and a locale that names no language gives
    /// "Unknown".
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified")]
    [InlineData("zh_TW.UTF-8", "ChineseTraditional")]
    [InlineData("zh", "Chinese")]
    [InlineData("en_GB.UTF-8", "English")]
    [InlineData("fr_FR@euro", "French")]
    [InlineData("de_DE.UTF-8", "German")]
    [InlineData("C.UTF-8", "Unknown")]
    [InlineData("", "Unknown")]
    public void The_system_language_is_named_from_the_locale(string locale, string expected) =>
        Assert.Equal(expected, DeviceInfo.LanguageOfLocale(locale));

    [Fact]
    public void A_test_can_stand_in_for_the_system_language()
    {
        DeviceInfo.SystemLanguageOverride = "ChineseSimplified";
        try
        {
            Assert.Equal("ChineseSimplified", DeviceInfo.SystemLanguage);
        }
        finally
        {
            // Runs even when the assertion fails, so the override cannot leak into other tests.
            DeviceInfo.SystemLanguageOverride = null;
        }
    }

    [Fact]
    public void The_desktop_reports_itself_with_real_machine_figures()
    {
        Assert.Equal(RuntimePlatform.Desktop, DeviceInfo.Platform);
        Assert.True(DeviceInfo.SystemMemorySize > 256);
        Assert.Equal(32, DeviceInfo.DeviceUniqueIdentifier.Length);
        Assert.Equal(DeviceInfo.DeviceUniqueIdentifier, DeviceInfo.DeviceUniqueIdentifier);
    }

    [Fact]
    public void Quality_levels_are_set_by_name_and_unknown_names_change_nothing()
    {
        // The level's name is "Best": the lookup ignores case.
        Assert.True(QualitySettings.SetLevel("best"));
        Assert.Equal(3, QualitySettings.Level);
        Assert.False(QualitySettings.SetLevel("Ultra"));
        Assert.Equal("Best", QualitySettings.LevelName);
        // The level is static, so it is not left at the 3 set above.
        QualitySettings.Level = 2;
    }

    [Fact]
    public void Haptics_on_the_desktop_are_not_supported_but_every_call_is_recorded()
    {
        Haptics.ClearCalls();
        Haptics.Vibrate();
        Haptics.Vibrate(30, 80);
        Haptics.Vibrate(Haptics.HeavyMilliseconds);
        Haptics.Cancel();
        Assert.False(Haptics.IsSupported);
        Assert.Equal(["vibrate", "vibrate 30 ms at 80", "vibrate 80 ms", "cancel"], Haptics.Calls.Select(c => c.ToString()));
        Assert.Equal(new HapticCall(HapticKind.Timed, 30, 80, Time.frameCount), Haptics.Calls[1]);
        Haptics.ClearCalls();
    }

    /// <summary>
    /// A negative length becomes 0 and the amplitude is held within 1 to 255, except for
    /// DefaultAmplitude, which passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(-5, 80, 0, 80)]
    [InlineData(30, 0, 30, 1)]
    [InlineData(30, 300, 30, 255)]
    [InlineData(30, Haptics.DefaultAmplitude, 30, Haptics.DefaultAmplitude)]
    public void A_vibration_out_of_range_is_brought_into_range_as_a_device_would(int ms, int amplitude, int recordedMs, int recordedAmplitude)
    {
        Haptics.ClearCalls();
        Haptics.Vibrate(ms, amplitude);
        var call = Assert.Single(Haptics.Calls);
        Assert.Equal((recordedMs, recordedAmplitude), (call.Milliseconds, call.Amplitude));
        Haptics.ClearCalls();
    }

    [Fact]
    public void The_record_keeps_the_latest_calls_in_a_ring_and_recording_allocates_nothing()
    {
        Haptics.ClearCalls();
        // Made before the byte count is read, so anything allocated once on first use is not
        // counted.
        Haptics.Vibrate(1, 80);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 2; i <= Haptics.Capacity + 10; i++)
        {
            Haptics.Vibrate(i, 80);
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(Haptics.Capacity + 10, Haptics.CallCount);
        var calls = Haptics.Calls;
        Assert.Equal(Haptics.Capacity, calls.Count);
        // Capacity + 10 calls were made with lengths 1, 2, 3 and so on. The ten oldest are
        // overwritten, so the record starts at 11, while CallCount still counts them.
        Assert.Equal(11, calls[0].Milliseconds);
        Assert.Equal(Haptics.Capacity + 10, calls[^1].Milliseconds);
        Haptics.ClearCalls();
        Assert.Empty(Haptics.Calls);
    }
}
