using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Physics;

/// <summary>
/// The windmill: a solid obstacle that costs a life when the car runs into it, unless the
/// shield is up. Only a solid contact counts, so the car's trigger box passes through it.
/// </summary>
public class TestWindMill : Component
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.SceneObject.CompareTag(NoteTags.Player))
        {
            return;
        }

        Log.Info("1");
        if (RunLinks.IsSkillActive || ObstacleContact.CarIsDead)
        {
            return;
        }

        ObstacleContact.HitEffects();
        ObstacleContact.LoseLife();
        NoteLook.Pool(SceneObject);
    }
}
