using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Physics;
using Tavrune.Engine.Rendering;

namespace Tavrune.Game.Setup;

/// <summary>
/// The two jump test scenes: "JumpTest", a cube running down a lane to its end marker, and
/// "PlayerJumpTest", the same run carrying a car over jump ramps, one of which spins it.
/// </summary>
public static class JumpTestSceneBuilder
{
    public const string Name = "JumpTest";
    public const string PlayerName = "PlayerJumpTest";

    /// <summary>The end marker's distance: the cube starts over at half of it plus 50.</summary>
    public const float EndZ = 200f;

    /// <summary>The ramps along the lane, by distance; the second spins the car.</summary>
    public static readonly float[] RampZ = [30f, 70f, 110f];

    private static readonly Color Sky = Color.FromBytes(150, 178, 214);

    public static void Register()
    {
        Scenes.Register(Name, () => Build(withCar: false));
        Scenes.Register(PlayerName, () => Build(withCar: true));
    }

    private static void Build(bool withCar)
    {
        var settings = RenderSettings.Current;
        settings.AmbientColor = new Color(0.4f, 0.42f, 0.5f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.LocalEulerAngles = new Vector3(55f, -35f, 0f);

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 600f;
        camera.BackgroundColor = Sky;

        Box("Lane", null, new Vector3(0f, -0.05f, 90f), new Vector3(12f, 0.1f, 200f), Color.FromBytes(82, 86, 98));
        var end = Box("end", null, new Vector3(0f, 1f, EndZ), new Vector3(12f, 2f, 1f), Color.FromBytes(240, 90, 90));
        var cube = Box("Cube", null, JumpTest.StartPosition, Vector3.One, Color.FromBytes(255, 204, 51));

        var driver = new SceneObject("JumpTest").AddComponent<JumpTest>();
        driver.end = end.Transform;
        driver.Cube = cube.Transform;

        if (!withCar)
        {
            // The marker that rides on the cube: the reset puts it back in place.
            Box("Rider", cube.Transform, Vector3.Zero, new Vector3(0.4f, 1.6f, 0.4f), Color.FromBytes(51, 115, 242));
            cameraObject.Transform.LocalPosition = new Vector3(0f, 40f, -30f);
            cameraObject.Transform.LocalEulerAngles = new Vector3(38f, 0f, 0f);
            return;
        }

        cameraObject.Transform.LocalPosition = new Vector3(0f, 5f, -10f);
        cameraObject.Transform.LocalEulerAngles = new Vector3(16f, 0f, 0f);
        Car(cube.Transform, cameraObject.Transform);
        for (var i = 0; i < RampZ.Length; i++)
        {
            var spin = i == 1;
            var ramp = Box(spin ? PlayerJumpTest.SpinRampName : "Ramp" + i, null, new Vector3(0f, 0.15f, RampZ[i]), new Vector3(12f, 0.3f, 1.5f),
                spin ? Color.FromBytes(166, 77, 230) : Color.FromBytes(110, 200, 140));
            ramp.Tag = PlayerJumpTest.RampTag;
            ramp.AddComponent<BoxCollider>().IsTrigger = true;
        }
    }

    /// <summary>The car: the cube's first child, a kinematic body whose box meets the ramps.</summary>
    private static PlayerJumpTest Car(Transform cube, Transform cameraTransform)
    {
        var car = new SceneObject("Car", cube);
        car.SetActive(false);
        car.AddComponent<Body>().IsKinematic = true;
        car.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.8f, 2f);
        Box("Paint", car.Transform, new Vector3(0f, 0.4f, 0f), new Vector3(1.2f, 0.5f, 2f), Color.FromBytes(230, 57, 70));
        Box("Cabin", car.Transform, new Vector3(0f, 0.85f, -0.1f), new Vector3(0.9f, 0.4f, 1f), Color.FromBytes(40, 48, 70));

        var jump = car.AddComponent<PlayerJumpTest>();
        jump.camera_t = cameraTransform;
        jump.y_curve = Curve.Smooth(new Vector2(0f, 0f), new Vector2(0.5f, 1f), new Vector2(1f, 0f));
        jump.rotate_curve360 = Curve.Linear(0f, 0f, 1f, 1f);
        jump.car_forward_rotate_curve = Curve.Smooth(new Vector2(0f, 0f), new Vector2(0.5f, 1f), new Vector2(1f, 0f));
        jump.car_x_move_curve = Curve.Smooth(new Vector2(0f, 0f), new Vector2(0.5f, 1f), new Vector2(1f, 0f));
        car.SetActive(true);
        return jump;
    }

    private static SceneObject Box(string name, Transform? parent, Vector3 position, Vector3 size, Color colour)
    {
        var box = new SceneObject(name, parent);
        box.Transform.LocalPosition = position;
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshFactory.Box(size, name);
        renderer.SharedMaterial = new Material(name) { Color = colour };
        return box;
    }
}
