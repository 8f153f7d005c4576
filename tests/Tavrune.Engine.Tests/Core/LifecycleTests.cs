/*
 * Pins down the order in which components get their lifecycle calls. Probe components write lines
 * such as "a.Awake" into one shared journal, and the tests change objects or step the headless
 * host, then compare the journal with the exact sequence expected. Where only later calls matter,
 * the journal is cleared after the setup, since adding a probe to an active object already writes
 * to it. The remaining tests cover lookup, logging of exceptions and allocation on the same scene
 * objects.
 */
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Hosting;

namespace Tavrune.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = [];

    /// <summary>
    /// The quitting test disposes the host itself, so this can be the second call.
    /// </summary>
    public void Dispose() => host.Dispose();

    [Fact]
    public void Adding_to_an_active_object_wakes_at_once_and_to_an_inactive_one_on_activation()
    {
        var active = new SceneObject("a");
        Probe.On(active, journal);
        // No frame has been stepped: both calls happen inside the add itself.
        Assert.Equal(["a.Awake", "a.OnEnable"], journal);

        journal.Clear();
        var parent = new SceneObject("p");
        parent.SetActive(false);
        // The child's own flag is never cleared; it is inactive only through its parent, which is
        // enough to hold back its Awake.
        var child = new SceneObject("c", parent.Transform);
        Probe.On(parent, journal);
        Probe.On(child, journal);
        Assert.Empty(journal);

        parent.SetActive(true);
        // Each object finishes Awake and OnEnable before its child begins, parent first.
        Assert.Equal(["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable"], journal);
    }

    [Fact]
    public void Start_runs_before_the_first_update_and_components_made_during_update_wait_a_frame()
    {
        var obj = new SceneObject("a");
        var probe = Probe.On(obj, journal);
        Probe? late = null;
        probe.OnUpdate = p =>
        {
            // The guard creates b in the first frame only; without it every update would add
            // another object.
            if (late is null)
            {
                late = Probe.On(new SceneObject("b"), journal);
            }
        };

        host.Step();
        // b wakes in the middle of a's update, yet gets no Start, Update or LateUpdate in this
        // frame.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate"], journal);

        journal.Clear();
        host.Step();
        // b.Start comes even before a.Update: pending starts run ahead of all updates in the
        // frame.
        Assert.Equal(["b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], journal);
    }

    [Fact]
    public void A_disabled_component_is_not_started_until_it_is_enabled()
    {
        var probe = Probe.On(new SceneObject("a"), journal);
        // Awake and OnEnable have already run in the add; only Start is still pending, and
        // disabling holds it back.
        probe.Enabled = false;
        host.Step();
        Assert.DoesNotContain("a.Start", journal);

        probe.Enabled = true;
        host.Step();
        Assert.Contains("a.Start", journal);
        // IndexOf gives -1 for a missing entry, so this also fails if a.Update never ran.
        Assert.True(journal.IndexOf("a.Start") < journal.IndexOf("a.Update"));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var obj = new SceneObject("a");
        var child = new SceneObject("c", obj.Transform);
        var probe = Probe.On(obj, journal);
        Probe.On(child, journal);
        host.Step();
        journal.Clear();

        probe.OnUpdate = _ =>
        {
            // Destroy only schedules the removal: for the rest of the update the object is still
            // alive and keeps its child.
            EngineObject.Destroy(obj);
            Assert.True(obj.IsAlive);
            Assert.Contains(child, obj.Children);
        };
        host.Step();

        // The child goes with its parent. In the journal below the whole subtree is disabled
        // before anything in it is destroyed, and a does not reach its LateUpdate either.
        Assert.False(obj.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(EngineObject.Exists(obj));
        // The child had not updated when the destroy came: from then on it gets no update.
        Assert.Equal(["a.Update", "a.OnDisable", "c.OnDisable", "a.OnDestroy", "c.OnDestroy"], journal);

        journal.Clear();
        host.Step();
        Assert.Empty(journal);
    }

    [Fact]
    public void Destroying_one_component_leaves_its_object()
    {
        var obj = new SceneObject("a");
        var probe = Probe.On(obj, journal);
        EngineObject.Destroy(probe);
        host.Step();
        Assert.True(obj.IsAlive);
        Assert.Null(obj.GetComponent<Probe>());
        // The probe is destroyed before its first frame, so the step brings no Start or Update,
        // but OnDisable still comes before OnDestroy.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy"], journal);
    }

    [Fact]
    public void A_throwing_step_is_logged_and_the_others_still_run()
    {
        // The throwing probe is created first and so updates first; b.Update in the journal then
        // shows that the frame went on after the exception.
        var first = Probe.On(new SceneObject("a"), journal);
        first.ThrowInUpdate = true;
        Probe.On(new SceneObject("b"), journal);

        host.Step();

        Assert.Contains("b.Update", journal);
        Assert.True(host.Logs.Contains(LogLevel.Error, "update failed"));
        Assert.Contains("Probe.Update", host.Logs.Entries.First(e => e.Level == LogLevel.Error).Text);
    }

    [Fact]
    public void A_throwing_awake_inside_add_component_is_logged_and_the_add_completes()
    {
        var obj = new SceneObject("a");
        var probe = Probe.On<ThrowingAwakeProbe>(obj, journal);
        Probe.On(obj, journal);

        Assert.Same(probe, obj.GetComponent<ThrowingAwakeProbe>());
        Assert.True(host.Logs.Contains(LogLevel.Error, "awake failed"));
        // The first pair comes from the throwing probe, which is kept and still enabled after its
        // failed Awake; the second comes from the plain probe on the same object.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Awake", "a.OnEnable"], journal);
    }

    [Fact]
    public void Deactivating_runs_disable_through_the_subtree_and_reactivating_enables_again()
    {
        var root = new SceneObject("r");
        var child = new SceneObject("c", root.Transform);
        Probe.On(root, journal);
        Probe.On(child, journal);
        journal.Clear();

        root.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own flag and does not change with the parent;
        // ActiveInHierarchy also takes the parents into account.
        Assert.True(child.ActiveSelf);
        root.SetActive(true);

        // Reactivation brings OnEnable but no second Awake.
        Assert.Equal(["r.OnDisable", "c.OnDisable", "r.OnEnable", "c.OnEnable"], journal);
    }

    [Fact]
    public void Find_and_count_see_enabled_components_on_active_objects_only()
    {
        var a = Probe.On(new SceneObject("a"), journal);
        var hidden = new SceneObject("hidden");
        Probe.On(hidden, journal);
        hidden.SetActive(false);
        var off = Probe.On(new SceneObject("off"), journal);
        off.Enabled = false;
        var kept = new SceneObject("kept");
        Scenes.KeepAcrossLoads(kept);
        Probe.On(new SceneObject("under-kept", kept.Transform), journal);

        Assert.Same(a, EngineObject.FindActive<Probe>());
        // The two are the probes on a and under-kept. The one on hidden drops out through its
        // inactive object, the one on off because it is disabled.
        Assert.Equal(2, EngineObject.CountActive<Probe>());
        // Transforms are components too, so they are taken off: a, off, kept and under-kept have
        // active ones, giving 6 - 4 = 2.
        Assert.Equal(2, EngineObject.CountActive<Component>() - EngineObject.CountActive<Transform>());
    }

    [Fact]
    public void Focus_changes_reach_components_once_per_change()
    {
        Probe.On(new SceneObject("a"), journal);
        // The host counts as focused from the start, so this is no change and must leave no entry.
        host.SetFocus(true);
        host.Step();
        host.SetFocus(false);
        host.Step();
        // A further step with the focus unchanged must not report it again.
        host.Step();
        host.SetFocus(true);
        host.Step();

        Assert.Equal(["a.Focus(False)", "a.Focus(True)"], journal.Where(j => j.Contains("Focus")).ToArray());
    }

    [Fact]
    public void Quitting_runs_quit_steps_then_destroys_kept_objects_too()
    {
        var kept = new SceneObject("kept");
        Scenes.KeepAcrossLoads(kept);
        Probe.On(kept, journal);
        journal.Clear();

        // Disposing the host is what quits. No frame has run, so the probe gets its Quit without
        // ever having started.
        host.Dispose();

        Assert.Equal(["kept.Quit", "kept.OnDisable", "kept.OnDestroy"], journal);
        Assert.False(kept.IsAlive);
    }

    [Fact]
    public void Children_are_found_by_name_and_path_inactive_ones_included()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var b = new SceneObject("b", a.Transform);
        b.SetActive(false);

        // The path starts below root and leaves out root's own name; b is found although it is
        // inactive.
        Assert.Same(b, root.Find("a/b"));
        Assert.Same(a, root.FindChild("a"));
        Assert.Null(root.Find("a/missing"));
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
    }

    [Fact]
    public void Components_are_found_by_class_name_text()
    {
        var obj = new SceneObject("a");
        var probe = Probe.On(obj, journal);
        Assert.Same(probe, obj.GetComponent("Probe"));
        // The name with its namespace works as well as the bare class name, and an unknown name
        // gives null.
        Assert.Same(probe, obj.GetComponent(typeof(Probe).FullName!));
        Assert.Null(obj.GetComponent("Nothing"));
    }

    [Fact]
    public void Taking_a_pooled_object_in_and_out_allocates_nothing_once_warm()
    {
        var obj = new SceneObject("note(Clone)");
        new SceneObject("child", obj.Transform);
        Probe.On(obj, journal);
        journal.Clear();
        // Warm-up rounds, so that one-time allocations on this path happen before the count
        // starts.
        for (var i = 0; i < 10; i++)
        {
            obj.SetActive(false);
            obj.SetActive(true);
        }

        // The journal's own strings are what allocate; a probe without one does not.
        obj.GetComponent<Probe>()!.Journal = null;
        // Counts this thread only, which is enough because SetActive runs the enable and disable
        // calls directly.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            obj.SetActive(false);
            obj.SetActive(true);
        }

        // A hundred rounds add up: a single 24-byte object per round would already show as 2400
        // bytes.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
