/*
 * Assembles the award screens' object trees in code. AddSlider, AddPanel and AddUnlockPanel follow
 * one order: make the root, switch it off, add children and components, fill in the references,
 * switch it on. The private helpers build repeated parts such as rows, arrows, titles and
 * sparkles, and pictures come from AwardSprites. The slider and card panel get their parts through
 * fields, while the unlock reveal looks up its children by name, so those names are part of the
 * contract. Cards are not placed here: Register stores the recipe for their template, which has to
 * be done before a card is loaded from that path.
 */
using System.Numerics;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Particles;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Screens.Awards;

/// <summary>
/// Builds the gift track, the reward cards and the unlock reveal under a given parent, laid out
/// for the 1080 x 1920 portrait screen, with their pictures and templates in place. Each is
/// assembled inactive and woken once every reference is set.
/// </summary>
public static class AwardViews
{
    public const float TrackHeight = 120f;
    /// <summary>
    /// The size of one card, used both for the card template and for the grid's cells, so the two
    /// stay equal.
    /// </summary>
    public static readonly Vector2 CardSize = new(280f, 360f);
    public static readonly Vector2 CardSpacing = new(36f, 36f);

    private static readonly Color Ink = Color.FromBytes(236, 236, 250);
    /// <summary>
    /// The fourth number is the opacity: 200 of 255 lets about a fifth of the screen behind show
    /// through.
    /// </summary>
    private static readonly Color Dim = Color.FromBytes(8, 6, 24, 200);
    private static readonly Color Unreached = Color.FromBytes(92, 96, 140);

    /// <summary>Registers the card template "Prefabs/awardItem".</summary>
    public static void Register() => Resources.Register(AwardPanel.TemplatePath, MakeCardTemplate);

    /// <summary>
    /// The gift track, named "award_slider": a row of points and segments ending in the gift box
    /// ("bg"), with the steps reached over it ("already"). Its width follows the screen's shape
    /// when it wakes; its height is <see cref="TrackHeight"/>.
    /// </summary>
    public static AwardSlider AddSlider(Transform parent)
    {
        var rect = UIBuilder.Panel("award_slider", parent).At(Vector2.Zero, new Vector2(660f, TrackHeight));
        // Switched off before the slider component is added, so it does not wake while its fields
        // are still empty.
        rect.SceneObject.SetActive(false);
        var background = Row("bg", rect);
        // Added after "bg" so that it is drawn over it. Both rows come from Row and share its
        // padding and alignment, which lets a reached step land exactly on the step beneath.
        var reached = Row("already", rect);
        var slider = rect.SceneObject.AddComponent<AwardSlider>();
        slider.background = background;
        slider.parentAlready = reached;
        // The point template's own image has no sprite, so the pictures of a step and of the final
        // box are handed to the slider separately.
        slider.awardYes = AwardSprites.Point;
        slider.awardLast = AwardSprites.GiftBox;
        slider.lineYes = AwardSprites.Bar;
        slider.pointTemplate = PointTemplate();
        slider.lineTemplate = LineTemplate();
        rect.SceneObject.SetActive(true);
        return slider;
    }

    /// <summary>
    /// The reward cards, named "award_panel", over the whole screen and hidden until
    /// <see cref="AwardPanel.InitUI"/> opens them; while open it takes every touch.
    /// </summary>
    public static AwardPanel AddPanel(Transform parent)
    {
        var dim = UIBuilder.Image("award_panel", parent, Dim).Stretch();
        dim.SceneObject.SetActive(false);
        var group = dim.SceneObject.AddComponent<PageGroup>();
        // The panel's object ends up active, so it is this group that hides it: fully transparent,
        // not usable and letting touches through to what lies below.
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;

        var gift = UIBuilder.Image("awardIcon", dim.Rect, Color.White).At(new Vector2(0f, 700f), new Vector2(220f, 220f));
        gift.Component.RaycastTarget = false;
        var giftName = AdvertTemplates.KeyedLabel("awardName", dim.Rect, string.Empty, 44f, Ink).At(new Vector2(0f, 550f), new Vector2(900f, 60f));

        // Room for three by three cards with the gaps between them: 3 x 280 + 2 x 36 = 912 wide
        // and 3 x 360 + 2 x 36 = 1152 high. The 3 has to match the grid's column count below.
        var cards = UIBuilder.Panel("awardParent", dim.Rect).At(new Vector2(0f, 20f), new Vector2((CardSize.X * 3f) + (CardSpacing.X * 2f), (CardSize.Y * 3f) + (CardSpacing.Y * 2f)));
        var grid = cards.SceneObject.AddComponent<GridLayoutGroup>();
        grid.Columns = 3;
        grid.CellSize = CardSize;
        grid.Spacing = CardSpacing;

        var tip = AdvertTemplates.KeyedLabel("StrTip", dim.Rect, string.Empty, 46f, Ink).At(new Vector2(0f, -640f), new Vector2(960f, 70f));
        var button = UIBuilder.Image("TipAndBtn", dim.Rect, AwardSprites.Gold).At(new Vector2(0f, -780f), new Vector2(440f, 136f));
        button.Component.Sprite = AwardSprites.Button;
        var press = button.SceneObject.AddComponent<Button>();
        press.TargetGraphic = button.Component;
        // Starts disabled, in addition to the group's own lock, so opening the group alone does
        // not make this button usable.
        press.Interactable = false;
        var label = UIBuilder.Text("BtnStr", button.Rect, "3/3", 56f, AwardSprites.Deep, TextAnchor.MiddleCenter).Stretch();
        // The label covers the whole button; without this it could catch the touch meant for the
        // button's image.
        label.Component.RaycastTarget = false;

        var panel = dim.SceneObject.AddComponent<AwardPanel>();
        panel.cg = group;
        panel.M_RT = dim.Rect;
        panel.awardIcon = gift.Component;
        // Relies on KeyedLabel having put a SetTextStr on the label's own object; the panel keeps
        // that component and not the label.
        panel.awardName = giftName.SceneObject.GetComponent<SetTextStr>();
        panel.awardParent = cards;
        panel.TipAndBtn = press;
        panel.StrTip = tip.SceneObject.GetComponent<SetTextStr>();
        panel.BtnStr = label.Component;
        panel.coinIcon = AwardSprites.Coin;
        dim.SceneObject.SetActive(true);
        return panel;
    }

    /// <summary>
    /// The unlock reveal, named "unlockpanel", over the whole screen and hidden until
    /// <see cref="UnLockAnimPanel.StartAnim"/>; its children carry the names it finds them by.
    /// </summary>
    public static UnLockAnimPanel AddUnlockPanel(Transform parent)
    {
        // Darker than the card panel's backdrop: 225 of 255 leaves about an eighth of the screen
        // behind visible.
        var dim = UIBuilder.Image("unlockpanel", parent, Color.FromBytes(6, 4, 20, 225)).Stretch();
        dim.SceneObject.SetActive(false);
        var group = dim.SceneObject.AddComponent<PageGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;

        var arrows = UIBuilder.Panel("Animjt", dim.Rect).Stretch();
        // The big and the small arrow of a side start from the same point, which is owned by
        // UnLockAnimPanel; the big ones are added first and so lie beneath.
        BigArrow("JtRightBig", arrows, UnLockAnimPanel.RightStart, mirrored: false);
        BigArrow("JtLeftBig", arrows, UnLockAnimPanel.LeftStart, mirrored: true);
        SmallArrow("JtRight", arrows, UnLockAnimPanel.RightStart, mirrored: false);
        SmallArrow("JtLeft", arrows, UnLockAnimPanel.LeftStart, mirrored: true);

        // The order of children is the order of drawing: the steady sparkles go behind the picture
        // and the burst "eff", added after it, goes in front.
        Sparkles("持续", dim.Rect, looping: true);
        var picture = UIBuilder.Image("Img", dim.Rect, Color.White).At(new Vector2(0f, 147f), new Vector2(440f, 440f));
        picture.Component.RaycastTarget = false;
        // Starts at zero size, so nothing of the picture is seen until its scale is raised.
        picture.Rect.LocalScale = Vector3.Zero;
        Sparkles("eff", dim.Rect, looping: false);

        // Both titles sit on the same spot and are left active here, so showing the two together
        // would lay one over the other.
        Title("TextEn", dim.Rect, "NEW WEAPON!");
        Title("TextCn", dim.Rect, "获得新武器");
        UIBuilder.Text("ImgName", dim.Rect, string.Empty, 60f, AwardSprites.Gold, TextAnchor.MiddleCenter).At(new Vector2(0f, -170f), new Vector2(960f, 90f)).Component.RaycastTarget = false;

        var use = UIBuilder.Image("UseBtn", dim.Rect, AwardSprites.Gold).At(new Vector2(0f, -420f), new Vector2(520f, 150f));
        use.Component.Sprite = AwardSprites.Button;
        use.SceneObject.AddComponent<Button>().TargetGraphic = use.Component;
        AdvertTemplates.KeyedLabel("Text", use.Rect, "Unlock_Use", 60f, AwardSprites.Deep).Stretch();

        var close = UIBuilder.Image("Close", dim.Rect, Color.White).At(new Vector2(420f, 760f), new Vector2(110f, 110f));
        close.Component.Sprite = AwardSprites.Close;
        close.SceneObject.AddComponent<Button>().TargetGraphic = close.Component;

        // Added after the children, since it receives no references here and finds them by name;
        // renaming a child or nesting it elsewhere breaks that lookup.
        var panel = dim.SceneObject.AddComponent<UnLockAnimPanel>();
        dim.SceneObject.SetActive(true);
        return panel;
    }

    private static SceneObject MakeCardTemplate()
    {
        var root = SceneObject.CreateTemplate("awardItem", ui: true);
        // The cast holds because the template is created with ui: true, which gives it a
        // RectTransform.
        var rect = (RectTransform)root.Transform;
        rect.SizeDelta = CardSize;
        var face = root.AddComponent<Image>();
        face.Sprite = AwardSprites.CardFace;
        var button = root.AddComponent<Button>();
        button.TargetGraphic = face;

        var icon = UIBuilder.Image("awardicon", rect, Color.White).At(new Vector2(0f, 40f), new Vector2(170f, 170f));
        icon.Component.RaycastTarget = false;
        var name = UIBuilder.Text("awardname", rect, string.Empty, 52f, AwardSprites.Deep, TextAnchor.MiddleCenter).At(new Vector2(0f, -120f), new Vector2(260f, 70f));
        name.Component.RaycastTarget = false;
        // The back lies over face, icon and name because it is added after them, so a fresh card
        // is face down. It ignores touches, which therefore reach the face, the button's own
        // graphic.
        var cover = UIBuilder.Image("NoClick", rect, Color.White).Stretch();
        cover.Component.Sprite = AwardSprites.CardBack;
        cover.Component.RaycastTarget = false;
        // Added after the back so that the burst appears on top of it.
        var dian = Sparkles("dian", rect, looping: false);

        var card = root.AddComponent<AwardItem>();
        card.NoClick = cover.Component;
        card.awardicon = icon.Component;
        card.awardname = name.Component;
        card.dian = dian;
        card.button = button;
        return root;
    }

    /// <summary>
    /// Builds one of the track's two rows, filled from the left after a margin of 25; the slider
    /// puts the points and segments in.
    /// </summary>
    private static RectTransform Row(string name, RectTransform parent)
    {
        var row = UIBuilder.Panel(name, parent).Stretch();
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = LayoutAlignment.MiddleLeft;
        layout.PaddingLeft = 25f;
        return row;
    }

    private static AwardSliderImg PointTemplate()
    {
        var root = SceneObject.CreateTemplate("AwardSliderImg", ui: true);
        var rect = (RectTransform)root.Transform;
        rect.SizeDelta = new Vector2(57f, 57f);
        var image = root.AddComponent<Image>();
        image.RaycastTarget = false;
        var child = UIBuilder.Image("child", rect, Color.White).Stretch();
        child.Component.Sprite = AwardSprites.Mark;
        child.Component.RaycastTarget = false;
        // The gold mark fills the whole point but starts hidden, so a new point looks unreached
        // until its child is switched on.
        child.SceneObject.SetActive(false);
        var point = root.AddComponent<AwardSliderImg>();
        point.img = image;
        point.child = child.Rect;
        return point;
    }

    private static AwardSliderLine LineTemplate()
    {
        var root = SceneObject.CreateTemplate("AwardSliderLine", ui: true);
        ((RectTransform)root.Transform).SizeDelta = new Vector2(40f, 14f);
        var image = root.AddComponent<Image>();
        image.Sprite = AwardSprites.Bar;
        image.Color = Unreached;
        // Filled from one side, so a segment can be shown partly complete by changing its fill
        // amount and not its width.
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.RaycastTarget = false;
        var line = root.AddComponent<AwardSliderLine>();
        line.img = image;
        return line;
    }

    private static void BigArrow(string name, RectTransform parent, Vector2 at, bool mirrored)
    {
        var arrow = UIBuilder.Image(name, parent, AwardSprites.Gold).At(at, new Vector2(440f, 220f));
        arrow.Component.Sprite = AwardSprites.Arrow;
        arrow.Component.RaycastTarget = false;
        if (mirrored)
        {
            // A negative x scale flips the picture. This holds only while nothing sets this
            // arrow's scale to a positive value; SmallArrow has to mirror in another way.
            arrow.Rect.LocalScale = new Vector3(-1f, 1f, 1f);
        }
    }

    private static void SmallArrow(string name, RectTransform parent, Vector2 at, bool mirrored)
    {
        var arrow = UIBuilder.Image(name, parent, Color.White).At(at, new Vector2(180f, 90f));
        arrow.Component.Sprite = AwardSprites.Arrow;
        arrow.Component.RaycastTarget = false;

        // Each copy's scale is tweened to 1 on every axis, which would undo a negative x scale,
        // so the left arrow is mirrored by a half turn about y instead.
        if (mirrored)
        {
            arrow.Rect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }

        // Stays hidden because it is the pattern the moving copies are made from; a copy has to be
        // switched on to be seen.
        arrow.SceneObject.SetActive(false);
    }

    private static void Title(string name, RectTransform parent, string words)
    {
        var badge = UIBuilder.Image(name, parent, AwardSprites.Rose).At(new Vector2(0f, 560f), new Vector2(720f, 130f));
        badge.Component.Sprite = AwardSprites.Button;
        badge.Component.RaycastTarget = false;
        UIBuilder.Text("Text", badge.Rect, words, 64f, Color.White, TextAnchor.MiddleCenter).Stretch().Component.RaycastTarget = false;
    }

    /// <summary>
    /// Makes one of two effects. Looping gives a steady stream, 24 a second living 1.2 seconds, so
    /// about 29 are alive at once; otherwise 24 leave together and are gone after half a second.
    /// </summary>
    private static ParticleEffect Sparkles(string name, RectTransform parent, bool looping)
    {
        // The stream is centred on the reveal's picture, which also sits at y = 147; a burst
        // starts at the centre of its parent.
        var holder = UIBuilder.Panel(name, parent).At(looping ? new Vector2(0f, 147f) : Vector2.Zero, Vector2.Zero);
        var effect = holder.SceneObject.AddComponent<ParticleEffect>();
        effect.Looping = looping;
        effect.Duration = looping ? 1f : 0.3f;
        effect.EmissionRate = looping ? 24f : 0f;
        effect.BurstCount = looping ? 0 : 24;
        effect.Lifetime = looping ? 1.2f : 0.5f;
        // Over its life a stream particle covers about 260 x 1.2 = 312 units, enough to come out
        // from behind the 440 wide picture; a burst particle covers 520 x 0.5 = 260.
        effect.StartSpeed = looping ? 260f : 520f;
        effect.StartSize = looping ? 18f : 22f;
        effect.SpreadAngle = 180f;
        effect.StartColor = AwardSprites.Gold;
        // Shrinks each particle from full size to nothing over its life, so it fades out by size
        // and does not vanish abruptly.
        effect.SizeOverLifetime = Tavrune.Engine.Animation.Curve.Linear(0f, 1f, 1f, 0f);
        holder.SceneObject.AddComponent<ParticleSprites>();
        return effect;
    }
}
