using PellFramework;
using Tavrune.Engine.Core;

/// <summary>
/// The controller of scene "GameResult". Stand-in until the result screen arrives: it sets time
/// going again (a run given up on the pause page leaves it standing) and reads out how the run
/// ended.
/// </summary>
public class GameResultScene : SceneState
{
    public GameResultScene()
    {
        sceneName = "GameResult";
    }

    protected override void Awake()
    {
        base.Awake();
        Time.timeScale = 1f;
    }
}
