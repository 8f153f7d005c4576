namespace Tavrune.Engine.Core;

/// <summary>Application-wide state: focus, quitting, and where the packaged data and the version live.</summary>
public static class Application
{
    /// <summary>Raised when the application begins to quit, before any quit step or destroy runs.</summary>
    public static event Action? Quitting;

    /// <summary>Raised when a host starts a fresh world, so statics that cache scene objects forget them.</summary>
    public static event Action? WorldStarted;

    public static bool isFocused { get; internal set; } = true;

    public static bool isQuitting { get; private set; }

    /// <summary>Version text of the build (the assembly's informational version).</summary>
    public static string version { get; set; } = "1.0.0";

    /// <summary>True when a quit was asked for; hosts end their loop at the end of the frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    internal static void BeginWorld()
    {
        isQuitting = false;
        QuitRequested = false;
        isFocused = true;
        WorldStarted?.Invoke();
    }

    internal static void BeginQuit()
    {
        if (isQuitting)
        {
            return;
        }

        isQuitting = true;
        Quitting?.Invoke();
    }
}
