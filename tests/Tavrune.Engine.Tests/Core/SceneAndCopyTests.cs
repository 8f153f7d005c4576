/*
 * Checks scenes, copies of objects, search by name and transforms in a headless world. Scene
 * builders are registered under a name and run by Boot or by a later Load, while Probe components
 * write their lifecycle calls to the shared journal, so the order of events can be compared as a
 * list. The copy tests fill a Holder and see which references follow the copy. The transform tests
 * compare rotations and world positions within float tolerance.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;

namespace Tavrune.Engine.Tests.Core;

public sealed class SceneAndCopyTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = [];

    public void Dispose() => host.Dispose();

    /// <summary>A component whose fields are copied: references into the subtree follow the copy.</summary>
    public sealed class Holder : Component
    {
        public int Count;
        public SceneObject? Inside;
        public Holder? Self;
        public SceneObject? Outside;
        public List<SceneObject> Many = [];
        public string Label = "";

        /// <summary>
        /// This attribute marks a private field for copying; Secret only gives the test access to
        /// it.
        /// </summary>
        [SceneData]
        private float secret;

        /// <summary>
        /// A delegate is left out of a copy, so the copied component has null here.
        /// </summary>
        public Action? NotCopied;

        public float Secret
        {
            get => secret;
            set => secret = value;
        }
    }

    [Fact]
    public void Every_object_of_a_scene_wakes_before_any_starts_and_exists_before_the_first_wakes()
    {
        var seenB = false;
        Scenes.Register("two", () =>
        {
            var a = Probe.On(new SceneObject("a"), journal);
            // Object b is created after a in the builder, so a can find its Holder while waking
            // only if waking is held back until the whole builder has run.
            a.OnAwake = _ => seenB = EngineObject.FindActive<Holder>() is not null;
            new SceneObject("b").AddComponent<Holder>();
            Probe.On(new SceneObject("c"), journal);
        });

        host.Boot("two");
        Assert.True(seenB);
        host.Step();

        // Both objects finish Awake and OnEnable, one object after the other, before the first
        // Start. Take(6) leaves out what the frame writes after that.
        Assert.Equal(["a.Awake", "a.OnEnable", "c.Awake", "c.OnEnable", "a.Start", "c.Start"], journal.Take(6));
        Assert.Equal("two", Scenes.ActiveName);
    }

    [Fact]
    public void A_scene_load_destroys_the_old_scene_before_the_new_one_wakes_and_keeps_kept_objects()
    {
        Scenes.Register("first", () => Probe.On(new SceneObject("old"), journal));
        Scenes.Register("second", () => Probe.On(new SceneObject("new"), journal));
        host.Boot("first");
        var kept = new SceneObject("kept");
        Probe.On(kept, journal);
        Scenes.KeepAcrossLoads(kept);
        host.Step();
        // Drops the waking and first frame of "old" and "kept", so the journal holds only what the
        // load causes.
        journal.Clear();

        Scenes.Load("second");
        // Load only asks for the change: the old scene stays active until the next step carries it
        // out.
        Assert.Equal("first", Scenes.ActiveName);
        host.Step();

        Assert.Equal("second", Scenes.ActiveName);
        // Update lines are filtered out as noise. The kept object then adds no line, since it is
        // neither disabled nor woken again, and "new" has not had its Start yet.
        var steps = journal.Where(j => !j.EndsWith("Update", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["old.OnDisable", "old.OnDestroy", "new.Awake", "new.OnEnable"], steps);
        Assert.True(kept.IsAlive);
        // The kept probe and the new one; the old one is gone.
        Assert.Equal(2, EngineObject.CountActive<Probe>());
    }

    [Fact]
    public void A_copy_is_named_clone_wakes_at_once_and_points_into_itself()
    {
        var template = SceneObject.CreateTemplate("note");
        var inner = new SceneObject("inner", template.Transform);
        var holder = template.AddComponent<Holder>();
        // Lies outside the template's subtree, so the copy must go on pointing at this same
        // object.
        var outside = new SceneObject("outside");
        holder.Count = 7;
        holder.Inside = inner;
        holder.Self = holder;
        holder.Outside = outside;
        holder.Many = [inner, outside];
        holder.Label = "x";
        holder.Secret = 2.5f;
        holder.NotCopied = () => { };
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        Probe.On(template, journal);
        // The template does not wake, so its probe has written nothing.
        Assert.Empty(journal);

        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var copy = EngineObject.Instantiate(template, parent.Transform);

        Assert.Equal("note(Clone)", copy.Name);
        Assert.Equal("inner", copy.GetChild(0).Name);
        // The probe's journal list was copied element by element, so the copy writes to its own list.
        Assert.Empty(journal);
        Assert.Equal(["note(Clone).Awake", "note(Clone).OnEnable"], copy.GetComponent<Probe>()!.Journal);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        // The local position is kept under the new parent, not the world position: (10, 0, 0) plus
        // (1, 2, 3) gives (11, 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), copy.Transform.Position);
        var copied = copy.GetComponent<Holder>()!;
        Assert.Equal(7, copied.Count);
        Assert.Same(copy.GetChild(0), copied.Inside);
        Assert.Same(copied, copied.Self);
        Assert.Same(outside, copied.Outside);
        // List elements follow the same rule as single fields: inner becomes the copy's own child,
        // outside stays, and the list itself is a new one.
        Assert.Equal([copy.GetChild(0), outside], copied.Many);
        Assert.NotSame(holder.Many, copied.Many);
        Assert.Equal(2.5f, copied.Secret);
        Assert.Null(copied.NotCopied);
        Assert.True(template.IsAlive);
    }

    [Fact]
    public void A_copy_of_an_inactive_object_waits_to_wake_and_the_typed_form_returns_the_matching_component()
    {
        var original = new SceneObject("o");
        original.AddComponent<Holder>().Count = 3;
        original.SetActive(false);
        // Added after the object was deactivated, so the probe does not wake and the journal stays
        // empty.
        Probe.On(original, journal);

        var copy = EngineObject.Instantiate(original.GetComponent<Holder>()!);
        Assert.Equal(3, copy.Count);
        Assert.False(copy.SceneObject.ActiveSelf);
        Assert.Empty(journal);
    }

    [Fact]
    public void A_search_by_name_finds_the_first_active_object_in_the_scene_or_kept_and_skips_inactive_ones()
    {
        // Made first under the searched name, so a search that ignored the active state would
        // return this one.
        var hidden = new SceneObject("Player");
        hidden.SetActive(false);
        var rig = new SceneObject("Rig");
        // A child of Rig, which shows that the search goes below the root objects.
        var player = new SceneObject("Player", rig.Transform);
        var kept = new SceneObject("Main Camera");
        Scenes.KeepAcrossLoads(kept);

        Assert.Same(player, EngineObject.FindActiveObject("Player"));
        Assert.Same(kept, EngineObject.FindActiveObject("Main Camera"));
        // Names are compared with case.
        Assert.Null(EngineObject.FindActiveObject("player"));

        // The player's own flag is unchanged; an inactive parent is enough to hide it from the
        // search.
        rig.SetActive(false);
        Assert.Null(EngineObject.FindActiveObject("Player"));
    }

    [Fact]
    public void A_rotation_of_ninety_degrees_about_y_turns_forward_into_right()
    {
        var obj = new SceneObject("car");
        obj.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var forward = obj.Transform.Forward;
        Assert.Equal(1f, forward.X, 5);
        Assert.Equal(0f, forward.Z, 5);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(45f, 0f, 300f)]
    [InlineData(350f, 120f, 15f)]
    public void Euler_angles_apply_z_then_x_then_y_and_read_back(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        // Quaternion.Concatenate applies its first argument first, so this turns about Z, then X,
        // then Y.
        var expected = Quaternion.Concatenate(
            Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathF.PI / 180f)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathF.PI / 180f));
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.99999 means the two differ by about half a degree at most.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.99999f);

        var back = EulerAngles.FromQuaternion(q);
        // The angles are turned back into a rotation before comparing, because different triples
        // can mean the same one: 350 degrees and -10 degrees, for instance.
        Assert.True(MathF.Abs(Quaternion.Dot(EulerAngles.ToQuaternion(back), q)) > 0.99999f, $"read back {back}");
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_and_follows_the_new_parent_active_state()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.SetActive(false);
        var obj = new SceneObject("o");
        Probe.On(obj, journal);
        obj.Transform.LocalPosition = new Vector3(1, 2, 3);

        // The parent is moved, turned and inactive, so the local values must be worked out anew to
        // hold the world position at (1, 2, 3). Joining an inactive parent also disables the
        // probe.
        obj.Transform.SetParent(parent.Transform);

        var world = obj.Transform.Position;
        Assert.Equal(1f, world.X, 4);
        Assert.Equal(2f, world.Y, 4);
        Assert.Equal(3f, world.Z, 4);
        Assert.False(obj.ActiveInHierarchy);
        Assert.Equal("o.OnDisable", journal[^1]);
    }
}
