/*
 * Pins the reporting wrapper ZuAdsManager, whose sends end in a static record instead of the log.
 * Tests send through ZuAdsManager.Instance in a booted headless host, then read ZuAdsManager.Calls
 * directly or match it with Dot patterns through DotCalls. A recorded call carries its kind, event
 * name, values and the dialect set when it was sent. The remaining tests cover the limit of the
 * record, its reset with a new host, and the wrapper's behaviour on waking and while quitting.
 */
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
        // Counted after Instance was asked for, so lines logged while the wrapper came to be are
        // not charged to the sends.
        var linesBefore = host.Logs.Entries.Count;

        ads.DotEvent(nameof(EnumDotEvent.home), nameof(EnumDotItem.view_show), nameof(EnumDotData.首页));
        ads.DotEvent(nameof(EnumDotEvent.level), nameof(EnumDotItem.num), 3);
        ads.DotEvent(nameof(EnumDotEvent.level), nameof(EnumDotItem.level_time), 1.5f);
        // An odd number of entries, a null array and a null value must all pass without an
        // exception or a log line.
        ads.DoEventMultiple(nameof(EnumDotEvent.ue), [nameof(EnumDotItem.button), nameof(EnumDotData.返回), "odd"]);
        ads.DoEventMultiple(nameof(EnumDotEvent.ue), null!);
        ads.SetUserProperty(["k", null!]);
        ads.ShowInters(nameof(EnumDotData.win));
        host.Step();

        Assert.Equal(linesBefore, host.Logs.Entries.Count);
        // Three DotEvent, two DoEventMultiple, one SetUserProperty and one ShowInters: the
        // malformed sends are recorded too.
        Assert.Equal(7, ZuAdsManager.Calls.Count);
        Assert.Equal(DotType.vantor, ads.DotT());
        ads.dotType = DotType.shushu;
        Assert.Equal(DotType.shushu, ads.DotT());
        Assert.Equal(1, EngineObject.CountActive<ZuAdsManager>());
    }

    [Fact]
    public void Every_send_is_recorded_with_its_event_fields_values_and_the_dialect_of_the_moment()
    {
        var ads = ZuAdsManager.Instance!;
        ads.DotEvent(nameof(EnumDotEvent.home), nameof(EnumDotItem.view_show), nameof(EnumDotData.首页));
        ads.DotEvent(nameof(EnumDotEvent.level), nameof(EnumDotItem.num), 3);
        // Only the next send goes out under shushu. Reading the dialect from the manager at check
        // time would give vantor for all six calls, so it has to be stored with each call.
        ads.dotType = DotType.shushu;
        ads.DotEvent(nameof(EnumDotEvent.level), nameof(EnumDotItem.level_time), 1.5f);
        ads.dotType = DotType.vantor;
        var pairs = new object[] { "level_status", "胜利", "level_name", "EN101", "level_seat", 1 };
        ads.DoEventMultiple(nameof(EnumDotEvent.level), pairs);
        // Changes the caller's array after the send; a record that kept the reference would show
        // 失败 in the check below.
        pairs[1] = "失败";
        ads.SetUserProperty(["coins", 120L]);
        ads.ShowInters(nameof(EnumDotData.win));

        var calls = ZuAdsManager.Calls;
        Assert.Equal(
            [DotCallKind.DotEvent, DotCallKind.DotEvent, DotCallKind.DotEvent, DotCallKind.DoEventMultiple, DotCallKind.SetUserProperty, DotCallKind.ShowInters],
            calls.Select(c => c.Kind));
        // SetUserProperty belongs to no event, so its name is empty, while ShowInters records its
        // argument as the name.
        Assert.Equal(["home", "level", "level", "level", "", "win"], calls.Select(c => c.EventName));
        Assert.Equal([DotType.vantor, DotType.vantor, DotType.shushu, DotType.vantor, DotType.vantor, DotType.vantor], calls.Select(c => c.Dialect));
        Assert.Equal(("view_show", "首页"), (calls[0].Field, calls[0].Value));
        Assert.Equal(("num", 3), (calls[1].Field, calls[1].Value));
        Assert.Equal(("level_time", 1.5f), (calls[2].Field, calls[2].Value));
        Assert.Empty(calls[5].KeyValues);

        // What was reported stays as it was sent, whatever the caller does with its array later.
        var win = DotCalls.Single(new Dot("level", ("level_status", "胜利"), ("level_name", "EN101"), ("level_seat", 1)) { Kind = DotCallKind.DoEventMultiple });
        Assert.Equal("DoEventMultiple level {level_status=胜利, level_name=EN101, level_seat=1} (vantor)", win.ToString());

        // Values compare with their types, as the event JSON would write them.
        DotCalls.None(new Dot("level", ("level_seat", "1")));
        // The recorded num is the int 3, so the float 3f must match nothing although the numbers
        // are equal.
        DotCalls.None(new Dot("level", ("num", 3f)));
        DotCalls.Single(new Dot("level", ("level_time", 1.5f)) { Dialect = DotType.shushu });
        // InOrder allows other calls in between, here the level_time, DoEventMultiple and
        // SetUserProperty sends. The reversed pair after it must fail, which proves that the
        // helper does check order.
        DotCalls.InOrder(new Dot("home"), new Dot("level", ("num", 3)), new Dot("win") { Kind = DotCallKind.ShowInters });
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => DotCalls.InOrder(new Dot("win"), new Dot("home")));
    }

    /// <summary>
    /// A repeated key reads as its last value, a trailing key without a value is not found, and a
    /// key with a null value is found and reads as null.
    /// </summary>
    [Theory]
    [InlineData(new object[] { "k", 1, "k", 2 }, "k", true, 2)]
    [InlineData(new object[] { "k", 1, "lone" }, "lone", false, null)]
    [InlineData(new object?[] { "k", null }, "k", true, null)]
    public void A_recorded_key_reads_as_the_event_JSON_would_hold_it(object?[] keyValues, string key, bool found, object? value)
    {
        ZuAdsManager.Instance!.DoEventMultiple("ue", keyValues!);

        var call = Assert.Single(ZuAdsManager.Calls);
        Assert.Equal(found, call.TryGetValue(key, out var read));
        Assert.Equal(value, read);
        // The lookup rules do not trim the record: duplicates and the lone key are still there as
        // sent.
        Assert.Equal(keyValues, call.KeyValues);
    }

    [Fact]
    public void The_record_is_bounded_keeps_the_newest_and_starts_empty_in_every_new_world()
    {
        var ads = ZuAdsManager.Instance!;
        // Sends the values 0 to CallCapacity + 9. The ten oldest, 0 to 9, fall out and are counted
        // as dropped, so the first one left is 10.
        for (var i = 0; i < ZuAdsManager.CallCapacity + 10; i++)
        {
            ads.DotEvent("ue", "num", i);
        }

        var calls = ZuAdsManager.Calls;
        Assert.Equal(ZuAdsManager.CallCapacity, calls.Count);
        Assert.Equal(10, ZuAdsManager.DroppedCalls);
        Assert.Equal(10, calls[0].Value);
        Assert.Equal(ZuAdsManager.CallCapacity + 9, calls[^1].Value);

        ZuAdsManager.ClearCalls();
        Assert.Empty(ZuAdsManager.Calls);
        Assert.Equal(0, ZuAdsManager.DroppedCalls);

        ads.DotEvent("ue", "num", 1);
        // The record is static, so the call just sent would show up under the next host if nothing
        // emptied it. The class's own Dispose disposes this host again after the test, so a second
        // call has to be harmless.
        host.Dispose();
        using var next = new HeadlessHost();
        Assert.Empty(ZuAdsManager.Calls);
    }

    [Fact]
    public void Waking_turns_the_debug_switch_off_and_keeps_the_dialect_set_on_the_object()
    {
        var template = SceneObject.CreateTemplate("ZuAdsManager").AddComponent<ZuAdsManager>();
        template.showDebug = true;
        template.dotType = DotType.shushu;

        // Instantiating wakes the copy, and waking must reset showDebug but not dotType, so both
        // were set on the template beforehand.
        var placed = EngineObject.Instantiate(template);

        Assert.False(placed.showDebug);
        Assert.Equal(DotType.shushu, placed.DotT());
        Assert.Same(placed, ZuAdsManager.Instance);
    }

    /// <summary>Wakes a new wrapper while the application quits and asks for the instance.</summary>
    private sealed class QuitProbe : Component
    {
        /// <summary>
        /// Static, so that the test can still read the result after the host and the probe are
        /// gone.
        /// </summary>
        public static ZuAdsManager? Seen;
        public static bool Asked;

        protected override void OnApplicationQuit()
        {
            // Wakes a wrapper in the middle of shutdown. If its wake step cleared the quitting
            // flag, the Instance lookup below would find a wrapper instead of null.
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
        // Seen starts out non-null and Asked false, so the final null can come only from the
        // probe's own lookup and not from a default or an earlier run.
        QuitProbe.Asked = false;
        QuitProbe.Seen = ZuAdsManager.Instance;

        host.Dispose();

        Assert.True(QuitProbe.Asked);
        Assert.Null(QuitProbe.Seen);
    }
}
