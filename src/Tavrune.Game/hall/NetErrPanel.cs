using PellFramework;
using Tavrune.Engine.Core;

/// <summary>The network-error panel; its dialog and retry button arrive with the start-up flow.</summary>
public class NetErrPanel : Component
{
    public bool isShown;

    protected override void Awake()
    {
        if (PanelManager.Instance is { } manager)
        {
            manager.neterr = this;
        }
    }

    public void OnEnter()
    {
        isShown = true;
    }

    public void OnExit()
    {
        isShown = false;
    }
}
