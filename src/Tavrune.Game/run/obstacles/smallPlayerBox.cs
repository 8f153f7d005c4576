using Tavrune.Engine.Core;
using Tavrune.Engine.Physics;

/// <summary>The marker that ends the car's skill where the car drives through it.</summary>
public class smallPlayerBox : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (ObstacleContact.IsCar(other))
        {
            EventCenter.Dispatch(EventEnum.OnStopSkillCompolete);
        }
    }
}
