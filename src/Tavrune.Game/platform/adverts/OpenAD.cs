/*
 * Wires an advert offer to the button on its own object each time that object is enabled. A press
 * looks for a dialog under the canvas by name and makes one from the shared template only when
 * none is found. Both answer buttons are then bound to the component that was pressed, so several
 * offers can share one dialog.
 */
using System.Numerics;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.UI;

/// <summary>
/// A button that offers an advert in a small yes-or-no dialog over the scene's "Canvas". The
/// dialog is made once per canvas and reused; its answer goes to <see cref="CallBack"/>.
/// </summary>
public sealed class OpenAD : Component
{
    public const string TemplatePath = "Prefabs/ADUI";
    public const string DialogName = "ADUI(Clone)";

    // One template for every offer button: it is loaded once, by the first one enabled.
    private static SceneObject? adUI;

    public Action<bool>? CallBack;
    public Button? btn;
    public Transform? canvas;
    public SceneObject? ad;
    public Button? close;
    public Button? ok;

    /// <summary>
    /// A world start drops the shared template, so the next button enabled loads it again.
    /// </summary>
    static OpenAD()
    {
        Application.WorldStarted += () => adUI = null;
    }

    public void OpenADPage()
    {
        if (canvas is null)
        {
            Log.Warning($"找不到{LoadingAD.CanvasName}, 广告弹窗无法打开");
            return;
        }

        // Looked up at each press, since another offer on the same canvas may have made the dialog
        // already.
        ad = canvas.SceneObject.FindChild(DialogName);
        if (ad is null)
        {
            if (adUI is null)
            {
                Log.Warning("找不到广告弹窗模板: " + TemplatePath);
                return;
            }

            ad = Instantiate(adUI, canvas);
            ad.Transform.LocalPosition = Vector3.Zero;
            if (ad.Transform is RectTransform rect)
            {
                rect.AnchoredPosition = Vector2.Zero;
                rect.SizeDelta = Vector2.Zero;
            }

            ad.Transform.LocalScale = Vector3.One;
        }

        // Rebound at each opening: a reused dialog still holds the steps of the offer that opened
        // it last.
        close = Rebind(ad, "non", CloseCallBack);
        ok = Rebind(ad, "ok", OKCallBack);
        ad.SetActive(true);
    }

    public void CloseCallBack()
    {
        CallBack?.Invoke(false);
        ad?.SetActive(false);
    }

    public void OKCallBack()
    {
        CallBack?.Invoke(true);
        ad?.SetActive(false);
    }

    protected override void OnEnable()
    {
        btn = GetComponent<Button>();
        canvas = FindActiveObject(LoadingAD.CanvasName)?.Transform;
        adUI ??= Resources.Load<SceneObject>(TemplatePath);
        if (btn is not null)
        {
            // Cleared first, so enabling the object repeatedly leaves one step and a press opens
            // the dialog once.
            btn.OnClick.RemoveAllListeners();
            btn.OnClick.SetAction(OpenADPage);
        }
    }

    private static Button? Rebind(SceneObject dialog, string name, Action step)
    {
        var button = FindNamed(dialog, name)?.GetComponent<Button>();
        if (button is not null)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.SetAction(step);
        }

        return button;
    }

    /// <summary>
    /// Searches depth first: a child is tested before its own descendants, and those before the
    /// next sibling. The root's own name is not tested.
    /// </summary>
    private static SceneObject? FindNamed(SceneObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name)
            {
                return child;
            }

            if (FindNamed(child, name) is { } deeper)
            {
                return deeper;
            }
        }

        return null;
    }
}
