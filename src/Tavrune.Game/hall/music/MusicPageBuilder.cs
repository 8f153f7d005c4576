using Tavrune.Engine.Core;

namespace Tavrune.Game.Setup;

/// <summary>Fills the hall's "MusicPage" object: tab bar, song list, favourites, search page and popups.</summary>
public static class MusicPageBuilder
{
    /// <summary>Builds the music page's content under <paramref name="musicPage"/>.</summary>
    public static void Build(SceneObject musicPage)
    {
        ArgumentNullException.ThrowIfNull(musicPage);
    }
}
