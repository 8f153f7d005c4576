using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Physics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Splines;
using Tavrune.Engine.UI;
using Tavrune.Game.Content;

namespace Tavrune.Game.Setup;

/// <summary>
/// A developer page, not part of the game: a road along a generated level spline with 300 boxes
/// in five lanes and a car-sized box driving through them (boxes it touches light up and throw a
/// burst of particles), under the sun, the fog and the camera's post effect. Opened with --gallery 3d.
/// </summary>
public static class Gallery3DSceneBuilder
{
    public const string Name = "Gallery3D";

    // Roads run nearly straight, so the seed is one whose first purple boxes stand in the outer
    // lanes, where their lit tops and shaded sides both show (the CI screenshot looks for both).
    public const int Seed = 5;

    public const int BoxCount = 300;

    public const int LaneCount = 5;

    public const float LaneWidth = 2.4f;

    /// <summary>The sky, which the fog fades into.</summary>
    public static readonly Color Sky = Color.FromBytes(150, 178, 214);

    /// <summary>The sparks a touched box throws: a green no other surface of the page has.</summary>
    public static readonly Color SparkColor = Color.FromBytes(60, 235, 130);

    public static readonly Color[] BoxColors =
    [
        Color.FromBytes(51, 115, 242),
        Color.FromBytes(255, 204, 51),
        Color.FromBytes(166, 77, 230),
    ];

    /// <summary>The daylight of the toolkit's 3D pages: the sun, a soft ambient and fog into the sky.</summary>
    internal static void LightTheDay()
    {
        var settings = RenderSettings.Current;
        settings.AmbientColor = new Color(0.38f, 0.4f, 0.48f);
        settings.Fog = true;
        settings.FogColor = Sky;
        settings.FogStart = 140f;
        settings.FogEnd = 460f;

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.LocalEulerAngles = new Vector3(55f, -35f, 0f);
        sun.Intensity = 0.85f;
    }

    public static void Build()
    {
        // The game's own pace, as on the other pages; measuring runs pass --uncapped.
        Time.targetFrameRate = 60;
        LightTheDay();

        var level = LevelSplineGenerator.Build(new SceneObject("LevelSpline"), Seed);
        BuildRoad(level);
        BuildBoxes(level, BuildSparks());
        var car = BuildCar(level);

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 600f;
        camera.BackgroundColor = Sky;
        cameraObject.AddComponent<PostEffect>();
        var follow = cameraObject.AddComponent<GalleryChaseCamera>();
        follow.Driver = car;

        var canvas = UIBuilder.Canvas("CaptionCanvas", 0).Rect;
        var caption = UIBuilder.Text("Caption", canvas, "3D gallery · 三维展示", 56f, Color.FromBytes(24, 28, 48), TextAnchor.MiddleCenter).Rect;
        caption.AnchorMin = caption.AnchorMax = new Vector2(0.5f, 1f);
        caption.At(new Vector2(0f, -70f), new Vector2(1000f, 90f));
    }

    internal static void BuildRoad(Spline level)
    {
        // Curb, curb side, five lanes of asphalt, curb side, curb; the asphalt is submesh 0.
        const float Half = LaneCount * LaneWidth / 2f;
        const float Curb = 0.8f;
        const float CurbHeight = 0.3f;
        Vector2[] profile =
        [
            new(-Half - Curb, CurbHeight), new(-Half, CurbHeight), new(-Half, 0f),
            new(Half, 0f), new(Half, CurbHeight), new(Half + Curb, CurbHeight),
        ];
        const float PieceLength = 100f;
        const float DashLength = 8f;
        var piece = MeshFactory.Strip(profile, rows: 40, length: PieceLength, uvLength: DashLength, submeshOf: [1, 1, 0, 1, 1], name: "road piece");

        var road = new SceneObject("Road");
        var mesh = road.AddComponent<SplineMesh>();
        mesh.Spline = level;
        var channel = mesh.AddChannel("def", piece);
        channel.Count = (int)MathF.Round(level.Length / PieceLength);

        // The strip's u runs across the whole profile; the texture should span the asphalt only.
        var across = (2f * Curb) + (2f * CurbHeight) + (2f * Half);
        var asphalt = new Material("asphalt")
        {
            MainTexture = RoadTexture(),
            TextureScale = new Vector2(across / (2f * Half), 1f),
            TextureOffset = new Vector2(-(Curb + CurbHeight) / (2f * Half), 0f),
        };
        var curb = new Material("curb") { Color = Color.FromBytes(232, 236, 242) };
        road.AddComponent<MeshRenderer>().SharedMaterials = [asphalt, curb];
    }

    /// <summary>Asphalt with dashed white lines between the lanes, one lane per 32 pixels.</summary>
    private static Texture RoadTexture()
    {
        const int LanePixels = 32;
        var texture = new Texture(LaneCount * LanePixels, 32, name: "road");
        var tar = Color.FromBytes(82, 86, 98);
        var line = Color.FromBytes(240, 240, 240);
        for (var y = 0; y < texture.Height; y++)
        {
            for (var x = 0; x < texture.Width; x++)
            {
                var edge = x % LanePixels;
                var onLine = (edge <= 1 || edge >= LanePixels - 2) && (y < 16 || x < 2 || x >= texture.Width - 2);
                texture.SetPixel(x, y, onLine ? line : tar);
            }
        }

        texture.Apply();
        return texture;
    }

    private static GallerySparks BuildSparks()
    {
        var sparks = new SceneObject("Sparks");
        var effect = sparks.AddComponent<ParticleEffect>();
        effect.Looping = false;
        effect.EmissionRate = 0f;
        effect.MaxParticles = 2000;
        effect.Lifetime = 1.1f;
        effect.StartSpeed = 9f;
        effect.StartSize = 0.75f;
        effect.SpreadAngle = 60f;
        effect.Gravity = new Vector3(0f, -16f, 0f);
        effect.StartColor = SparkColor;
        effect.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.35f);

        // Blended rather than added, so the sparks keep their own colour over sky and asphalt alike.
        var renderer = sparks.AddComponent<ParticleRenderer>();
        renderer.Blend = ParticleBlend.Alpha;
        var spark = sparks.AddComponent<GallerySparks>();
        spark.Effect = effect;
        return spark;
    }

    private static void BuildBoxes(Spline level, GallerySparks sparks)
    {
        var random = new Random(Seed);
        var materials = BoxColors.Select((c, i) => new Material($"box {i}") { Color = c }).ToArray();
        var hit = new Material("box hit") { Color = Color.White };
        hit.SetFloat(Material.GlowProperty, 0.5f);
        var boxes = new SceneObject("Boxes");
        for (var i = 0; i < BoxCount; i++)
        {
            var lane = random.Next(LaneCount);
            var sample = level.EvaluateDistanceAlongWhole(60f + (i * 7f));
            var box = new SceneObject($"box {i}", boxes.Transform);
            box.Transform.Position = sample.Position + (sample.Right * LaneX(lane)) + (sample.Up * 0.8f);
            box.Transform.Rotation = sample.Rotation;
            box.Transform.LocalScale = new Vector3(1.6f);
            var renderer = box.AddComponent<MeshRenderer>();
            renderer.Mesh = MeshFactory.UnitCube;
            renderer.SharedMaterial = materials[random.Next(materials.Length)];
            box.AddComponent<BoxCollider>().IsTrigger = true;
            var touch = box.AddComponent<GalleryBox>();
            touch.Hit = hit;
            touch.Renderer = renderer;
            touch.Sparks = sparks;
        }
    }

    private static GalleryDriver BuildCar(Spline level)
    {
        var car = new SceneObject("Player") { Tag = "Player" };
        car.AddComponent<Body>().IsKinematic = true;
        var box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 1.2f, 4f);
        box.Center = new Vector3(0f, 0.6f, 0f);

        var body = new SceneObject("Model", car.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        body.Transform.LocalScale = new Vector3(2f, 1.2f, 4f);
        var paint = body.AddComponent<MeshRenderer>();
        paint.Mesh = MeshFactory.UnitCube;
        paint.SharedMaterial = new Material("car paint") { Color = Color.FromBytes(230, 57, 70) };

        var cabin = new SceneObject("Cabin", car.Transform);
        cabin.Transform.LocalPosition = new Vector3(0f, 1.45f, -0.3f);
        cabin.Transform.LocalScale = new Vector3(1.6f, 0.5f, 2f);
        var glass = cabin.AddComponent<MeshRenderer>();
        glass.Mesh = MeshFactory.UnitCube;
        glass.SharedMaterial = new Material("car glass") { Color = Color.FromBytes(40, 48, 70) };

        var driver = car.AddComponent<GalleryDriver>();
        driver.Road = level;
        return driver;
    }

    public static float LaneX(int lane) => (lane - ((LaneCount - 1) / 2f)) * LaneWidth;
}
