using Tavrune.Engine.Device;

namespace Tavrune.Engine.Tests.Device;

public sealed class DeviceTests
{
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
        Assert.True(QualitySettings.SetLevel("best"));
        Assert.Equal(3, QualitySettings.Level);
        Assert.False(QualitySettings.SetLevel("Ultra"));
        Assert.Equal("Best", QualitySettings.LevelName);
        QualitySettings.Level = 2;
    }

    [Fact]
    public void Haptics_on_the_desktop_are_not_supported_but_every_call_is_recorded()
    {
        Haptics.ClearCalls();
        Haptics.Vibrate();
        Haptics.Vibrate(40);
        Assert.False(Haptics.IsSupported);
        Assert.Equal(["vibrate", "vibrate 40 ms"], Haptics.Calls);
        Haptics.ClearCalls();
    }
}
