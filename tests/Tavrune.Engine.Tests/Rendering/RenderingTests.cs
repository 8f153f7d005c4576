/*
 * Exercises the engine's scene rendering without a window: transforms, mesh building, camera
 * projection, the scene's list of shown renderers, and the sorting of draws into batches. Most of
 * the drawing tests follow one path: MakeCamera and Box put objects into the current scene,
 * RenderQueue.Collect gathers its renderers for that camera, and the test reads the batches, the
 * transforms and the culled count. The renderers reach Scene3D.Current without being added by
 * hand, so the tests share that list with the engine. A new headless host is made for each test
 * and disposed after it.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;

namespace Tavrune.Engine.Tests.Rendering;

public sealed class RenderingTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Compares by straight-line distance, so small errors on several axes add up against one
    /// tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_turn_of_90_degrees_about_y_turns_forward_to_the_right()
    {
        var obj = new SceneObject("turned");
        obj.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, obj.Transform.Forward);
        // Right starts as +x and goes to -z while forward goes from +z to +x, which fixes the
        // sense of a positive turn about y.
        Near(-Vector3.UnitZ, obj.Transform.Right);
    }

    [Fact]
    public void Meshes_asked_to_upload_ahead_wait_oldest_first_and_only_the_newest_eight_wait_for_a_host_that_never_draws()
    {
        var scene = Scene3D.Current;
        var meshes = Enumerable.Range(0, 10).Select(i => new Mesh($"ahead {i}")).ToArray();
        foreach (var mesh in meshes)
        {
            scene.UploadAhead(mesh);
        }

        var taken = new List<Mesh>();
        while (scene.TryTakeUploadAhead(out var mesh))
        {
            taken.Add(mesh);
        }

        // Ten meshes were asked for and eight may wait, so 0 and 1 are dropped and 2 to 9 come out
        // in the order they went in.
        Assert.Equal(meshes[2..], taken);
        Assert.False(scene.TryTakeUploadAhead(out _));
    }

    public static TheoryData<string> Shapes => ["cube", "cylinder", "sphere"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closed_shapes_wind_every_triangle_to_face_out(string shape)
    {
        var mesh = shape switch
        {
            "cube" => MeshFactory.UnitCube,
            "cylinder" => MeshFactory.UnitCylinder,
            _ => MeshFactory.UnitSphere,
        };
        var v = mesh.Vertices;
        var indices = mesh.GetIndices(0);
        Assert.NotEmpty(indices);
        for (var i = 0; i < indices.Length; i += 3)
        {
            var a = v[indices[i]];
            var face = Vector3.Cross(v[indices[i + 1]] - a, v[indices[i + 2]] - a);
            var centroid = (a + v[indices[i + 1]] + v[indices[i + 2]]) / 3f;
            // The shapes are convex and centred on the origin, so the way from the origin to a
            // triangle's centre points outwards; a face normal that agrees with it has a positive
            // dot product.
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"triangle {i / 3} of the {shape} faces in");
        }

        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 4));
        Near(new Vector3(0.5f), mesh.Bounds.Extents, 1e-3f);
    }

    [Fact]
    public void A_strip_faces_up_and_puts_each_profile_piece_in_its_submesh()
    {
        // Four profile points make three pieces: the two narrow edges go to submesh 1 and the wide
        // middle to submesh 0. Each piece has two triangles in each of the 10 rows, so submesh 0
        // has 60 indices and submesh 1 has 120.
        var strip = MeshFactory.Strip([new Vector2(-3, 0), new Vector2(-2.8f, 0), new Vector2(2.8f, 0), new Vector2(3, 0)], 10, 50f, submeshOf: [1, 0, 1]);
        Assert.Equal(2, strip.SubMeshCount);
        Assert.Equal(10 * 2 * 3, strip.GetIndices(0).Length);
        Assert.Equal(2 * 10 * 2 * 3, strip.GetIndices(1).Length);
        var v = strip.Vertices;
        var tri = strip.GetIndices(0);
        Assert.True(Vector3.Cross(v[tri[1]] - v[tri[0]], v[tri[2]] - v[tri[0]]).Y > 0f);
        Assert.Equal(50f, strip.Bounds.Size.Z, 4);
    }

    [Fact]
    public void A_mesh_refuses_indices_past_its_vertices()
    {
        // With three vertices the highest valid index is 2, so 3 is out of range; two indices
        // can't form a triangle. Assert.Throws wants the exact exception type, so the two cases
        // must stay distinct.
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetIndices([0, 1, 3]));
        Assert.Throws<ArgumentException>(() => mesh.SetIndices([0, 1]));
    }

    private static Camera MakeCamera(Vector3 position, float fov = 60f)
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = position;
        camera.FieldOfView = fov;
        return camera;
    }

    [Fact]
    public void World_to_screen_puts_the_view_centre_mid_picture_and_the_fov_edge_at_its_top()
    {
        var camera = MakeCamera(new Vector3(0, 0, -10), fov: 90f);
        // The numbers belong to a screen of 1080 x 1920 with y growing upwards; the third value is
        // the distance ahead of the camera, here 10.
        Near(new Vector3(540, 960, 10), camera.WorldToScreen(Vector3.Zero), 1e-2f);

        // With a 90-degree view, a point as high as it is far lies on the top edge.
        Near(new Vector3(540, 1920, 10), camera.WorldToScreen(new Vector3(0, 10, 0)), 1e-2f);
        Near(new Vector3(0.5f, 0.5f, 10), camera.ScreenToViewport(new Vector3(540, 960, 10)));
        Near(new Vector3(3, -2, 4), camera.ScreenToWorld(camera.WorldToScreen(new Vector3(3, -2, 4))), 1e-3f);
    }

    [Fact]
    public void A_camera_draws_over_the_whole_window_as_the_canvases_do()
    {
        // A wide window in place of the tall one: the picture must fill it, so a point straight
        // ahead lands at x = 1920 / 2 = 960.
        Screen.SetSize(1920, 1080);
        var camera = MakeCamera(Vector3.Zero);
        Assert.Equal(new PixelRect(0, 0, 1920, 1080), camera.PixelRect);
        Assert.Equal(960f, camera.WorldToScreen(new Vector3(0, 0, 5)).X, 2);
    }

    /// <summary>
    /// Falls back to the one shared unit cube, so boxes made with the same material can fall into
    /// the same batch.
    /// </summary>
    private static MeshRenderer Box(Vector3 position, Material material, Mesh? mesh = null)
    {
        var renderer = new SceneObject("box").AddComponent<MeshRenderer>();
        renderer.Transform.Position = position;
        renderer.Mesh = mesh ?? MeshFactory.UnitCube;
        renderer.SharedMaterial = material;
        return renderer;
    }

    [Fact]
    public void Boxes_that_share_mesh_and_material_draw_as_one_batch_and_the_far_ones_are_culled()
    {
        var camera = MakeCamera(new Vector3(0, 2, -5));
        camera.FarClip = 500f;
        var red = new Material("red") { Color = Color.Red };
        var blue = new Material("blue") { Color = Color.Blue };
        // Five columns from x = -2 to 2, one box every 3 units of depth out to z = 897, with the
        // two materials taking turns so that batching has to regroup them.
        for (var i = 0; i < 300; i++)
        {
            Box(new Vector3((i % 5) - 2, 0, i * 3f), i % 2 == 0 ? red : blue);
        }

        Box(new Vector3(0, 0, -20), red); // behind the camera
        Box(new Vector3(500, 0, 20), red); // far off to the side

        var queue = new RenderQueue();
        queue.Collect(camera, Scene3D.Current.MeshRenderers);

        // Boxes up to z = 495 are within the far clip of 500 from the camera (a box's radius spares the edge).
        var visible = Enumerable.Range(0, 300).Count(i => (i * 3f) + 5f - 0.87f <= 500f);
        // The 0.87 is the unit cube's half diagonal, so boxes 0 to 165 count as visible: 166 in
        // two batches. The other 134 and the two stray boxes make 136 culled.
        Assert.Equal(2, queue.Batches.Count);
        Assert.Equal(visible, queue.Batches.Sum(b => b.Count));
        Assert.Equal(302 - visible, queue.Culled);
        Assert.All(queue.Batches, b => Assert.Same(MeshFactory.UnitCube, b.Mesh));
        Assert.Equal(visible, queue.Transforms.Length);
    }

    [Fact]
    public void The_renderer_list_holds_exactly_the_shown_renderers_through_any_order_of_changes()
    {
        // The fixed seed repeats the same sequence of changes on each run, so a failure can be
        // reproduced.
        var random = new Random(3);
        var renderers = Enumerable.Range(0, 40).Select(i => Box(new Vector3(i, 0, 0), new Material())).ToList();
        for (var step = 0; step < 2000; step++)
        {
            var renderer = renderers[random.Next(renderers.Count)];
            switch (random.Next(4))
            {
                case 0:
                    renderer.Enabled = !renderer.Enabled;
                    break;
                case 1:
                    renderer.SceneObject.SetActive(!renderer.SceneObject.ActiveSelf);
                    break;
                case 2:
                    // Enabling twice must not list it twice.
                    renderer.Enabled = true;
                    break;
                default:
                    if (random.Next(10) == 0)
                    {
                        // A destroyed renderer must leave the scene's list too; a new one takes
                        // its place so that the pool stays at 40.
                        EngineObject.DestroyImmediate(renderer.SceneObject);
                        renderers.Remove(renderer);
                        renderers.Add(Box(Vector3.Zero, new Material()));
                    }

                    break;
            }
        }

        var shown = renderers.Where(r => r.Enabled && r.SceneObject.ActiveInHierarchy).ToHashSet();
        var listed = Scene3D.Current.MeshRenderers.ToList();
        // Duplicates are checked apart, since SetEquals ignores them and would accept a renderer
        // listed twice.
        Assert.Equal(listed.Count, listed.Distinct().Count());
        Assert.True(shown.SetEquals(listed), $"{shown.Count} renderers shown, {listed.Count} listed");
    }

    [Fact]
    public void Blended_draws_come_after_the_opaque_ones_farthest_first()
    {
        var camera = MakeCamera(new Vector3(0, 0, -5));
        var glass = new Material("glass") { Color = new Color(1, 1, 1, 0.5f) };
        var solid = new Material("solid");
        // Added near glass first and solid last, so the order expected below can't come from the
        // order of creation.
        Box(new Vector3(0, 0, 5), glass);
        Box(new Vector3(0, 0, 20), glass);
        Box(new Vector3(0, 0, 10), solid);

        var queue = new RenderQueue();
        queue.Collect(camera, Scene3D.Current.MeshRenderers);
        Assert.Equal([solid, glass, glass], queue.Batches.Select(b => b.Material));
        // First is the index of a batch's first entry in Transforms; the glass at z = 20 is
        // farther from the camera than the one at z = 5 and must be drawn before it.
        Assert.Equal(20f, queue.Transforms[queue.Batches[1].First].Translation.Z);
    }

    [Fact]
    public void Past_its_far_distance_a_renderer_draws_only_its_first_submeshes_and_still_batches_with_near_ones()
    {
        var camera = MakeCamera(new Vector3(0, 0, -5));
        camera.FarClip = 1000f;
        var cube = MeshFactory.UnitCube;
        var mesh = new Mesh("three parts");
        // The same triangles three times over, so the parts differ only in submesh index and
        // material.
        mesh.Set(cube.Vertices, cube.Normals, cube.Uvs, [cube.GetIndices(0), cube.GetIndices(0), cube.GetIndices(0)]);
        Material[] materials = [new("wall"), new("lit"), new("dark")];
        foreach (var z in new[] { 5f, 294f, 296f, 600f })
        {
            var renderer = Box(new Vector3(0, 0, z), materials[0], mesh);
            renderer.SharedMaterials = materials;
            // From 300 units away only submeshes 0 and 1 are drawn.
            renderer.FarSubMeshes = 2;
            renderer.FarFrom = 300f;
        }

        var queue = new RenderQueue();
        queue.Collect(camera, Scene3D.Current.MeshRenderers);

        // The boxes 10 and 299 away keep their third part; the ones 301 and 605 away do not.
        Assert.Equal([(0, 4), (1, 4), (2, 2)], queue.Batches.Select(b => (b.SubMesh, b.Count)).OrderBy(b => b.SubMesh));
    }

    [Fact]
    public void Renderers_drawn_by_a_canvas_keep_its_order_and_stay_out_of_the_scene_pass()
    {
        var camera = MakeCamera(new Vector3(0, 0, -5));
        var a = new Material("a");
        var b = new Material("b");
        var list = new List<MeshRenderer> { Box(new Vector3(0, 0, 1), a), Box(new Vector3(0, 0, 2), b), Box(new Vector3(0, 0, 3), a), Box(new Vector3(0, 0, 4), a) };
        list.ForEach(r => r.DrawnSeparately = true);

        var queue = new RenderQueue();
        queue.Collect(camera, Scene3D.Current.MeshRenderers);
        Assert.Empty(queue.Batches);

        queue.Collect(camera, list, keepOrder: true);
        // With the order kept, only neighbours of the same material merge: a, b, a, a gives three
        // batches, and the first a stays apart from the last two.
        Assert.Equal([(a, 1), (b, 1), (a, 2)], queue.Batches.Select(x => (x.Material, x.Count)));
    }

    [Fact]
    public void A_renderers_own_material_is_a_copy_that_leaves_the_shared_one_alone()
    {
        var shared = new Material("note") { Color = Color.Blue };
        shared.SetFloat(Material.GlowProperty, 0.5f);
        var first = Box(Vector3.Zero, shared);
        var second = Box(Vector3.One, shared);
        // Reading Material gives this renderer its own copy, and later reads return that same
        // copy, or the glow set on the next line would be lost.
        first.Material.Color = Color.Red;
        first.Material.SetFloat(Material.GlowProperty, 1f);

        Assert.Equal(Color.Blue, second.SharedMaterial!.Color);
        Assert.Equal(0.5f, shared.Glow);
        Assert.Equal(1f, first.Material.Glow);
        // The copy also takes the shared material's place on the first renderer, while the second
        // still points at the original.
        Assert.NotSame(shared, first.SharedMaterial);
    }

    [Fact]
    public void Render_bounds_follow_the_transform()
    {
        var renderer = Box(new Vector3(0, 1, 30), new Material());
        renderer.Transform.LocalScale = new Vector3(2, 1, 4);
        // The cube is one unit wide, so its size in the world equals the scale, and its centre is
        // the position.
        Assert.Equal(new Bounds(new Vector3(0, 1, 30), new Vector3(2, 1, 4)), renderer.Bounds);
    }
}
