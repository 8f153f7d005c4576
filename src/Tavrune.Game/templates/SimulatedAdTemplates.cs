/*
 * Registers a builder for one UI tree: a root canvas with a raycaster and, as siblings under it,
 * the video, interstitial, banner, native, float icon, exit and games wall surfaces. Make
 * assembles it from the top down, because a child needs its parent's transform when it is created.
 * FullPage lays a shade, Card puts a panel on it where a page has one, and labels and buttons go
 * on those. TopRight moves corner pieces after they are made.
 */
using System.Numerics;
using Quorv;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>
/// The desktop advert SDK's screens: flat and dark, over everything including the toasts. The
/// full-screen pages take every touch; the banner strip and the float icon let touches through.
/// </summary>
public static class SimulatedAdTemplates
{
    /// <summary>Over the toasts.</summary>
    public const int SortOrder = 1100;

    /// <summary>
    /// Alpha 245 of 255 leaves about 4% of what lies behind a page showing through.
    /// </summary>
    private static readonly Color shade = Color.FromBytes(8, 8, 14, 245);
    private static readonly Color card = Color.FromBytes(30, 32, 44);
    private static readonly Color advert = Color.FromBytes(64, 150, 230);
    private static readonly Color ink = Color.FromBytes(240, 240, 248);
    private static readonly Color dim = Color.FromBytes(150, 150, 170);
    private static readonly Color go = Color.FromBytes(255, 214, 90);
    private static readonly Color stay = Color.FromBytes(70, 72, 96);

    /// <summary>
    /// Passes the method itself, not a built tree, so registering creates no objects.
    /// </summary>
    public static void Register() => Resources.Register(SimulatedAdScreens.TemplatePath, Make);

    private static SceneObject Make()
    {
        var root = SceneObject.CreateTemplate("SimulatedAds", ui: true);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        root.AddComponent<GraphicRaycaster>();

        var video = FullPage("AdVideo", root.Transform);
        var box = UIBuilder.Image("Advert", video, advert).At(Vector2.Zero, new Vector2(620f, 620f));
        // The picture steps out of hit testing, so a touch on it falls to the page's shade, which
        // still takes it.
        box.Component.RaycastTarget = false;
        AdvertTemplates.KeyedLabel("Text", box.Rect, "SimAd_Advert", 90f, ink).Stretch();
        AdvertTemplates.KeyedLabel("Reward", video, "SimAd_Reward", 44f, dim).At(new Vector2(0f, -640f), new Vector2(1000f, 80f));
        var count = UIBuilder.Text("Countdown", video, "5", 110f, go, TextAnchor.MiddleCenter);
        // The countdown and the Close button share the top right corner and overlap by 220 x 160,
        // so the number must not catch touches meant for the button.
        count.Component.RaycastTarget = false;
        TopRight(count.Rect, new Vector2(220f, 220f));
        // The zero position is a placeholder that TopRight overwrites; if the cast gave null, the
        // button would stay where it was built.
        TopRight(AdvertTemplates.KeyedButton("Close", video, "SimAd_Close", go, card, Vector2.Zero, new Vector2(300f, 160f)).SceneObject.Transform as RectTransform, new Vector2(300f, 160f));
        AdvertTemplates.KeyedButton("Skip", video, "SimAd_Skip", stay, ink, new Vector2(0f, -800f), new Vector2(360f, 130f));

        var inters = FullPage("AdInters", root.Transform);
        var intersBox = UIBuilder.Image("Advert", inters, advert).At(new Vector2(0f, 80f), new Vector2(860f, 1200f));
        intersBox.Component.RaycastTarget = false;
        AdvertTemplates.KeyedLabel("Text", intersBox.Rect, "SimAd_Advert", 90f, ink).Stretch();
        TopRight(AdvertTemplates.KeyedButton("Close", inters, "SimAd_Close", go, card, Vector2.Zero, new Vector2(300f, 160f)).SceneObject.Transform as RectTransform, new Vector2(300f, 160f));

        var strip = UIBuilder.Image("Banner", root.Transform, card);
        // Both anchors lie on the bottom edge, from left to right, so a width of 0 means the
        // parent's full width, and the bottom pivot makes the 150 of height grow upwards.
        strip.Rect.AnchorMin = Vector2.Zero;
        strip.Rect.AnchorMax = new Vector2(1f, 0f);
        strip.Rect.Pivot = new Vector2(0.5f, 0f);
        strip.Rect.SizeDelta = new Vector2(0f, 150f);
        strip.Component.RaycastTarget = false;
        AdvertTemplates.KeyedLabel("Text", strip.Rect, "SimAd_Banner", 48f, dim).Stretch();

        var native = FullPage("BigNative", root.Transform);
        var nativeCard = Card(native, new Vector2(900f, 1100f));
        AdvertTemplates.KeyedLabel("Title", nativeCard, "SimAd_Native", 64f, ink).At(new Vector2(0f, 420f), new Vector2(800f, 120f));
        UIBuilder.Image("Advert", nativeCard, advert).At(new Vector2(0f, 20f), new Vector2(760f, 560f)).Component.RaycastTarget = false;
        AdvertTemplates.KeyedButton("Close", nativeCard, "SimAd_Close", go, card, new Vector2(0f, -420f), new Vector2(420f, 150f));

        // Built without FullPage, so no shade lies behind it to stop touches.
        var icon = UIBuilder.Image("FloatIcon", root.Transform, go).At(Vector2.Zero, new Vector2(150f, 150f));
        icon.Component.RaycastTarget = false;
        AdvertTemplates.KeyedLabel("Text", icon.Rect, "SimAd_Advert", 36f, card).Stretch();

        var exit = FullPage("ExitDialog", root.Transform);
        var exitCard = Card(exit, new Vector2(880f, 520f));
        AdvertTemplates.KeyedLabel("Title", exitCard, "SimAd_ExitAsk", 60f, ink).At(new Vector2(0f, 110f), new Vector2(800f, 140f));
        // The two buttons are 340 wide with centres 400 apart, which leaves a gap of 60.
        AdvertTemplates.KeyedButton("Exit", exitCard, "SimAd_Exit", go, card, new Vector2(-200f, -130f), new Vector2(340f, 150f));
        AdvertTemplates.KeyedButton("Cancel", exitCard, "SimAd_Cancel", stay, ink, new Vector2(200f, -130f), new Vector2(340f, 150f));

        var wall = FullPage("GamesWall", root.Transform);
        var wallCard = Card(wall, new Vector2(920f, 1400f));
        AdvertTemplates.KeyedLabel("Title", wallCard, "SimAd_Wall", 64f, ink).At(new Vector2(0f, 580f), new Vector2(800f, 120f));
        for (var i = 0; i < 6; i++)
        {
            // Two columns by three rows, where i / 2 is an integer division that gives the row.
            // Tile 3 lands at x = 1 * 400 - 200 = 200 and y = 320 - 1 * 340 = -20. Tiles of 340 x
            // 300 leave gaps of 60 across and 40 down.
            var at = new Vector2((i % 2 * 400f) - 200f, 320f - (i / 2 * 340f));
            UIBuilder.Image("Game" + i, wallCard, advert).At(at, new Vector2(340f, 300f)).Component.RaycastTarget = false;
        }

        AdvertTemplates.KeyedButton("Close", wallCard, "SimAd_Close", go, card, new Vector2(0f, -600f), new Vector2(420f, 150f));
        return root;
    }

    // A page that takes every touch: its shade is a raycast target over the whole screen.
    private static RectTransform FullPage(string name, Transform parent) => UIBuilder.Image(name, parent, shade).Stretch().Rect;

    private static RectTransform Card(RectTransform page, Vector2 size)
    {
        var face = UIBuilder.Image("Card", page, card).At(Vector2.Zero, size);
        return face.Rect;
    }

    private static void TopRight(RectTransform? rect, Vector2 size)
    {
        if (rect is null)
        {
            return;
        }

        // With anchors and pivot all in the parent's top right corner, the size is the true size
        // and the position is an inset: 40 in from the right and 40 down.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.One;
        rect.SizeDelta = size;
        rect.AnchoredPosition = new Vector2(-40f, -40f);
    }
}
