using Tavrune.Engine.Core;

namespace Tavrune.Game.Setup;

/// <summary>Registers every scene and template of the game with the engine.</summary>
public static class GameSetup
{
    /// <summary>The scene the game boots into.</summary>
    public const string FirstScene = GamerootSceneBuilder.Name;

    private static bool registered;

    public static void Register()
    {
        if (registered)
        {
            return;
        }

        registered = true;
        Scenes.Register(GamerootSceneBuilder.Name, GamerootSceneBuilder.Build);
        Scenes.Register(Gallery3DSceneBuilder.Name, Gallery3DSceneBuilder.Build);
        BootPanelTemplates.Register();
    }
}
