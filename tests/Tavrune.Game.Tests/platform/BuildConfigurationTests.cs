/*
 * Checks how build settings are read: AppConfig answers from the QuorvVexaTool_AppConfig.json
 * asset, and ZmkChannels picks an id from a second asset according to the configured channel. Most
 * tests open a ResourceRootScope, write or delete assets in it, and then read through the static
 * properties, so the write must come before the read it is meant to affect. The two assets are
 * cached differently: a changed configuration counts from the next read, while channel ids stay
 * once found. Problems are observed through the log entries of the HeadlessHost that each test
 * case creates and disposes. The last tests fix enum numbers and the SdkPreference defaults.
 */
using Quorv;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Hosting;

namespace Tavrune.Game.Tests.Platform;

public sealed class BuildConfigurationTests : IDisposable
{
    private const string ConfigFile = "QuorvVexaTool_AppConfig.json";
    private const string ChannelsFile = "QuorvVexaTool/ZmkChannels.json";
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_packaged_configuration_is_the_desktop_build_with_the_SDK_on()
    {
        Assert.Equal(AppChannel.Olm, AppConfig.CHANNEL);
        Assert.True(AppConfigAsset.Instance.SDK_ON);
        // With no override set, the SDK_ON read on the next line reflects the asset and not a
        // forced value.
        Assert.Null(AppConfig.SdkOnOverride);
        Assert.True(AppConfig.SDK_ON);
        Assert.Equal("1.0.0", AppConfig.VERSION);
        Assert.Equal(BuildType.Release, AppConfig.BUILD_TYPE);
        Assert.Equal("230830", AppConfig.BUILD_DATE_TIME);
        Assert.Equal("", AppConfig.BYTE_DANCE_GE_ACCESS_TOKEN);
        Assert.Equal("", AppConfig.BYTE_DANCE_GE_AES_KEY);
        Assert.Equal(-1, ZmkChannels.GetChannelID());
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_fresh_record_is_channel_Olm_with_the_SDK_on_version_1_0_0_release_230830()
    {
        // Built directly, without reading an asset. These are the values that the missing and
        // damaged asset tests expect as the fallback.
        var fresh = new AppConfigAsset();

        Assert.Equal(AppChannel.Olm, fresh.CHANNEL);
        Assert.True(fresh.SDK_ON);
        Assert.Equal("1.0.0", fresh.VERSION);
        Assert.Equal(BuildType.Release, fresh.BUILD_TYPE);
        Assert.Equal("230830", fresh.BUILD_DATE_TIME);
        Assert.Equal(-1, fresh.BYTE_DANCE_ANDROID_CHANNEL_ID);
        Assert.True(fresh.BYTE_DANCE_GE_IS_ON);
        Assert.Equal(0, fresh.BYTE_DANCE_GE_VERSION);
        Assert.Equal("", fresh.BYTE_DANCE_VIDEO_AD_ID + fresh.BYTE_DANCE_INTERS_AD_ID + fresh.BYTE_DANCE_GE_ACCESS_TOKEN + fresh.BYTE_DANCE_GE_AES_KEY);
    }

    [Fact]
    public void Every_read_goes_to_the_asset_so_a_changed_asset_counts_from_the_next_read()
    {
        using var assets = new ResourceRootScope();

        // Enumerations by number or by name; fields left out keep the record's defaults.
        assets.Write(ConfigFile, """{ "CHANNEL": 2, "SDK_ON": true, "BUILD_TYPE": "Beta" }""");
        Assert.Equal(AppChannel.Google, AppConfig.CHANNEL);
        Assert.True(AppConfig.SDK_ON);
        Assert.Equal(BuildType.Beta, AppConfig.BUILD_TYPE);
        Assert.Equal("1.0.0", AppConfig.VERSION);

        // This replaces the whole asset and does not merge with the earlier one; a field absent
        // here goes back to its default.
        assets.Write(ConfigFile, """{ "CHANNEL": "WeChat", "VERSION": "2.3.4", "BUILD_DATE_TIME": "240101", "BYTE_DANCE_GE_VERSION": 7 }""");
        Assert.Equal(AppChannel.WeChat, AppConfig.CHANNEL);
        Assert.Equal("2.3.4", AppConfig.VERSION);
        Assert.Equal("240101", AppConfig.BUILD_DATE_TIME);
        Assert.Equal(7, AppConfig.BYTE_DANCE_GE_VERSION);
        // Two reads with no change between them give the same object, so the asset is not parsed
        // again for each access.
        Assert.Same(AppConfigAsset.Instance, AppConfigAsset.Instance);
        Assert.Empty(host.Logs.Entries);
    }

    [Fact]
    public void Reading_the_configuration_once_it_is_parsed_allocates_nothing()
    {
        // The SDK switch and the channel are read several times a frame (every advert question).
        _ = AppConfig.SDK_ON;
        // The read above does the parsing, so its allocations fall before this mark. The counter
        // covers only the current thread, which keeps tests running in parallel on other threads
        // out of the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            _ = AppConfig.SDK_ON;
            _ = AppConfig.CHANNEL;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_missing_asset_is_reported_once_and_the_record_defaults_answer()
    {
        // A new scope holds no configuration until one is written, so opening it is enough to make
        // the asset missing.
        using var assets = new ResourceRootScope();

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(AppChannel.Olm, AppConfig.CHANNEL);
            Assert.True(AppConfig.SDK_ON);
            Assert.Equal("1.0.0", AppConfig.VERSION);
        }

        // Nine reads have been made by now, yet only one error is logged; reporting on each read
        // would flood the log.
        Assert.Equal(1, host.Logs.Count(LogLevel.Error, "QuorvVexaTool_AppConfig 缺失"));

        // Once it is back it is read, and losing it again is reported again.
        assets.Write(ConfigFile, """{ "CHANNEL": "Google" }""");
        Assert.Equal(AppChannel.Google, AppConfig.CHANNEL);
        assets.Delete(ConfigFile);
        Assert.Equal(AppChannel.Olm, AppConfig.CHANNEL);
        // The count is cumulative: one error from the first absence and one from the second.
        // Finding the asset in between is what allows it to be reported again.
        Assert.Equal(2, host.Logs.Count(LogLevel.Error, "QuorvVexaTool_AppConfig 缺失"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{ "CHANNEL": "Google", """)]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "CHANNEL": "Nowhere" }""")]
    [InlineData("""{ "CHANNEL": "Google", "SDK_ON": "yes" }""")]
    [InlineData("""{ "CHANNEL": "Google", "VERSION": null }""")]
    [InlineData("""{ "CHANNEL": "Google", "SDK_ONN": false }""")]
    public void A_damaged_asset_is_reported_once_and_the_record_defaults_answer(string text)
    {
        using var assets = new ResourceRootScope();
        // The cases cover broken syntax, a root that is not an object, an unknown enum name, a
        // wrong type, a null string and a misspelt field name. The file is taken whole or not at
        // all: several rows hold a valid "Google", yet the channel read below is still Olm.
        assets.Write(ConfigFile, text);

        Assert.Equal(AppChannel.Olm, AppConfig.CHANNEL);
        Assert.True(AppConfig.SDK_ON);
        Assert.Equal("230830", AppConfig.BUILD_DATE_TIME);
        Assert.Equal(1, host.Logs.Count(LogLevel.Error, "QuorvVexaTool_AppConfig 已损坏"));
    }

    [Theory]
    [InlineData(AppChannel.Olm, -1)]
    [InlineData(AppChannel.Google, -1)]
    [InlineData(AppChannel.IOSInland, -1)]
    [InlineData(AppChannel.IOSOverseas, -1)]
    [InlineData(AppChannel.Test, -1)]
    [InlineData(AppChannel.ByteDanceMiniGame, 11)]
    [InlineData(AppChannel.ByteDanceMiniGameIOS, 11)]
    [InlineData(AppChannel.WeChat, 22)]
    [InlineData(AppChannel.OppoMini, 33)]
    [InlineData(AppChannel.VivoMini, 44)]
    public void The_channel_id_is_the_mini_game_channel_s_own_and_minus_one_elsewhere(AppChannel channel, int expected)
    {
        using var assets = new ResourceRootScope();
        assets.Write(ConfigFile, $$"""{ "CHANNEL": "{{channel}}" }""");
        // Four different ids, so reading the wrong field would be noticed. Both ByteDance channels
        // share one field and expect 11.
        assets.Write(ChannelsFile, """{ "ByteDanceChannelID": 11, "WechatChannelID": 22, "OppoChannelID": 33, "VivoChannelID": 44 }""");

        Assert.Equal(expected, ZmkChannels.GetChannelID());
    }

    [Fact]
    public void Without_the_channel_ids_asset_every_id_is_minus_one_quietly_until_it_appears()
    {
        using var assets = new ResourceRootScope();
        assets.Write(ConfigFile, """{ "CHANNEL": "ByteDanceMiniGameIOS" }""");

        // Absence is allowed for this asset, so nothing is logged, unlike a missing configuration.
        // It is also not remembered: the lookup is tried again, which lets the 5 written next be
        // found.
        Assert.Equal(-1, ZmkChannels.GetChannelID());
        Assert.Empty(host.Logs.Entries);

        assets.Write(ChannelsFile, """{ "ByteDanceChannelID": 5 }""");
        Assert.Equal(5, ZmkChannels.GetChannelID());

        // Once found, it is kept for the rest of the run.
        assets.Write(ChannelsFile, """{ "ByteDanceChannelID": 6 }""");
        Assert.Equal(5, ZmkChannels.GetChannelID());
    }

    [Fact]
    public void A_damaged_channel_ids_asset_is_reported_and_reads_as_minus_one()
    {
        using var assets = new ResourceRootScope();
        assets.Write(ConfigFile, """{ "CHANNEL": "WeChat" }""");
        assets.Write(ChannelsFile, """{ "WechatChannelID": "twenty-two" }""");

        Assert.Equal(-1, ZmkChannels.GetChannelID());
        Assert.Equal(-1, ZmkChannels.GetChannelID());
        // The second read returns -1 again without a second error.
        Assert.Equal(1, host.Logs.Count(LogLevel.Error, "QuorvVexaTool/ZmkChannels 已损坏"));
    }

    [Fact]
    public void Channel_numbers_are_the_ones_the_channels_know()
    {
        // Configuration assets may store a channel as a number, so renumbering a member would
        // change the meaning of existing files. Two members sharing a number would yield the same
        // name twice, and ToDictionary would throw on the duplicate key.
        var channels = Enum.GetValues<AppChannel>().ToDictionary(c => c.ToString(), c => (int)c);
        Assert.Equal(
            new Dictionary<string, int>
            {
                ["Olm"] = 1,
                ["Google"] = 2,
                ["IOSInland"] = 3,
                ["IOSOverseas"] = 4,
                ["ByteDanceMiniGame"] = 5,
                ["Test"] = 6,
                ["WeChat"] = 7,
                ["ByteDanceMiniGameIOS"] = 8,
                ["OppoMini"] = 9,
                ["VivoMini"] = 10,
            },
            channels);

        Assert.Equal([0, 1, 2, 3, 4], Enum.GetValues<BuildType>().Select(b => (int)b));
        Assert.Equal(56, Enum.GetValues<ChannelName>().Length);
        Assert.Equal(-1, (int)ChannelName.Unknown);
        Assert.Equal(1007, (int)ChannelName.Oppo);
        Assert.Equal(1182, (int)ChannelName.HuaWei_Sea);
        Assert.Equal(2039, (int)ChannelName.MoMoYu_Unite);
        // The numbering has gaps, so a number lying between known channels is not necessarily a
        // defined one.
        Assert.False(Enum.IsDefined((ChannelName)1002));
    }

    [Fact]
    public void A_test_user_name_is_made_once_from_the_device_and_the_UTC_time()
    {
        var preference = new SdkPreference();

        var name = preference.GetZmkApiUserName();

        Assert.Matches("^test_dev_" + SdkPreference.DeviceUniqueIdentifier() + "_[0-9]{14}$", name);
        // Same compares references: the second call must return the stored string. A name rebuilt
        // in a later second would end in different digits.
        Assert.Same(name, preference.GetZmkApiUserName());

        // Country and code are changed first, so the check shows that the reset really overwrites
        // them and does not just find untouched defaults.
        preference.AreaData = new AreaData { country = "CN", code = 500 };
        preference.ResetAreaData();
        Assert.Equal(("海外", 200L, "success", "127.0.0.1", ""), (preference.AreaData.country, preference.AreaData.code, preference.AreaData.desc, preference.AreaData.ip, preference.AreaData.city));
    }
}
