using PellFramework;

/// <summary>The controller of "Hall", the song list and garage between runs.</summary>
public class HallScene : SceneState
{
    public HallScene()
    {
        sceneName = "Hall";
    }
}
