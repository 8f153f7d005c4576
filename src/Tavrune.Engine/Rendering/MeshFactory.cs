using System.Numerics;

namespace Tavrune.Engine.Rendering;

/// <summary>
/// Builds the procedural meshes the game draws with. The unit shapes are built once and shared,
/// so every box of the road is the same mesh and its draws batch together.
/// </summary>
public static class MeshFactory
{
    private static readonly Lazy<Mesh> unitCube = new(() => Box(Vector3.One, "unit cube"));
    private static readonly Lazy<Mesh> unitCylinder = new(() => Cylinder(0.5f, 1f, 24, "unit cylinder"));
    private static readonly Lazy<Mesh> unitSphere = new(() => Sphere(0.5f, 12, 24, "unit sphere"));

    /// <summary>A 1 x 1 x 1 cube centred on the origin, shared.</summary>
    public static Mesh UnitCube => unitCube.Value;

    /// <summary>A cylinder of diameter 1 and height 1 along y, centred on the origin, shared.</summary>
    public static Mesh UnitCylinder => unitCylinder.Value;

    /// <summary>A sphere of diameter 1 centred on the origin, shared.</summary>
    public static Mesh UnitSphere => unitSphere.Value;

    public static Mesh Box(Vector3 size, string name = "box")
    {
        var b = new Builder();
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (var i = 0; i < 3; i++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = axes[i] * sign;
                var u = axes[(i + 1) % 3];
                var v = axes[(i + 2) % 3];
                var c = n * Vector3.Dot(h, axes[i]);
                var hu = u * Vector3.Dot(h, u);
                var hv = v * Vector3.Dot(h, v);
                b.Quad(c - hu - hv, c - hu + hv, c + hu + hv, c + hu - hv, n, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
            }
        }

        return b.Build(name);
    }

    /// <summary>A closed cylinder along y.</summary>
    public static Mesh Cylinder(float radius, float height, int segments, string name = "cylinder")
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        var top = height * 0.5f;
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var u0 = i / (float)segments;
            var u1 = (i + 1) / (float)segments;

            // The side keeps smooth normals; the caps are flat.
            var s = b.Count;
            b.Vertex((d0 * radius) - new Vector3(0, top, 0), d0, new Vector2(u0, 0));
            b.Vertex((d0 * radius) + new Vector3(0, top, 0), d0, new Vector2(u0, 1));
            b.Vertex((d1 * radius) + new Vector3(0, top, 0), d1, new Vector2(u1, 1));
            b.Vertex((d1 * radius) - new Vector3(0, top, 0), d1, new Vector2(u1, 0));
            b.Triangle(s, s + 1, s + 2, d0 + d1);
            b.Triangle(s, s + 2, s + 3, d0 + d1);

            for (var cap = -1; cap <= 1; cap += 2)
            {
                var n = new Vector3(0, cap, 0);
                var c = b.Count;
                b.Vertex(n * top, n, new Vector2(0.5f, 0.5f));
                b.Vertex((d0 * radius) + (n * top), n, new Vector2(0.5f + (d0.X * 0.5f), 0.5f + (d0.Z * 0.5f)));
                b.Vertex((d1 * radius) + (n * top), n, new Vector2(0.5f + (d1.X * 0.5f), 0.5f + (d1.Z * 0.5f)));
                b.Triangle(c, c + 1, c + 2, n);
            }
        }

        return b.Build(name);
    }

    /// <summary>A sphere of rings and segments, with smooth normals.</summary>
    public static Mesh Sphere(float radius, int rings, int segments, string name = "sphere")
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        var b = new Builder();
        for (var r = 0; r <= rings; r++)
        {
            var polar = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var azimuth = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                b.Vertex(n * radius, n, new Vector2(s / (float)segments, 1f - (r / (float)rings)));
            }
        }

        var stride = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var i = (r * stride) + s;
                var outward = b.Position(i) + b.Position(i + stride + 1);
                if (r > 0)
                {
                    b.Triangle(i, i + 1, i + stride + 1, outward);
                }

                if (r < rings - 1)
                {
                    b.Triangle(i, i + stride + 1, i + stride, outward);
                }
            }
        }

        return b.Build(name);
    }

    /// <summary>
    /// A cross-section extruded along +z from 0 to <paramref name="length"/> in <paramref name="rows"/>
    /// steps, for meshes bent along splines (road, tunnels). Each piece of the profile faces to its
    /// left as the profile runs, so a profile drawn from -x to +x faces up. <paramref name="submeshOf"/>
    /// puts profile piece i into that submesh (one material each); <paramref name="uvLength"/> is the
    /// length along z that one repeat of the texture covers.
    /// </summary>
    public static Mesh Strip(ReadOnlySpan<Vector2> profile, int rows, float length, float uvLength = 1f, ReadOnlySpan<int> submeshOf = default, string name = "strip")
    {
        if (profile.Length < 2)
        {
            throw new ArgumentException("a profile needs at least two points", nameof(profile));
        }

        rows = Math.Max(1, rows);
        var b = new Builder();
        var across = 0f;
        for (var i = 0; i + 1 < profile.Length; i++)
        {
            across += Vector2.Distance(profile[i], profile[i + 1]);
        }

        var u = 0f;
        for (var i = 0; i + 1 < profile.Length; i++)
        {
            var p = profile[i];
            var q = profile[i + 1];
            var d = q - p;
            var n = Vector3.Normalize(new Vector3(-d.Y, d.X, 0));
            var u0 = u / across;
            u += d.Length();
            var u1 = u / across;
            var submesh = submeshOf.IsEmpty ? 0 : submeshOf[i];
            var first = b.Count;
            for (var r = 0; r <= rows; r++)
            {
                var z = length * r / rows;
                var v = z / uvLength;
                b.Vertex(new Vector3(p.X, p.Y, z), n, new Vector2(u0, v));
                b.Vertex(new Vector3(q.X, q.Y, z), n, new Vector2(u1, v));
            }

            for (var r = 0; r < rows; r++)
            {
                var s = first + (r * 2);
                b.Triangle(s, s + 2, s + 3, n, submesh);
                b.Triangle(s, s + 3, s + 1, n, submesh);
            }
        }

        return b.Build(name);
    }

    /// <summary>Collects vertices and triangles, turning each triangle to face its intended side.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> positions = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<List<int>> triangles = [[]];

        public int Count => positions.Count;

        public Vector3 Position(int i) => positions[i];

        public void Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            positions.Add(position);
            normals.Add(normal);
            uvs.Add(uv);
        }

        public void Triangle(int a, int b, int c, Vector3 facing, int submesh = 0)
        {
            while (triangles.Count <= submesh)
            {
                triangles.Add([]);
            }

            // Front faces wind so that cross(b - a, c - a) points out.
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            var list = triangles[submesh];
            list.Add(a);
            if (Vector3.Dot(face, facing) >= 0f)
            {
                list.Add(b);
                list.Add(c);
            }
            else
            {
                list.Add(c);
                list.Add(b);
            }
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
        {
            var s = Count;
            Vertex(a, normal, ua);
            Vertex(b, normal, ub);
            Vertex(c, normal, uc);
            Vertex(d, normal, ud);
            Triangle(s, s + 1, s + 2, normal);
            Triangle(s, s + 2, s + 3, normal);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            var lists = new int[triangles.Count][];
            for (var i = 0; i < lists.Length; i++)
            {
                lists[i] = [.. triangles[i]];
            }

            mesh.Set([.. positions], [.. normals], [.. uvs], lists);
            return mesh;
        }
    }
}
