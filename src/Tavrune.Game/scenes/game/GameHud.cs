/*
 * Builds the heads-up display and the top bar as trees of UI objects under pages the caller
 * supplies. BuildDisplay and BuildTopBar work alike: they create the parts, partly through the
 * private helpers, then add the component that runs the page (GameUI or TopPar) and fill in its
 * fields. Several parts start at a hidden offset, inactive, at zero scale or with empty text, so
 * what the player sees depends on those components bringing them in. HeartTemplate makes the icon
 * that the heart row is given as its prefab, with the clip for losing a heart already on it.
 */
using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>What the scene's registry and effects hold of the heads-up display.</summary>
public readonly record struct GameHudParts(
    GameUI Display,
    HPPar Hearts,
    RectTransform Coin,
    RectTransform SkillIcon,
    SceneObject SkillEffects,
    SceneObject SkillImageEffect,
    SceneObject PerfectEffect);

/// <summary>
/// The heads-up display (page GameUI) and the top bar (page TOP), laid out on the 1080 x 1920
/// canvas: along the top the progress bar with its three stars, the pause button at the top
/// right with the coin pop-up under it, the score under the bar, the red hearts at the top left,
/// the hit tip in the upper middle and the skill icon at the bottom right. The top bar holds the
/// back button at the top left, the song's name in a window at the top and the best score.
/// </summary>
public static class GameHud
{
    /// <summary>
    /// Multiplied by the 12 sparks of one charge burst, this reserves room for 192. The 12 is also
    /// written where the burst is created, so the two must change together.
    /// </summary>
    private const int OverlappingCharges = 16;

    /// <summary>The language keys of the display's own captions.</summary>
    public const string BestKey = "Game_Best";
    public const string ShieldEndKey = "Game_ShieldEnd";

    /// <summary>How much larger than their 32-unit icons the hearts are drawn.</summary>
    public const float HeartRowScale = 2.2f;

    /// <summary>Seconds of a heart's removal clip.</summary>
    public const float HeartOutTime = 0.3f;

    public static readonly Color Ink = Color.FromBytes(236, 236, 250);
    /// <summary>
    /// The fourth value is opacity: 190 of 255 is about three quarters, so what lies behind a
    /// shaded part still shows.
    /// </summary>
    public static readonly Color Shade = Color.FromBytes(14, 12, 36, 190);
    public static readonly Color Gold = Color.FromBytes(255, 214, 90);
    public static readonly Color Heart = Color.FromBytes(240, 64, 84);
    public static readonly Color SkillGlow = Color.FromBytes(150, 120, 255, 150);

    /// <summary>
    /// Call once for a page: each call adds a further GameUI and a further set of children to it.
    /// </summary>
    public static GameHudParts BuildDisplay(RectTransform page)
    {
        // Starts at GameUI's own constant for the hidden position, so builder and display agree on
        // where the section slides from. The score and gauge sections do the same.
        var slider = Section("sliderGame", page, new Vector2(0f, GameUI.SliderHiddenY), new Vector2(1080f, 220f));
        var (fill, stars) = ProgressBar(slider);

        var scoreGame = Section("scoreGame", page, new Vector2(GameUI.ScoreHiddenX, 0f), new Vector2(1080f, 400f));
        // With anchorY at 1 the offset counts from the section's top: the centre is 250 down and
        // the box covers 180 to 320 of the section's 400 units.
        var score = Label("Score", scoreGame, string.Empty, 104f, Ink, new Vector2(0f, -250f), new Vector2(600f, 140f), anchorY: 1f);
        // A child of the score, so it moves and scales along with it.
        var addScore = Label("addScore", score.Rect, string.Empty, 60f, Gold, new Vector2(250f, 10f), new Vector2(220f, 90f));
        addScore.SceneObject.SetActive(false);

        var (hearts, heartRow) = HeartRow(page);
        // The offset locates the button's centre: 92 in from the corner less half of 120 leaves a
        // margin of 32 on both sides.
        var puase = Button("puase", page, HudSprites.Pause, Ink, new Vector2(-92f, -92f), 120f, anchor: Vector2.One);
        var coin = CoinPopUp(page);
        var (perfectTip, tipImage, tipText) = Tip(page);
        var skill = Skill(page, out var skillGame, out var skillTip, out var glow, out var gauge);

        // Both children are created empty, and only this parent goes into the result.
        var skillEffects = UIBuilder.Panel("skilleff", page).SceneObject;
        UIBuilder.Panel("blockEff", skillEffects.Transform);
        UIBuilder.Panel("skillEff", skillEffects.Transform);
        var skillImage = UIBuilder.Panel("skillImgEff", page).SceneObject;
        var perfect = UIBuilder.Panel("perfectEff", page).SceneObject;

        // Added once the parts exist, but its fields are set only after this call returns, so
        // nothing GameUI does while being added can count on them.
        var display = page.SceneObject.AddComponent<GameUI>();
        display.slider = fill;
        display.stars = stars;
        display.star = HudSprites.StarLit;
        display.perfectTip = perfectTip;
        display.perfectTipLizi = Sparkles("perfectTipLizi", perfectTip.Transform, Ink, count: 16, speed: 520f);
        // The parent is the skill area, since Skill returns the icon it created there; that is
        // also why the parent cannot be null here.
        display.dian = Sparkles("dian", skill.Parent!, Gold, count: 12, speed: 320f);

        // Each charge starts a fresh burst while the last ones still fade: at a fast stretch's
        // pace of charges about a dozen overlap, so the store is sized for them up front.
        display.dian.Reserve(12 * OverlappingCharges);
        display.pTImg = tipImage;
        display.ptText = tipText;
        // The hit picture is at index 0 and the miss picture at index 1. The array carries no
        // other label, so the order must hold.
        display.tipstyle = [HudSprites.HitTip, HudSprites.MissTip];
        display.score = score.Component;
        display.addScore = addScore.Component;
        display.skill = gauge;
        display.skillTip = skillTip.SceneObject;
        display.skillTipRt = skillTip;
        display.skillBgLight = glow;
        display.puase = puase;
        display.sliderGame = slider;
        display.scoreGame = scoreGame;
        display.skillGame = skillGame;
        // This takes the row's rect, for scaling; the HPPar component itself goes out in the
        // returned record.
        display.hppar = heartRow;
        display.coin = coin;
        return new GameHudParts(display, hearts, coin, skill, skillEffects, skillImage, perfect);
    }

    public static TopPar BuildTopBar(RectTransform page)
    {
        // Anchor and pivot are both the top left corner, so the offset places that corner: 33.8
        // units beyond the page's left edge and 40 below its top. Of the button's 110 units of
        // width, 76.2 lie within the page.
        var back = Button("back", page, HudSprites.Back, Ink, new Vector2(-33.8f, -40f), 110f, anchor: new Vector2(0f, 1f), pivot: new Vector2(0f, 1f));

        var window = UIBuilder.Panel("viewRectMusic", page);
        window.AnchorMin = window.AnchorMax = new Vector2(0.5f, 1f);
        window.Pivot = new Vector2(0.5f, 1f);
        // The pivot is the top edge, so the window starts 36 above the page's top and reaches 60
        // below it.
        window.At(new Vector2(0f, 36f), new Vector2(660f, 96f));
        // The mask goes with the overflow setting below: a long name may run wider than 660 units,
        // and the mask cuts off what leaves the window.
        window.SceneObject.AddComponent<RectMask>();
        var name = UIBuilder.Text("musicName", window, string.Empty, 60f, Ink, TextAnchor.MiddleLeft);
        name.Rect.AnchorMin = name.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        name.Rect.Pivot = new Vector2(0f, 0.5f);
        // Zero width with a left pivot makes the text begin at the window's centre and run to the
        // right. TopPar receives both rects, so it can place the name within the window.
        name.Rect.At(Vector2.Zero, new Vector2(0f, 96f));
        name.Component.HorizontalOverflow = HorizontalWrapMode.Overflow;
        name.Component.RaycastTarget = false;

        var best = Label("highScore", page, string.Empty, 64f, Gold, new Vector2(0f, -190f), new Vector2(600f, 90f), anchorY: 1f);
        // Zero scale hides the best score until something scales it up, and its caption with it,
        // being a child.
        best.Rect.LocalScale = Vector3.Zero;
        var caption = Label("bestTitle", best.Rect, string.Empty, 36f, Ink, new Vector2(0f, 70f), new Vector2(400f, 56f), anchorY: 0.5f);
        caption.SceneObject.AddComponent<SetTextStr>().SettingKey(BestKey);

        var bar = page.SceneObject.AddComponent<TopPar>();
        bar.back = back;
        bar.musicName = name.Component;
        bar.rectMusicName = name.Rect;
        bar.viewRectMusic = window;
        bar.highScore = best.Component;
        return bar;
    }

    /// <summary>One heart icon, with its removal clip: it shrinks and fades, then hides itself.</summary>
    public static SceneObject HeartTemplate()
    {
        var icon = SceneObject.CreateTemplate("hp", ui: true);
        var image = icon.AddComponent<Image>();
        image.Sprite = HudSprites.Heart;
        image.Color = Heart;
        image.RaycastTarget = false;
        ((RectTransform)icon.Transform).SizeDelta = new Vector2(HPPar.HeartSize, HPPar.HeartSize);
        icon.AddComponent<hpanimcallback>();
        var animator = icon.AddComponent<Animator>();
        // Both functions work on the animator they are handed, not on this template, so each copy
        // of the icon animates and closes itself.
        animator.AddClip(
            HPPar.HPSUB,
            static a =>
            {
                var heart = a.SceneObject.GetComponent<Image>();
                // Of the 0.3 s, the heart first swells to 1.5 for 0.09 s, then shrinks to nothing
                // over 0.21 s.
                var clip = new Sequence().Append(a.Transform.ScaleTo(1.5f, HeartOutTime * 0.3f)).Append(a.Transform.ScaleTo(0f, HeartOutTime * 0.7f));
                if (heart is not null)
                {
                    // Joined to the shrink rather than appended, so the fade shares its 0.21 s and
                    // the clip does not grow longer. An icon without an image only scales.
                    clip.Join(heart.FadeTo(0f, HeartOutTime * 0.7f));
                }

                return clip.LinkTo(a.SceneObject);
            },
            static a => a.SceneObject.GetComponent<hpanimcallback>()?.CloseThis());
        return icon;
    }

    private static (Image Fill, Image[] Stars) ProgressBar(RectTransform section)
    {
        var back = UIBuilder.Image("sliderBack", section, Shade);
        back.Rect.AnchorMin = back.Rect.AnchorMax = new Vector2(0.5f, 1f);
        back.Rect.At(new Vector2(0f, -150f), new Vector2(720f, 30f));
        back.Component.RaycastTarget = false;
        var fill = UIBuilder.Image("slider", back.Rect, Gold).Stretch().Component;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;

        // One star for each entry of GameUI.StarAt, so the two arrays always match in length and
        // order.
        var stars = new Image[GameUI.StarAt.Length];
        for (var i = 0; i < stars.Length; i++)
        {
            var mark = UIBuilder.Image("star" + i, back.Rect, Color.White);
            // The anchor is a fraction of the bar's width, so the marks keep their places if the
            // bar is resized: a value of 0.5 would sit 360 units along the 720.
            mark.Rect.AnchorMin = mark.Rect.AnchorMax = new Vector2(GameUI.StarAt[i], 0.5f);
            mark.Rect.At(Vector2.Zero, new Vector2(76f, 76f));
            // Each star starts as an outline; the display is given the lit picture separately, as
            // its star field.
            mark.Component.Sprite = HudSprites.StarOutline;
            mark.Component.RaycastTarget = false;
            stars[i] = mark.Component;
        }

        return (fill, stars);
    }

    private static (HPPar Hearts, RectTransform Row) HeartRow(RectTransform page)
    {
        // The row itself is scaled in and out by the display, so its holder sets the size.
        var holder = UIBuilder.Panel("hpHolder", page);
        holder.AnchorMin = holder.AnchorMax = new Vector2(0f, 1f);
        holder.At(new Vector2(190f, -250f), new Vector2(160f, 40f));
        // At 2.2 the 160 by 40 holder covers 352 by 88 units, from 14 to 366 across and 206 to 294
        // below the page's top. A 32-unit heart comes out about 70 wide.
        holder.LocalScale = new Vector3(HeartRowScale);

        var row = UIBuilder.Panel("HPPar", holder);
        row.At(Vector2.Zero, new Vector2(160f, 40f));
        row.SceneObject.AddComponent<RowLayout>().spacing = 4f;
        // A sibling of the row, not a child: the row's layout does not place it and the row's
        // scaling does not touch it. It reaches past the row by 5 units at each side and 2 above
        // and below.
        var flash = UIBuilder.Image("guang", holder, Color.White).At(Vector2.Zero, new Vector2(170f, 44f)).Component;
        flash.Sprite = HudSprites.Pill;
        flash.RaycastTarget = false;

        var hearts = row.SceneObject.AddComponent<HPPar>();
        hearts.hpPrefab = HeartTemplate();
        hearts.guang = flash;
        flash.SceneObject.SetActive(false);
        return (hearts, row);
    }

    private static RectTransform CoinPopUp(RectTransform page)
    {
        var popUp = UIBuilder.Panel("COIN", page);
        popUp.AnchorMin = popUp.AnchorMax = Vector2.One;
        // Covers 205 to 295 below the page's top, leaving 53 units under the pause button, which
        // ends at 152.
        popUp.At(new Vector2(-100f, -250f), new Vector2(90f, 90f));
        var badge = UIBuilder.Image("coinbg", popUp, Gold).Stretch().Component;
        badge.Sprite = HudSprites.Coin;
        badge.RaycastTarget = false;
        var count = UIBuilder.Text("Text", popUp, string.Empty, 56f, Gold, TextAnchor.MiddleRight);
        count.Rect.AnchorMin = count.Rect.AnchorMax = new Vector2(0f, 0.5f);
        // The right edge is fixed 16 units left of the badge, so longer numbers grow to the left,
        // away from the screen's edge.
        count.Rect.Pivot = new Vector2(1f, 0.5f);
        count.Rect.At(new Vector2(-16f, 0f), new Vector2(240f, 80f));
        count.Component.RaycastTarget = false;
        popUp.SceneObject.SetActive(false);
        return popUp;
    }

    private static (SceneObject Tip, Image Image, Text Text) Tip(RectTransform page)
    {
        var tip = UIBuilder.Image("perfectTip", page, Color.White);
        // The anchor is 69% of the page's height, about 1325 units up on a 1920-unit page, and
        // moves with that height.
        tip.Rect.AnchorMin = tip.Rect.AnchorMax = new Vector2(0.5f, 0.69f);
        tip.Rect.At(Vector2.Zero, new Vector2(300f, 75f));
        tip.Component.Sprite = HudSprites.HitTip;
        tip.Component.RaycastTarget = false;
        var text = UIBuilder.Text("ptText", tip.Rect, string.Empty, 46f, Ink, TextAnchor.MiddleCenter).Stretch().Component;
        text.RaycastTarget = false;
        tip.SceneObject.SetActive(false);
        return (tip.SceneObject, tip.Component, text);
    }

    private static RectTransform Skill(RectTransform page, out RectTransform gaugeSection, out RectTransform hint, out Transform glow, out Image gauge)
    {
        var area = UIBuilder.Panel("skillArea", page);
        area.AnchorMin = area.AnchorMax = new Vector2(1f, 0f);
        area.At(new Vector2(-120f, 200f), new Vector2(150f, 150f));

        // At 170 units against the icon's 110, the glow shows as a rim about 30 wide around it.
        var light = UIBuilder.Image("skillBgLight", area, SkillGlow).At(Vector2.Zero, new Vector2(170f, 170f)).Component;
        light.Sprite = HudSprites.Disc;
        light.RaycastTarget = false;
        glow = light.Transform;
        var icon = UIBuilder.Image("skill", area, Ink).At(Vector2.Zero, new Vector2(110f, 110f));
        icon.Component.Sprite = HudSprites.Star;
        icon.Component.RaycastTarget = false;

        // The gauge section slides with the display; nothing fills it, so it stays hidden.
        gaugeSection = Section("skillGame", page, new Vector2(GameUI.SkillHiddenX, 0f), new Vector2(200f, 40f));
        gauge = UIBuilder.Image("skillFill", gaugeSection, SkillGlow).Stretch().Component;
        gauge.Type = ImageType.Filled;
        gauge.FillMethod = FillMethod.Horizontal;
        gauge.RaycastTarget = false;

        var tip = UIBuilder.Image("skillTip", area, Shade);
        tip.Rect.At(Vector2.Zero, new Vector2(420f, 70f));
        tip.Component.Sprite = HudSprites.Pill;
        tip.Component.RaycastTarget = false;
        var words = UIBuilder.Text("skillTipText", tip.Rect, string.Empty, 38f, Ink, TextAnchor.MiddleCenter).Stretch();
        words.Component.RaycastTarget = false;
        words.SceneObject.AddComponent<SetTextStr>().SettingKey(ShieldEndKey);
        tip.SceneObject.SetActive(false);
        hint = tip.Rect;
        // Returns the icon rather than the area holding it; BuildDisplay reaches the area through
        // the icon's parent, so the icon must stay its direct child.
        return icon.Rect;
    }

    // A short burst of sparks drawn on the canvas; its units are window pixels.
    public static ParticleEffect Sparkles(string name, Transform parent, Color colour, int count, float speed)
    {
        var holder = UIBuilder.Panel(name, parent);
        holder.At(Vector2.Zero, Vector2.Zero);
        var effect = holder.SceneObject.AddComponent<ParticleEffect>();
        effect.Looping = false;
        effect.Duration = 0.3f;
        // No steady emission: the sparks come only from the burst, all at once, and looping is
        // off.
        effect.EmissionRate = 0f;
        effect.BurstCount = count;
        effect.Lifetime = 0.45f;
        // At 520 units a second a spark covers about 234 units in its 0.45 s, at 320 about 144.
        effect.StartSpeed = speed;
        effect.StartSize = 16f;
        effect.SpreadAngle = 180f;
        effect.StartColor = colour;
        // Size falls in a straight line to nothing over the lifetime, so a spark of 16 is 8
        // halfway through.
        effect.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0f);
        holder.SceneObject.AddComponent<ParticleSprites>();
        return effect;
    }

    private static RectTransform Section(string name, RectTransform page, Vector2 at, Vector2 size)
    {
        var section = UIBuilder.Panel(name, page);
        // Top centre is both anchor and pivot, so y 0 puts the section's top on the page's top. A
        // positive y lifts it: one of 220 would take a section 220 high just out of the page.
        section.AnchorMin = section.AnchorMax = new Vector2(0.5f, 1f);
        section.Pivot = new Vector2(0.5f, 1f);
        section.At(at, size);
        return section;
    }

    private static Button Button(string name, RectTransform parent, Tavrune.Engine.Rendering.Sprite sprite, Color color, Vector2 at, float size, Vector2 anchor, Vector2? pivot = null)
    {
        var image = UIBuilder.Image(name, parent, color);
        image.Rect.AnchorMin = image.Rect.AnchorMax = anchor;
        // With no pivot given, the offset locates the button's centre; with one, it locates that
        // point of the button, as the back button does with its top left corner.
        image.Rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        image.Rect.At(at, new Vector2(size, size));
        image.Component.Sprite = sprite;
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image.Component;
        return button;
    }

    private static UIPart<Text> Label(string name, RectTransform parent, string content, float size, Color color, Vector2 at, Vector2 box, float anchorY = 0.5f)
    {
        var label = UIBuilder.Text(name, parent, content, size, color, TextAnchor.MiddleCenter);
        label.Rect.AnchorMin = label.Rect.AnchorMax = new Vector2(0.5f, anchorY);
        label.Rect.At(at, box);
        // Labels take no pointer hits, so text lying over a button cannot swallow its press.
        label.Component.RaycastTarget = false;
        return label;
    }
}
