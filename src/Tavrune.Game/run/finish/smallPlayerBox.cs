using Tavrune.Engine.Core;
using Tavrune.Engine.Physics;

/// <summary>The marker that ends the car's shield early, leaving it a narrow box.</summary>
public sealed class smallPlayerBox : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag(Role.PlayerName))
        {
            EventCenter.Dispatch(EventEnum.OnStopSkillCompolete);
        }
    }
}
