using System.Numerics;
using Raylib_cs;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;
using EngineTexture = Tavrune.Engine.Rendering.Texture;
using Mesh = Tavrune.Engine.Rendering.Mesh;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// A mesh on the GPU, in parts of neighbouring triangles with their own bounds. The native element
/// draw takes 16-bit indices, and a long mesh (the road) is culled part by part, so a part holds
/// at most <see cref="MaxPartVertices"/> vertices, with every submesh's range in each part.
/// </summary>
internal sealed class GpuMesh
{
    public const int MaxPartVertices = 2048;

    public GpuMesh(object owner, int revision)
    {
        Owner = owner;
        Revision = revision;
    }

    /// <summary>The renderer (and so the GL context) the buffers belong to.</summary>
    public object Owner { get; }

    public int Revision { get; private set; }

    public List<GpuMeshPart> Parts { get; } = [];

    /// <summary>The mesh's GPU copy for <paramref name="owner"/>, uploaded now if it has none or an old one.</summary>
    public static GpuMesh For(Mesh mesh, object owner)
    {
        if (mesh.GpuCopy is GpuMesh gpu && gpu.Owner == owner && gpu.Revision == mesh.Revision)
        {
            return gpu;
        }

        // The road bends its recycled tiles anew as it goes, so an upload is an every-second event
        // of a steady run: it reuses this copy and the scratch of the last upload.
        if (mesh.GpuCopy is GpuMesh stale && stale.Owner == owner)
        {
            stale.Release(owner);
            stale.Revision = mesh.Revision;
            gpu = stale;
        }
        else
        {
            (mesh.GpuCopy as GpuMesh)?.Release(owner);
            gpu = new GpuMesh(owner, mesh.Revision);
        }

        var parts = Split(mesh);
        for (var i = 0; i < parts.Count; i++)
        {
            gpu.Parts.Add(GpuMeshPart.Upload(mesh, parts[i]));
        }

        mesh.GpuCopy = gpu;
        return gpu;
    }

    public void Release(object owner)
    {
        if (owner != Owner)
        {
            return;
        }

        foreach (var part in Parts)
        {
            part.Release();
        }

        Parts.Clear();
    }

    /// <summary>
    /// Groups the triangles into parts of at most <see cref="MaxPartVertices"/> vertices each, in
    /// submesh order. The parts are scratch, valid until the next split.
    /// </summary>
    private static List<PartData> Split(Mesh mesh)
    {
        var parts = splitParts;
        parts.Clear();
        var current = PartData.Take(mesh.SubMeshCount, 0);
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var indices = mesh.GetIndices(s);
            for (var i = 0; i + 2 < indices.Length; i += 3)
            {
                if (current.Remap.Count + 3 > MaxPartVertices)
                {
                    parts.Add(current);
                    current = PartData.Take(mesh.SubMeshCount, parts.Count);
                }

                for (var k = 0; k < 3; k++)
                {
                    var source = indices[i + k];
                    if (!current.Remap.TryGetValue(source, out var local))
                    {
                        local = (ushort)current.Sources.Count;
                        current.Remap[source] = local;
                        current.Sources.Add(source);
                    }

                    current.Indices[s].Add(local);
                }
            }
        }

        parts.Add(current);
        return parts;
    }

    // Drawing runs on the main thread only, so one scratch serves every upload.
    private static readonly List<PartData> splitParts = [];

    internal sealed class PartData
    {
        private static readonly List<PartData> scratch = [];

        private List<ushort>[] indices = [];

        public Dictionary<int, ushort> Remap { get; } = [];

        public List<int> Sources { get; } = [];

        /// <summary>The part's indices of each submesh; only the first <see cref="SubMeshes"/> are in use.</summary>
        public List<ushort>[] Indices => indices;

        public int SubMeshes { get; private set; }

        /// <summary>The <paramref name="slot"/>th scratch part, emptied, for a mesh of <paramref name="subMeshes"/> submeshes.</summary>
        public static PartData Take(int subMeshes, int slot)
        {
            while (scratch.Count <= slot)
            {
                scratch.Add(new PartData());
            }

            var part = scratch[slot];
            part.Remap.Clear();
            part.Sources.Clear();
            if (part.indices.Length < subMeshes)
            {
                var grown = new List<ushort>[subMeshes];
                part.indices.CopyTo(grown, 0);
                for (var i = part.indices.Length; i < subMeshes; i++)
                {
                    grown[i] = [];
                }

                part.indices = grown;
            }

            for (var i = 0; i < subMeshes; i++)
            {
                part.indices[i].Clear();
            }

            part.SubMeshes = subMeshes;
            return part;
        }
    }
}

/// <summary>One vertex array of a <see cref="GpuMesh"/> with the index range of every submesh.</summary>
internal sealed unsafe class GpuMeshPart
{
    private readonly uint[] buffers;

    private GpuMeshPart(uint vao, uint[] buffers, (int Offset, int Count)[] ranges, Bounds bounds)
    {
        Vao = vao;
        this.buffers = buffers;
        Ranges = ranges;
        Bounds = bounds;
    }

    public uint Vao { get; private set; }

    /// <summary>The part's box in the mesh's local space.</summary>
    public Bounds Bounds { get; }

    /// <summary>First index and index count of each submesh in this part.</summary>
    public (int Offset, int Count)[] Ranges { get; }

    // Scratch for the vertex and index data on their way to the GPU (main thread only).
    private static Vector3[] positions = new Vector3[256];
    private static Vector2[] uvs = new Vector2[256];
    private static Vector3[] normals = new Vector3[256];
    private static ushort[] indexScratch = new ushort[768];

    public static GpuMeshPart Upload(Mesh mesh, GpuMesh.PartData data)
    {
        var n = data.Sources.Count;
        var vertexCount = Math.Max(1, n);
        Grow(ref positions, vertexCount);
        Grow(ref uvs, vertexCount);
        Grow(ref normals, vertexCount);
        if (n == 0)
        {
            positions[0] = Vector3.Zero;
            uvs[0] = Vector2.Zero;
            normals[0] = Vector3.Zero;
        }

        var bounds = n > 0 ? new Bounds(mesh.Vertices[data.Sources[0]], Vector3.Zero) : default;
        for (var i = 0; i < n; i++)
        {
            var source = data.Sources[i];
            positions[i] = mesh.Vertices[source];
            bounds.Encapsulate(positions[i]);
            uvs[i] = mesh.Uvs.Length > 0 ? mesh.Uvs[source] : Vector2.Zero;
            normals[i] = mesh.Normals.Length > 0 ? mesh.Normals[source] : Vector3.UnitY;
        }

        var ranges = new (int, int)[data.SubMeshes];
        var total = 0;
        for (var s = 0; s < data.SubMeshes; s++)
        {
            total += data.Indices[s].Count;
        }

        // A part with no triangle still gets a buffer: three zero indices that draw nothing.
        var indexCount = Math.Max(3, total);
        Grow(ref indexScratch, indexCount);
        indexScratch.AsSpan(0, indexCount).Clear();
        var at = 0;
        for (var s = 0; s < data.SubMeshes; s++)
        {
            var list = data.Indices[s];
            ranges[s] = (at, list.Count);
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list).CopyTo(indexScratch.AsSpan(at));
            at += list.Count;
        }

        var vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        var made = new uint[4];
        fixed (Vector3* p = positions)
        {
            made[0] = Attribute(p, vertexCount * sizeof(Vector3), 0, 3);
        }

        fixed (Vector2* p = uvs)
        {
            made[1] = Attribute(p, vertexCount * sizeof(Vector2), 1, 2);
        }

        fixed (Vector3* p = normals)
        {
            made[2] = Attribute(p, vertexCount * sizeof(Vector3), 2, 3);
        }

        fixed (ushort* p = indexScratch)
        {
            made[3] = Rlgl.LoadVertexBufferElement(p, indexCount * sizeof(ushort), false);
        }

        Rlgl.DisableVertexArray();
        return new GpuMeshPart(vao, made, ranges, bounds);
    }

    private static void Grow<T>(ref T[] scratch, int length)
    {
        if (scratch.Length < length)
        {
            scratch = new T[Math.Max(length, scratch.Length * 2)];
        }
    }

    private static uint Attribute(void* data, int bytes, uint location, int components)
    {
        var vbo = Rlgl.LoadVertexBuffer(data, bytes, false);
        Rlgl.SetVertexAttribute(location, components, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return vbo;
    }

    public void Release()
    {
        if (Vao == 0)
        {
            return;
        }

        foreach (var buffer in buffers)
        {
            Rlgl.UnloadVertexBuffer(buffer);
        }

        Rlgl.UnloadVertexArray(Vao);
        Vao = 0;
    }
}

/// <summary>A texture on the GPU, uploaded again after the texture's pixels are applied.</summary>
internal sealed unsafe class GpuTexture
{
    private GpuTexture(object owner, int revision, uint id)
    {
        Owner = owner;
        Revision = revision;
        Id = id;
    }

    public object Owner { get; }

    public int Revision { get; }

    public uint Id { get; }

    public static uint IdFor(EngineTexture? texture, object owner)
    {
        if (texture is null)
        {
            return Rlgl.GetTextureIdDefault();
        }

        if (texture.GpuCopy is GpuTexture gpu && gpu.Owner == owner && gpu.Revision == texture.Revision)
        {
            return gpu.Id;
        }

        if (texture.GpuCopy is GpuTexture old && old.Owner == owner)
        {
            Rlgl.UnloadTexture(old.Id);
        }

        uint id;
        fixed (byte* p = texture.Pixels)
        {
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        var filter = texture.Filter == Tavrune.Engine.Rendering.TextureFilter.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        var wrap = texture.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
        texture.GpuCopy = new GpuTexture(owner, texture.Revision, id);
        return id;
    }
}
