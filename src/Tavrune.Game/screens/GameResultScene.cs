using PellFramework;

/// <summary>
/// The controller of scene "GameResult". Stand-in until the result screen arrives: the scene
/// holds only this, so a finished run has somewhere to land.
/// </summary>
public class GameResultScene : SceneState
{
    public GameResultScene()
    {
        sceneName = "GameResult";
    }
}
