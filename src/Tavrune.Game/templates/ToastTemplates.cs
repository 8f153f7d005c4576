using System.Numerics;
using Quorv;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>
/// The toast templates, the game's and the platform's: an overlay over everything whose root
/// fades, a dark rounded panel that pops in ("Toast", with "Img") and a white message on it
/// ("Toast/Img/TxtContent").
/// </summary>
public static class ToastTemplates
{
    /// <summary>The toasts draw over every page; the platform's over the game's.</summary>
    public const int CustomSortOrder = 1000;
    public const int SdkSortOrder = 1001;

    private const float PanelWidth = 840f;
    private const float PanelHeight = 150f;
    private const float CornerRadius = 48f;

    // Half the panel's reference size is sharp enough for a corner and small to keep.
    private const int TextureScale = 2;

    private static readonly Color panel = Color.FromBytes(22, 24, 34, 230);
    private static readonly Color ink = Color.FromBytes(255, 255, 255);
    private static readonly Lazy<Sprite> roundedPanel = new(MakeRoundedPanel);

    public static void Register()
    {
        Resources.Register(CustomToast.TemplatePath, () => Make("CustomToast", CustomSortOrder));
        Resources.Register(SdkToast.TemplatePath, () => Make("SDKToast", SdkSortOrder));
    }

    private static SceneObject Make(string name, int sortOrder)
    {
        var root = SceneObject.CreateTemplate(name, ui: true);
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        root.AddComponent<GraphicRaycaster>();

        // Hidden and letting the pointer through until a toast is shown.
        var fader = root.AddComponent<PageGroup>();
        fader.Alpha = 0f;
        fader.BlocksRaycasts = false;
        fader.Interactable = false;

        // A toast that blocks input blocks the whole screen, not just its panel.
        UIBuilder.Panel("Blocker", root.Transform).Stretch().SceneObject.AddComponent<RaycastArea>();

        var toast = UIBuilder.Panel("Toast", root.Transform);
        toast.AnchoredPosition = new Vector2(0f, -560f);
        toast.SizeDelta = new Vector2(PanelWidth, PanelHeight);

        var (image, img) = UIBuilder.Image("Img", toast, panel).Stretch();
        image.Sprite = roundedPanel.Value;
        image.RaycastTarget = false;

        var content = UIBuilder.Text("TxtContent", img, "", 44f, ink, TextAnchor.MiddleCenter).Stretch().Rect;
        content.OffsetMin = new Vector2(40f, 16f);
        content.OffsetMax = new Vector2(-40f, -16f);
        return root;
    }

    private static Sprite MakeRoundedPanel() =>
        RoundedSprite((int)(PanelWidth / TextureScale), (int)(PanelHeight / TextureScale), CornerRadius / TextureScale, "toast-panel");

    /// <summary>
    /// A white rounded rectangle with smooth edges, tinted by the image's colour; a square whose
    /// radius is half its side is a disc.
    /// </summary>
    public static Sprite RoundedSprite(int width, int height, float radius, string name)
    {
        var texture = new Texture(width, height, name: name) { Repeat = false };
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Distance outside the rectangle shrunk by the radius, measured from pixel centres.
                var dx = MathF.Max(MathF.Abs(x + 0.5f - (width / 2f)) - ((width / 2f) - radius), 0f);
                var dy = MathF.Max(MathF.Abs(y + 0.5f - (height / 2f)) - ((height / 2f) - radius), 0f);
                var coverage = Math.Clamp(radius - MathF.Sqrt((dx * dx) + (dy * dy)) + 0.5f, 0f, 1f);
                texture.SetPixel(x, y, Color.White.WithAlpha(coverage));
            }
        }

        texture.Apply();
        return new Sprite(texture, name);
    }
}
