using Tavrune.Engine.Core;

/// <summary>
/// Stand-in for the frame-rate watch until it arrives: it only notes the run's report, made
/// once as the car passes the song's first quarter.
/// </summary>
public sealed class FpsManager : Component
{
    public static FpsManager? Instance;

    /// <summary>The run's frame-rate report was made.</summary>
    public bool isDot;

    static FpsManager()
    {
        Application.WorldStarted += () => Instance = null;
    }

    public void DotFps() => isDot = true;

    protected override void Start() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
