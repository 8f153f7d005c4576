using Tavrune.Engine.Core;

namespace Quorv;

/// <summary>The game's toast, the one the facade shows, drawn from a template the game supplies.</summary>
public static class CustomToast
{
    public const string TemplatePath = "QuorvVexaTool/CustomToast";

    /// <summary>Shown on the platform's toast when the game's template is missing.</summary>
    public const string MissingTemplateText = "please import toast.package";

    private static QuorvSdkToast? instance;

    /// <summary>
    /// The view: a copy of the game's template, or, without one, the platform's toast, which then
    /// says once that the template is missing.
    /// </summary>
    public static QuorvSdkToast? GetInstance()
    {
        if (!EngineObject.Exists(instance))
        {
            instance = ToastView.Make(TemplatePath);
            if (instance is null)
            {
                instance = SdkToast.GetToast();
                instance?.ShowToast(MissingTemplateText, false, 1f);
            }
        }

        return instance;
    }

    /// <summary>Shows a toast; the number of the show, or 0 when there is no view to show it on.</summary>
    public static int Toast(string text, bool blocksRaycasts, float duration) =>
        GetInstance()?.ShowToast(text, blocksRaycasts, duration) ?? 0;

    public static QuorvSdkToast? GetToast() => GetInstance();
}
