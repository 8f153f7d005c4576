using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;

namespace Tavrune.Game.Setup;

/// <summary>
/// The run's procedural scenery meshes. The road, tunnel and building meshes are modelled lying
/// on their backs, as the road builder turns them (z up, see <see cref="CarRoadManager.MeshTurn"/>),
/// and the buildings also at the size their base scale blows up; each is designed here upright
/// in world units and brought into that frame, so the numbers below are the sizes seen in the run.
/// </summary>
public static class SceneryMeshes
{
    /// <summary>The road is 6 wide: five lanes 1 apart at -2 to 2, and half a lane to each edge.</summary>
    public const float RoadHalfWidth = 3f;

    /// <summary>The road's surface below the level spline, where the road builder's offset puts it.</summary>
    public const float RoadSurfaceY = -0.2f;

    /// <summary>The road builder's scale of the road mesh.</summary>
    public const float RoadScale = 2.2f;

    /// <summary>The road builder's default scale of the tunnel mesh.</summary>
    public const float TunnelScale = 0.3f;

    /// <summary>Dashes of a lane line on one copy of the road mesh (the road lays 50 copies).</summary>
    public const int DashesPerPiece = 14;

    // Along z a copy is stretched to its share of the road, so its own length only sets how
    // finely it bends: one row every few units of a typical run's copy.
    private const float PieceLength = 100f;
    private const int PieceRows = 24;

    private static readonly Quaternion unturn = Quaternion.Inverse(EulerAngles.ToQuaternion(CarRoadManager.MeshTurn));

    /// <summary>Asphalt and the curb sides in submesh 0; lane lines, edge lines and curb tops in submesh 1.</summary>
    public static Mesh Road()
    {
        var parts = new MeshParts();
        const float Curb = 0.35f;
        const float CurbHeight = 0.12f;
        const float Skirt = 0.8f;
        const float H = RoadHalfWidth;
        parts.Add(MeshFactory.Strip([new(-H, 0f), new(H, 0f)], PieceRows, PieceLength), 0);
        parts.Add(MeshFactory.Strip([new(-H - Curb, -Skirt), new(-H - Curb, CurbHeight)], PieceRows, PieceLength), 0);
        parts.Add(MeshFactory.Strip([new(-H, CurbHeight), new(-H, 0f)], PieceRows, PieceLength), 0);
        parts.Add(MeshFactory.Strip([new(H, 0f), new(H, CurbHeight)], PieceRows, PieceLength), 0);
        parts.Add(MeshFactory.Strip([new(H + Curb, CurbHeight), new(H + Curb, -Skirt)], PieceRows, PieceLength), 0);
        parts.Add(MeshFactory.Strip([new(-H - Curb, CurbHeight), new(-H, CurbHeight)], PieceRows, PieceLength), 1);
        parts.Add(MeshFactory.Strip([new(H, CurbHeight), new(H + Curb, CurbHeight)], PieceRows, PieceLength), 1);

        // Solid edge lines, dashed lines between the lanes.
        const float Lift = 0.02f;
        const float EdgeLine = 0.12f;
        const float DashLine = 0.09f;
        foreach (var x in (ReadOnlySpan<float>)[-H + 0.25f, H - 0.25f])
        {
            parts.Add(MeshFactory.Strip([new(x - (EdgeLine / 2f), Lift), new(x + (EdgeLine / 2f), Lift)], PieceRows, PieceLength), 1);
        }

        var period = PieceLength / DashesPerPiece;
        foreach (var x in (ReadOnlySpan<float>)[-1.5f, -0.5f, 0.5f, 1.5f])
        {
            for (var d = 0; d < DashesPerPiece; d++)
            {
                var z0 = d * period;
                var z1 = z0 + (period * 0.5f);
                parts.Quad(new(x - (DashLine / 2f), Lift, z0), new(x - (DashLine / 2f), Lift, z1), new(x + (DashLine / 2f), Lift, z1), new(x + (DashLine / 2f), Lift, z0), Vector3.UnitY, 1);
            }
        }

        // The road builder scales the cross-section by 2.2 and offsets it 0.2 down, to the surface height.
        return parts.Build("road", v => Vector3.Transform(new Vector3(v.X / RoadScale, v.Y / RoadScale, v.Z), unturn), n => Vector3.Transform(n, unturn));
    }

    /// <summary>
    /// An arched shell over the road, seen from inside and out; one submesh. Its roof stands over
    /// 10 above the road, so a follow camera up to about 9 above the car stays inside it.
    /// </summary>
    public static Mesh Tunnel()
    {
        Vector2[] inner =
        [
            new(3.7f, -0.3f), new(3.7f, 6.5f), new(3.1f, 9.2f), new(1.5f, 10.6f),
            new(-1.5f, 10.6f), new(-3.1f, 9.2f), new(-3.7f, 6.5f), new(-3.7f, -0.3f),
        ];
        var outer = new Vector2[inner.Length];
        for (var i = 0; i < inner.Length; i++)
        {
            // Reversed, so its faces look outwards, and a little larger.
            var p = inner[inner.Length - 1 - i];
            outer[i] = new Vector2(p.X * 1.1f, p.Y < 0f ? p.Y : (p.Y * 1.05f) + 0.3f);
        }

        var parts = new MeshParts();
        parts.Add(MeshFactory.Strip(inner, 30, PieceLength), 0);
        parts.Add(MeshFactory.Strip(outer, 30, PieceLength), 0);

        // The builder's offset is 0.22 down; the arch's foot sits that far below the spline.
        return parts.Build("tunnel", v => Vector3.Transform(new Vector3(v.X / TunnelScale, v.Y / TunnelScale, v.Z), unturn), n => Vector3.Transform(n, unturn));
    }

    /// <summary>
    /// A building's lower part, from its foot 1 unit down per unit of the z scale the building
    /// manager stretches it by, so it reaches below the road whatever the building's height.
    /// </summary>
    public static Mesh BuildingFoot(Vector2 footprint, Vector3 baseScale) =>
        ToBuildingFrame(MeshFactory.Box(new Vector3(footprint.X * 0.92f, 1f, footprint.Y * 0.92f)), new Vector3(0f, -0.5f, 0f), baseScale, "building foot");

    /// <summary>
    /// The walls, roof and windows of a building <paramref name="size"/> big (width, height,
    /// depth) standing on its origin: walls in submesh 0, lit windows in 1, dark ones in 2.
    /// </summary>
    public static Mesh BuildingBody(Vector3 size, Vector3 baseScale, float litShare, int seed)
    {
        var parts = new MeshParts();
        parts.Add(MeshFactory.Box(size), 0, new Vector3(0f, size.Y / 2f, 0f));
        var roof = new Vector3(size.X * 0.5f, 1.2f, size.Z * 0.5f);
        parts.Add(MeshFactory.Box(roof), 0, new Vector3(0f, size.Y + (roof.Y / 2f), 0f));

        var random = new Random(seed);
        const float Floor = 2.6f;
        const float WindowHeight = 1.3f;
        const float WindowWidth = 0.9f;
        const float Column = 1.6f;
        const float Out = 0.04f;
        const int BackFace = 1;
        var floors = (int)((size.Y - 2f) / Floor);
        for (var face = 0; face < 4; face++)
        {
            // The face's normal, its across direction and its half sizes.
            var normal = face switch { 0 => -Vector3.UnitZ, 1 => Vector3.UnitZ, 2 => -Vector3.UnitX, _ => Vector3.UnitX };
            var across = face < 2 ? Vector3.UnitX : Vector3.UnitZ;
            var width = face < 2 ? size.X : size.Z;
            var depth = face < 2 ? size.Z : size.X;
            var columns = Math.Max(1, (int)((width - 0.8f) / Column));
            var first = -(columns - 1) * Column / 2f;
            for (var f = 0; f < floors; f++)
            {
                var y0 = 1.6f + (f * Floor);
                for (var c = 0; c < columns; c++)
                {
                    var centre = (normal * ((depth / 2f) + Out)) + (across * (first + (c * Column)));
                    var a = centre - (across * (WindowWidth / 2f));
                    var b = centre + (across * (WindowWidth / 2f));
                    var up = new Vector3(0f, y0, 0f);
                    var top = new Vector3(0f, y0 + WindowHeight, 0f);
                    var look = random.NextDouble() < litShare ? 1 : 2;

                    // The back looks along the road, away from the camera, which never turns
                    // round: its windows would cost every frame their vertices and show nowhere.
                    // The lit ones keep their pattern on the faces that show.
                    if (face != BackFace)
                    {
                        parts.Quad(a + up, a + top, b + top, b + up, normal, look);
                    }
                }
            }
        }

        return parts.Build("building", v => ToModel(v, baseScale), n => Vector3.Normalize(Vector3.Transform(n, unturn) * baseScale));
    }

    /// <summary>A flat box for the ground and the backdrop, centred on <paramref name="centre"/>.</summary>
    public static Mesh Slab(Vector3 size, Vector3 centre, string name)
    {
        var parts = new MeshParts();
        parts.Add(MeshFactory.Box(size), 0, centre);
        return parts.Build(name, v => v, n => n);
    }

    private static Mesh ToBuildingFrame(Mesh upright, Vector3 shift, Vector3 baseScale, string name)
    {
        var parts = new MeshParts();
        parts.Add(upright, 0, shift);
        return parts.Build(name, v => ToModel(v, baseScale), n => Vector3.Normalize(Vector3.Transform(n, unturn) * baseScale));
    }

    private static Vector3 ToModel(Vector3 v, Vector3 baseScale) => Vector3.Transform(v, unturn) / baseScale;

    /// <summary>Meshes put together into submeshes, then carried into the frame they are drawn in.</summary>
    private sealed class MeshParts
    {
        private readonly List<Vector3> positions = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<List<int>> triangles = [];

        public void Add(Mesh mesh, int submesh, Vector3 shift = default)
        {
            var first = positions.Count;
            var n = mesh.Normals;
            var uv = mesh.Uvs;
            for (var i = 0; i < mesh.Vertices.Length; i++)
            {
                positions.Add(mesh.Vertices[i] + shift);
                normals.Add(n.Length > 0 ? n[i] : Vector3.UnitY);
                uvs.Add(uv.Length > 0 ? uv[i] : Vector2.Zero);
            }

            var list = List(submesh);
            for (var part = 0; part < mesh.SubMeshCount; part++)
            {
                foreach (var index in mesh.GetIndices(part))
                {
                    list.Add(first + index);
                }
            }
        }

        /// <summary>A quad a-b-c-d facing <paramref name="normal"/>, whichever way its corners run.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, int submesh)
        {
            var s = positions.Count;
            foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c, d])
            {
                positions.Add(p);
                normals.Add(normal);
                uvs.Add(Vector2.Zero);
            }

            var list = List(submesh);
            var facing = Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0f;
            list.AddRange(facing ? [s, s + 1, s + 2, s, s + 2, s + 3] : [s, s + 2, s + 1, s, s + 3, s + 2]);
        }

        public Mesh Build(string name, Func<Vector3, Vector3> position, Func<Vector3, Vector3> normal)
        {
            var mesh = new Mesh(name);
            var p = new Vector3[positions.Count];
            var n = new Vector3[positions.Count];
            for (var i = 0; i < p.Length; i++)
            {
                p[i] = position(positions[i]);
                n[i] = normal(normals[i]);
            }

            mesh.Set(p, n, [.. uvs], [.. triangles.Select(t => t.ToArray())]);
            return mesh;
        }

        private List<int> List(int submesh)
        {
            while (triangles.Count <= submesh)
            {
                triangles.Add([]);
            }

            return triangles[submesh];
        }
    }
}
