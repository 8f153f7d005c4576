using PellFramework;

/// <summary>The controller of scene "Hall"; the hall's pages come with their own issue.</summary>
public class HallScene : SceneState
{
    public HallScene()
    {
        sceneName = "Hall";
    }
}
