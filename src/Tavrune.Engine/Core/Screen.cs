namespace Tavrune.Engine.Core;

/// <summary>Size of the game's screen in pixels (the window, or the headless host's 1080 x 1920).</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1080;

    public static int height { get; internal set; } = 1920;

    /// <summary>Hosts report the size of their surface here every frame.</summary>
    public static void SetSize(int width, int height)
    {
        Screen.width = Math.Max(1, width);
        Screen.height = Math.Max(1, height);
    }
}
