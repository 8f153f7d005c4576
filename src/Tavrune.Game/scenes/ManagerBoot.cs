using PellFramework;

namespace Tavrune.Game.Setup;

/// <summary>The managers' set-up once the login succeeds, in one place since later managers read what earlier ones set up.</summary>
public static class ManagerBoot
{
    /// <summary>Sets the managers up in the login success action's order: the boot panels first.</summary>
    public static void BootManagers()
    {
        PanelManager.Instance!.Init();
        ConfigCenter.Instance!.Init();
        MusicCenter.Instance!.Init();
        PlayerCenter.Instance!.Init();
        SoundManager.Instance!.Init();
        if (Tavrune.Engine.Core.EngineObject.FindActive<ZuTools.ZuInGameTimeScaleTool>() is { } timeScaleTool)
        {
            timeScaleTool.sound = SoundManager.Instance;
        }

        LanguageManager.Instance!.Init();
        CoinStarManager.Instance!.StartInit();
        GetPointPath.Instance!.Init();

        // Made here rather than on first use: the run's frame-rate watch hears its samples.
        _ = ShowFPS.Instance;
    }
}
