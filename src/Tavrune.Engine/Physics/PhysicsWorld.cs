using System.Numerics;
using System.Runtime.InteropServices;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;

namespace Tavrune.Engine.Physics;

/// <summary>Settings of the contact pass that game code may change.</summary>
public static class Physics
{
    /// <summary>Stops (or, with false, restores) contacts between colliders on the two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        PhysicsWorld.Of(World.Current).IgnoreLayers(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        PhysicsWorld.Of(World.Current).AreIgnored(layer1, layer2);
}

/// <summary>
/// The contact pass of one world, run once a frame after FixedUpdate. It reads the colliders
/// where the previous frame left them, finds the pairs that touch (broad phase along z, since the
/// road runs along z), and raises enter once, stay while touching and exit when they part.
/// </summary>
internal sealed class PhysicsWorld
{
    private const int LayerCount = 32;

    private readonly SlotList<Collider> colliders = new();
    private readonly Dictionary<long, Pair> pairs = [];
    private readonly List<long> stale = [];
    private readonly List<ContactEvent> events = [];
    private readonly uint[] ignored = new uint[LayerCount];
    private Entry[] entries = new Entry[64];
    private float[] keys = new float[64];
    private int[] order = new int[64];
    private long pass;

    public static PhysicsWorld Of(World world) => world.Service(static w =>
    {
        var physics = new PhysicsWorld();
        w.AddSystem(FramePhase.Physics, physics.RunPass);
        return physics;
    });

    /// <summary>How many colliders are enabled on active objects.</summary>
    public int Count => colliders.Count;

    public void Add(Collider collider) => colliders.Add(collider);

    public void Remove(Collider collider) => colliders.Remove(collider);

    public void IgnoreLayers(int a, int b, bool ignore)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            ignored[a] |= 1u << b;
            ignored[b] |= 1u << a;
        }
        else
        {
            ignored[a] &= ~(1u << b);
            ignored[b] &= ~(1u << a);
        }
    }

    public bool AreIgnored(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (ignored[a] & (1u << b)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers run from 0 to 31");
        }
    }

    /// <summary>One contact pass.</summary>
    public void RunPass()
    {
        pass++;
        var count = Gather();
        FindPairs(count);
        RetireStale();
        Dispatch();
    }

    private int Gather()
    {
        if (entries.Length < colliders.Count)
        {
            var size = Math.Max(colliders.Count, entries.Length * 2);
            entries = new Entry[size];
            keys = new float[size];
            order = new int[size];
        }

        var count = 0;
        foreach (var collider in colliders)
        {
            if (!collider.IsAlive || collider.IsDestroyPending)
            {
                continue;
            }

            var shape = WorldShape.Of(collider);
            var obj = collider.SceneObject;
            var body = collider.AttachedBody;
            var parent = obj.Parent;

            // Only movers sweep, and only from a pose the previous pass saw under the same parent
            // and body: a collider just enabled, activated or moved in the tree starts where it is.
            var sweep = Vector3.Zero;
            var bounds = shape.Bounds;
            if (body is not null && collider.LastPass == pass - 1 && collider.LastParent == parent && collider.LastBody == body)
            {
                sweep = shape.Center - collider.LastCenter;
                var before = bounds;
                before.Center -= sweep;
                bounds.Encapsulate(before);
            }

            collider.LastPass = pass;
            collider.LastCenter = shape.Center;
            collider.LastParent = parent;
            collider.LastBody = body;

            entries[count] = new Entry(collider, shape, body, sweep, bounds, obj.Layer & (LayerCount - 1));
            keys[count] = bounds.Min.Z;
            order[count] = count;
            count++;
        }

        Array.Sort(keys, order, 0, count);
        return count;
    }

    private void FindPairs(int count)
    {
        for (var i = 0; i < count; i++)
        {
            ref readonly var a = ref entries[order[i]];
            var reach = a.Bounds.Max.Z;
            for (var j = i + 1; j < count && keys[j] <= reach; j++)
            {
                ref readonly var b = ref entries[order[j]];

                // Two shapes that hold still never meet, and a body's own colliders never meet each other.
                if ((a.Body is null && b.Body is null) || a.Body == b.Body)
                {
                    continue;
                }

                if ((ignored[a.Layer] & (1u << b.Layer)) != 0 || !a.Bounds.Intersects(b.Bounds))
                {
                    continue;
                }

                if (Overlap.Test(a.Shape, b.Shape, a.Sweep - b.Sweep))
                {
                    Touch(a.Collider, b.Collider);
                }
            }
        }
    }

    private void Touch(Collider a, Collider b)
    {
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
        }

        var key = ((long)a.Id << 32) | (uint)b.Id;
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, key, out var exists);
        var fresh = !exists || pair.FirstVersion != a.ShapeVersion || pair.SecondVersion != b.ShapeVersion;
        pair.First = a;
        pair.Second = b;
        pair.FirstVersion = a.ShapeVersion;
        pair.SecondVersion = b.ShapeVersion;
        pair.SeenPass = pass;
        if (fresh)
        {
            // A changed shape (or a collider enabled again) starts the contact over, without an exit.
            pair.Trigger = a.IsTrigger || b.IsTrigger;
            events.Add(new ContactEvent(a, b, pair.Trigger ? Core.Step.OnTriggerEnter : Core.Step.OnCollisionEnter));
        }
        else if (pair.Trigger)
        {
            events.Add(new ContactEvent(a, b, Core.Step.OnTriggerStay));
        }
    }

    private void RetireStale()
    {
        foreach (var (key, pair) in pairs)
        {
            if (pair.SeenPass != pass)
            {
                stale.Add(key);
            }
        }

        foreach (var key in stale)
        {
            pairs.Remove(key, out var pair);

            // A side that was disabled, deactivated, destroyed or reshaped leaves without an exit.
            if (pair.Trigger && IsPresent(pair.First) && IsPresent(pair.Second)
                && pair.FirstVersion == pair.First.ShapeVersion && pair.SecondVersion == pair.Second.ShapeVersion)
            {
                events.Add(new ContactEvent(pair.First, pair.Second, Core.Step.OnTriggerExit));
            }
        }

        stale.Clear();
    }

    private static bool IsPresent(Collider collider) =>
        collider.Slot >= 0 && collider.IsAlive && !collider.IsDestroyPending;

    private void Dispatch()
    {
        // Steps may enable, disable or destroy colliders; every event checks its sides again.
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!IsPresent(e.First) || !IsPresent(e.Second))
            {
                continue;
            }

            Deliver(e.First, e.Second, e.Step);
        }

        events.Clear();
    }

    /// <summary>Both colliders' objects hear of the contact, and so does each side's body object, each with the other side.</summary>
    private static void Deliver(Collider a, Collider b, Core.Step step)
    {
        var bodyA = a.AttachedBody?.SceneObject;
        var bodyB = b.AttachedBody?.SceneObject;
        Send(a.SceneObject, b, step);
        Send(b.SceneObject, a, step);
        if (bodyA is not null && bodyA != a.SceneObject && bodyA != b.SceneObject)
        {
            Send(bodyA, b, step);
        }

        if (bodyB is not null && bodyB != b.SceneObject && bodyB != a.SceneObject && bodyB != bodyA)
        {
            Send(bodyB, a, step);
        }
    }

    private static void Send(SceneObject target, Collider other, Core.Step step)
    {
        Collision? collision = null;
        var list = target.components;
        for (var i = 0; i < list.Count; i++)
        {
            if (!target.IsAlive || target.IsDestroyPending || !target.ActiveInHierarchy)
            {
                return;
            }

            // Disabled components hear contacts too, so that a contact can switch its handler on.
            var c = list[i];
            if ((c.Steps & StepMask.Contacts) == 0 || !c.Woken || !c.IsAlive || c.IsDestroyPending)
            {
                continue;
            }

            if (step == Core.Step.OnCollisionEnter)
            {
                collision ??= new Collision(other);
            }

            c.RunContact(step, other, collision);
        }
    }

    private readonly record struct Entry(Collider Collider, WorldShape Shape, Body? Body, Vector3 Sweep, Bounds Bounds, int Layer);

    private readonly record struct ContactEvent(Collider First, Collider Second, Core.Step Step);

    private struct Pair
    {
        public Collider First;
        public Collider Second;
        public int FirstVersion;
        public int SecondVersion;
        public long SeenPass;
        public bool Trigger;
    }
}
