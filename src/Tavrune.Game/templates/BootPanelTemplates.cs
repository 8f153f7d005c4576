using PellFramework;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>
/// The boot panels of the resources folder "UIPanel": the start-up progress panel (its wide bar
/// and percentage) and the network-error panel, whose template is inactive so that it stays
/// hidden until it first opens.
/// </summary>
public static class BootPanelTemplates
{
    /// <summary>The boot panels draw over the start-up scene, the error panel over the bar.</summary>
    public const int LoadHallSortOrder = 500;
    public const int NetErrSortOrder = 510;

    public static void Register()
    {
        Resources.Register(PanelManager.PanelFolder + "/" + PanelManager.LoadHallPanelName, MakeLoadHallPanel);
        Resources.Register(PanelManager.PanelFolder + "/" + PanelManager.NetErrPanelName, MakeNetErrPanel);
    }

    private static SceneObject MakeLoadHallPanel()
    {
        var root = Root(PanelManager.LoadHallPanelName, LoadHallSortOrder);
        LoadingLook.Bar(root.Transform, 300f);
        root.AddComponent<LoadHallPanel>();
        return root;
    }

    private static SceneObject MakeNetErrPanel()
    {
        var root = Root(PanelManager.NetErrPanelName, NetErrSortOrder);
        var panel = root.AddComponent<NetErrPanel>();
        panel.RetryBtn = LoadingLook.ErrorPanel(root);
        root.SetActive(false);
        return root;
    }

    private static SceneObject Root(string name, int sortOrder)
    {
        var root = SceneObject.CreateTemplate(name, ui: true);
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        root.AddComponent<GraphicRaycaster>();
        root.AddComponent<PageGroup>();
        return root;
    }
}
