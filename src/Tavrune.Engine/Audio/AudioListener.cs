using Tavrune.Engine.Core;

namespace Tavrune.Engine.Audio;

/// <summary>
/// The ears of the scene. There is one listener, whose volume is over every sound the game
/// makes; the component marks where it sits, and the volume belongs to the whole game.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>The volume over every sound, 0 to 1.</summary>
    public static float Volume
    {
        get => AudioService.Current.Backend.ListenerVolume;
        set => AudioService.Current.Backend.ListenerVolume = Math.Clamp(value, 0f, 1f);
    }
}
