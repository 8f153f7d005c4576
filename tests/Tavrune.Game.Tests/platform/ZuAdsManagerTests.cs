using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;

namespace Tavrune.Game.Tests.Platform;

public sealed class ZuAdsManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public ZuAdsManagerTests()
    {
        Scenes.Register("ads-wrapper", () => { });
        host.Boot("ads-wrapper");
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Reports_through_the_wrapper_end_there_and_the_dialect_defaults_to_multi_key()
    {
        var ads = ZuAdsManager.Instance!;
        var linesBefore = host.Logs.Entries.Count;

        ads.DotEvent(nameof(EnumDotEvent.home), nameof(EnumDotItem.view_show), nameof(EnumDotData.首页));
        ads.DotEvent(nameof(EnumDotEvent.level), nameof(EnumDotItem.num), 3);
        ads.DotEvent(nameof(EnumDotEvent.level), nameof(EnumDotItem.level_time), 1.5f);
        ads.DoEventMultiple(nameof(EnumDotEvent.ue), [nameof(EnumDotItem.button), nameof(EnumDotData.返回), "odd"]);
        ads.DoEventMultiple(nameof(EnumDotEvent.ue), null!);
        ads.SetUserProperty(["k", null!]);
        ads.ShowInters(nameof(EnumDotData.win));
        host.Step();

        Assert.Equal(linesBefore, host.Logs.Entries.Count);
        Assert.Equal(DotType.vantor, ads.DotT());
        ads.dotType = DotType.shushu;
        Assert.Equal(DotType.shushu, ads.DotT());
        Assert.Equal(1, EngineObject.CountActive<ZuAdsManager>());
    }

    [Fact]
    public void Waking_turns_the_debug_switch_off_and_keeps_the_dialect_set_on_the_object()
    {
        var template = SceneObject.CreateTemplate("ZuAdsManager").AddComponent<ZuAdsManager>();
        template.showDebug = true;
        template.dotType = DotType.shushu;

        var placed = EngineObject.Instantiate(template);

        Assert.False(placed.showDebug);
        Assert.Equal(DotType.shushu, placed.DotT());
        Assert.Same(placed, ZuAdsManager.Instance);
    }

    /// <summary>Wakes a new wrapper while the application quits and asks for the instance.</summary>
    private sealed class QuitProbe : Component
    {
        public static ZuAdsManager? Seen;
        public static bool Asked;

        protected override void OnApplicationQuit()
        {
            new SceneObject("late").AddComponent<ZuAdsManager>();
            Asked = true;
            Seen = ZuAdsManager.Instance;
        }
    }

    [Fact]
    public void Its_own_wake_step_leaves_the_quitting_flag_alone_so_nothing_is_found_during_shutdown()
    {
        new SceneObject("probe").AddComponent<QuitProbe>();
        Assert.NotNull(ZuAdsManager.Instance);
        QuitProbe.Asked = false;
        QuitProbe.Seen = ZuAdsManager.Instance;

        host.Dispose();

        Assert.True(QuitProbe.Asked);
        Assert.Null(QuitProbe.Seen);
    }
}
