using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;

namespace Tavrune.Engine.Physics;

/// <summary>
/// A shape on a scene object that takes part in the contact pass: a trigger (contacts reported,
/// nothing blocked) or solid. Only pairs with a <see cref="Body"/> on at least one side are tested.
/// </summary>
public abstract class Collider : Component, ISlotted
{
    private static int nextId;

    [SceneData]
    private bool isTrigger;

    [SceneData]
    private Vector3 center;

    /// <summary>Contacts of a trigger raise the trigger steps; two solid colliders raise the collision steps.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                Reshaped();
            }
        }
    }

    /// <summary>The middle of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (center != value)
            {
                center = value;
                Reshaped();
            }
        }
    }

    private Body? attachedBody;
    private long attachedBodyVersion = -1;

    /// <summary>The body that makes this collider a mover: on its object or an ancestor, or none.</summary>
    /// <remarks>
    /// Asked for every collider in every contact pass and for both sides of every contact, so it
    /// is kept until the tree changes (a re-parenting anywhere, a body added or removed) rather
    /// than looked up the parent chain each time.
    /// </remarks>
    public Body? AttachedBody
    {
        get
        {
            var version = Core.SceneObject.TreeVersion;
            if (version != attachedBodyVersion)
            {
                attachedBody = SceneObject.GetComponentInParent<Body>();
                attachedBodyVersion = version;
            }

            return attachedBody;
        }
    }

    /// <summary>The world box around the shape as the transform stands now.</summary>
    public Bounds Bounds
    {
        get
        {
            var shape = WorldShape.Of(this);
            return shape.Bounds;
        }
    }

    internal int Id { get; } = Interlocked.Increment(ref nextId);

    /// <summary>Raised by every change that makes the shape new to the contact pass (enable, resize).</summary>
    internal int ShapeVersion { get; private set; }

    // What the contact pass saw of this collider the last time it ran; a collider is swept only
    // from a pose the previous pass saw, under the same parent and body.
    internal long LastPass = -1;
    internal Vector3 LastCenter;
    internal SceneObject? LastParent;
    internal Body? LastBody;
    internal int Slot = -1;

    protected override void OnEnable()
    {
        ShapeVersion++;
        PhysicsWorld.Of(World.Current).Add(this);
    }

    protected override void OnDisable() => PhysicsWorld.Of(World.Current).Remove(this);

    /// <summary>The shape changed: contacts it has start over with an enter, without an exit.</summary>
    protected void Reshaped() => ShapeVersion++;

    int ISlotted.Slot
    {
        get => Slot;
        set => Slot = value;
    }
}

/// <summary>An oriented box: <see cref="Collider.Center"/> and <see cref="Size"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    [SceneData]
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (size != value)
            {
                size = value;
                Reshaped();
            }
        }
    }
}

/// <summary>A sphere: <see cref="Collider.Center"/> in local space, <see cref="Radius"/> scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [SceneData]
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (radius != value)
            {
                radius = value;
                Reshaped();
            }
        }
    }
}

/// <summary>
/// Makes the colliders on its object and below it movers: they are tested against everything,
/// swept from where the previous pass saw them. Nothing here moves the object; game code does.
/// </summary>
public sealed class Body : Component
{
    /// <summary>Kept for the game's set-up; a kinematic and a dynamic body behave the same here.</summary>
    public bool IsKinematic;

    internal override bool AffectsDescendants => true;

    /// <summary>
    /// The object was put somewhere new, not moved there: its colliders start the next pass where
    /// they stand, touching nothing on the way they would otherwise be swept along.
    /// </summary>
    public void Teleport()
    {
        foreach (var collider in SceneObject.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            collider.LastPass = long.MinValue;
        }
    }
}

/// <summary>What a collision step receives: the other side of the contact.</summary>
public sealed class Collision
{
    public Collision(Collider collider)
    {
        Collider = collider;
    }

    public Collider Collider { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other side's body, or none when it has none.</summary>
    public Body? Body => Collider.AttachedBody;
}
