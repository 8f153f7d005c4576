using System.Numerics;
using Tavrune.Engine.Mathematics;

namespace Tavrune.Engine.Rendering;

/// <summary>
/// Triangles in a model's local space: vertices with normals and uvs, and one index list per
/// submesh (each drawn with the renderer's material of the same index). Front faces wind
/// clockwise seen from outside, so a face's normal is cross(b - a, c - a). The backend uploads a
/// mesh on first draw and again after each change.
/// </summary>
public sealed class Mesh
{
    private static int nextId;

    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private int[][] submeshes = [[]];
    private Bounds bounds;

    public Mesh(string name = "mesh")
    {
        Name = name;
    }

    public string Name { get; set; }

    internal int Id { get; } = Interlocked.Increment(ref nextId);

    /// <summary>Counts changes; the backend uploads again when it differs from what it last uploaded.</summary>
    public int Revision { get; private set; }

    /// <summary>
    /// The drawing backend's own record of this mesh on the GPU, kept here so that finding it
    /// costs nothing per draw. The engine never reads or writes it; a backend stores what it
    /// likes and compares <see cref="Revision"/> with the revision it uploaded.
    /// </summary>
    public object? GpuCopy { get; set; }

    /// <summary>The vertices. The array is the mesh's own: after changing it in place, assign it again.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value;
            RecalculateBounds();
            Revision++;
        }
    }

    /// <summary>One normal per vertex, or none (lighting then treats every face as lit head-on).</summary>
    public Vector3[] Normals
    {
        get => normals;
        set
        {
            CheckLength(value.Length, nameof(Normals));
            normals = value;
            Revision++;
        }
    }

    /// <summary>One texture coordinate per vertex, or none.</summary>
    public Vector2[] Uvs
    {
        get => uvs;
        set
        {
            CheckLength(value.Length, nameof(Uvs));
            uvs = value;
            Revision++;
        }
    }

    public int SubMeshCount => submeshes.Length;

    public Bounds Bounds => bounds;

    public int TriangleCount
    {
        get
        {
            var total = 0;
            foreach (var list in submeshes)
            {
                total += list.Length / 3;
            }

            return total;
        }
    }

    public int[] GetIndices(int submesh) => submeshes[submesh];

    /// <summary>Sets the triangles of a submesh (three indices each), adding submeshes up to it as needed.</summary>
    public void SetIndices(int[] indices, int submesh = 0)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"a triangle list needs a multiple of 3 indices, not {indices.Length}", nameof(indices));
        }

        foreach (var index in indices)
        {
            if ((uint)index >= (uint)vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), index, $"the mesh has {vertices.Length} vertices");
            }
        }

        if (submesh >= submeshes.Length)
        {
            var grown = new int[submesh + 1][];
            Array.Copy(submeshes, grown, submeshes.Length);
            for (var i = submeshes.Length; i < grown.Length; i++)
            {
                grown[i] = [];
            }

            submeshes = grown;
        }

        submeshes[submesh] = indices;
        Revision++;
    }

    /// <summary>Sets everything at once, which checks the lengths against the new vertices.</summary>
    public void Set(Vector3[] newVertices, Vector3[] newNormals, Vector2[] newUvs, params int[][] newSubmeshes)
    {
        vertices = newVertices;
        normals = [];
        uvs = [];
        Normals = newNormals;
        Uvs = newUvs;
        submeshes = [[]];
        for (var i = 0; i < newSubmeshes.Length; i++)
        {
            SetIndices(newSubmeshes[i], i);
        }

        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            bounds = default;
            return;
        }

        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the faces around each vertex (weighted by face area).</summary>
    public void RecalculateNormals()
    {
        var sum = new Vector3[vertices.Length];
        foreach (var list in submeshes)
        {
            for (var i = 0; i + 2 < list.Length; i += 3)
            {
                var a = vertices[list[i]];
                var face = Vector3.Cross(vertices[list[i + 1]] - a, vertices[list[i + 2]] - a);
                sum[list[i]] += face;
                sum[list[i + 1]] += face;
                sum[list[i + 2]] += face;
            }
        }

        for (var i = 0; i < sum.Length; i++)
        {
            sum[i] = sum[i].LengthSquared() > 0f ? Vector3.Normalize(sum[i]) : Vector3.UnitY;
        }

        Normals = sum;
    }

    private void CheckLength(int length, string what)
    {
        if (length != 0 && length != vertices.Length)
        {
            throw new ArgumentException($"{what} has {length} entries for {vertices.Length} vertices");
        }
    }

    public override string ToString() => $"{Name} ({vertices.Length} vertices, {TriangleCount} triangles)";
}
