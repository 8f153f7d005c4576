using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;

namespace Tavrune.Engine.Rendering;

/// <summary>Draws of one mesh part with one material: <see cref="Count"/> instances whose transforms start at <see cref="First"/>.</summary>
public readonly record struct DrawBatch(Mesh Mesh, int SubMesh, Material Material, int First, int Count);

/// <summary>
/// Turns renderers into batches for one camera: renderers out of the view or past the far clip are
/// left out; opaque draws of the same mesh part and material become one batch; blended draws come
/// last, farthest first. Reused every frame, it allocates only while it grows.
/// </summary>
public sealed class RenderQueue
{
    // A run's scene pass sees several hundred renderers; sized for it up front, the queue does
    // not grow while the car drives.
    private const int FirstSize = 1024;

    private readonly List<DrawBatch> batches = new(FirstSize / 4);
    private Item[] items = new Item[FirstSize];
    private long[] keys = new long[FirstSize];
    private int[] order = new int[FirstSize];
    private Matrix4x4[] transforms = new Matrix4x4[FirstSize];
    private int count;

    public IReadOnlyList<DrawBatch> Batches => batches;

    /// <summary>The model-to-world transforms of the batches' instances, in the game's space.</summary>
    public ReadOnlySpan<Matrix4x4> Transforms => transforms.AsSpan(0, count);

    /// <summary>Renderers left out by the last collect because they were out of view or too far.</summary>
    public int Culled { get; private set; }

    /// <summary>
    /// Collects what <paramref name="camera"/> sees of <paramref name="renderers"/>. With
    /// <paramref name="keepOrder"/> the renderers are drawn in the order given (a canvas's order)
    /// and only neighbours batch; otherwise the scene pass skips renderers drawn separately.
    /// </summary>
    public void Collect(Camera camera, IReadOnlyList<MeshRenderer> renderers, bool keepOrder = false)
    {
        batches.Clear();
        count = 0;
        Culled = 0;
        var volume = new ViewVolume(camera);
        var cameraPosition = camera.Transform.Position;

        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            var mesh = renderer.Mesh;
            if (mesh is null || !renderer.IsAlive || !renderer.Enabled || !renderer.SceneObject.ActiveInHierarchy
                || (renderer.DrawnSeparately && !keepOrder) || (camera.CullingMask & (1 << (renderer.SceneObject.Layer & 31))) == 0)
            {
                continue;
            }

            var model = renderer.Transform.LocalToWorld;
            var bounds = Bounds.Transform(mesh.Bounds, model);
            if (!volume.Sees(bounds))
            {
                Culled++;
                continue;
            }

            var distance = Vector3.Distance(bounds.Center, cameraPosition);
            var parts = Math.Min(mesh.SubMeshCount, renderer.SharedMaterials.Length);
            if (distance >= renderer.FarFrom)
            {
                parts = Math.Min(parts, renderer.FarSubMeshes);
            }

            for (var s = 0; s < parts; s++)
            {
                var material = renderer.SharedMaterials[s];
                if (material is null || mesh.GetIndices(s).Length == 0)
                {
                    continue;
                }

                Add(new Item(mesh, s, material, model), Key(keepOrder, material, mesh, s, distance));
            }
        }

        if (!keepOrder)
        {
            Array.Sort(keys, order, 0, count);
        }

        for (var i = 0; i < count; i++)
        {
            ref readonly var item = ref items[order[i]];
            transforms[i] = item.Model;
            if (batches.Count > 0)
            {
                var last = batches[^1];
                if (last.Mesh == item.Mesh && last.SubMesh == item.SubMesh && last.Material == item.Material && !item.Material.IsTransparent)
                {
                    batches[^1] = last with { Count = last.Count + 1 };
                    continue;
                }
            }

            batches.Add(new DrawBatch(item.Mesh, item.SubMesh, item.Material, i, 1));
        }
    }

    private long Key(bool keepOrder, Material material, Mesh mesh, int subMesh, float distance)
    {
        if (keepOrder)
        {
            return count;
        }

        if (material.IsTransparent)
        {
            // After every opaque draw, farthest first.
            return long.MaxValue - (long)(distance * 1024f);
        }

        return ((long)(material.Id & 0xFFFFF) << 36) | ((long)(mesh.Id & 0xFFFFF) << 16) | (long)(subMesh & 0xFFFF);
    }

    private void Add(in Item item, long key)
    {
        if (count == items.Length)
        {
            var size = items.Length * 2;
            Array.Resize(ref items, size);
            Array.Resize(ref keys, size);
            Array.Resize(ref order, size);
            Array.Resize(ref transforms, size);
        }

        items[count] = item;
        keys[count] = key;
        order[count] = count;
        count++;
    }

    private readonly record struct Item(Mesh Mesh, int SubMesh, Material Material, Matrix4x4 Model);
}

/// <summary>
/// What a camera can see: between its near and far clips and inside its four side planes.
/// Tests use the sphere around a box, which may keep a little too much but never too little.
/// </summary>
public readonly struct ViewVolume
{
    private readonly Matrix4x4 view;
    private readonly Vector3 right;
    private readonly Vector3 top;
    private readonly float near;
    private readonly float far;

    public ViewVolume(Camera camera)
    {
        view = camera.WorldToCamera;
        var (tanH, tanW) = camera.Extent;
        right = Vector3.Normalize(new Vector3(1f, 0f, -tanW));
        top = Vector3.Normalize(new Vector3(0f, 1f, -tanH));
        near = camera.NearClip;
        far = camera.FarClip;
    }

    public bool Sees(in Bounds world) => Sees(world.Center, world.Extents.Length());

    /// <summary>Whether any of the sphere of <paramref name="radius"/> about the world point <paramref name="center"/> is in view.</summary>
    public bool Sees(Vector3 center, float radius)
    {
        var c = Vector3.Transform(center, view);
        var sideways = new Vector3(MathF.Abs(c.X), 0f, c.Z);
        var upways = new Vector3(0f, MathF.Abs(c.Y), c.Z);
        return c.Z - radius <= far && c.Z + radius >= near
            && Vector3.Dot(right, sideways) <= radius && Vector3.Dot(top, upways) <= radius;
    }
}
