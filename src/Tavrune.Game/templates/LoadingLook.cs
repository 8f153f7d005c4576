using System.Numerics;
using PellFramework.Extend;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>
/// The look the two loading screens share on the 1080 x 1920 canvas: a night-blue backdrop, a
/// wide bar with its percentage under it, and the error panel (a dim backdrop and a dialog whose
/// Retry button sits 1200 units below the top).
/// </summary>
public static class LoadingLook
{
    public const float RetryBelowTop = 1200f;

    public static readonly Color Night = Color.FromBytes(24, 28, 48);
    public static readonly Color Gold = Color.FromBytes(255, 214, 90);
    public static readonly Color Track = Color.FromBytes(52, 58, 86);
    public static readonly Color Ink = Color.FromBytes(240, 242, 250);

    private static readonly Color dim = Color.FromBytes(0, 0, 0, 170);
    private static readonly Color dialogColour = Color.FromBytes(40, 46, 72);
    private static readonly Color retryColour = Color.FromBytes(110, 200, 140);

    /// <summary>A bar named "Slider" across the screen, <paramref name="fromBottom"/> units up, with its "sliderValue" text under it.</summary>
    public static (Slider Bar, Text Value) Bar(Transform parent, float fromBottom)
    {
        var (track, rect) = UIBuilder.Image("Slider", parent, Track);
        track.RaycastTarget = false;
        rect.AnchorMin = new Vector2(0.5f, 0f);
        rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.At(new Vector2(0f, fromBottom), new Vector2(860f, 36f));
        var (fillImage, fill) = UIBuilder.Image("Fill", rect, Gold);
        fillImage.RaycastTarget = false;
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0f, 1f);
        fill.SizeDelta = Vector2.Zero;
        var bar = track.SceneObject.AddComponent<Slider>();
        bar.FillRect = fill;

        // Left interactable so it keeps its own colours (a disabled slider is tinted grey); the
        // track takes no pointer, so nobody can drag it.
        bar.Value = 0f;

        var value = UIBuilder.Text("sliderValue", parent, "0%", 52f, Ink, TextAnchor.MiddleCenter);
        value.Rect.AnchorMin = new Vector2(0.5f, 0f);
        value.Rect.AnchorMax = new Vector2(0.5f, 0f);
        value.Rect.At(new Vector2(0f, fromBottom - 80f), new Vector2(600f, 80f));
        return (bar, value.Component);
    }

    /// <summary>
    /// The error panel's content under <paramref name="panel"/>: its own image is the dim
    /// backdrop that takes every touch, its first child the dialog, which holds "RetryBtn".
    /// </summary>
    public static Button ErrorPanel(SceneObject panel)
    {
        var rect = (RectTransform)panel.Transform;
        if (rect.Parent is not null)
        {
            // Inside a scene's canvas it covers the whole canvas; as a root it is the screen already.
            rect.Stretch();
        }

        panel.AddComponent<Image>().Color = dim;

        var (dialogImage, dialog) = UIBuilder.Image("Dialog", rect, dialogColour);
        dialogImage.RaycastTarget = true;
        dialog.AnchorMin = new Vector2(0.5f, 1f);
        dialog.AnchorMax = new Vector2(0.5f, 1f);
        dialog.At(new Vector2(0f, -RetryBelowTop + 170f), new Vector2(880f, 560f));

        var message = UIBuilder.Text("Message", dialog, "", 50f, Ink, TextAnchor.MiddleCenter).At(new Vector2(0f, 90f), new Vector2(780f, 260f));
        message.SceneObject.AddComponent<SetTextStr>().SettingKey("NetErr_Tip");

        var (retryImage, retry) = UIBuilder.Image("RetryBtn", dialog, retryColour);
        retryImage.RaycastTarget = true;
        retry.At(new Vector2(0f, -170f), new Vector2(420f, 130f));
        var label = UIBuilder.Text("Label", retry, "", 56f, Night, TextAnchor.MiddleCenter).Stretch();
        label.Component.RaycastTarget = false;
        label.SceneObject.AddComponent<SetTextStr>().SettingKey("NetErr_Retry");
        return retry.SceneObject.AddComponent<Button>();
    }
}
