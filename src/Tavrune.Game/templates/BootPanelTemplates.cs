using PellFramework;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;

namespace Tavrune.Game.Setup;

/// <summary>The boot panels of the resources folder "UIPanel", made in code as the panel registry expects them.</summary>
public static class BootPanelTemplates
{
    public static void Register()
    {
        Resources.Register(PanelManager.PanelFolder + "/" + PanelManager.LoadHallPanelName, () => Panel<LoadHallPanel>(PanelManager.LoadHallPanelName));
        Resources.Register(PanelManager.PanelFolder + "/" + PanelManager.NetErrPanelName, () => Panel<NetErrPanel>(PanelManager.NetErrPanelName));
    }

    private static SceneObject Panel<T>(string name)
        where T : Component, new()
    {
        var root = SceneObject.CreateTemplate(name, ui: true);
        root.AddComponent<T>();
        return root;
    }
}
