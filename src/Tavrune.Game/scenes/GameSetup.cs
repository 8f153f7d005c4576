using Tavrune.Engine.Core;
using Tavrune.Game.Content;

namespace Tavrune.Game.Setup;

/// <summary>Registers every scene and template of the game with the engine.</summary>
public static class GameSetup
{
    /// <summary>The scene the game boots into.</summary>
    public const string FirstScene = GamerootSceneBuilder.Name;

    /// <summary>The developer gallery's pages by the name the App's flag takes, and their scenes.</summary>
    public static readonly IReadOnlyDictionary<string, string> GalleryPages = new Dictionary<string, string>
    {
        ["ui"] = GallerySceneBuilder.Name,
        ["3d"] = Gallery3DSceneBuilder.Name,
        ["motion"] = GalleryMotionSceneBuilder.Name,
        ["ui-load"] = GallerySceneBuilder.LoadName,
        ["empty"] = GallerySceneBuilder.EmptyName,
        ["particles"] = GalleryParticlesSceneBuilder.Name,
        ["particles-none"] = GalleryParticlesSceneBuilder.NoneName,
    };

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
        ToastTemplates.Register();

        // The Google channel's stand-in answers remote configuration from the content host.
        Quorv.GoogleSdkInstance.Register(ContentHostTexts.Fetch);
        GallerySceneBuilder.Register();
        Scenes.Register(GalleryMotionSceneBuilder.Name, GalleryMotionSceneBuilder.Build);
        GalleryParticlesSceneBuilder.Register();
    }
}
