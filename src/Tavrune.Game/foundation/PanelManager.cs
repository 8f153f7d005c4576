using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;

namespace PellFramework;

/// <summary>
/// The boot panels: every template of the resources folder "UIPanel", copied once under this
/// manager so that they outlive every scene change.
/// </summary>
public class PanelManager : MonoSingleton<PanelManager>
{
    public const string PanelFolder = "UIPanel";
    public const string LoadHallPanelName = "LoadHallPanel";
    public const string NetErrPanelName = "NetErrPanel";

    public Dictionary<string, SceneObject>? dictUI;
    public LoadHallPanel? loadhall;
    public NetErrPanel? neterr;

    /// <summary>Copies every boot panel template under this manager, named exactly as its template.</summary>
    public void Init()
    {
        dictUI = [];
        foreach (var asset in Resources.LoadAll(PanelFolder))
        {
            if (asset is not SceneObject template)
            {
                continue;
            }

            // A repeated name is a packaging mistake; the first panel of that name serves and boot goes on.
            if (dictUI.ContainsKey(template.Name))
            {
                Log.Error($"启动面板重名：{template.Name}，已跳过");
                continue;
            }

            var panel = Instantiate(template, Transform);
            panel.Name = template.Name;
            dictUI[template.Name] = panel;
            if (template.Name == LoadHallPanelName)
            {
                loadhall = panel.GetComponent(LoadHallPanelName) as LoadHallPanel;
            }
            else if (template.Name == NetErrPanelName)
            {
                neterr = panel.GetComponent(NetErrPanelName) as NetErrPanel;
            }
        }
    }

    public void ShowPanel(string? name)
    {
        if (name is null || dictUI is null || !dictUI.ContainsKey(name))
        {
            return;
        }

        if (name == LoadHallPanelName && loadhall is not null && Exists(loadhall))
        {
            loadhall.OnInit();
        }
        else if (name == NetErrPanelName && neterr is not null && Exists(neterr))
        {
            neterr.SceneObject.SetActive(true);
            neterr.OnEnter();
        }
    }

    public void ClosePanel(string? name)
    {
        if (name is null || dictUI is null || !dictUI.ContainsKey(name))
        {
            return;
        }

        if (name == LoadHallPanelName && loadhall is not null && Exists(loadhall))
        {
            loadhall.OnPause();
        }
        else if (name == NetErrPanelName && neterr is not null && Exists(neterr))
        {
            neterr.OnExit();
        }
    }

    /// <summary>Deactivates every registered panel (the start-up loading scene ends).</summary>
    public void CloseAllPanel()
    {
        if (dictUI is null)
        {
            return;
        }

        foreach (var panel in dictUI.Values)
        {
            if (Exists(panel))
            {
                panel.SetActive(false);
            }
        }
    }
}

/// <summary>A UI page by path; named after the last part of its path.</summary>
public class UIType
{
    public UIType(string uiPath)
    {
        path = uiPath;
        init = false;
        var slash = uiPath.LastIndexOf('/');
        name = slash < 0 ? uiPath : uiPath[(slash + 1)..];
    }

    public string name { get; }

    public string path { get; }

    public bool init { get; set; }

    public override string ToString() => "name : " + name + " , path : " + path;
}
