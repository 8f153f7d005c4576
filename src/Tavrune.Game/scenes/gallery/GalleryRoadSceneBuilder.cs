using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Splines;
using Tavrune.Engine.UI;
using Tavrune.Game.Content;

namespace Tavrune.Game.Setup;

/// <summary>
/// A developer page, not part of the game: the run's night city streaming around a car that
/// drives a generated level road at the run's speed, with the run's follow camera. The road
/// ends 1,200 past a finish distance of <see cref="FinishDistance"/>; the page starts over
/// before that. Opened with --gallery road.
/// </summary>
public static class GalleryRoadSceneBuilder
{
    public const string Name = "GalleryRoad";

    public const int Seed = 3;

    /// <summary>The finish distance of a song whose last note is near two minutes.</summary>
    public const float FinishDistance = 6080f;

    /// <summary>Where the camera stands behind and above the car when the drive begins.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 7.5f, -17f);

    public static void Build()
    {
        // The run's own night, so the page shows the scenery as a run does.
        GameWorld.Build();

        var config = ConfigCenter.Instance ?? throw new InvalidOperationException("no configuration centre");
        var level = LevelSplineGenerator.Build(new SceneObject("LevelSpline"), Seed);
        config.levelSpline = level;
        config.level_end_len = FinishDistance;

        var car = BuildCar(level);
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = car.Transform.Position + CameraOffset;
        cameraObject.Transform.LocalEulerAngles = new Vector3(13f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 1200f;
        camera.BackgroundColor = SceneryTemplates.Sky;
        var follow = cameraObject.AddComponent<CameraWith>();
        follow.player = car;
        follow.offset = -CameraOffset;
        follow.isGame = true;

        SceneryTemplates.Build(null, car);

        var canvas = UIBuilder.Canvas("CaptionCanvas", 0).Rect;
        var caption = UIBuilder.Text("Caption", canvas, "Road gallery", 56f, Color.FromBytes(236, 236, 250), TextAnchor.MiddleCenter).Rect;
        caption.AnchorMin = caption.AnchorMax = new Vector2(0.5f, 1f);
        caption.At(new Vector2(0f, -70f), new Vector2(1000f, 90f));
    }

    private static SceneObject BuildCar(Spline level)
    {
        var car = new SceneObject("Player") { Tag = "Player" };
        var body = new SceneObject("Model", car.Transform);
        body.Transform.LocalPosition = new Vector3(0f, SceneryMeshes.RoadSurfaceY + 0.45f, 0f);
        body.Transform.LocalScale = new Vector3(0.8f, 0.5f, 1.6f);
        var paint = body.AddComponent<MeshRenderer>();
        paint.Mesh = MeshFactory.UnitCube;
        paint.SharedMaterial = new Material("car paint") { Color = Color.FromBytes(230, 57, 70) };
        var cabin = new SceneObject("Cabin", car.Transform);
        cabin.Transform.LocalPosition = new Vector3(0f, SceneryMeshes.RoadSurfaceY + 0.85f, -0.15f);
        cabin.Transform.LocalScale = new Vector3(0.65f, 0.3f, 0.8f);
        var glass = cabin.AddComponent<MeshRenderer>();
        glass.Mesh = MeshFactory.UnitCube;
        glass.SharedMaterial = new Material("car glass") { Color = Color.FromBytes(40, 48, 70) };

        var driver = car.AddComponent<GalleryRoadDriver>();
        driver.Road = level;
        driver.Place();
        return car;
    }
}

/// <summary>
/// Stands in for the car on the road page: drives at the run's speed, weaving across the lanes,
/// and tells the scenery where it is as the car does (its distance every frame, its z every 2 s).
/// </summary>
public sealed class GalleryRoadDriver : Component
{
    public const float Speed = 50f;
    public const float StartDistance = 20f;
    public const float RecycleInterval = 2f;

    public Spline? Road;

    public float Distance = StartDistance;

    // Reused boxes: a float sent over the bus is boxed, and the page should not allocate a frame.
    private readonly object distanceBox = 0f;
    private readonly object zBox = 0f;
    private float sinceRecycle;

    protected override void Update()
    {
        if (Road is null)
        {
            return;
        }

        Distance += Speed * Time.deltaTime;
        if (Distance > GalleryRoadSceneBuilder.FinishDistance + 900f)
        {
            Scenes.Load(GalleryRoadSceneBuilder.Name);
            return;
        }

        Place();
        System.Runtime.CompilerServices.Unsafe.Unbox<float>(distanceBox) = Distance;
        EventCenter.Dispatch(EventEnum.RoleLen, distanceBox);
        sinceRecycle += Time.deltaTime;
        if (sinceRecycle >= RecycleInterval)
        {
            sinceRecycle = 0f;
            System.Runtime.CompilerServices.Unsafe.Unbox<float>(zBox) = Transform.Position.Z;
            EventCenter.Dispatch(EventEnum.BuildZChange, zBox);
        }
    }

    public void Place()
    {
        if (Road is null)
        {
            return;
        }

        var sample = Road.EvaluateByDistance(Distance);
        var lateral = 2f * MathF.Sin(Distance / 60f);
        Transform.Position = sample.Position + (sample.Right * lateral);
        Transform.Rotation = sample.Rotation;
    }
}
