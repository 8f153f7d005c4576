/*
 * Assembles the result screen in code from what the run left in shared singletons: PlayerCenter
 * gives the outcome, ScoreManager the stars and MusicCenter the songs. Build is the entry; it
 * creates the scene's controllers, then the statistics, buttons and song list on one canvas, and
 * passes the finished pieces to RManager before adding the unlock panel on a second canvas. The
 * private helpers return the component or rect they made, and that is how the controllers get
 * their references. The builder keeps no state of its own between calls, so the order inside Build
 * matters: RManager's fields come from the buttons and the list.
 */
using System.Numerics;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;
using Tavrune.Game.Screens.Awards;

namespace Tavrune.Game.Setup;

/// <summary>
/// The alternative "GameResult": a flat, light screen of panels. The outcome and the song at
/// the top with the stars, the run's numbers on tabs that slide in from the left, a list of the
/// other songs that comes in on "next song", and the three buttons at the bottom; over them
/// the unlock reveal.
/// </summary>
public static class AltResultSceneBuilder
{
    public const int SortOrder = 1;
    /// <summary>
    /// Must stay above SortOrder, or the unlock reveal would no longer cover the screen's canvas.
    /// </summary>
    public const int PopupSortOrder = 4;

    /// <summary>The song list's rows are the hall's; their holder grows them to the screen.</summary>
    public const float RowScale = 2.5f;

    /// <summary>Where the numbers' tabs end when shown: their right edges, from the screen's left.</summary>
    public const float TabShownX = 990f;

    private static readonly Color Paper = Color.FromBytes(246, 239, 226);
    private static readonly Color Ink = Color.FromBytes(38, 52, 64);
    private static readonly Color Soft = Color.FromBytes(112, 124, 132);
    private static readonly Color Teal = Color.FromBytes(26, 150, 140);
    private static readonly Color Coral = Color.FromBytes(240, 112, 86);
    private static readonly Color Sun = Color.FromBytes(250, 190, 60);
    /// <summary>
    /// Serves as the tabs' face and also as the light text on the band, the pills and the new-best
    /// badge, so a darker value would hurt those labels.
    /// </summary>
    private static readonly Color Tab = Color.FromBytes(255, 252, 246);
    private static readonly Color Shade = Color.FromBytes(226, 216, 198);

    public static void Build()
    {
        // With no PlayerCenter the comparison is null against win, which is false, so the losing
        // title and band are built.
        var won = PlayerCenter.Instance?.gameResult == EnumDotData.win;
        var host = new SceneObject("ResultScene");
        var scene = host.AddComponent<ResultScene>();
        host.AddComponent<ResultManager>();

        var root = UIBuilder.Canvas("ResultCanvas", SortOrder).Rect;
        root.SceneObject.AddComponent<QeGraphicRaycaster>();
        UIBuilder.Image("bg", root, Paper).Stretch().SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        var band = Flat(UIBuilder.Image("band", root, won ? Teal : Soft).Rect);
        // The title at 860, the song name at 730 and the stars at 610 are placed over this band by
        // their own offsets from the root, not as its children. Moving the band alone leaves them
        // behind.
        band.At(new Vector2(0f, 760f), new Vector2(1080f, 400f));

        // The statistics start before the manager, so a first result is not yet counted when
        // they decide on the stars.
        var stats = BuildStats(scene, root, won);
        var buttons = BuildButtons(root);
        var list = BuildSongList(root);
        var manager = new SceneObject("RManager").AddComponent<RManager>();
        manager.back = buttons.backHall!.SceneObject;
        // Child 0 is the pill's label, the one child Pill adds. Giving the pill another child
        // ahead of it would hand the manager the wrong object.
        manager.ret = buttons.backHall.SceneObject.Transform.GetChild(0).SceneObject;
        manager.next = buttons.nextMusic;
        // Set after BuildButtons has already woken the panel, so this action comes later than the
        // bindings the panel makes for itself. Wiring it earlier would reverse that order.
        buttons.nextMusic!.OnClick.SetAction(() => list.OnBtnClick(true));
        (manager.effect0, manager.effect1) = (Burst("effect0", root, new Vector2(-390f, 800f)), Burst("effect1", root, new Vector2(390f, 800f)));
        _ = stats;

        var popups = UIBuilder.Canvas("ResultPopups", PopupSortOrder).Rect;
        popups.SceneObject.AddComponent<QeGraphicRaycaster>();
        manager.unlockpanel = AwardViews.AddUnlockPanel(popups);
    }

    /// <summary>
    /// Takes the image out of pointer hits, so decoration does not catch presses meant for what
    /// lies beneath. The rect must carry an Image: the null-forgiving mark checks nothing, and a
    /// missing one throws here.
    /// </summary>
    private static RectTransform Flat(RectTransform rect)
    {
        rect.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        return rect;
    }

    /// <summary>
    /// Text ignores the pointer, so a press on a button's label reaches the button's face.
    /// </summary>
    private static UIPart<Text> Label(string name, Transform parent, string content, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = UIBuilder.Text(name, parent, content, size, color, alignment);
        label.Component.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// The text starts empty and SetTextStr fills it from the key, so callers pass a key here and
    /// never the words themselves.
    /// </summary>
    private static UIPart<Text> Keyed(string name, Transform parent, string key, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Label(name, parent, string.Empty, size, color, alignment);
        label.SceneObject.AddComponent<SetTextStr>().SettingKey(key);
        return label;
    }

    private static StringPar BuildStats(ResultScene scene, RectTransform root, bool won)
    {
        var stats = new SceneObject("StringPar", root).AddComponent<StringPar>();
        Keyed("title", root, won ? "Result_Win" : "Result_Lose", 110f, Tab).Rect.At(new Vector2(0f, 860f), new Vector2(1000f, 140f));

        var song = UIBuilder.Panel("musicpar", root);
        // Zero offset and zero size add nothing to the child's position, so the song name's 730
        // reads like the other heights on root. ResultScene receives this outer panel rather than
        // the text.
        song.At(new Vector2(0f, 0f), new Vector2(0f, 0f));
        var holder = UIBuilder.Panel("song", song).At(new Vector2(0f, 730f), new Vector2(900f, 90f));
        stats.musicName = Label("musicName", holder, string.Empty, 56f, Tab).Stretch().SceneObject.GetComponent<Text>();
        scene.musicpar = song;

        for (var i = 0; i < 3; i++)
        {
            var star = UIBuilder.Image("star" + i, root, Color.White);
            star.Component.Sprite = HudSprites.StarOutline;
            star.Component.RaycastTarget = false;
            // Centres fall at -180, 0 and 180, leaving 40 between stars 140 wide. They join the
            // list left to right, so index 0 is the leftmost and lights first.
            star.At(new Vector2((i - 1) * 180f, 610f), new Vector2(140f, 140f));
            stats.stars.Add(star.Component);
        }

        var reached = ScoreManager.Instance?.starNum ?? 0;
        // The cap keeps the index inside the three stars: a count of 5 lights three, while 0 or a
        // missing ScoreManager lights none.
        for (var i = 0; i < Math.Min(reached, 3); i++)
        {
            stats.stars[i].Sprite = HudSprites.StarLit;
        }

        // The tabs step down by 110 and are 96 high, which leaves 14 between them. StatTab returns
        // the number's Text, not the tab, so the statistics can write straight into it.
        stats.newScore = StatTab(root, "scoreTab", "Result_Score", 400f, Teal);
        stats.highScore = StatTab(root, "bestTab", "AltResult_Best", 290f, Ink);
        stats.combo = StatTab(root, "comboTab", "AltResult_Combo", 180f, Ink);
        stats.hitPercent = StatTab(root, "hitTab", "AltResult_Hits", 70f, Ink);
        stats.getCoin = StatTab(root, "coinTab", "Result_Coins", -40f, Coral);

        // The number's parent is the tab itself, so the badge becomes part of the best-score tab
        // and slides in with it.
        var best = UIBuilder.Image("newbest", stats.highScore!.Transform.Parent!, Coral);
        best.Component.Sprite = HudSprites.Pill;
        best.Component.RaycastTarget = false;
        var bestRect = best.Rect;
        bestRect.AnchorMin = bestRect.AnchorMax = new Vector2(0f, 0.5f);
        bestRect.At(new Vector2(390f, 0f), new Vector2(200f, 56f));
        Keyed("text", bestRect, "Result_NewBest", 32f, Tab).Stretch();
        // Hidden from the start. The statistics hold the object and the scene holds its Image, so
        // a change to the badge has to suit both.
        best.SceneObject.SetActive(false);
        stats.newBest = best.SceneObject;
        scene.newbest = best.Component;
        scene.ImgCN = HudSprites.Pill;
        return stats;
    }

    // A tab anchored at the screen's left edge by its right side: hidden just off the edge, it
    // slides in when it is first shown.
    private static Text StatTab(RectTransform root, string name, string key, float y, Color value)
    {
        var tab = Flat(UIBuilder.Image(name, root, Tab).Rect);
        tab.AnchorMin = tab.AnchorMax = new Vector2(0f, 0.5f);
        tab.Pivot = new Vector2(1f, 0.5f);
        // Switched off while it is put together, so the slide component wakes only at the end,
        // with its target and the tab's starting place already set.
        tab.SceneObject.SetActive(false);
        var slide = tab.SceneObject.AddComponent<ResultScoreAnim>();
        // The pivot is on the right side, so 990 is where the right edge stops; a tab 900 wide
        // then covers 90 to 990.
        slide.xX = TabShownX;
        tab.At(new Vector2(slide.wai, y), new Vector2(900f, 96f));
        var edge = Flat(UIBuilder.Image("edge", tab, value).Rect);
        edge.AnchorMin = new Vector2(0f, 0f);
        edge.AnchorMax = new Vector2(0f, 1f);
        edge.Pivot = new Vector2(0f, 0.5f);
        // The anchors span the tab's full height, so a height of 0 here means exactly as tall as
        // the tab, and only the width of 14 is a real size.
        edge.At(Vector2.Zero, new Vector2(14f, 0f));
        var caption = Keyed("caption", tab, key, 40f, Soft, TextAnchor.MiddleLeft);
        caption.Rect.AnchorMin = caption.Rect.AnchorMax = new Vector2(0f, 0.5f);
        caption.Rect.Pivot = new Vector2(0f, 0.5f);
        caption.Rect.At(new Vector2(50f, 0f), new Vector2(330f, 80f));
        var number = Label("value", tab, "0", 56f, value, TextAnchor.MiddleRight);
        number.Rect.AnchorMin = number.Rect.AnchorMax = new Vector2(1f, 0.5f);
        number.Rect.Pivot = new Vector2(1f, 0.5f);
        // In the 900 wide tab the number covers 440 to 860 and the caption 50 to 380, so a longer
        // caption has 60 to spare before they meet.
        number.Rect.At(new Vector2(-40f, 0f), new Vector2(420f, 80f));
        tab.SceneObject.SetActive(true);
        return number.Component;
    }

    private static BtnPar BuildButtons(RectTransform root)
    {
        // The pills are children of root, not of this object, so switching it off below holds back
        // the panel without hiding the buttons.
        var host = new SceneObject("BtnPar", root);
        var back = Pill(root, "backHall", "AltResult_Hall", new Vector2(-340f, -800f), Soft);
        var again = Pill(root, "reGame", "Regame", new Vector2(0f, -800f), Coral);
        var next = Pill(root, "nextMusic", "Result_Next", new Vector2(340f, -800f), Teal);

        // The panel binds its buttons as it wakes, so they are handed over before it is added.
        host.SetActive(false);
        var panel = host.AddComponent<BtnPar>();
        (panel.backHall, panel.reGame, panel.nextMusic) = (back, again, next);
        host.SetActive(true);
        return panel;
    }

    /// <summary>
    /// The face keeps its pointer hits, unlike the decorative images, because it is what the button
    /// is pressed through.
    /// </summary>
    private static Button Pill(RectTransform root, string name, string key, Vector2 at, Color colour)
    {
        var face = UIBuilder.Image(name, root, colour);
        face.Component.Sprite = HudSprites.Pill;
        face.At(at, new Vector2(310f, 130f));
        var button = face.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face.Component;
        Keyed("label", face.Rect, key, 46f, Tab).Stretch();
        return button;
    }

    private static ResultContentAnim BuildSongList(RectTransform root)
    {
        var frame = Flat(UIBuilder.Image("songList", root, Shade).Rect);
        frame.At(new Vector2(0f, -420f), new Vector2(980f, 500f));
        var holder = UIBuilder.Panel("holder", frame);
        // Sizes are divided by the scale applied next: 384 by 192 grown 2.5 times gives 960 by
        // 480, a rim of 10 inside the 980 by 500 frame. Change RowScale and the visible area stays
        // the same while the rows grow or shrink.
        holder.At(Vector2.Zero, new Vector2(960f / RowScale, 480f / RowScale));
        holder.LocalScale = new Vector3(RowScale, RowScale, 1f);
        var viewport = UIBuilder.Panel("viewport", holder).Stretch();
        viewport.SceneObject.AddComponent<RectMask>();
        // Invisible, but it still takes the pointer, so a drag that starts between rows can scroll
        // the list; the frame behind ignores presses.
        viewport.SceneObject.AddComponent<Image>().Color = Color.Clear;
        var contentRect = UIBuilder.Panel("content", viewport);
        contentRect.AnchorMin = contentRect.AnchorMax = new Vector2(0f, 1f);
        contentRect.Pivot = new Vector2(0f, 1f);
        contentRect.At(Vector2.Zero, new Vector2(holder.SizeDelta.X, 0f));

        var scroll = holder.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.Viewport = viewport;
        scroll.Content = contentRect;
        holder.SceneObject.AddComponent<PageGroup>();

        var rows = holder.SceneObject.AddComponent<ResultContentAnim>();
        rows.content = contentRect;
        rows.contentRect = contentRect;
        rows.scroll = scroll;
        FillRows(rows, contentRect);
        return rows;
    }

    // Every song but the one just played, waiting off the list's left edge.
    private static void FillRows(ResultContentAnim rows, RectTransform content)
    {
        // Without the song centre or the row template the list stays empty and the rest of the
        // screen is still built.
        if (MusicCenter.Instance is not { } songs || Resources.Load<SceneObject>(LittleItem.TemplatePath) is not { } template)
        {
            return;
        }

        // Null when no song is current; no id matches it then, and the list leaves none out on
        // that account.
        var current = songs.musicItem?.musicId;
        var k = 0;
        foreach (var id in songs.SongIDs)
        {
            if (id == current || !songs.itemList.TryGetValue(id, out var song))
            {
                continue;
            }

            var row = EngineObject.Instantiate(template, content);
            var rect = (RectTransform)row.Transform;
            rect.Pivot = new Vector2(0f, 0.5f);
            // Starts two row widths left of littlex; with the pivot on the left, the row's right
            // edge is still one width short of it. The first row sits at FirstRowY and row k lies
            // k pitches lower.
            rect.AnchoredPosition = new Vector2(songs.littlex - (2f * rect.Rect.Width), (-ResultContentAnim.Pitch * k) + ResultContentAnim.FirstRowY);
            if (row.GetComponent<LittleItem>() is { } cell)
            {
                cell.InitInfo(song, null, MusicSprites.LoveStyle, MusicSprites.NanduStyle, MusicSprites.StarStyle, null);
                rows.littleItemList.Add(cell);
            }

            // Counts placed rows only, so a skipped song leaves no gap.
            k++;
        }
    }

    private static SceneObject Burst(string name, RectTransform root, Vector2 at)
    {
        var burst = UIBuilder.Image(name, root, Sun);
        burst.Component.Sprite = HudSprites.StarLit;
        burst.Component.RaycastTarget = false;
        burst.At(at, new Vector2(150f, 150f));
        // One full turn takes 4 seconds and the pulse below 1.2 there and back, both endless.
        // Linking them to the object ties them to its life, so they do not go on driving a star
        // that is gone.
        burst.Rect.RotateBy(new Vector3(0f, 0f, 360f), 4f).Looped(-1).LinkTo(burst.SceneObject);
        burst.Rect.ScaleTo(1.25f, 0.6f).Looped(-1, LoopKind.Yoyo).LinkTo(burst.SceneObject);
        return burst.SceneObject;
    }
}
