using PellFramework;
using Tavrune.Engine.Core;

/// <summary>The controller of the boot scene "Gameroot".</summary>
public class GamerootScene : SceneState
{
    public GamerootScene()
    {
        sceneName = "Gameroot";
    }

    protected override void Awake()
    {
        Instance = this;
        Time.targetFrameRate = 60;
    }

    protected override void Start()
    {
        // The boot sequence (login, managers, the start-up loading) arrives with the start-up flow.
    }
}
