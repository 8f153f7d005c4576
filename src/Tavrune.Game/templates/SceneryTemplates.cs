using System.Numerics;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;

namespace Tavrune.Game.Setup;

/// <summary>The scene objects of the run's scenery, as <see cref="SceneryTemplates.Build"/> makes them.</summary>
public sealed record RunScenery(
    CarRoadManager Road,
    BuildingManager Buildings,
    MapCreate Ground,
    MapMove Skyline,
    SecondMapManager Floors,
    far Backdrop,
    Transform Moon);

/// <summary>
/// The night city around the road: its materials, the lit and unlit building templates
/// ("Scenery/lightBuild", "Scenery/nolightBuild") and the scenery objects of a run's scene, in
/// flat colours. The backdrop's moon is the one the background bump pulses.
/// </summary>
public static class SceneryTemplates
{
    /// <summary>
    /// How far from the camera a building's dark windows are drawn. Past it they are two or three
    /// pixels of a shade close to the wall's, yet the dark windows were a third of the run's
    /// triangles; nearer than this, leaving them out shows.
    /// </summary>
    public const float DarkWindowsTo = 300f;

    public const string LightBuildPath = "Scenery/lightBuild";
    public const string NolightBuildPath = "Scenery/nolightBuild";

    /// <summary>The night sky, which the fog fades into near the horizon.</summary>
    public static readonly Color Sky = Color.FromBytes(12, 12, 34);
    public static readonly Color Horizon = Color.FromBytes(46, 30, 84);

    /// <summary>Lit windows: a warm yellow no other surface of the city has.</summary>
    public static readonly Color WindowLit = Color.FromBytes(255, 206, 110);

    public const float GroundY = -12f;
    public const float GroundTileLength = 100f;
    public const float SkylineTileLength = 150f;
    public const float FloorLength = 900f;

    /// <summary>The backdrop stands this far ahead of the camera.</summary>
    public const float BackdropDistance = 560f;

    private static readonly Lazy<Materials> shared = new(() => new Materials());
    private static bool registered;

    // Building sizes seen in the run at size factor 1 (width, height, depth along the road).
    private static readonly Vector3 litSize = new(6f, 24f, 8f);
    private static readonly Vector3 unlitSize = new(6f, 40f, 8f);

    /// <summary>The road's tile, bent along the level spline.</summary>
    public static Mesh RoadMesh => shared.Value.RoadMesh;

    /// <summary>The tunnel's tube, bent along each tunnel's spline.</summary>
    public static Mesh TunnelMesh => shared.Value.TunnelMesh;

    public static void Register()
    {
        if (registered)
        {
            return;
        }

        registered = true;
        Resources.Register(LightBuildPath, () => Building("lightBuild", litSize, new BuildingManager().oldLightBuildScale, 0.62f, 11));
        Resources.Register(NolightBuildPath, () => Building("nolightBuild", unlitSize, new BuildingManager().oldnoLightBuildScale, 0.06f, 12));
    }

    /// <summary>
    /// Makes the scenery of a run under <paramref name="parent"/>: the road and tunnels (laid when
    /// the road manager starts, along the configuration centre's level spline), the building rows,
    /// the two tile chains, the two floors and the backdrop. <paramref name="car"/> is the car's
    /// object, named "Player".
    /// </summary>
    public static RunScenery Build(Transform? parent, SceneObject car)
    {
        Register();
        var m = shared.Value;

        var roadObject = new SceneObject("CarRoadManager", parent);
        var road = roadObject.AddComponent<CarRoadManager>();
        road.mesh_map = m.RoadMesh;
        road.map_mat1 = m.Asphalt;
        road.map_mat2 = m.Lines;
        road.mesh_tunnel = m.TunnelMesh;
        road.mat_tunnel = m.Tunnel;
        road.role = car;

        var buildingObject = new SceneObject("BuildingManager", parent);
        var buildings = buildingObject.AddComponent<BuildingManager>();
        buildings.lightBuild = Resources.Load<SceneObject>(LightBuildPath);
        buildings.nolightBuild = Resources.Load<SceneObject>(NolightBuildPath);
        buildings.buildPar = new SceneObject("buildPar", buildingObject.Transform).Transform;

        var ground = Chain<MapCreate>("MapCreate", parent, MapCreate.mapNum, GroundTileLength, GroundTile);
        var skyline = Chain<MapMove>("MapMove", parent, MapMove.mapNum, SkylineTileLength, SkylineTile);
        var floors = Floors(parent, m);
        var (backdrop, moon) = Backdrop(parent, m);
        return new RunScenery(road, buildings, ground, skyline, floors, backdrop, moon);
    }

    private static SceneObject Building(string name, Vector3 size, Vector3 baseScale, float litShare, int seed)
    {
        var m = shared.Value;
        var root = SceneObject.CreateTemplate(name);
        var foot = new SceneObject("foot", root.Transform);

        // Deep enough by default that a building standing lower than the road still reaches the
        // ground below it; a higher one is stretched further by the building manager.
        foot.Transform.LocalScale = new Vector3(1f, 1f, 25f);
        var footRenderer = foot.AddComponent<MeshRenderer>();
        footRenderer.Mesh = SceneryMeshes.BuildingFoot(new Vector2(size.X, size.Z), baseScale);
        footRenderer.SharedMaterial = m.Wall;

        var body = new SceneObject("body", root.Transform);
        var bodyRenderer = body.AddComponent<MeshRenderer>();
        bodyRenderer.Mesh = SceneryMeshes.BuildingBody(size, baseScale, litShare, seed);
        bodyRenderer.SharedMaterials = [m.Wall, m.WindowLit, m.WindowDark];

        // Walls and lit windows only, far off.
        bodyRenderer.FarSubMeshes = 2;
        bodyRenderer.FarFrom = DarkWindowsTo;
        return root;
    }

    private static T Chain<T>(string name, Transform? parent, int count, float length, Action<Transform, int> dress)
        where T : MapLeapfrog, new()
    {
        var chain = new SceneObject(name, parent);
        for (var i = 0; i < count; i++)
        {
            var tile = new SceneObject("tile " + i, chain.Transform);
            tile.Transform.LocalPosition = new Vector3(0f, 0f, (i - 1) * length);
            new SceneObject("CreatePoint", tile.Transform).Transform.LocalPosition = new Vector3(0f, 0f, length);
            dress(tile.Transform, i);
        }

        // Added last, so that it wakes with its tiles in place.
        return chain.AddComponent<T>();
    }

    /// <summary>A stretch of the city's ground: dark blocks, with a street across and two along.</summary>
    private static void GroundTile(Transform tile, int index)
    {
        var m = shared.Value;
        Box(tile, "ground", new Vector3(300f, 0.6f, GroundTileLength), new Vector3(0f, GroundY, GroundTileLength / 2f), m.Ground);
        Box(tile, "street", new Vector3(300f, 0.62f, 8f), new Vector3(0f, GroundY + 0.01f, GroundTileLength * 0.3f), m.Street);
        foreach (var x in (ReadOnlySpan<float>)[-46f, 46f])
        {
            Box(tile, "avenue", new Vector3(8f, 0.62f, GroundTileLength), new Vector3(x, GroundY + 0.01f, GroundTileLength / 2f), m.Street);
        }
    }

    /// <summary>Towers beyond the city on both sides, dark against the sky, with red lights on top.</summary>
    private static void SkylineTile(Transform tile, int index)
    {
        var m = shared.Value;
        var random = new Random(100 + index);
        for (var side = -1; side <= 1; side += 2)
        {
            for (var k = 0; k < 5; k++)
            {
                var height = 30f + (random.NextSingle() * 60f);
                var width = 12f + (random.NextSingle() * 14f);
                var x = side * (70f + (random.NextSingle() * 70f));
                var z = (k + random.NextSingle() * 0.6f) * SkylineTileLength / 5f;
                Box(tile, "tower", new Vector3(width, height, width), new Vector3(x, GroundY + (height / 2f), z), m.Silhouette);
                var beacon = Box(tile, "beacon", new Vector3(1.2f), new Vector3(x, GroundY + height + 2f, z), m.Beacon);
                if (k % 2 == 0)
                {
                    beacon.SceneObject.AddComponent<FloatCube>();
                }
            }
        }
    }

    private static SecondMapManager Floors(Transform? parent, Materials m)
    {
        var holder = new SceneObject("SecondMapManager", parent);
        for (var i = 0; i < 2; i++)
        {
            // The second floor starts behind the first: it is the one that jumps ahead first.
            var floor = new SceneObject("floor" + (i + 1), holder.Transform);
            floor.Transform.LocalPosition = new Vector3(0f, 0f, -i * FloorLength);
            Box(floor.Transform, "plain", new Vector3(2400f, 0.4f, FloorLength), new Vector3(0f, GroundY - 3f, 0f), m.Plain);
        }

        return holder.AddComponent<SecondMapManager>();
    }

    private static (far Backdrop, Transform Moon) Backdrop(Transform? parent, Materials m)
    {
        var holder = new SceneObject("far", parent);
        holder.Transform.LocalPosition = new Vector3(0f, 0f, BackdropDistance);

        // Bands that warm towards the horizon, a far skyline in front of them.
        Box(holder.Transform, "sky", new Vector3(2600f, 700f, 1f), new Vector3(0f, 330f, 40f), m.SkyBand);
        Box(holder.Transform, "glow", new Vector3(2600f, 60f, 1f), new Vector3(0f, 10f, 30f), m.HorizonBand);
        var random = new Random(7);
        for (var x = -900f; x < 900f; x += 20f + (random.NextSingle() * 25f))
        {
            var height = 25f + (random.NextSingle() * 70f);
            Box(holder.Transform, "far tower", new Vector3(16f + (random.NextSingle() * 18f), height, 2f), new Vector3(x, GroundY + (height / 2f), 20f), m.FarSilhouette);
        }

        for (var i = 0; i < 90; i++)
        {
            var at = new Vector3(-700f + (random.NextSingle() * 1400f), 90f + (random.NextSingle() * 320f), 35f);
            Box(holder.Transform, "star", new Vector3(1.2f + random.NextSingle()), at, m.Star);
        }

        var moon = new SceneObject("yue", holder.Transform);
        moon.Transform.LocalPosition = new Vector3(16f, 112f, 10f);
        moon.Transform.LocalScale = new Vector3(34f);
        var moonRenderer = moon.AddComponent<MeshRenderer>();
        moonRenderer.Mesh = MeshFactory.UnitSphere;
        moonRenderer.SharedMaterial = m.Moon;
        var halo = Box(moon.Transform, "halo", Vector3.One, new Vector3(0f, 0f, 0.6f), m.Halo);
        halo.SceneObject.GetComponent<MeshRenderer>()!.Mesh = MeshFactory.UnitSphere;
        halo.LocalScale = new Vector3(1.5f);

        for (var i = 0; i < 3; i++)
        {
            var cloud = Box(holder.Transform, "cloud", new Vector3(90f + (i * 30f), 5f, 1f), new Vector3(-260f + (i * 230f), 120f + (i * 45f), 5f), m.Cloud);
            cloud.SceneObject.AddComponent<Movement>().movementVector = new Vector3(1.5f + (i * 0.5f), 0f, 0f);
        }

        return (holder.AddComponent<far>(), moon.Transform);
    }

    private static Transform Box(Transform parent, string name, Vector3 size, Vector3 at, Material material)
    {
        var box = new SceneObject(name, parent);
        box.Transform.LocalPosition = at;
        box.Transform.LocalScale = size;
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshFactory.UnitCube;
        renderer.SharedMaterial = material;
        return box.Transform;
    }

    /// <summary>One set for every scene, so equal surfaces batch.</summary>
    private sealed class Materials
    {
        public readonly Mesh RoadMesh = SceneryMeshes.Road();
        public readonly Mesh TunnelMesh = SceneryMeshes.Tunnel();
        public readonly Material Asphalt = new("asphalt") { Color = Color.FromBytes(44, 46, 64) };
        public readonly Material Lines = new("road lines") { Color = Color.FromBytes(226, 230, 242), Lit = false };
        public readonly Material Tunnel = new("tunnel") { Color = Color.FromBytes(88, 78, 130) };
        public readonly Material Wall = new("building wall") { Color = Color.FromBytes(40, 44, 78) };
        public readonly Material WindowLit = new("lit window") { Color = SceneryTemplates.WindowLit, Lit = false };
        public readonly Material WindowDark = new("dark window") { Color = Color.FromBytes(22, 26, 48), Lit = false };
        public readonly Material Ground = new("ground") { Color = Color.FromBytes(20, 20, 40), Lit = false };
        public readonly Material Street = new("street") { Color = Color.FromBytes(42, 40, 76), Lit = false };
        public readonly Material Plain = new("plain") { Color = Color.FromBytes(14, 14, 32), Lit = false };
        public readonly Material Silhouette = new("skyline") { Color = Color.FromBytes(30, 26, 60), Lit = false };
        public readonly Material Beacon = new("beacon") { Color = Color.FromBytes(255, 70, 90), Lit = false };
        public readonly Material SkyBand = new("sky band") { Color = Sky, Lit = false };
        public readonly Material HorizonBand = new("horizon") { Color = Horizon, Lit = false };
        public readonly Material FarSilhouette = new("far skyline") { Color = Color.FromBytes(24, 20, 52), Lit = false };
        public readonly Material Star = new("star") { Color = Color.FromBytes(230, 232, 255), Lit = false };
        public readonly Material Moon = new("moon") { Color = Color.FromBytes(255, 244, 214), Lit = false };
        public readonly Material Halo = new("moon halo") { Color = Color.FromBytes(255, 236, 200, 40), Lit = false };
        public readonly Material Cloud = new("cloud") { Color = Color.FromBytes(70, 56, 110, 150), Lit = false };
    }
}
