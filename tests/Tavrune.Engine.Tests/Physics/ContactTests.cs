/*
 * Checks when colliders start, keep and end touching, and which objects hear of it. Box builds a
 * collider with an optional trigger flag, kinematic body and parent, and gives it a ContactLog
 * that writes into the journal shared by the whole test. A test moves or changes objects, calls
 * host.Step to run a contact pass, and reads the journal. Contacts need a body on at least one
 * side, and a body's movement between two passes is swept, so fast movers don't skip thin
 * triggers.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Physics;

namespace Tavrune.Engine.Tests.Physics;

/// <summary>Writes every contact step it hears as "object.Step(other)".</summary>
public sealed class ContactLog : Component
{
    /// <summary>
    /// Replaceable, so that several logs can write to one list and the order of steps across
    /// objects is kept.
    /// </summary>
    public List<string> Journal = [];

    protected override void OnTriggerEnter(Collider other) => Journal.Add($"{Name}.Enter({other.Name})");

    protected override void OnTriggerStay(Collider other) => Journal.Add($"{Name}.Stay({other.Name})");

    protected override void OnTriggerExit(Collider other) => Journal.Add($"{Name}.Exit({other.Name})");

    /// <summary>
    /// Written as Collide and not Enter, so searches for trigger steps don't pick up collisions.
    /// </summary>
    protected override void OnCollisionEnter(Collision collision) => Journal.Add($"{Name}.Collide({collision.Collider.Name})");
}

public sealed class ContactTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = [];

    public void Dispose() => host.Dispose();

    private SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, bool body = false, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        // The body makes the object a mover. It is kinematic, so the test alone decides where it
        // goes.
        if (body)
        {
            obj.AddComponent<Body>().IsKinematic = true;
        }

        obj.AddComponent<ContactLog>().Journal = journal;
        return obj;
    }

    /// <summary>
    /// 2 long in z against the gate's 1, so car and gate overlap while the car's centre is within
    /// 1.5 of the gate's.
    /// </summary>
    private SceneObject Car(float z) => Box("car", new Vector3(0, 0, z), new Vector3(1, 1, 2), body: true);

    private SceneObject Gate() => Box("gate", Vector3.Zero, new Vector3(4, 4, 1), trigger: true);

    private int Count(string entry) => journal.Count(e => e == entry);

    [Theory]
    [InlineData(0.25f)] // many frames inside the trigger
    [InlineData(20f)] // one frame carries the car past the whole trigger
    public void A_box_driving_through_a_trigger_enters_once_and_exits_once(float step)
    {
        Gate();
        var car = Car(-10f);
        host.Step();
        // With a step of 20 the first move goes from -10 to 10, and neither end touches the gate.
        // The second move, on to 30, gives the contact a frame to end.
        for (var z = -10f; z < 12f; z += step)
        {
            car.Transform.Position = new Vector3(0, 0, z + step);
            host.Step();
        }

        // One more frame, so that an exit still due is heard, and so is a second one that should
        // not come.
        host.Step();
        Assert.Equal(1, Count("car.Enter(gate)"));
        Assert.Equal(1, Count("gate.Enter(car)"));
        Assert.Equal(1, Count("car.Exit(gate)"));
        Assert.Equal(1, Count("gate.Exit(car)"));
        var lastEnter = journal.FindLastIndex(e => e.Contains("Enter"));
        var firstExit = journal.FindIndex(e => e.Contains("Exit"));
        // Both sides must have entered before either exits.
        Assert.True(lastEnter < firstExit, string.Join(", ", journal));
        // Between them only Stay may appear. There may be none at all, as Assert.All passes on an
        // empty range.
        Assert.All(journal.Skip(lastEnter + 1).Take(firstExit - lastEnter - 1), e => Assert.Contains("Stay", e));
    }

    [Fact]
    public void A_disabled_collider_raises_nothing()
    {
        var gate = Gate();
        gate.GetComponent<BoxCollider>()!.Enabled = false;
        var car = Car(-10f);
        host.Step();
        for (var z = -10f; z <= 10f; z += 0.5f)
        {
            car.Transform.Position = new Vector3(0, 0, z);
            host.Step();
        }

        Assert.Empty(journal);
    }

    [Fact]
    public void Two_colliders_without_a_body_never_touch()
    {
        Gate();
        // Both boxes lie inside the gate and each other, so only the missing bodies keep them from
        // touching.
        Box("block", Vector3.Zero, Vector3.One);
        Box("wall", Vector3.Zero, Vector3.One);
        host.RunFor(0.1f);
        Assert.Empty(journal);
    }

    [Fact]
    public void Two_solid_colliders_raise_one_collision_enter_and_no_trigger_steps()
    {
        Box("windmill", Vector3.Zero, new Vector3(2, 2, 2));
        Car(0.5f);
        host.RunFor(0.2f);
        // The run lasts several frames, so a repeated Collide would show. The entries are sorted
        // because the order of the two sides is not part of the rule.
        Assert.Equal(["car.Collide(windmill)", "windmill.Collide(car)"], journal.Order());
    }

    /// <summary>
    /// The ways a collider can drop out of a contact without moving away.
    /// </summary>
    public enum Leave
    {
        Disable,
        Deactivate,
        DeactivateParent,
        Destroy,
    }

    [Theory]
    [InlineData(Leave.Disable)]
    [InlineData(Leave.Deactivate)]
    [InlineData(Leave.DeactivateParent)]
    [InlineData(Leave.Destroy)]
    public void A_collider_that_leaves_while_touching_raises_no_exit(Leave how)
    {
        var holder = new SceneObject("holder");
        // Put under a holder so that it can also be switched off through its parent.
        var note = Box("note", Vector3.Zero, Vector3.One, trigger: true, parent: holder.Transform);
        Car(0f);
        host.Step();
        Assert.Contains("car.Enter(note)", journal);
        switch (how)
        {
            case Leave.Disable: note.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Leave.Deactivate: note.SetActive(false); break;
            case Leave.DeactivateParent: holder.SetActive(false); break;
            // Destroy takes effect at the end of the frame, so the note goes during the run below.
            case Leave.Destroy: EngineObject.Destroy(note); break;
        }

        // Drops the first contact's entries, so only the frames after the change are checked.
        journal.Clear();
        host.RunFor(0.1f);
        Assert.DoesNotContain(journal, e => e.Contains("Exit"));
        Assert.DoesNotContain(journal, e => e.Contains("Stay"));
    }

    /// <summary>
    /// Each case ends with the note in place and still overlapping the car. The contact starts
    /// afresh because the collider changed, not because anything moved.
    /// </summary>
    [Theory]
    [InlineData("re-enable")]
    [InlineData("re-activate")]
    [InlineData("resize")]
    [InlineData("disable and enable in one frame")]
    public void A_touching_collider_switched_back_on_or_resized_enters_again_without_an_exit(string change)
    {
        var note = Box("note", Vector3.Zero, Vector3.One, trigger: true);
        var box = note.GetComponent<BoxCollider>()!;
        Car(0f);
        host.Step();
        switch (change)
        {
            case "re-enable":
                box.Enabled = false;
                // A pass runs while the box is off. The last case leaves this out and must still
                // end in a new enter.
                host.Step();
                box.Enabled = true;
                break;
            case "re-activate":
                note.SetActive(false);
                host.Step();
                note.SetActive(true);
                break;
            case "resize":
                box.Size = new Vector3(2, 2, 2);
                break;
            default:
                box.Enabled = false;
                box.Enabled = true;
                break;
        }

        host.Step();
        // One enter from the first touch and one from after the change.
        Assert.Equal(2, Count("car.Enter(note)"));
        Assert.Equal(2, Count("note.Enter(car)"));
        Assert.Equal(0, Count("car.Exit(note)"));
    }

    /// <summary>
    /// Ways to bring the car from z = -10 to z = 10. Only Plain leaves the previous pass's pose
    /// valid as the start of a sweep.
    /// </summary>
    public enum Jump
    {
        Plain,
        WhileInactive,
        Reparented,
        Disabled,
        Teleported,
    }

    [Theory]
    [InlineData(Jump.Plain, true)]
    [InlineData(Jump.WhileInactive, false)]
    [InlineData(Jump.Reparented, false)]
    [InlineData(Jump.Disabled, false)]
    [InlineData(Jump.Teleported, false)]
    public void Only_a_mover_the_previous_pass_saw_in_place_is_swept(Jump how, bool touches)
    {
        Gate();
        var left = new SceneObject("left");
        var right = new SceneObject("right");
        // Under this parent a local z of -10 is a world z of 10; under left, which stays at the
        // origin, it is -10.
        right.Transform.Position = new Vector3(0, 0, 20f);
        var car = Box("car", new Vector3(0, 0, -10f), Vector3.One, body: true, parent: left.Transform);
        host.Step();

        // The car ends 10 past the gate each time; only a sweep from -10 can find the gate.
        switch (how)
        {
            case Jump.Plain:
                car.Transform.Position = new Vector3(0, 0, 10f);
                break;
            case Jump.WhileInactive:
                car.SetActive(false);
                // This pass does not see the car, so there is no earlier pose to sweep from when
                // it returns.
                host.Step();
                car.Transform.Position = new Vector3(0, 0, 10f);
                car.SetActive(true);
                break;
            case Jump.Reparented:
                // The local position is the same before and after, yet the world position jumps by
                // 20. The change of parent must not be taken for a drive through the gate.
                car.Transform.SetParent(right.Transform, worldPositionStays: false);
                car.Transform.LocalPosition = new Vector3(0, 0, -10f);
                break;
            case Jump.Disabled:
                car.GetComponent<BoxCollider>()!.Enabled = false;
                host.Step();
                car.Transform.Position = new Vector3(0, 0, 10f);
                car.GetComponent<BoxCollider>()!.Enabled = true;
                break;
            case Jump.Teleported:
                car.Transform.Position = new Vector3(0, 0, 10f);
                // Called after the move, it tells the next pass to take the new place as it is,
                // without a sweep.
                car.GetComponent<Body>()!.Teleport();
                break;
        }

        host.Step();
        Assert.Equal(touches, journal.Contains("car.Enter(gate)"));
    }

    [Fact]
    public void A_static_collider_is_never_swept()
    {
        // A gate that jumps over a resting car does not touch it; only movers sweep.
        var gate = Box("gate", new Vector3(0, 0, -10f), new Vector3(4, 4, 1), trigger: true, body: false);
        Car(0f);
        host.Step();
        // At both ends the gate is far from the car at the origin, so only a sweep of the gate
        // could find a contact.
        gate.Transform.Position = new Vector3(0, 0, 10f);
        host.Step();
        Assert.Empty(journal);
    }

    [Fact]
    public void Steps_go_to_both_objects_and_to_each_bodys_object_with_the_other_collider()
    {
        var car = new SceneObject("car");
        // The body sits on the parent, which has no collider of its own; the hitbox below it does
        // the touching.
        car.AddComponent<Body>();
        car.AddComponent<ContactLog>().Journal = journal;
        Box("hitbox", Vector3.Zero, Vector3.One, parent: car.Transform, trigger: true);

        var drone = new SceneObject("drone");
        drone.AddComponent<Body>();
        drone.AddComponent<ContactLog>().Journal = journal;
        // Half a unit off the hitbox on x, so the two unit cubes overlap by 0.5.
        Box("shell", new Vector3(0.5f, 0, 0), Vector3.One, parent: drone.Transform);

        host.Step();
        // Each side is heard twice, by the collider's object and by its body's object. The name
        // passed along is that of the other collider, never of the other body.
        Assert.Equal(
            ["car.Enter(shell)", "drone.Enter(hitbox)", "hitbox.Enter(shell)", "shell.Enter(hitbox)"],
            journal.Order());
    }

    [Fact]
    public void A_colliders_body_follows_re_parenting_and_bodies_added_or_removed()
    {
        var hitbox = Box("hitbox", Vector3.Zero, Vector3.One).GetComponent<BoxCollider>()!;
        Assert.Null(hitbox.AttachedBody);

        var truck = new SceneObject("truck");
        var truckBody = truck.AddComponent<Body>();
        hitbox.SceneObject.SetParent(truck);
        Assert.Same(truckBody, hitbox.AttachedBody);

        var car = new SceneObject("car");
        // The truck's body no longer applies, and the car has none yet.
        hitbox.SceneObject.SetParent(car);
        Assert.Null(hitbox.AttachedBody);
        // The body is added above a collider that is already there, and the link is right at once,
        // without a frame in between.
        var carBody = car.AddComponent<Body>();
        Assert.Same(carBody, hitbox.AttachedBody);

        // The nearest body wins, and the next one up takes over when it goes.
        var own = hitbox.SceneObject.AddComponent<Body>();
        Assert.Same(own, hitbox.AttachedBody);
        EngineObject.DestroyImmediate(own);
        Assert.Same(carBody, hitbox.AttachedBody);

        // A destroyed body still counts until the end of its frame, as any destroyed component does.
        EngineObject.Destroy(carBody);
        Assert.Same(carBody, hitbox.AttachedBody);
        host.Step();
        Assert.Null(hitbox.AttachedBody);

        // Moving an ancestor moves everything under it.
        car.SetParent(truck);
        Assert.Same(truckBody, hitbox.AttachedBody);
    }

    [Fact]
    public void A_collider_put_under_a_body_after_a_pass_touches_from_the_next_pass()
    {
        Gate();
        var hitbox = Box("hitbox", Vector3.Zero, Vector3.One);
        host.Step();
        Assert.Empty(journal);

        // Made at the origin, so taking the hitbox as a child does not move it. Only the new body
        // can bring about the contact.
        var car = new SceneObject("car");
        car.AddComponent<Body>();
        hitbox.SetParent(car);
        host.Step();
        Assert.Equal(["gate.Enter(hitbox)", "hitbox.Enter(gate)"], journal.Order());

        // Taken from its body again, it holds still like the gate, and still things never meet.
        journal.Clear();
        hitbox.SetParent(null);
        host.Step();
        Assert.DoesNotContain(journal, e => e.Contains("Stay", StringComparison.Ordinal));
    }

    [Fact]
    public void Colliders_of_one_body_do_not_touch_each_other()
    {
        var car = new SceneObject("car");
        car.AddComponent<Body>();
        // One trigger and one solid box in the same place would touch if they belonged to
        // different bodies.
        Box("front", Vector3.Zero, Vector3.One, parent: car.Transform, trigger: true);
        Box("back", Vector3.Zero, Vector3.One, parent: car.Transform);
        host.Step();
        Assert.Empty(journal);
    }

    [Fact]
    public void Ignored_layers_do_not_touch()
    {
        var gate = Gate();
        gate.Layer = 15;
        Car(0f).Layer = 3;
        // Written in full because inside this namespace the short name Physics means the
        // namespace.
        Tavrune.Engine.Physics.Physics.IgnoreLayerCollision(3, 15);
        host.Step();
        Assert.Empty(journal);

        // The layers are given the other way round, which shows that the pair has no order. It
        // also lifts the rule again, and the contact begins in the next pass though nothing moved.
        Tavrune.Engine.Physics.Physics.IgnoreLayerCollision(15, 3, ignore: false);
        host.Step();
        Assert.Contains("car.Enter(gate)", journal);
    }

    [Fact]
    public void A_disabled_component_still_hears_contacts_so_a_contact_can_switch_it_on()
    {
        var gate = Gate();
        // This switches off the listener only; the gate's collider stays on.
        gate.GetComponent<ContactLog>()!.Enabled = false;
        Car(0f);
        host.Step();
        Assert.Contains("gate.Enter(car)", journal);
    }

    [Fact]
    public void A_step_that_destroys_the_other_side_ends_the_contact_quietly()
    {
        var note = Box("note", Vector3.Zero, Vector3.One, trigger: true);
        var car = Car(0f);
        // Sits next to the car's ContactLog, so both hear the same enter. The note lasts until the
        // end of that frame and is gone before the next pass, which leaves no Stay or Exit to
        // raise.
        car.AddComponent<DestroyOnEnter>();
        host.RunFor(0.1f);
        Assert.False(note.IsAlive);
        Assert.Equal(1, Count("car.Enter(note)"));
        Assert.DoesNotContain(journal, e => e.Contains("Exit") || e.Contains("Stay"));
    }

    private sealed class DestroyOnEnter : Component
    {
        /// <summary>
        /// Destroys the whole object and not just the collider that was touched.
        /// </summary>
        protected override void OnTriggerEnter(Collider other) => Destroy(other.SceneObject);
    }
}
