using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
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
        ["notes"] = GalleryNotesSceneBuilder.Name,
        ["road"] = GalleryRoadSceneBuilder.Name,
        ["car"] = GalleryCarSceneBuilder.Name,
        ["game"] = GalleryGameSceneBuilder.Name,
        ["awards"] = GalleryAwardsSceneBuilder.Name,
    };

    /// <summary>The jump test scenes a developer may boot into instead of the game.</summary>
    public static readonly IReadOnlyList<string> TestScenes = [JumpTestSceneBuilder.Name, JumpTestSceneBuilder.PlayerName];

    private static bool registered;

    public static void Register()
    {
        ConnectCatalogue();
        if (registered)
        {
            return;
        }

        registered = true;
        Scenes.Register(GamerootSceneBuilder.Name, GamerootSceneBuilder.Build);
        Scenes.Register(Gallery3DSceneBuilder.Name, Gallery3DSceneBuilder.Build);
        BootPanelTemplates.Register();
        ToastTemplates.Register();
        AdvertTemplates.Register();
        MusicItemTemplate.Register();
        SimulatedAdTemplates.Register();
        NoteTemplates.Register();
        ShopPageBuilder.Register();
        Tavrune.Game.Screens.Awards.AwardViews.Register();

        // The Google channel's stand-in answers remote configuration from the content host.
        Quorv.GoogleSdkInstance.Register(ContentHostTexts.Fetch);
        Quorv.DesktopSdk.Register();
        GallerySceneBuilder.Register();
        Scenes.Register(GalleryMotionSceneBuilder.Name, GalleryMotionSceneBuilder.Build);
        GalleryParticlesSceneBuilder.Register();
        GalleryNotesSceneBuilder.Register();
        Scenes.Register(GalleryRoadSceneBuilder.Name, GalleryRoadSceneBuilder.Build);
        SceneryTemplates.Register();
        Scenes.Register(GalleryCarSceneBuilder.Name, GalleryCarSceneBuilder.Build);
        GameSceneBuilder.Register();
        Scenes.Register(GalleryGameSceneBuilder.Name, GalleryGameSceneBuilder.Build);
        GalleryAwardsSceneBuilder.Register();
        PlaySongSceneBuilder.Register();
        Scenes.Register(LoadHallSceneBuilder.Name, LoadHallSceneBuilder.Build);
        Scenes.Register(LoadGameSceneBuilder.Name, LoadGameSceneBuilder.Build);
        Scenes.Register(HallSceneBuilder.Name, HallSceneBuilder.Build);
        JumpTestSceneBuilder.Register();

        // Every load is a line of the log, so a player's report shows the road the game took.
        Scenes.Loaded += static name => Log.Info("scene " + name);
    }

    /// <summary>
    /// Connects the game's catalogue port and the builders of its template entries. It must come
    /// before any manager wakes: the boot sets up the configuration centre, the sound manager
    /// and the region probe, which all load through the port, long before the catalogue manager.
    /// Safe to call again; a test that swapped the port in puts the real one back this way.
    /// </summary>
    public static void ConnectCatalogue()
    {
        CatalogueTemplates.Register();
        AssetCatalogueRegistry.Current = new MyAACatalogue();
    }
}
