using System.Numerics;
using PellFramework.Extend;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>What the hall's page builders and its checks reach in a built hall.</summary>
public sealed record HallParts(
    HallCNManager Root,
    UIMain Switcher,
    NavigationBtn Navigation,
    RectTransform TopBar,
    SceneObject MusicPage,
    SceneObject ShopPage,
    SceneObject SetPage);

/// <summary>
/// Scene "Hall" on the 1080 x 1920 canvas: three pages laid over one another between the top bar
/// (coins and stars) and the bottom navigation bar, the car showcase, and the advert canvas with
/// the wait panel. The pages' content comes from their own builders.
/// </summary>
public static class HallSceneBuilder
{
    public const string Name = "Hall";
    public const string CanvasName = "HallCanvas";
    public const float TopBarHeight = 170f;
    public const float NavHeight = 220f;

    /// <summary>Where the top bar's name slides to when the music page leaves: off the left edge.</summary>
    public const float UserParHidden = -500f;

    // The icons' centres above the bottom, leaving room for the labels under them.
    private const float IconY = 128f;

    public static readonly Color Backdrop = Color.FromBytes(22, 26, 46);
    public static readonly Color Bar = Color.FromBytes(13, 15, 29);
    public static readonly Color Accent = LoadingLook.Gold;
    public static readonly Color Ink = LoadingLook.Ink;
    public static readonly Color SetBackdrop = Color.FromBytes(28, 33, 58, 0);

    /// <summary>The language keys of the three navigation labels.</summary>
    public static readonly string[] NavLabelKeys = ["Hall_Nav_Music", "Hall_Nav_Shop", "Hall_Nav_Set"];

    private static Task? codePrepared;

    /// <summary>The hall built by the last <see cref="Build"/>, for checks and tools.</summary>
    public static HallParts? Last { get; private set; }

    /// <summary>
    /// Compiles the hall's own code on a worker while the start-up loading shows, with the generic
    /// code it meets for its own types: the first hall visit would otherwise stop its building
    /// frame and the frame after it for about 30 ms of compiling each.
    /// </summary>
    public static Task PrepareCode() => codePrepared ??= Task.WhenAll(Task.Run(Rehearse), LoadingWarmUp.Prepare(
        typeof(AboutAs), typeof(AlignmentSetPage), typeof(CarEquip), typeof(CarItem), typeof(ChooseCarShop),
        typeof(CoinLess), typeof(HallBgMove), typeof(HallCBtnAnim), typeof(HallCNManager),
        typeof(HallChooseAnim), typeof(HallEdgeSlide), typeof(HallLRset), typeof(HallScene),
        typeof(HallSceneBuilder), typeof(HallShopBuffPar), typeof(HallWpAnim), typeof(HomeShow),
        typeof(LevelChoose), typeof(LevelSelectBtn), typeof(LittleItem), typeof(LoadInter),
        typeof(MusicContent), typeof(MusicDots), typeof(MusicItemTemplate), typeof(MusicPageBuilder),
        typeof(MusicWaitPanel), typeof(NavigationBtn), typeof(RawImageChange), typeof(RoleHall),
        typeof(SeachPage), typeof(SetBtnManager), typeof(SetVersionText), typeof(SettingsPageBuilder),
        typeof(ShopBuffPar), typeof(ShopCarItem), typeof(ShopCars), typeof(ShopMotion),
        typeof(ShopPageBuilder), typeof(ShopShow), typeof(ShopUseParAnim), typeof(ToggleGame), typeof(UIMain),
        typeof(UserParAnim),

        // What the music page's first frame starts: its list, the recommended song's preview and
        // the rows' covers, fetched through the shared loaders.
        typeof(UIList), typeof(SongClips), typeof(CoverLoader), typeof(SharedMediaLoads<>), typeof(FetchedMedium<>),
        typeof(VexaWebLoader), typeof(Tavrune.Engine.Web.DecodedDownload<>), typeof(MyAAManager),

        // The engine's parts the hall is the first screen to use for their value types: toggles,
        // sliders, the language list, the search field and the scroll views, number tweens,
        // laid-out cells, text glyphs, the events' table, the showcase's platform mesh, the 3D
        // and particle queues.
        typeof(Text), typeof(Toggle), typeof(Slider), typeof(Dropdown), typeof(InputField), typeof(ScrollRect),
        typeof(LayoutGroup), typeof(Tavrune.Engine.Tweens.Tween), typeof(EventCenter), typeof(SceneryMeshes),
        typeof(Tavrune.Engine.Rendering.RenderQueue), typeof(Tavrune.Engine.Particles.ParticleQueue)));

    // Sorts over value types are code of their own for each type: a curve sorts its keys and
    // points by time as it is made, and the 3D queue its draws by key. Done once here, the hall's
    // first curves and its first 3D frame find that code compiled.
    private static void Rehearse()
    {
        _ = Curve.Linear(0f, 0f, 1f, 1f);
        _ = Curve.EaseInOut(0f, 0f, 1f, 1f);
        long[] keys = [2, 1];
        int[] order = [0, 1];
        Array.Sort(keys, order, 0, keys.Length);
    }

    public static void Build()
    {
        new SceneObject("HallScene").AddComponent<HallScene>();
        var rootObject = new SceneObject("HallCNManager");
        var root = rootObject.AddComponent<HallCNManager>();
        rootObject.AddComponent<LoadInter>();

        var canvas = UIBuilder.Canvas(CanvasName, sortOrder: 0).Rect;
        UIBuilder.Image("Background", canvas, Backdrop).Stretch().Component.RaycastTarget = false;

        var (switcher, music, shop, set) = Pages(canvas);
        var top = TopBar(canvas);
        var navigation = NavigationBar(canvas, out var marker);

        root.uimain = switcher;
        root.ti = marker;
        root.shopshow = shop.GetComponent<ShopShow>();
        root.roleHall = new SceneObject("RoleHall").AddComponent<RoleHall>();
        root.jt1 = top.SceneObject.FindChild("jt1")?.GetComponent<Animator>();
        root.jt2 = top.SceneObject.FindChild("jt2")?.GetComponent<Animator>();
        root.loadAD = GameInterruptPages.AdvertCanvas().GetComponent<LoadingAD>();

        // The pages' own builders fill them here, one line each.
        SettingsPageBuilder.Build((RectTransform)set.Transform);
        MusicPageBuilder.Build(music);
        ShopPageBuilder.Build(root, music, shop);

        AttachMusicSlides(music);

        // The coins-for-a-rating offer lies over the whole hall, the bars included; its own
        // component decides whether this visit shows it.
        root.wxJiangli = RatingTemplates.MakeWXJiangli(canvas);
        rootObject.AddComponent<HallRateOffer>().wxJiangli = root.wxJiangli;
        Last = new HallParts(root, switcher, navigation, top, music, shop, set);
    }

    private static (UIMain Switcher, SceneObject Music, SceneObject Shop, SceneObject Set) Pages(RectTransform canvas)
    {
        var holder = UIBuilder.Panel("UIMain", canvas).Stretch();
        var switcher = holder.SceneObject.AddComponent<UIMain>();
        var music = Page(UIMain.MusicPage, holder, shown: true);
        var shop = Page(UIMain.ShopPage, holder, shown: false);
        var set = Page(UIMain.SetPage, holder, shown: false);
        music.SceneObject.AddComponent<HomeShow>();
        shop.SceneObject.AddComponent<ShopShow>();
        var setBg = UIBuilder.Image("SetBg", set.Transform, SetBackdrop).Stretch();
        setBg.Component.RaycastTarget = false;
        switcher.Pages = [music, shop, set];
        switcher.nowPage = music;
        switcher.setbgs = setBg.Component;
        return (switcher, music.SceneObject, shop.SceneObject, set.SceneObject);
    }

    private static PageGroup Page(string name, RectTransform parent, bool shown)
    {
        var page = UIBuilder.Panel(name, parent).Stretch();
        var group = page.SceneObject.AddComponent<PageGroup>();
        group.Alpha = shown ? 1f : 0f;
        group.Interactable = shown;
        group.BlocksRaycasts = shown;
        return group;
    }

    // The game's name on the left slides out with the music page; the coins and stars on the
    // right stay on every page, since the shop spends them.
    private static RectTransform TopBar(RectTransform canvas)
    {
        var top = UIBuilder.Panel("TopBar", canvas);
        top.AnchorMin = new Vector2(0f, 1f);
        top.AnchorMax = Vector2.One;
        top.Pivot = new Vector2(0.5f, 1f);
        top.At(Vector2.Zero, new Vector2(0f, TopBarHeight));

        var bar = UIBuilder.Panel("UserPar", top).Stretch();
        var slide = bar.SceneObject.AddComponent<UserParAnim>();
        slide.xXoffset = UserParHidden;
        var title = UIBuilder.Text("Title", bar, "Tavrune", 64f, Accent, TextAnchor.MiddleLeft);
        title.Rect.AnchorMin = title.Rect.AnchorMax = new Vector2(0f, 0.5f);
        title.Rect.Pivot = new Vector2(0f, 0.5f);
        title.Rect.At(new Vector2(48f, 0f), new Vector2(400f, 100f));
        title.Component.RaycastTarget = false;

        var money = UIBuilder.Panel("Money", top).Stretch();
        Counter<SetStarNum>("StarNum", money, HudSprites.Star, -370f);
        Counter<SetCoinNum>("CoinNum", money, HudSprites.Coin, -40f);

        // Two animators a scene event may trigger; nothing in the hall registers a clip on them.
        foreach (var name in (ReadOnlySpan<string>)["jt1", "jt2"])
        {
            UIBuilder.Panel(name, top).At(Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Animator>();
        }

        UIBuilder.Panel("HallWp", top).At(Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<HallWpAnim>();
        return top;
    }

    // A dark pill with an icon and the balance, its right edge <paramref name="right"/> from the bar's right.
    private static void Counter<T>(string name, RectTransform bar, Tavrune.Engine.Rendering.Sprite icon, float right)
        where T : WalletLabel, new()
    {
        var pill = UIBuilder.Image(name + "Bar", bar, Bar);
        pill.Rect.AnchorMin = pill.Rect.AnchorMax = new Vector2(1f, 0.5f);
        pill.Rect.Pivot = new Vector2(1f, 0.5f);
        pill.Rect.At(new Vector2(right, 0f), new Vector2(300f, 88f));
        pill.Component.Sprite = HudSprites.Pill;
        pill.Component.RaycastTarget = false;
        var mark = UIBuilder.Image("Icon", pill.Rect, Accent).At(new Vector2(-100f, 0f), new Vector2(64f, 64f));
        mark.Component.Sprite = icon;
        mark.Component.RaycastTarget = false;
        var value = UIBuilder.Text(name, pill.Rect, "0", 52f, Ink, TextAnchor.MiddleRight).At(new Vector2(20f, 0f), new Vector2(200f, 80f));
        value.Component.RaycastTarget = false;
        value.SceneObject.AddComponent<T>();
    }

    private static NavigationBtn NavigationBar(RectTransform canvas, out SceneObject marker)
    {
        var bar = UIBuilder.Image("NavigationBar", canvas, Bar);
        bar.Rect.AnchorMin = Vector2.Zero;
        bar.Rect.AnchorMax = new Vector2(1f, 0f);
        bar.Rect.Pivot = new Vector2(0.5f, 0f);
        bar.Rect.At(Vector2.Zero, new Vector2(0f, NavHeight));
        var navigation = bar.SceneObject.AddComponent<NavigationBtn>();
        var music = NavButton("MusicBtn", NavigationBtn.MusicName, bar.Rect, -360f, HallSprites.Note, NavLabelKeys[0], chosen: true);
        var shop = NavButton("ShopBtn", NavigationBtn.ShopName, bar.Rect, 0f, HallSprites.Car, NavLabelKeys[1], chosen: false);
        var set = NavButton("SetBtn", NavigationBtn.SetName, bar.Rect, 360f, HallSprites.Gear, NavLabelKeys[2], chosen: false);
        navigation.Btns = [music, shop, set];

        // The shop icon's two headlights blink while the shop is chosen.
        var shopImage = (RectTransform)shop.SceneObject.Find("Shop/Image")!.Transform;
        foreach (var (name, x) in (ReadOnlySpan<(string, float)>)[("L", 28f), ("R", 44f)])
        {
            var light = UIBuilder.Image(name, shopImage, Color.White).At(new Vector2(x, -4f), new Vector2(14f, 14f));
            light.Component.Sprite = HudSprites.Disc;
            light.Component.RaycastTarget = false;
        }

        navigation.liziMusic = Sparkle(music);
        navigation.liziShop = Sparkle(shop);
        navigation.liziSet = Sparkle(set);

        // The new-day marker: a dot on the music button.
        var dot = UIBuilder.Image("ti", music.Transform, Color.FromBytes(235, 64, 80)).At(new Vector2(62f, 62f), new Vector2(30f, 30f));
        dot.Component.Sprite = HudSprites.Disc;
        dot.Component.RaycastTarget = false;
        dot.SceneObject.SetActive(false);
        marker = dot.SceneObject;
        return navigation;
    }

    // The button's own image is the plain icon; its child named after the page is the chosen
    // look (a gold disc with the icon in the bar's colour), shown at scale 1 only when chosen.
    private static Button NavButton(string name, string page, RectTransform bar, float x, (Tavrune.Engine.Rendering.Sprite Chosen, Tavrune.Engine.Rendering.Sprite Plain) icon, string labelKey, bool chosen)
    {
        var plain = UIBuilder.Image(name, bar, chosen ? new Color(0f, 0f, 0f, 0f) : Color.White);
        plain.Rect.AnchorMin = plain.Rect.AnchorMax = new Vector2(0.5f, 0f);
        plain.Rect.At(new Vector2(x, IconY), new Vector2(96f, 96f));
        plain.Component.Sprite = icon.Plain;
        plain.Component.RaycastTarget = false;
        var button = plain.SceneObject.AddComponent<Button>();

        // The whole third of the bar takes the touch, not only the icon.
        var area = UIBuilder.Panel("Touch", plain.Rect).At(new Vector2(0f, (NavHeight / 2f) - IconY), new Vector2(360f, NavHeight));
        area.SceneObject.AddComponent<RaycastArea>();

        var selected = UIBuilder.Image(page, plain.Rect, Accent).At(new Vector2(0f, 10f), new Vector2(150f, 150f));
        selected.Component.Sprite = HudSprites.Disc;
        selected.Component.RaycastTarget = false;
        selected.Rect.LocalScale = chosen ? Vector3.One : Vector3.Zero;
        var glyph = UIBuilder.Image("Image", selected.Rect, Bar).At(Vector2.Zero, new Vector2(96f, 96f));
        glyph.Component.Sprite = icon.Chosen;
        glyph.Component.RaycastTarget = false;

        var label = UIBuilder.Text("Label", plain.Rect, "", 36f, Ink, TextAnchor.MiddleCenter).At(new Vector2(0f, -92f), new Vector2(340f, 56f));
        label.Component.RaycastTarget = false;
        label.SceneObject.AddComponent<SetTextStr>().SettingKey(labelKey);
        return button;
    }

    private static Tavrune.Engine.Particles.ParticleEffect Sparkle(Button button) =>
        GameHud.Sparkles("lizi", button.Transform, Accent, 18, 420f);

    // The search button and the tab bar slide with the music page; the music page's builder
    // makes them.
    private static void AttachMusicSlides(SceneObject music)
    {
        if (FindDeep(music, "LevelChoose") is { } tabs)
        {
            tabs.Transform.GetOrAddComponent<HallChooseAnim>();
        }

        if (FindDeep(music, "btnSeach") is { } search)
        {
            search.Transform.GetOrAddComponent<HallCBtnAnim>();
        }
    }

    private static SceneObject? FindDeep(SceneObject parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.Name == name)
            {
                return child;
            }

            if (FindDeep(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
