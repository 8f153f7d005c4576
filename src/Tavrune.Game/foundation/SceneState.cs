using Tavrune.Engine.Core;

namespace PellFramework;

/// <summary>
/// The controller of one scene: names its scene and publishes itself as the current controller
/// when it wakes. Each scene's subclass sets <see cref="sceneName"/> in its constructor.
/// </summary>
public class SceneState : Component
{
    protected string sceneName = "";

    /// <summary>The controller of the scene that woke last; not cleared when it is destroyed.</summary>
    public static SceneState? Instance { get; protected set; }

    public string SceneName => sceneName;

    protected override void Awake()
    {
        Instance = this;
    }
}
