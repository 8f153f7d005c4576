using Tavrune.Engine.Content;
using Tavrune.Engine.Core;

namespace Quorv;

/// <summary>Makes a toast view from a template: a copy kept across scene loads with its view component.</summary>
internal static class ToastView
{
    public static QuorvSdkToast? Make(string templatePath)
    {
        if (Resources.Load<SceneObject>(templatePath) is not { } template)
        {
            return null;
        }

        var copy = EngineObject.Instantiate(template);
        Scenes.KeepAcrossLoads(copy);
        var view = copy.AddComponent<QuorvSdkToast>();
        view.Initialize();
        return view;
    }
}
