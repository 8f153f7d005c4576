using Tavrune.Engine.Core;

/// <summary>
/// What the developer asked for at launch: the keyboard tools and the start-up picker. Both are
/// off for a player; each new world starts with them off, so a test sets them after its host.
/// </summary>
public static class DeveloperTools
{
    static DeveloperTools()
    {
        Application.WorldStarted += () => Enabled = RegionPicker = false;
    }

    /// <summary>The developer keyboard: time scale, the effects panel's key and the shake bench.</summary>
    public static bool Enabled { get; set; }

    /// <summary>The boot waits on the test-mode region and song-list picker.</summary>
    public static bool RegionPicker { get; set; }
}
