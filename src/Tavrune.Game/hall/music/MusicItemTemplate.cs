/*
 * Builds the song row in code and registers its builder under LittleItem.TemplatePath, the path
 * MusicContent binds its list to. Make works from the root down: it sets the card, adds the cover,
 * names, stars, heart and buttons as children, and puts LittleItem on the root last. Icon,
 * NameView and Pill build the repeated pieces. Positions are offsets from the parent's centre, so
 * moving a panel moves all it holds. Parts that share a spot are all created, with the
 * alternatives switched off at first.
 */
using System.Numerics;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>
/// The song row "Prefabs/musicItem": cover with its preview buttons and spinner on the left, title
/// and singer (each in a view that clips it, for long names to scroll through), difficulty and
/// stars under them, the heart or the lock, and the play, coin and video buttons on the right.
/// Its units are the favourites column's: 384 x 70, rows 73 apart; the lists scale them up.
/// </summary>
public static class MusicItemTemplate
{
    public static readonly Vector2 Size = new(384f, 70f);

    /// <summary>
    /// Card fills the row, Ink and Dim colour the text and plain icons, Green, Gold and Blue are
    /// the faces of Begin, MoneyLock and AD, and Dark is the lettering on them.
    /// </summary>
    public static readonly Color Card = Color.FromBytes(34, 31, 74);
    public static readonly Color Ink = Color.FromBytes(240, 238, 255);
    public static readonly Color Dim = Color.FromBytes(168, 162, 210);
    public static readonly Color Green = Color.FromBytes(70, 214, 140);
    public static readonly Color Blue = Color.FromBytes(84, 150, 255);
    public static readonly Color Gold = Color.FromBytes(255, 200, 70);
    public static readonly Color Dark = Color.FromBytes(20, 18, 48);

    /// <summary>Width of the title and singer views.</summary>
    public const float NameViewWidth = 178f;

    /// <summary>
    /// Hands over Make itself, not a built row, so this has to run before a list asks for the path.
    /// </summary>
    public static void Register() => Resources.Register(LittleItem.TemplatePath, Make);

    private static SceneObject Make()
    {
        var root = SceneObject.CreateTemplate("musicItem", ui: true);
        var rect = (RectTransform)root.Transform;
        rect.SizeDelta = Size;
        // Equal anchors pin the row to its parent's top left corner, so its size stays at
        // SizeDelta however large the parent is.
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(0f, 1f);
        var card = root.AddComponent<Image>();
        card.Color = Card;

        // Across the row, whose half width is 192, the columns run: cover -186 to -126, names -116
        // to 62, heart 73 to 99, buttons 103 to 187. Widening one means checking its neighbours.
        var fm = UIBuilder.Panel("FM", rect).At(new Vector2(-156f, 0f), new Vector2(60f, 60f));
        var cover = UIBuilder.Panel("fm", fm).At(Vector2.Zero, new Vector2(60f, 60f));
        var raw = cover.SceneObject.AddComponent<RawImage>();
        raw.Color = RawImageChange.Placeholder;
        cover.SceneObject.AddComponent<RawImageChange>().rawImage = raw;
        // Play, Pause and the spinner lie on the same centre; Play alone starts active.
        Icon("Play", cover, MusicSprites.Play, Ink, Vector2.Zero, 30f).SceneObject.AddComponent<Button>();
        Icon("Pause", cover, HudSprites.Pause, Ink, Vector2.Zero, 30f).SceneObject.AddComponent<Button>().SceneObject.SetActive(false);
        Icon("Dowloading", cover, MusicSprites.Spinner, Ink, Vector2.Zero, 30f).SceneObject.SetActive(false);

        NameView("view_rect_music", "music_name", rect, new Vector2(-27f, 16f), 24f, 19f, Ink);
        NameView("view_rect_singer", "singer_name", rect, new Vector2(-27f, -5f), 20f, 14f, Dim);

        var starAndLevel = UIBuilder.Panel("StarAndLevel", rect).At(new Vector2(-27f, -24f), new Vector2(NameViewWidth, 16f));
        var nandu = UIBuilder.Panel("nandu", starAndLevel).At(new Vector2(-44f, 0f), new Vector2(90f, 16f));
        var level = UIBuilder.Text("nanduText", nandu, string.Empty, 12f, Ink, TextAnchor.MiddleLeft);
        level.Stretch();
        // The text lies over other parts of the row, so it is kept from catching pointer hits
        // meant for them.
        level.Component.RaycastTarget = false;
        level.Component.HorizontalOverflow = HorizontalWrapMode.Overflow;
        level.SceneObject.AddComponent<SetTextStr>();
        var xj = UIBuilder.Panel("XJ", starAndLevel).At(new Vector2(45f, 0f), new Vector2(54f, 16f));
        for (var i = 0; i < 3; i++)
        {
            // Names run X1 to X3 while i runs 0 to 2; the centres fall at -18, 0 and 18, which
            // fills the 54 wide panel in steps of 18.
            Icon("X" + (i + 1), xj, MusicSprites.StarStyle[0], Color.White, new Vector2(-18f + (18f * i), 0f), 15f);
        }

        var love = Icon("love", rect, MusicSprites.LoveStyle[1], Color.White, new Vector2(86f, 0f), 26f);
        love.SceneObject.AddComponent<Button>();
        // The lock takes the heart's place at x = 86, so it starts hidden and the two should be
        // switched as a pair.
        Icon("lock", rect, MusicSprites.Lock, Dim, new Vector2(86f, 0f), 24f).SceneObject.SetActive(false);

        var buttons = UIBuilder.Panel("PlayBtn", rect).At(new Vector2(145f, 0f), new Vector2(84f, 64f));
        // Begin spans -17 to 17 in height and would cover parts of the other two, which stack at 1
        // to 29 and -30 to -2. The template therefore starts with Begin shown and that pair
        // hidden.
        Pill("Begin", buttons, Green, "Hall_MusicItem_Play", new Vector2(0f, 0f), new Vector2(80f, 34f), keyed: true);
        Pill("MoneyLock", buttons, Gold, string.Empty, new Vector2(0f, 15f), new Vector2(80f, 28f), keyed: false).SceneObject.SetActive(false);
        Pill("AD", buttons, Blue, "Hall_MusicItem_Video", new Vector2(0f, -16f), new Vector2(80f, 28f), keyed: true).SceneObject.SetActive(false);

        root.AddComponent<Button>();
        root.AddComponent<LittleItem>();
        return root;
    }

    private static UIPart<Image> Icon(string name, RectTransform parent, Tavrune.Engine.Rendering.Sprite sprite, Color colour, Vector2 at, float size)
    {
        var icon = UIBuilder.Image(name, parent, colour);
        icon.Component.Sprite = sprite;
        icon.Rect.At(at, new Vector2(size, size));
        return icon;
    }

    // A view that clips its name; the name's left edge starts at the view's left edge.
    private static void NameView(string viewName, string textName, RectTransform parent, Vector2 at, float height, float fontSize, Color ink)
    {
        var view = UIBuilder.Panel(viewName, parent).At(at, new Vector2(NameViewWidth, height));
        view.SceneObject.AddComponent<RectMask>();
        var text = UIBuilder.Text(textName, view, string.Empty, fontSize, ink, TextAnchor.MiddleLeft);
        // Overflow keeps a long name on one line past its box, and the mask on the view cuts off
        // what sticks out.
        text.Component.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Component.RaycastTarget = false;
        // With the pivot on the left edge, x = -89, half of 178, puts the start of the name at the
        // view's left edge.
        text.Rect.Pivot = new Vector2(0f, 0.5f);
        text.Rect.At(new Vector2(-NameViewWidth / 2f, 0f), new Vector2(NameViewWidth, height));
    }

    /// <summary>
    /// Makes a button face with a centred label. A keyed label takes its text from the key through
    /// SetTextStr; an unkeyed one, as on MoneyLock, stays empty until other code writes it.
    /// </summary>
    private static Button Pill(string name, RectTransform parent, Color colour, string key, Vector2 at, Vector2 size, bool keyed)
    {
        var face = UIBuilder.Image(name, parent, colour);
        face.Component.Sprite = HudSprites.Pill;
        face.Rect.At(at, size);
        // The lettering is half the pill's height: 17 on the 34 high Begin, 14 on the 28 high
        // pair.
        var label = UIBuilder.Text("Text", face.Rect, string.Empty, size.Y * 0.5f, Dark, TextAnchor.MiddleCenter);
        label.Stretch();
        label.Component.RaycastTarget = false;
        if (keyed)
        {
            label.SceneObject.AddComponent<SetTextStr>().SettingKey(key);
        }

        return face.SceneObject.AddComponent<Button>();
    }
}
