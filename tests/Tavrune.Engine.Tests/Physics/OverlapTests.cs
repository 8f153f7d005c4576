using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Physics;

namespace Tavrune.Engine.Tests.Physics;

public sealed class OverlapTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static WorldShape Shape(Collider c) => WorldShape.Of(c);

    private static BoxCollider Box(Vector3 position, Vector3 size, float yaw = 0f)
    {
        var obj = new SceneObject("box");
        obj.Transform.Position = position;
        obj.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    private static SphereCollider Sphere(Vector3 position, float radius)
    {
        var sphere = new SceneObject("sphere").AddComponent<SphereCollider>();
        sphere.Transform.Position = position;
        sphere.Radius = radius;
        return sphere;
    }

    // Unit cubes side by side on x: a plain cube reaches 0.5 towards the other, one turned 45 degrees 0.707.
    [Theory]
    [InlineData(0.95f, 0f, true)]
    [InlineData(1.05f, 0f, false)]
    [InlineData(1.30f, 45f, false)]
    [InlineData(1.15f, 45f, true)]
    [InlineData(1.25f, 45f, false)]
    public void Oriented_boxes_meet_only_where_their_turned_faces_reach(float apart, float yaw, bool meet)
    {
        var a = Box(Vector3.Zero, Vector3.One, yaw);
        var b = Box(new Vector3(apart, 0, 0), Vector3.One);

        // 0.5 + 0.5 = 1 for plain cubes, 0.707 + 0.5 = 1.207 with the corner turned towards the other.
        Assert.Equal(meet, Overlap.Test(Shape(a), Shape(b), Vector3.Zero));
    }

    [Theory]
    [InlineData(1.45f, true)]
    [InlineData(1.55f, false)]
    public void A_sphere_meets_a_box_face_at_its_radius(float apart, bool meet)
    {
        var box = Box(Vector3.Zero, new Vector3(2, 2, 2));
        var sphere = Sphere(new Vector3(apart, 0, 0), 0.5f);
        Assert.Equal(meet, Overlap.Test(Shape(sphere), Shape(box), Vector3.Zero));
        Assert.Equal(meet, Overlap.Test(Shape(box), Shape(sphere), Vector3.Zero));
    }

    [Fact]
    public void A_sphere_off_a_box_corner_is_measured_to_the_corner_not_the_faces()
    {
        var box = Box(Vector3.Zero, new Vector3(2, 2, 2));

        // Within 0.5 of both faces' planes, but 0.57 from the corner.
        var sphere = Sphere(new Vector3(1.4f, 1.4f, 0), 0.5f);
        Assert.False(Overlap.Test(Shape(sphere), Shape(box), Vector3.Zero));
    }

    public static TheoryData<string, Vector3, bool> Sweeps => new()
    {
        { "box through box", new Vector3(0, 0, 20), true },
        { "box passing beside", new Vector3(0, 0, 20), false },
        { "sphere through box", new Vector3(0, 0, 20), true },
        { "box through sphere", new Vector3(0, 0, 20), true },
        { "sphere through sphere", new Vector3(0, 0, 20), true },
        { "diagonal past a corner", new Vector3(20, 0, 20), false },
    };

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void A_sweep_finds_what_lies_between_the_two_poses(string name, Vector3 sweep, bool meet)
    {
        // The mover ends at +10 z, so it started at 10 - sweep; the target sits at the origin.
        var end = new Vector3(0, 0, 10);
        Collider mover = name.StartsWith("sphere", StringComparison.Ordinal) ? Sphere(end, 0.5f) : Box(end, Vector3.One);
        Collider target = name.EndsWith("sphere", StringComparison.Ordinal) ? Sphere(Vector3.Zero, 0.5f) : Box(Vector3.Zero, Vector3.One);
        if (name == "box passing beside")
        {
            mover.Transform.Position = end + new Vector3(3, 0, 0);
        }
        else if (name == "diagonal past a corner")
        {
            // From (-6, 0, -10) to (14, 0, 10): the line x = z + 4 crosses the swept box's bounds
            // but passes the cube's corner 2 units clear.
            mover.Transform.Position = new Vector3(14, 0, 10);
        }

        Assert.Equal(meet, Overlap.Test(Shape(mover), Shape(target), sweep));
    }

    [Fact]
    public void Collider_bounds_follow_scale_and_rotation()
    {
        var box = Box(new Vector3(1, 2, 3), new Vector3(2, 2, 2), yaw: 45f);
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        var bounds = box.Bounds;
        Assert.Equal(new Vector3(1, 2, 3), bounds.Center);

        // Half extents 2 and 1 on the turned x and z axes reach (2 + 1) x 0.7071 along world x and z.
        Assert.Equal(3f * MathF.Sqrt(0.5f), bounds.Extents.X, 4);
        Assert.Equal(1f, bounds.Extents.Y, 4);
        Assert.Equal(3f * MathF.Sqrt(0.5f), bounds.Extents.Z, 4);
    }
}
