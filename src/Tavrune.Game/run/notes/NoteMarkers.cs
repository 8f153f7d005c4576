using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Physics;

/// <summary>A marker on the road that goes out once the car drives through it. Never pooled.</summary>
public abstract class DriveThroughMarker : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(NoteTags.Player))
        {
            SceneObject.SetActive(false);
        }
    }
}

/// <summary>The marker of a beat map's "startHigh".</summary>
public class StartHighCollider : DriveThroughMarker
{
}

/// <summary>The marker of a beat map's "endHigh".</summary>
public class EndHighCollider : DriveThroughMarker
{
}

/// <summary>Plays the sound on its object when the car touches it, while hit effects are on.</summary>
public class EffectPlay : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(NoteTags.Player) && ConfigCenter.Instance?.IsHitEffict == true)
        {
            GetComponent<AudioSource>()?.Play();
        }
    }
}

/// <summary>Carried by note templates; no behaviour.</summary>
public class blockManager : Component
{
}

/// <summary>Carried by road-block templates; no behaviour.</summary>
public class MoveRoadBlock : Component
{
}

/// <summary>The tags the notes and the car's contacts test.</summary>
public static class NoteTags
{
    /// <summary>The car's trigger box.</summary>
    public const string Player = "Player";

    /// <summary>Carried by the parent of every hit target.</summary>
    public const string Light = "light";

    /// <summary>Carried by the jump steps' colliders.</summary>
    public const string JumpStep = "JumpStep";
}
