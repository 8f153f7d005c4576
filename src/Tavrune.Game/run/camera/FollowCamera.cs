using System.Numerics;
using Tavrune.Engine.Core;

/// <summary>Slides sideways after the car's lane, a little behind it; height and depth stay its own.</summary>
public class FollowCamera : Component
{
    public float LerpSpeed = 2f;

    /// <summary>The car's transform.</summary>
    public Transform? role;

    protected override void LateUpdate()
    {
        if (role is null)
        {
            return;
        }

        var own = Transform.LocalPosition;
        var target = new Vector3(role.LocalPosition.X, own.Y, own.Z);
        Transform.LocalPosition = Vector3.Lerp(own, target, Math.Clamp(LerpSpeed * Time.deltaTime, 0f, 1f));
    }
}
