using System.Numerics;
using Tavrune.Engine.Core;

/// <summary>Drifts its object by <see cref="movementVector"/> units a second.</summary>
public class Movement : Component
{
    public Vector3 movementVector;

    protected override void Update() => Transform.Position += movementVector * Time.deltaTime;
}
