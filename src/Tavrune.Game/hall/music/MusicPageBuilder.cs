using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>What the music page is made of, for the hall and for tests that drive it.</summary>
public sealed record MusicPageParts(
    LevelChoose Tabs,
    MusicContent Content,
    UIList List,
    ScrollRect Scroll,
    RectTransform LoveComtent,
    CoinLess Popup,
    SeachPage Search,
    CoinLess SearchPopup);

/// <summary>
/// Fills the hall's "MusicPage": the tab bar with the search button, the song list in its scroll
/// view with the favourites column beside it, and, on canvases of their own above the hall's
/// navigation bar, the list's coin-shortage popup and the search page with its own list and popup.
/// </summary>
/// <remarks>
/// The lists work in the favourites column's units: rows 384 x 70, 73 apart, 159 units to the
/// right of where they slide in from. The scroll view is scaled by <see cref="ListScale"/> so a
/// row spans the page's width on the 1080 x 1920 canvas.
/// </remarks>
public static class MusicPageBuilder
{
    /// <summary>Canvas units per list unit: a 384-unit row is 998 wide on the 1080-wide canvas.</summary>
    public const float ListScale = 2.6f;

    /// <summary>
    /// The list area on the canvas, between the tab bar and the navigation bar. The upper part of
    /// the page belongs to the turning car and its arrows, so the list starts below them.
    /// </summary>
    public static readonly Vector2 ListAreaCentre = new(0f, -347.5f);
    public static readonly Vector2 ListAreaSize = new(1080f, 765f);

    /// <summary>The search page's list, which has no car over it: from under the input field to above the close button.</summary>
    public static readonly Vector2 SearchListCentre = new(0f, 17.5f);
    public static readonly Vector2 SearchListSize = new(1080f, 1375f);

    /// <summary>The tab bar's centre below the page's top edge, under the showcase's car.</summary>
    public const float TabBarY = -860f;
    public const float TabBarHeight = 110f;

    // Over the hall's pages and navigation bar, under the advert canvas (5) whose wait panel and
    // no-advert notice the popups open.
    public const int SearchSortOrder = 1;
    public const int PopupSortOrder = 2;

    public static readonly Color Page = Color.FromBytes(18, 16, 44);
    public static readonly Color TabOn = Color.FromBytes(120, 96, 255);
    public static readonly Color Field = Color.FromBytes(40, 36, 86);
    public static readonly Color Dim = Color.FromBytes(6, 6, 20, 170);

    /// <summary>The page built by the last <see cref="Build"/>, for checks and tools.</summary>
    public static MusicPageParts? Last { get; private set; }

    /// <summary>Forgets the last page built (a test about to build another).</summary>
    public static void Reset() => Last = null;

    /// <summary>Builds the music page's content under <paramref name="musicPage"/>.</summary>
    public static MusicPageParts Build(SceneObject musicPage)
    {
        ArgumentNullException.ThrowIfNull(musicPage);
        var page = (RectTransform)musicPage.Transform;

        // Everything is made before anything wakes: the page's parts find each other as they start.
        var holder = UIBuilder.Panel("MusicPageContent", page).Stretch();
        holder.SceneObject.SetActive(false);

        var popup = Popup(UIBuilder.Canvas("MusicPopup", PopupSortOrder).Rect);
        var (main, list, scroll, loveColumn) = ListArea(holder, ListAreaCentre, ListAreaSize, tag: null);

        // The main list always has its content and its favourites column; only the search list has neither.
        var content = main ?? throw new InvalidOperationException("the music list has no content");
        var love = loveColumn ?? throw new InvalidOperationException("the music list has no favourites column");
        content.nanduStyle = MusicSprites.NanduStyle;
        content.loveStyle = MusicSprites.LoveStyle;
        content.starStyle = MusicSprites.StarStyle;
        content.lgChoose = MusicSprites.Highlight();
        content.Coinless = popup.SceneObject;

        var search = SearchPage(UIBuilder.Canvas("SeachCanvas", SearchSortOrder).Rect, content);
        var tabs = TabBar(holder, content, love, search.Page.SceneObject);

        holder.SceneObject.SetActive(true);
        return Last = new MusicPageParts(tabs, content, list, scroll, love, popup, search.Page, search.Popup);
    }

    private static (MusicContent? Content, UIList List, ScrollRect Scroll, RectTransform? Love) ListArea(
        RectTransform parent, Vector2 centre, Vector2 size, string? tag)
    {
        var area = UIBuilder.Panel("Scroll View", parent).At(centre, size / ListScale);
        area.LocalScale = new Vector3(ListScale, ListScale, 1f);
        var viewport = UIBuilder.Panel("Viewport", area).Stretch();
        viewport.SceneObject.AddComponent<RectMask>();

        // An empty graphic takes the drags between rows, so the whole area scrolls.
        viewport.SceneObject.AddComponent<Image>().Color = Color.Clear;

        var margin = (area.SizeDelta.X - MusicItemTemplate.Size.X) / 2f;
        var contentRect = TopLeftColumn(tag is null ? "MusicContent" : "seachContent", viewport, margin);
        if (tag is not null)
        {
            contentRect.SceneObject.Tag = tag;
        }

        var list = contentRect.SceneObject.AddComponent<UIList>();
        list.ViewPort = viewport;
        list.StartAxis = GridAxis.Vertical;
        list.CellSize = MusicItemTemplate.Size;
        list.Spacing = new Vector2(0f, LevelChoose.LovePitch - MusicItemTemplate.Size.Y);
        list.Padding = new Padding { Top = 8f, Bottom = 12f };
        list.ConstraintCount = 1;

        var scroll = area.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.Viewport = viewport;
        scroll.Content = contentRect;

        RectTransform? love = null;
        if (tag is null)
        {
            love = TopLeftColumn("LoveComtent", viewport, margin);
            love.SceneObject.SetActive(false);
        }

        var content = tag is null ? contentRect.SceneObject.AddComponent<MusicContent>() : null;
        return (content, list, scroll, love);
    }

    private static RectTransform TopLeftColumn(string name, RectTransform viewport, float margin)
    {
        var column = UIBuilder.Panel(name, viewport);
        column.AnchorMin = new Vector2(0f, 1f);
        column.AnchorMax = new Vector2(0f, 1f);
        column.Pivot = new Vector2(0f, 1f);
        column.At(new Vector2(margin, 0f), new Vector2(MusicItemTemplate.Size.X, 0f));
        return column;
    }

    private static LevelChoose TabBar(RectTransform parent, MusicContent content, RectTransform love, SceneObject searchPage)
    {
        // Stretched across the page: the hall slides it in and out by its edges with the page.
        var bar = UIBuilder.Panel("LevelChoose", parent);
        bar.AnchorMin = new Vector2(0f, 1f);
        bar.AnchorMax = Vector2.One;
        bar.AnchoredPosition = new Vector2(0f, TabBarY);
        bar.SizeDelta = new Vector2(0f, TabBarHeight);
        var slide = bar.SceneObject.AddComponent<HallChooseAnim>();
        (slide.Yx, slide.Yy, slide.Qx, slide.Qy) = (20f, 130f, -1080f, 1230f);
        bar.OffsetMin = bar.OffsetMin with { X = slide.Yx };
        bar.OffsetMax = bar.OffsetMax with { X = -slide.Yy };
        var group = bar.SceneObject.AddComponent<ToggleGroup>();
        string[] keys = ["Hall_Tab_All", "Hall_MusicItem_03", "Hall_MusicItem_04", "Hall_Tab_Love"];
        var toggles = new Toggle[keys.Length];
        var images = new Image[keys.Length];
        var labels = new Text[keys.Length];
        const float width = 220f;
        for (var i = 0; i < keys.Length; i++)
        {
            var face = UIBuilder.Image("Toggle" + i, bar, Color.Clear);
            face.Rect.At(new Vector2((i - 1.5f) * (width + 5f), 0f), new Vector2(width, 96f));
            var highlight = UIBuilder.Image("Image", face.Rect, TabOn);
            highlight.Component.Sprite = HudSprites.Pill;
            highlight.Rect.At(Vector2.Zero, new Vector2(width - 10f, 84f));
            highlight.Component.RaycastTarget = false;
            highlight.SceneObject.SetActive(i == 0);
            var label = AdvertTemplates.KeyedLabel("Label", face.Rect, keys[i], 36f, Color.White);
            label.Rect.Stretch();
            var toggle = face.SceneObject.AddComponent<Toggle>();
            toggle.Group = group;
            toggle.SetIsOnWithoutNotify(i == 0);
            toggles[i] = toggle;
            images[i] = highlight.Component;
            labels[i] = label.Component;
        }

        // Anchored to the page's top right; it slides out to the right with the page.
        var searchButton = UIBuilder.Image("btnSeach", parent, TabOn);
        searchButton.Component.Sprite = HudSprites.Disc;
        searchButton.Rect.AnchorMin = searchButton.Rect.AnchorMax = Vector2.One;
        searchButton.Rect.At(new Vector2(-65f, TabBarY), new Vector2(100f, 100f));
        var searchSlide = searchButton.SceneObject.AddComponent<HallCBtnAnim>();
        (searchSlide.Yx, searchSlide.Yy, searchSlide.Qx, searchSlide.Qy) = (-115f, 15f, 15f, -115f);
        var glass = UIBuilder.Image("Image", searchButton.Rect, Color.White);
        glass.Component.Sprite = MusicSprites.Search;
        glass.Component.RaycastTarget = false;
        glass.Rect.At(Vector2.Zero, new Vector2(60f, 60f));

        // The favourites column's header and footer, copied into it each time it is built.
        var templates = UIBuilder.Panel("LoveTemplates", bar);
        var header = LoveLine("lovePrefab", templates, "Hall_Love_Header", 20f, 16f, Color.White);
        var footer = LoveLine("loveTipPrefab", templates, "Hall_Love_Footer", 40f, 13f, MusicItemTemplate.Dim);
        footer.Pivot = new Vector2(0f, 0.5f);

        var tabs = bar.SceneObject.AddComponent<LevelChoose>();
        tabs.toggles = toggles;
        tabs.ToggImgs = images;
        tabs.texts = labels;
        tabs.btnSeach = searchButton.SceneObject.AddComponent<Button>();
        tabs.seachPage = searchPage;
        tabs.MusicContent = content;
        tabs.LoveComtent = love;
        tabs.lovePrefab = header.SceneObject;
        tabs.loveTipPrefab = footer.SceneObject;
        return tabs;
    }

    private static RectTransform LoveLine(string name, RectTransform parent, string key, float height, float fontSize, Color ink)
    {
        var line = UIBuilder.Panel(name, parent);
        line.AnchorMin = new Vector2(0f, 1f);
        line.AnchorMax = new Vector2(0f, 1f);
        line.Pivot = new Vector2(0f, 1f);
        line.SizeDelta = new Vector2(MusicItemTemplate.Size.X, height);
        var label = AdvertTemplates.KeyedLabel("Text", line, key, fontSize, ink);
        label.Rect.Stretch();
        line.SceneObject.SetActive(false);
        return line;
    }

    private static (SeachPage Page, CoinLess Popup) SearchPage(RectTransform canvas, MusicContent main)
    {
        var pageObject = UIBuilder.Image("SeachPage", canvas, Page);
        pageObject.SceneObject.SetActive(false);
        var rect = pageObject.Rect.Stretch();

        var inputFace = UIBuilder.Image("InputField", rect, Field);
        inputFace.Component.Sprite = HudSprites.Pill;
        inputFace.Rect.At(new Vector2(-90f, 820f), new Vector2(760f, 110f));
        var typed = UIBuilder.Text("Text", inputFace.Rect, string.Empty, 44f, Color.White, TextAnchor.MiddleLeft);
        typed.Rect.At(Vector2.Zero, new Vector2(640f, 90f));
        typed.Component.RaycastTarget = false;
        var hint = AdvertTemplates.KeyedLabel("Placeholder", inputFace.Rect, "Hall_Search_Hint", 40f, MusicItemTemplate.Dim);
        hint.Component.Alignment = TextAnchor.MiddleLeft;
        hint.Rect.At(Vector2.Zero, new Vector2(640f, 90f));
        var input = inputFace.SceneObject.AddComponent<InputField>();
        input.TextComponent = typed.Component;
        input.Placeholder = hint.Component;
        input.CaretColor = Color.White;

        var clear = AdvertTemplates.KeyedButton("clear", rect, "Hall_Search_Clear", Field, Color.White, new Vector2(390f, 820f), new Vector2(170f, 100f));
        var close = AdvertTemplates.KeyedButton("btnClose", rect, "Hall_Search_Close", TabOn, Color.White, new Vector2(0f, -850f), new Vector2(420f, 120f));

        // The same list as the music page's, taller, ending above the close button.
        var listParent = UIBuilder.Panel("SearchList", rect).Stretch();
        var (_, list, _, _) = ListArea(listParent, SearchListCentre, SearchListSize, LittleItem.SearchTag);
        var popup = Popup(rect);

        var search = pageObject.SceneObject.AddComponent<SeachPage>();
        search.clear = clear;
        search.btnClose = close;
        search.seachContent = list.SceneObject;
        search.nanduStyle = main.nanduStyle;
        search.loveStyle = main.loveStyle;
        search.starStyle = main.starStyle;
        search.lgChoose = main.lgChoose;
        search.Coinless = popup.SceneObject;
        return (search, popup);
    }

    private static CoinLess Popup(RectTransform parent)
    {
        var root = UIBuilder.Image("CoinLess", parent, Dim);
        root.Rect.Stretch();
        var group = root.SceneObject.AddComponent<PageGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;

        var panel = UIBuilder.Image("child", root.Rect, MusicItemTemplate.Card);
        panel.Rect.At(new Vector2(0f, 80f), new Vector2(860f, 980f));
        var title = AdvertTemplates.KeyedLabel("Title", panel.Rect, "Hall_CoinLess_Title", 60f, MusicSprites.Gold);
        title.Rect.At(new Vector2(0f, 400f), new Vector2(800f, 100f));
        var cover = UIBuilder.Panel("fm", panel.Rect).At(new Vector2(0f, 120f), new Vector2(380f, 380f));
        var fm = cover.SceneObject.AddComponent<RawImage>();
        fm.Color = RawImageChange.Placeholder;
        var playIcon = UIBuilder.Image("playClip", cover, Color.White);
        playIcon.Component.Sprite = MusicSprites.Play;
        playIcon.Rect.At(Vector2.Zero, new Vector2(120f, 120f));
        var pauseIcon = UIBuilder.Image("pauseClip", cover, Color.White);
        pauseIcon.Component.Sprite = HudSprites.Pause;
        pauseIcon.Rect.At(Vector2.Zero, new Vector2(120f, 120f));
        pauseIcon.SceneObject.SetActive(false);
        var name = UIBuilder.Text("musicName", panel.Rect, string.Empty, 48f, Color.White, TextAnchor.MiddleCenter);
        name.Rect.At(new Vector2(0f, -120f), new Vector2(800f, 70f));
        var singer = UIBuilder.Text("singer", panel.Rect, string.Empty, 36f, MusicItemTemplate.Dim, TextAnchor.MiddleCenter);
        singer.Rect.At(new Vector2(0f, -185f), new Vector2(800f, 56f));
        var coins = UIBuilder.Text("coin", panel.Rect, string.Empty, 52f, Color.White, TextAnchor.MiddleCenter);
        coins.Rect.At(new Vector2(0f, -265f), new Vector2(800f, 70f));
        var video = AdvertTemplates.KeyedButton("adunlock", panel.Rect, "Hall_CoinLess_Video", MusicItemTemplate.Blue, MusicItemTemplate.Dark, new Vector2(0f, -380f), new Vector2(760f, 120f));
        var close = AdvertTemplates.KeyedButton("close", panel.Rect, "Hall_Search_Close", MusicItemTemplate.Dim, MusicItemTemplate.Dark, new Vector2(330f, 420f), new Vector2(150f, 80f));
        foreach (var text in new[] { name.Component, singer.Component, coins.Component })
        {
            text.RaycastTarget = false;
        }

        var popup = root.SceneObject.AddComponent<CoinLess>();
        popup.fm = fm;
        popup.musicName = name.Component;
        popup.singer = singer.Component;
        popup.coin = coins.Component;
        popup.adunlock = video;
        popup.playClip = playIcon.SceneObject.AddComponent<Button>();
        popup.pauseClip = pauseIcon.SceneObject.AddComponent<Button>();
        popup.close = close;
        popup.child = panel.Rect;
        popup.cgroup = group;
        panel.Rect.LocalScale = Vector3.Zero;
        return popup;
    }
}
