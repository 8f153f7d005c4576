using Tavrune.Engine.Core;

/// <summary>The start-up progress panel; its bar and time-out arrive with the start-up flow.</summary>
public class LoadHallPanel : Component
{
    public bool isPause;

    /// <summary>Starts the progress bar.</summary>
    public void OnInit()
    {
        isPause = false;
    }

    /// <summary>Holds the progress bar where it is.</summary>
    public void OnPause()
    {
        isPause = true;
    }
}
