/*
 * Builds the car shop's interface and the 3D showcase behind it entirely in code. Register
 * supplies the card template that ShopCarItem loads when it wakes, so it has to run before the
 * cards are made. Build sets up the showcase first, because both the shop's chooser and the music
 * page's arrows are handed the same RoleHall, then lays out the buff panel, button bar, card grid
 * and music corner. The private helpers at the end make the plates, icons and texts that the
 * layout methods share. The finished components are returned and also kept in Last.
 */
using System.Numerics;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>What the shop's builder made, for checks and tools.</summary>
public sealed record ShopParts(
    ChooseCarShop Shop,
    ShopCarItem Cards,
    ShopBuffPar Buff,
    ShopUseParAnim BarSlide,
    RoleHall Showcase,
    Camera Camera,
    HallBgMove Arrows,
    HallShopBuffPar HallBuff);

/// <summary>
/// The car shop on the hall's 1080 x 1920 canvas: the showcase turning above, its buff panel at
/// its left, the button bar under it and two rows of cards; on the music page, the arrows either
/// side of the same showcase and the equipped car's bonuses under it.
/// </summary>
/// <remarks>
/// The showcase is the hall's 3D world, drawn before the canvas: the pages and the settings
/// page's backdrop lie over the car, the camera's clear colour is the hall's backdrop.
/// </remarks>
public static class ShopPageBuilder
{
    /// <summary>
    /// Name of the panel that holds the card grid, the chooser and the cards' builder together.
    /// </summary>
    public const string CardsName = "Content";
    public const string CameraName = "ShowcaseCamera";
    public const float CardWidth = 230f;
    public const float CardHeight = 300f;
    /// <summary>
    /// The card panel is sized for two rows of this many, 8 cells: seven cars and the placeholder.
    /// More cards need a taller panel in Build.
    /// </summary>
    public const int Columns = 4;

    /// <summary>The button bar's rest, between the showcase and the cards.</summary>
    public const float BarY = 175f;

    // The camera looks down on the turntable from behind the screen, the car a little above
    // the middle of its picture so that it stands over the cards.
    private const float CameraHeight = 3f;
    /// <summary>
    /// Used negated: the camera stands at z = -13 and looks towards positive z.
    /// </summary>
    private const float CameraDistance = 13f;
    /// <summary>
    /// From a height of 3 and a distance of 13 the world origin lies about 13 degrees below the
    /// horizontal. Pitching down by 22.9 degrees therefore puts it roughly 10 degrees above the
    /// middle of the picture. Changing height, distance or pitch alone moves the car on the screen,
    /// so check it against ShowcaseCentre.
    /// </summary>
    private const float CameraPitch = 22.9f;
    private const float FieldOfView = 32f;

    /// <summary>Where the showcase's car stands on the canvas, from its centre: the pages keep this band free.</summary>
    public static readonly Vector2 ShowcaseCentre = new(0f, 420f);

    /// <summary>The lowest canvas y (from the centre) of the showcase's band; the song list starts under it.</summary>
    public const float ShowcaseBottom = 200f;

    public static readonly Color CardColour = Color.FromBytes(40, 46, 78);
    /// <summary>
    /// Translucent, with alpha 170 of 255, so what lies behind a panel or a locked card still shows
    /// through.
    /// </summary>
    public static readonly Color Dim = Color.FromBytes(8, 10, 22, 170);
    public static readonly Color ButtonColour = Color.FromBytes(54, 48, 112, 235);
    public static readonly Color UseColour = Color.FromBytes(46, 160, 96);
    public static readonly Color Heart = Color.FromBytes(235, 70, 90);
    public static readonly Color Up = Color.FromBytes(90, 220, 120);
    public static readonly Color Down = Color.FromBytes(235, 90, 90);

    private static readonly Color accent = LoadingLook.Gold;
    private static readonly Color ink = LoadingLook.Ink;

    /// <summary>The shop built by the last <see cref="Build"/>.</summary>
    public static ShopParts? Last { get; private set; }

    /// <summary>
    /// Hands over the method itself as the source of the template. Without this registration
    /// ShopCarItem finds no template, logs an error and makes no cards.
    /// </summary>
    public static void Register() => Resources.Register(ShopCarItem.TemplatePath, CardTemplate);

    /// <summary>Fills the shop page and the music page's car corner, and sets up the showcase of <paramref name="root"/>.</summary>
    public static ShopParts Build(HallCNManager root, SceneObject music, SceneObject shop)
    {
        // The shop page must already sit under a Canvas; the null check is waived here, and
        // Showcase reads the canvas to find its backdrop.
        var canvas = shop.GetComponentInParent<Canvas>()!;
        var (showcase, camera) = Showcase(root, canvas);

        var buff = BuffPanel((RectTransform)shop.Transform);
        var (chooser, bar) = ButtonBar((RectTransform)shop.Transform);
        var cardsRect = UIBuilder.Panel(CardsName, shop.Transform);
        // The size is 4 x 230 + 3 x 20 = 980 wide and 2 x 300 + 20 = 620 high. The centre is 60 -
        // 310 = -250, which keeps the panel's top edge at 60, under the button bar, even if the
        // card height changes.
        cardsRect.At(new Vector2(0f, 60f - (((2 * CardHeight) + 20f) / 2f)), new Vector2((Columns * CardWidth) + ((Columns - 1) * 20f), (2 * CardHeight) + 20f));
        var grid = cardsRect.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(CardWidth, CardHeight);
        grid.Columns = Columns;
        grid.Spacing = new Vector2(20f, 20f);
        grid.ChildAlignment = LayoutAlignment.UpperCenter;

        // The chooser first: the cards' builder connects it once the cards are made.
        var shopChooser = cardsRect.SceneObject.AddComponent<ChooseCarShop>();
        // The chooser's references are filled before ShopCarItem is added, because that
        // component's Awake looks for a ChooseCarShop on this same object and calls StartInit on
        // it.
        shopChooser.hallBuff = buff;
        shopChooser.USE = chooser.USE;
        shopChooser.isUse = chooser.isUse;
        shopChooser.COIN = chooser.COIN;
        shopChooser.AD = chooser.AD;
        shopChooser.isplay = chooser.isplay;
        shopChooser.roleHall = showcase;
        var cards = cardsRect.SceneObject.AddComponent<ShopCarItem>();
        // May be null when the page has no ShopShow; ShopCarItem then searches for an active one
        // when it needs it.
        cards.shopShow = shop.GetComponent<ShopShow>();

        var (arrows, hallBuff) = MusicCorner((RectTransform)music.Transform, showcase);
        Last = new ShopParts(shopChooser, cards, buff, bar, showcase, camera, arrows, hallBuff);
        return Last;
    }

    // The turntable and platform in the hall's world, and the camera that draws them under the
    // canvas: the canvas's own backdrop gives way to the camera's, so the pages lie over the car.
    private static (RoleHall Showcase, Camera Camera) Showcase(HallCNManager root, Canvas canvas)
    {
        // A showcase already set on the root is reused; otherwise a new one is made and stored
        // there, so the root and both pages share one instance.
        var showcase = root.roleHall ??= new SceneObject("RoleHall").AddComponent<RoleHall>();
        var holder = showcase.SceneObject;

        var platform = new SceneObject(RoleHall.CircleName, holder.Transform);
        var turntable = new SceneObject(RoleHall.CarsName, holder.Transform);
        // The bound is inclusive, so BuiltInCars must hold at least LastBuiltInCar + 1 entries.
        for (var i = 0; i <= RoleCollider.LastBuiltInCar; i++)
        {
            var car = EngineObject.Instantiate(PlayerTemplate.BuiltInCars[i], turntable.Transform);
            // The name carries the car's index, "car_0" for the first, in the same order as
            // BuiltInCars.
            car.Name = "car_" + i;
            car.Transform.LocalPosition = Vector3.Zero;
            car.Transform.LocalScale = Vector3.One;
            // All the cars stand on the same spot, so each starts hidden; nothing in this builder
            // shows one.
            car.SetActive(false);
        }

        // Placed 0.04 under the cars' ground level, leaving room for the disc's thickness below
        // the wheels.
        platform.Transform.LocalPosition = new Vector3(0f, CarModel.Ground - 0.04f, 0f);
        var disc = new SceneObject("disc", platform.Transform);

        // The platform's own axis is its z, so the showcase's 90 degrees about x stand it upright.
        disc.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        // The y scale is the cylinder's thickness, since the scale applies before the rotation
        // that lays its axis along the platform's z.
        disc.Transform.LocalScale = new Vector3(2.5f, 0.06f, 2.5f);
        var renderer = disc.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshFactory.UnitCylinder;
        renderer.SharedMaterial = new Material("showcase platform") { Color = Color.FromBytes(70, 78, 120) };
        var rim = new SceneObject("rim", platform.Transform);
        rim.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        // The shift is along the platform's own z, its axis, so it offsets the rim from the disc
        // in height and not sideways once the platform is upright.
        rim.Transform.LocalPosition = new Vector3(0f, 0f, 0.01f);
        // Wider than the disc (2.7 against 2.5) and thinner (0.04 against 0.06), so it shows as a
        // border round the disc.
        rim.Transform.LocalScale = new Vector3(2.7f, 0.04f, 2.7f);
        var rimRenderer = rim.AddComponent<MeshRenderer>();
        rimRenderer.Mesh = MeshFactory.UnitCylinder;
        rimRenderer.SharedMaterial = new Material("showcase rim") { Color = Color.FromBytes(150, 130, 70) };

        // Made without a parent, so turning or moving the showcase does not carry the camera
        // along.
        var cameraObject = new SceneObject(CameraName);
        cameraObject.Transform.Position = new Vector3(0f, CameraHeight, -CameraDistance);
        cameraObject.Transform.LocalEulerAngles = new Vector3(CameraPitch, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Clear = CameraClear.SolidColor;
        camera.BackgroundColor = HallSceneBuilder.Backdrop;
        camera.FieldOfView = FieldOfView;
        var sun = new SceneObject("ShowcaseSun");
        sun.Transform.LocalEulerAngles = new Vector3(40f, 30f, 0f);
        sun.AddComponent<Light>();
        // Only the Image is switched off, not its object, so anything under the backdrop stays
        // active. Left on, it would be drawn over the 3D world and could hide the car. A canvas
        // without a child of this name is left as it is.
        if (canvas.SceneObject.FindChild("Background")?.GetComponent<Image>() is { } backdrop)
        {
            backdrop.Enabled = false;
        }

        return (showcase, camera);
    }

    private static ShopBuffPar BuffPanel(RectTransform page)
    {
        var panel = UIBuilder.Image("ShopBuffPar", page, Dim);
        // With anchors and pivot at the page's left middle, the position below is measured from
        // that edge to the panel's own left side: it spans x 30 to 280 and, being centred on 560,
        // y 395 to 725 above the middle.
        panel.Rect.AnchorMin = panel.Rect.AnchorMax = panel.Rect.Pivot = new Vector2(0f, 0.5f);
        panel.Rect.At(new Vector2(30f, 560f), new Vector2(250f, 330f));
        panel.Component.Sprite = ShopSprites.Card;
        panel.Component.RaycastTarget = false;
        var buff = panel.SceneObject.AddComponent<ShopBuffPar>();

        var desc = UIBuilder.Panel("desc", panel.Rect).Stretch();
        buff.desc = desc.SceneObject;
        Icon(desc, "hpicon", HudSprites.Heart, Heart, new Vector2(-80f, 110f), 52f);
        // The figures set here and below are only starting texts; the references go to
        // ShopBuffPar, which holds the fields to change them.
        buff.hp = Caption(desc, "hp", "1", 52f, new Vector2(-10f, 110f), new Vector2(80f, 70f), TextAnchor.MiddleLeft);
        buff.hpSub = Caption(desc, "hpSub", "", 40f, new Vector2(75f, 110f), new Vector2(70f, 60f), TextAnchor.MiddleLeft);
        // The up and down arrows share one position, so both start hidden and no more than one
        // should be shown at a time.
        buff.hpaddimg = Icon(desc, "hpaddimg", ShopSprites.Up, Up, new Vector2(100f, 150f), 30f);
        buff.hpsubimg = Icon(desc, "hpsubimg", ShopSprites.Down, Down, new Vector2(100f, 150f), 30f);
        buff.hpaddimg.SceneObject.SetActive(false);
        buff.hpsubimg.SceneObject.SetActive(false);
        Label(desc, "livesLabel", "Game_Lives", 28f, new Vector2(0f, 60f), new Vector2(230f, 40f));
        buff.score = Caption(desc, "score", "100%", 44f, new Vector2(0f, 5f), new Vector2(230f, 60f), TextAnchor.MiddleCenter);
        Label(desc, "scoreLabel", "Game_ScoreBonus", 28f, new Vector2(0f, -40f), new Vector2(230f, 40f));
        buff.coin = Caption(desc, "coin", "100%", 44f, new Vector2(0f, -90f), new Vector2(230f, 60f), TextAnchor.MiddleCenter);
        Label(desc, "coinLabel", "Game_CoinBonus", 28f, new Vector2(0f, -135f), new Vector2(230f, 40f));
        // Sits to the right of the coin figure, whose box is 230 wide and centred, so a long
        // figure would run into it.
        buff.coinSub = Caption(desc, "coinSub", "", 28f, new Vector2(95f, -90f), new Vector2(60f, 40f), TextAnchor.MiddleLeft);
        return buff;
    }

    /// <summary>
    /// Carries the bar's controls from ButtonBar to Build, which copies them onto the chooser; the
    /// chooser does not exist yet when the bar is made.
    /// </summary>
    private sealed record BarParts(Button USE, SceneObject isUse, Button COIN, Button AD, SceneObject isplay);

    private static (BarParts Parts, ShopUseParAnim Slide) ButtonBar(RectTransform page)
    {
        var bar = UIBuilder.Panel("ShopUsePar", page).At(new Vector2(0f, BarY), new Vector2(600f, 130f));
        var slide = bar.SceneObject.AddComponent<ShopUseParAnim>();
        // The same constant places the bar and is given to its slide component, so the two agree
        // when BarY is changed.
        slide.nei = BarY;

        // The bar's plates are all 440 x 120 at the bar's centre, one on top of another. They
        // match the values of ShopBar other than None, which are exclusive, so the bar needs only
        // one of them visible.
        var use = Press(bar, "USE", UseColour, out var useRect);
        Label(useRect, "Text", "Shop_Use", 48f, Vector2.Zero, new Vector2(420f, 110f));
        var inUse = UIBuilder.Image("isUse", bar, Dim).At(Vector2.Zero, new Vector2(440f, 120f));
        inUse.Component.Sprite = HudSprites.Pill;
        inUse.Component.RaycastTarget = false;
        Label(inUse.Rect, "Text", "Shop_InUse", 48f, Vector2.Zero, new Vector2(420f, 110f));
        var coin = Press(bar, "COIN", ButtonColour, out var coinRect);
        Icon(coinRect, "coinicon", HudSprites.Coin, accent, new Vector2(-90f, 0f), 64f);
        // Pushed right of centre to leave room for the coin icon; "0" stands until a price is
        // written.
        Caption(coinRect, "Text", "0", 52f, new Vector2(60f, 0f), new Vector2(220f, 100f), TextAnchor.MiddleLeft);
        var ad = Press(bar, "AD", ButtonColour, out var adRect);
        Icon(adRect, "adicon", ShopSprites.Play, ink, new Vector2(-160f, 0f), 56f);
        // Starts with the key for a single video; ShopCars has other keys for cars that need two.
        Label(adRect, "Text", ShopCars.AdKey, 34f, new Vector2(30f, 0f), new Vector2(340f, 100f));
        var play = UIBuilder.Image("isplay", bar, Dim).At(Vector2.Zero, new Vector2(440f, 120f));
        play.Component.Sprite = HudSprites.Pill;
        play.Component.RaycastTarget = false;
        Caption(play.Rect, "Text", "", 48f, Vector2.Zero, new Vector2(420f, 110f), TextAnchor.MiddleCenter);
        var parts = new BarParts(use, inUse.SceneObject, coin, ad, play.SceneObject);
        // Hidden together because the plates overlap: without this the bar would open with all of
        // them stacked. None is switched on here, which is also the right state for the
        // placeholder card.
        foreach (var part in (ReadOnlySpan<SceneObject>)[use.SceneObject, inUse.SceneObject, coin.SceneObject, ad.SceneObject, play.SceneObject])
        {
            part.SetActive(false);
        }

        return (parts, slide);
    }

    private static (HallBgMove Arrows, HallShopBuffPar Buff) MusicCorner(RectTransform page, RoleHall showcase)
    {
        // Centred on the showcase's place, 520 high, so it covers y 160 to 680 of the canvas. The
        // arrows at 440 either side, 120 wide, reach 500 and stay within the half width of 540.
        var corner = UIBuilder.Panel("HallBgMove", page).At(ShowcaseCentre, new Vector2(1080f, 520f));
        var last = Press(corner, HallBgMove.LastName, ButtonColour, out var lastRect, new Vector2(-440f, 0f), new Vector2(120f, 160f));
        Icon(lastRect, "Image", ShopSprites.Chevron, ink, Vector2.Zero, 80f);
        var next = Press(corner, HallBgMove.NextName, ButtonColour, out var nextRect, new Vector2(440f, 0f), new Vector2(120f, 160f));
        // The same chevron picture serves both arrows; the negative x scale mirrors it for the
        // next car.
        Icon(nextRect, "Image", ShopSprites.Chevron, ink, Vector2.Zero, 80f).Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        var arrows = corner.SceneObject.AddComponent<HallBgMove>();
        arrows.lastcar = last;
        arrows.nextcar = next;
        arrows.roleHall = showcase;

        // Centred at 240 and 70 high, the row spans y 205 to 275 and so stays just above
        // ShowcaseBottom, where the song list begins.
        var row = UIBuilder.Image("HallShopBuffPar", page, Dim).At(new Vector2(0f, ShowcaseBottom + 40f), new Vector2(620f, 70f));
        row.Component.Sprite = HudSprites.Pill;
        row.Component.RaycastTarget = false;
        var buff = row.SceneObject.AddComponent<HallShopBuffPar>();
        Icon(row.Rect, "hpicon", HudSprites.Heart, Heart, new Vector2(-250f, 0f), 44f);
        buff.hp = Caption(row.Rect, "hp", "1", 40f, new Vector2(-170f, 0f), new Vector2(90f, 60f), TextAnchor.MiddleLeft);
        Icon(row.Rect, "scoreicon", HudSprites.Star, accent, new Vector2(-70f, 0f), 44f);
        buff.scoreBuff = Caption(row.Rect, "scoreBuff", "100", 40f, new Vector2(20f, 0f), new Vector2(110f, 60f), TextAnchor.MiddleLeft);
        Icon(row.Rect, "coinicon", HudSprites.Coin, accent, new Vector2(130f, 0f), 44f);
        buff.coinBuff = Caption(row.Rect, "coinBuff", "100", 40f, new Vector2(220f, 0f), new Vector2(110f, 60f), TextAnchor.MiddleLeft);
        return (arrows, buff);
    }

    /// <summary>"Prefabs/carItem": a card with its picture, level badge, extra lives, lock, highlight and the placeholder's note.</summary>
    private static SceneObject CardTemplate()
    {
        // The ui flag matters: the next line casts the transform to RectTransform and would throw
        // for a plain one.
        var card = SceneObject.CreateTemplate("carItem", ui: true);
        ((RectTransform)card.Transform).SizeDelta = new Vector2(CardWidth, CardHeight);
        // The images and texts added under the card all turn RaycastTarget off, so touches meant
        // for the card reach this background instead of being taken by a child.
        var back = card.AddComponent<Image>();
        back.Color = CardColour;
        back.Sprite = ShopSprites.Card;
        var item = card.AddComponent<CarItem>();

        // Added before the face, which covers its middle. As it reaches 8 units past the card on
        // each side, only a gold border is left to see when it is switched on.
        var highlight = UIBuilder.Image(CarItem.HighlightName, card.Transform, accent).Stretch();
        highlight.Rect.OffsetMin = new Vector2(-8f, -8f);
        highlight.Rect.OffsetMax = new Vector2(8f, 8f);
        highlight.Component.Sprite = ShopSprites.Card;
        highlight.Component.RaycastTarget = false;
        highlight.SceneObject.SetActive(false);
        var inner = UIBuilder.Image("face", card.Transform, CardColour).Stretch();
        inner.Component.Sprite = ShopSprites.Card;
        inner.Component.RaycastTarget = false;

        // This and the other names from CarItem are how ShopCarItem.CreateCard finds the children
        // in each copy, so use those constants rather than literals. White leaves the car's
        // picture untinted.
        var icon = UIBuilder.Image(CarItem.IconName, card.Transform, Color.White).At(new Vector2(0f, 25f), new Vector2(210f, 210f));
        icon.Component.RaycastTarget = false;
        // Has no sprite yet, because the level badge differs from car to car.
        item.level_img = Icon(card.Transform, CarItem.LevelIconName, null, Color.White, new Vector2(-80f, 108f), 60f);
        Icon(card.Transform, CarItem.HpImageName, HudSprites.Heart, Heart, new Vector2(-30f, -112f), 44f);
        item.hpaddNum = Caption(card.Transform, CarItem.HpTextName, "+0", 40f, new Vector2(35f, -112f), new Vector2(90f, 50f), TextAnchor.MiddleLeft);

        // Off in the template, and reached through the hot_new reference rather than by its name.
        var hot = UIBuilder.Image("hot_new", card.Transform, Down).At(new Vector2(80f, 118f), new Vector2(60f, 34f));
        hot.Component.Sprite = HudSprites.Pill;
        hot.Component.RaycastTarget = false;
        Caption(hot.Rect, "Text", "NEW", 22f, Vector2.Zero, new Vector2(60f, 34f), TextAnchor.MiddleCenter);
        hot.SceneObject.SetActive(false);
        item.hot_new = hot.SceneObject;

        // Shares the strip at y -112 with the heart and the extra lives. CreateCard hides those
        // two before showing this note on the placeholder, so they do not overlap.
        var wait = UIBuilder.Panel(CarItem.WaitName, card.Transform).At(new Vector2(0f, -112f), new Vector2(220f, 50f));
        Label(wait, "Text", "Shop_Wait", 32f, Vector2.Zero, new Vector2(220f, 50f));
        wait.SceneObject.SetActive(false);

        // Added last so that it lies over the whole card, dimming the picture beneath the padlock.
        // It starts off, and CreateCard sets it for each car.
        var locked = UIBuilder.Image(CarItem.LockName, card.Transform, Dim).Stretch();
        locked.Component.Sprite = ShopSprites.Card;
        locked.Component.RaycastTarget = false;
        Icon(locked.Rect, "Image", ShopSprites.Lock, ink, new Vector2(0f, 20f), 84f);
        locked.SceneObject.SetActive(false);
        return card;
    }

    /// <summary>
    /// Makes a pill-shaped button, by default at its parent's centre and 440 x 120 in size. The
    /// rect is handed out so that the caller can put an icon or text on the plate. RaycastTarget is
    /// left alone here, unlike in Icon and Caption, because the plate is what receives the press.
    /// </summary>
    private static Button Press(RectTransform parent, string name, Color colour, out RectTransform rect, Vector2? at = null, Vector2? size = null)
    {
        var plate = UIBuilder.Image(name, parent, colour).At(at ?? Vector2.Zero, size ?? new Vector2(440f, 120f));
        plate.Component.Sprite = HudSprites.Pill;
        var button = plate.SceneObject.AddComponent<Button>();
        button.TargetGraphic = plate.Component;
        rect = plate.Rect;
        return button;
    }

    /// <summary>
    /// Makes a square picture that ignores touches, so that an icon lying on a button does not take
    /// the press from it. A null sprite is passed when the picture is chosen later.
    /// </summary>
    private static Image Icon(Transform parent, string name, Sprite? sprite, Color colour, Vector2 at, float size)
    {
        var icon = UIBuilder.Image(name, parent, colour).At(at, new Vector2(size, size));
        icon.Component.Sprite = sprite;
        icon.Component.RaycastTarget = false;
        return icon.Component;
    }

    /// <summary>
    /// Shows its content exactly as given, for figures and fixed words; use Label for text that
    /// comes from a language key.
    /// </summary>
    private static Text Caption(Transform parent, string name, string content, float size, Vector2 at, Vector2 box, TextAnchor alignment)
    {
        var text = UIBuilder.Text(name, parent, content, size, ink, alignment).At(at, box);
        text.Component.RaycastTarget = false;
        return text.Component;
    }

    /// <summary>
    /// Starts as an empty, centred Caption and gets its words through SetTextStr from the key, so
    /// pass a language key such as "Shop_Use" and not the text itself.
    /// </summary>
    private static SetTextStr Label(Transform parent, string name, string key, float size, Vector2 at, Vector2 box)
    {
        var label = Caption(parent, name, string.Empty, size, at, box, TextAnchor.MiddleCenter).SceneObject.AddComponent<SetTextStr>();
        label.SettingKey(key);
        return label;
    }
}
