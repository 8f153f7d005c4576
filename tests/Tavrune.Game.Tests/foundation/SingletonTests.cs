/*
 * Checks how three singleton base classes find or create their instance, what happens to
 * duplicates, and whether the instance outlives a scene load. The constructor boots a headless
 * host into "singleton-a"; tests then load "singleton-b" and step a frame before looking at what
 * survived. Small nested subclasses stand in for real managers and record what their hooks saw.
 * xUnit builds a new instance of the class for each test, so each one gets its own host, disposed
 * afterwards.
 */
using Common;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Hosting;

namespace Tavrune.Game.Tests.Foundation;

public sealed class SingletonTests : IDisposable
{
    private const string DuplicateError = "不应该存在多个单例！";
    private readonly HeadlessHost host = new();

    public SingletonTests()
    {
        Scenes.Register("singleton-a", () => { });
        Scenes.Register("singleton-b", () => { });
        host.Boot("singleton-a");
    }

    public void Dispose() => host.Dispose();

    public sealed class TestManager : MonoSingleton<TestManager>
    {
        /// <summary>
        /// Static because the manager itself is destroyed by the shutdown, while the test reads
        /// these two values after it.
        /// </summary>
        public static TestManager? SeenWhileQuitting;
        public static bool AskedWhileQuitting;

        protected override void OnApplicationQuit()
        {
            // Recorded apart from the instance, so that a null seen during the quit can be told
            // from a hook that never ran.
            AskedWhileQuitting = true;
            SeenWhileQuitting = Instance;
        }
    }

    /// <summary>A manager whose own wake step replaces the base one, as several managers do.</summary>
    public sealed class OwnWakeManager : MonoSingleton<OwnWakeManager>
    {
        public int Wakes;

        /// <summary>
        /// Does not call base.Awake, so whatever the base class does in its wake step is skipped
        /// for this manager and Instance has to work without it.
        /// </summary>
        protected override void Awake() => Wakes++;
    }

    public sealed class AdsPart : SingletonComponent<AdsPart>
    {
    }

    public sealed class SinPart : MonoSin<SinPart>
    {
        public int Inits;

        protected override void Init() => Inits++;
    }

    [Fact]
    public void The_first_instance_makes_one_object_named_after_the_type_that_survives_a_scene_load()
    {
        var first = TestManager.Instance;
        var second = TestManager.Instance;

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(typeof(TestManager).FullName, first.SceneObject.Name);
        Assert.Equal(1, EngineObject.CountActive<TestManager>());

        Scenes.Load("singleton-b");
        host.Step();
        Assert.True(first.IsAlive);
        Assert.Same(first, TestManager.Instance);
    }

    [Fact]
    public void A_manager_already_in_the_scene_is_returned_and_kept_from_then_on()
    {
        var placed = new SceneObject("placed").AddComponent<TestManager>();

        // The placed manager has not been asked for before, so this first read of Instance must
        // find it in the scene. The same read makes it survive the load below.
        Assert.Same(placed, TestManager.Instance);
        Scenes.Load("singleton-b");
        host.Step();
        Assert.True(placed.IsAlive);
        Assert.Equal("placed", placed.SceneObject.Name);
    }

    [Fact]
    public void Two_managers_in_the_scene_log_the_error_once_for_the_call_and_neither_is_kept()
    {
        var one = new SceneObject("one").AddComponent<TestManager>();
        var two = new SceneObject("two").AddComponent<TestManager>();

        // Either of the two may be returned; the test fixes only that it is one of them and that
        // no third is made.
        Assert.Contains(TestManager.Instance, new[] { one, two });
        Assert.Equal(1, host.Logs.Count(LogLevel.Error, DuplicateError));
        Scenes.Load("singleton-b");
        host.Step();
        Assert.Equal(0, EngineObject.CountActive<TestManager>());
    }

    [Fact]
    public void Outside_shutdown_a_destroyed_manager_is_replaced_by_a_new_one_even_when_its_own_wake_step_replaces_the_base()
    {
        var first = OwnWakeManager.Instance!;
        EngineObject.Destroy(first.SceneObject);
        host.Step();

        var second = OwnWakeManager.Instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void Destroying_one_of_two_duplicates_does_not_leave_the_instance_none()
    {
        var one = new SceneObject("one").AddComponent<OwnWakeManager>();
        new SceneObject("two").AddComponent<OwnWakeManager>();
        EngineObject.Destroy(one.SceneObject);
        // "two" is still alive after this step, so Instance must not go on reporting the destroyed
        // "one".
        host.Step();

        Assert.NotNull(OwnWakeManager.Instance);
    }

    [Fact]
    public void During_shutdown_the_instance_is_none_and_nothing_is_made()
    {
        var manager = TestManager.Instance!;
        TestManager.AskedWhileQuitting = false;
        // Seeded with the live manager, so the null asserted below can only have been written by
        // OnApplicationQuit.
        TestManager.SeenWhileQuitting = manager;

        // Ends the application inside the test. The class's own Dispose calls this again
        // afterwards, so the host must accept a second Dispose.
        host.Dispose();

        Assert.True(TestManager.AskedWhileQuitting);
        Assert.Null(TestManager.SeenWhileQuitting);
        Assert.False(manager.IsAlive);
    }

    [Fact]
    public void A_plain_singleton_component_logs_is_nothing_and_is_not_kept()
    {
        var part = AdsPart.Instance;
        Assert.Equal(typeof(AdsPart).FullName, part.SceneObject.Name);
        Assert.True(host.Logs.Contains(LogLevel.Error, typeof(AdsPart).FullName + "is nothing"));

        var duplicate = new SceneObject("dup").AddComponent<AdsPart>();
        // The duplicate must be gone or marked for destruction as soon as AddComponent returns,
        // before any frame runs.
        Assert.False(duplicate.IsAlive && !duplicate.IsDestroyPending);
        host.Step();
        // Only the duplicate component is removed; the object that carried it stays.
        Assert.True(duplicate.SceneObject.IsAlive);
        Assert.Null(duplicate.SceneObject.GetComponent<AdsPart>());

        Scenes.Load("singleton-b");
        host.Step();
        Assert.False(part.IsAlive);
    }

    [Fact]
    public void The_mono_sin_base_names_its_object_and_initialises_once()
    {
        var sin = SinPart.Instance;
        Assert.Equal("Singleton of " + typeof(SinPart).FullName, sin.SceneObject.Name);
        Assert.Equal(1, sin.Inits);
        Assert.Same(sin, SinPart.Instance);
        Assert.True(sin.SceneObject.IsKeptAcrossLoads);
    }
}
