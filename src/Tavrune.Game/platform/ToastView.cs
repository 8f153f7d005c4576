using Tavrune.Engine.Content;
using Tavrune.Engine.Core;

namespace Quorv;

/// <summary>Makes a toast view from a template: a copy kept across scene loads with its view component.</summary>
internal static class ToastView
{
    public static QuorvSdkToast? Make(string templatePath)
    {
        if (KeptCopy(templatePath) is not { } copy)
        {
            return null;
        }

        var view = copy.AddComponent<QuorvSdkToast>();
        view.Initialize();
        return view;
    }

    /// <summary>A copy of the template at <paramref name="templatePath"/> that outlives scene loads; none when the build lacks it.</summary>
    public static SceneObject? KeptCopy(string templatePath)
    {
        if (Resources.Load<SceneObject>(templatePath) is not { } template)
        {
            return null;
        }

        var copy = EngineObject.Instantiate(template);
        Scenes.KeepAcrossLoads(copy);
        return copy;
    }
}
