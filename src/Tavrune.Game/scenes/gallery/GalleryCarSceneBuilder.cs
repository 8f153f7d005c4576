using System.Numerics;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Physics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;
using Tavrune.Game.Content;

namespace Tavrune.Game.Setup;

/// <summary>
/// A developer page, not part of the game: the player's car starting its run on a level
/// spline, steered by dragging, past a row of note boxes, with the three built-in cars parked
/// at the start. Opened with --gallery car.
/// </summary>
public static class GalleryCarSceneBuilder
{
    public const string Name = "GalleryCar";

    private const int Seed = 5;

    public static void Build()
    {
        Time.targetFrameRate = 60;
        Gallery3DSceneBuilder.LightTheDay();

        var level = LevelSplineGenerator.Build(new SceneObject("LevelSpline"), Seed);
        if (ConfigCenter.Instance is { } config)
        {
            config.levelSpline = level;
        }

        Gallery3DSceneBuilder.BuildRoad(level);
        Notes(level);
        JumpSteps(level);
        Parked(level);

        var cameraObject = new SceneObject(Role.MainCameraName) { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 600f;
        camera.BackgroundColor = Gallery3DSceneBuilder.Sky;
        // The car's start pose for the camera is local: its parent stands where the car waits.
        var rig = new SceneObject("CameraRig");
        rig.Transform.Position = level.EvaluateDistanceAlongWhole(20f).Position;
        cameraObject.Transform.SetParent(rig.Transform, false);
        cameraObject.Transform.LocalPosition = new Vector3(4.5f, 3.2f, -6.5f);
        cameraObject.Transform.LocalEulerAngles = new Vector3(14f, -28f, 0f);
        cameraObject.AddComponent<CameraWith>();

        var canvas = UIBuilder.Canvas("Canvas", 0).Rect;
        canvas.SceneObject.AddComponent<QeGraphicRaycaster>();
        var surface = UIBuilder.Panel("event_handle", canvas).Stretch();
        surface.SceneObject.AddComponent<UIRayCast>();
        var caption = UIBuilder.Text("Caption", canvas, "Car · 赛车", 56f, Color.FromBytes(24, 28, 48), TextAnchor.MiddleCenter).Rect;
        caption.AnchorMin = caption.AnchorMax = new Vector2(0.5f, 1f);
        caption.At(new Vector2(0f, -70f), new Vector2(1000f, 90f));

        // Before the car: its model holder registers with the jump when it starts.
        new SceneObject("CarJumpAnim").AddComponent<CarJumpAnim>();
        var car = PlayerTemplate.Create();
        car.mainCamera = cameraObject.Transform;
        car.event_handle = surface.SceneObject.AddComponent<PointerHandleEvent>();
        car.carDragTip = DragTipTemplate.Build(canvas, new Vector2(0f, -560f));
        car.SwitchOn();
        car.SceneObject.AddComponent<GalleryCarStarter>();
    }

    // Light-note stand-ins in every lane, so hits can be seen (they glow once touched).
    private static void Notes(Tavrune.Engine.Splines.Spline level)
    {
        var blue = new Material("note") { Color = Gallery3DSceneBuilder.BoxColors[0] };
        var hit = new Material("note hit") { Color = Color.White };
        hit.SetFloat(Material.GlowProperty, 0.5f);
        var random = new Random(Seed);
        for (var i = 0; i < 120; i++)
        {
            var sample = level.EvaluateDistanceAlongWhole(140f + (i * 12.5f));
            var root = new SceneObject("light(Clone)") { Tag = Role.LightTAG };
            root.Transform.Position = sample.Position + (sample.Right * (random.Next(5) - 2));
            root.Transform.Rotation = sample.Rotation;
            var target = new SceneObject("CubeR", root.Transform);
            target.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
            target.Transform.LocalScale = new Vector3(0.8f);
            var renderer = target.AddComponent<MeshRenderer>();
            renderer.Mesh = MeshFactory.UnitCube;
            renderer.SharedMaterial = blue;
            target.AddComponent<BoxCollider>().IsTrigger = true;
        }

        Role.HitNote = note =>
        {
            if (note.GetComponent<MeshRenderer>() is { } touched)
            {
                touched.SharedMaterial = hit;
            }
        };
    }

    // One step of each side, where the car passes a few seconds into its run.
    private static void JumpSteps(Tavrune.Engine.Splines.Spline level)
    {
        NoteTemplates.Register();
        string[] names = ["JumpStep", "JumpLStep", "JumpRStep"];
        for (var i = 0; i < names.Length; i++)
        {
            if (Resources.Load<SceneObject>(NoteTemplates.Path(names[i])) is not { } template)
            {
                continue;
            }

            var sample = level.EvaluateDistanceAlongWhole(200f + (i * 100f));
            var step = EngineObject.Instantiate(template);
            step.Transform.SetLocalPositionAndRotation(sample.Position, sample.Rotation);
        }
    }

    private static void Parked(Tavrune.Engine.Splines.Spline level)
    {
        for (var i = 0; i < PlayerTemplate.BuiltInCars.Count; i++)
        {
            var sample = level.EvaluateDistanceAlongWhole(23f + (i * 3f));
            var car = EngineObject.Instantiate(PlayerTemplate.BuiltInCars[i]);
            car.Transform.Position = sample.Position + (sample.Right * (-2.2f - (i * 1.3f))) + (sample.Up * 1f);
            car.Transform.Rotation = sample.Rotation;
            car.Transform.LocalEulerAngles += new Vector3(0f, 35f, 0f);
        }
    }
}

/// <summary>
/// Starts the gallery car's run as the start page would on the first drag, once the page has
/// settled, then shows the drag-machine hint for a few seconds so its arrows can be seen.
/// </summary>
public sealed class GalleryCarStarter : Component
{
    public const float HintFrom = 3f;
    public const float HintUntil = 7f;

    private float wait = 0.5f;
    private float clock;
    private bool started;

    protected override void Update()
    {
        if (GetComponent<Role>() is not { } car)
        {
            return;
        }

        wait -= Time.deltaTime;
        if (wait <= 0f && !started)
        {
            started = true;
            car.PlayerS();
        }

        var before = clock;
        clock += Time.deltaTime;
        if (before < HintFrom && clock >= HintFrom)
        {
            car.carDragTip?.OpenMatOffMove();
        }
        else if (before < HintUntil && clock >= HintUntil)
        {
            car.carDragTip?.CloseMatOffMove();
            Enabled = false;
        }
    }
}
