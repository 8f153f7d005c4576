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

    public int Revision { get; }

    public List<GpuMeshPart> Parts { get; } = [];

    /// <summary>The mesh's GPU copy for <paramref name="owner"/>, uploaded now if it has none or an old one.</summary>
    public static GpuMesh For(Mesh mesh, object owner)
    {
        if (mesh.GpuCopy is GpuMesh gpu && gpu.Owner == owner && gpu.Revision == mesh.Revision)
        {
            return gpu;
        }

        (mesh.GpuCopy as GpuMesh)?.Release(owner);
        gpu = new GpuMesh(owner, mesh.Revision);
        foreach (var part in Split(mesh))
        {
            gpu.Parts.Add(GpuMeshPart.Upload(mesh, part));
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

    /// <summary>Groups the triangles into parts of at most 65,535 vertices each, in submesh order.</summary>
    private static List<PartData> Split(Mesh mesh)
    {
        var parts = new List<PartData>();
        var current = new PartData(mesh.SubMeshCount);
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var indices = mesh.GetIndices(s);
            for (var i = 0; i + 2 < indices.Length; i += 3)
            {
                if (current.Remap.Count + 3 > MaxPartVertices)
                {
                    parts.Add(current);
                    current = new PartData(mesh.SubMeshCount);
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

    internal sealed class PartData
    {
        public PartData(int subMeshes)
        {
            Indices = new List<ushort>[subMeshes];
            for (var i = 0; i < subMeshes; i++)
            {
                Indices[i] = [];
            }
        }

        public Dictionary<int, ushort> Remap { get; } = [];

        public List<int> Sources { get; } = [];

        public List<ushort>[] Indices { get; }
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

    public static GpuMeshPart Upload(Mesh mesh, GpuMesh.PartData data)
    {
        var n = data.Sources.Count;
        var positions = new Vector3[Math.Max(1, n)];
        var uvs = new Vector2[Math.Max(1, n)];
        var normals = new Vector3[Math.Max(1, n)];
        var bounds = n > 0 ? new Bounds(mesh.Vertices[data.Sources[0]], Vector3.Zero) : default;
        for (var i = 0; i < n; i++)
        {
            var source = data.Sources[i];
            positions[i] = mesh.Vertices[source];
            bounds.Encapsulate(positions[i]);
            uvs[i] = mesh.Uvs.Length > 0 ? mesh.Uvs[source] : Vector2.Zero;
            normals[i] = mesh.Normals.Length > 0 ? mesh.Normals[source] : Vector3.UnitY;
        }

        var ranges = new (int, int)[data.Indices.Length];
        var all = new List<ushort>();
        for (var s = 0; s < data.Indices.Length; s++)
        {
            ranges[s] = (all.Count, data.Indices[s].Count);
            all.AddRange(data.Indices[s]);
        }

        var indices = all.Count > 0 ? all.ToArray() : new ushort[3];
        var vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        var made = new uint[4];
        fixed (Vector3* p = positions)
        {
            made[0] = Attribute(p, positions.Length * sizeof(Vector3), 0, 3);
        }

        fixed (Vector2* p = uvs)
        {
            made[1] = Attribute(p, uvs.Length * sizeof(Vector2), 1, 2);
        }

        fixed (Vector3* p = normals)
        {
            made[2] = Attribute(p, normals.Length * sizeof(Vector3), 2, 3);
        }

        fixed (ushort* p = indices)
        {
            made[3] = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        }

        Rlgl.DisableVertexArray();
        return new GpuMeshPart(vao, made, ranges, bounds);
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
