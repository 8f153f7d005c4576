using System.Numerics;
using Tavrune.Engine.Core;

/// <summary>A backdrop that keeps the distance along z it had to the camera when the run began.</summary>
public class far : Component
{
    /// <summary>The scene's "Main Camera"; found by that name when left unset.</summary>
    public SceneObject? camer;

    public float offset;

    public float newZ;

    protected override void Start()
    {
        camer ??= FindActiveObject("Main Camera");
        if (camer is not null)
        {
            offset = Transform.Position.Z - camer.Transform.Position.Z;
        }
    }

    protected override void Update()
    {
        if (camer is { IsAlive: true })
        {
            newZ = offset + camer.Transform.Position.Z;
        }
    }

    // After the frame's updates, and after the camera's own move when it comes first.
    protected override void LateUpdate()
    {
        if (camer is not { IsAlive: true })
        {
            return;
        }

        var at = Transform.Position;
        Transform.Position = new Vector3(at.X, at.Y, newZ);
    }
}
