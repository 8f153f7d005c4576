using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;

namespace Tavrune.Game.Setup;

/// <summary>"Main Camera" and the holder it stands in.</summary>
public sealed record GameCamera(Camera Camera, CameraWith Follow, ScreeVibration Shake);

/// <summary>
/// "Main Camera": before the run it looks at the waiting car from its side; the run's start
/// swings it behind the car (its local pose under its holder), and from then on it follows.
/// Its holder stands where the car waits, so the waiting pose is the same on every road.
/// </summary>
public static class GameCameraRig
{
    public const string HolderName = "CameraPar";

    /// <summary>Where the car waits: the distance of a clock at 0.</summary>
    public const float CarStart = 20f;

    public static readonly Vector3 WaitingPosition = new(4.5f, 3.2f, -6.5f);
    public static readonly Vector3 WaitingAngles = new(14f, -28f, 0f);

    public static GameCamera Build()
    {
        var holder = new SceneObject(HolderName);
        if (ConfigCenter.Instance?.levelSpline is { } level)
        {
            holder.Transform.Position = level.EvaluateByDistance(CarStart).Position;
        }

        var cameraObject = new SceneObject(Role.MainCameraName, holder.Transform) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.LocalPosition = WaitingPosition;
        cameraObject.Transform.LocalEulerAngles = WaitingAngles;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 1200f;
        camera.BackgroundColor = SceneryTemplates.Sky;
        var follow = cameraObject.AddComponent<CameraWith>();
        cameraObject.AddComponent<PostDataSet>();

        // Off until a hit shakes it.
        var shake = cameraObject.AddComponent<ScreeVibration>();
        shake.Enabled = false;
        return new GameCamera(camera, follow, shake);
    }
}
