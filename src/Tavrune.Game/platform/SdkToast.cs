using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;

namespace Quorv;

/// <summary>The platform layer's own toast, for its messages (the cloud archive's login notice and the like).</summary>
public static class SdkToast
{
    public const string TemplatePath = "QuorvVexaTool/SDKToast";

    private static QuorvSdkToast? instance;

    /// <summary>The view, made from the platform's template on first use; none when the build lacks it.</summary>
    public static QuorvSdkToast? GetInstance()
    {
        if (!EngineObject.Exists(instance))
        {
            instance = ToastView.Make(TemplatePath);
            if (instance is null)
            {
                Log.Warning($"找不到提示框模板 {TemplatePath}，提示无法显示");
            }
        }

        return instance;
    }

    /// <summary>Shows a toast; the number of the show, or 0 when there is no view to show it on.</summary>
    public static int Toast(string text, bool blocksRaycasts, float duration) =>
        GetInstance()?.ShowToast(text, blocksRaycasts, duration) ?? 0;

    public static QuorvSdkToast? GetToast() => GetInstance();
}
