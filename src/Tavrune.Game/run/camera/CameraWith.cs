using System.Numerics;
using Tavrune.Engine.Core;

/// <summary>
/// The run's follow camera: once the run starts it keeps the offset it had to the car, moving
/// with the car's height and distance but never sideways, and carries the camera's particle
/// holder (<see cref="lizi"/>) along with it.
/// </summary>
public class CameraWith : Component
{
    public const string PlayerName = "Player";

    /// <summary>The car's object; found by the name "Player" when the scene left it unset.</summary>
    public SceneObject? player;

    /// <summary>The camera-to-car offset, set by the car controller when the run starts.</summary>
    public Vector3 offset;

    public Vector3 newPos;

    /// <summary>A shake of the camera's position (a jump's landing), carried on top of the follow.</summary>
    public Vector3 shake;

    /// <summary>False until the run starts; the finish line clears it to let the car drive away.</summary>
    public bool isGame;

    /// <summary>A holder that follows the camera (its particles).</summary>
    public Transform? lizi;

    /// <summary>Camera minus <see cref="lizi"/> position when the component starts.</summary>
    public Vector3 offz;

    protected override void Start()
    {
        player ??= FindActiveObject(PlayerName);
        if (lizi is not null)
        {
            offz = Transform.Position - lizi.Position;
        }
    }

    // After the updates, so the car has already moved this frame and the camera never lags it by one.
    protected override void LateUpdate()
    {
        if (!isGame || player is not { IsAlive: true })
        {
            return;
        }

        var car = player.Transform.Position;
        newPos = new Vector3(0f, car.Y, car.Z);
        Transform.Position = newPos - offset + shake;
        if (lizi is { IsAlive: true })
        {
            lizi.Position = Transform.Position - (2.5f * offz);
        }
    }
}
