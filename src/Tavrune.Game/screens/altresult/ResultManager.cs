using Tavrune.Engine.Core;

/// <summary>The alternative result screen's handle for whatever in the scene needs to find it.</summary>
public sealed class ResultManager : Component
{
    public static ResultManager? Instance;

    protected override void Awake()
    {
        Instance = this;
    }
}
