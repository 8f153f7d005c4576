using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>What the registry and the scene's effects hold of the pages.</summary>
public sealed record GamePageParts(
    GameUIManager Switcher,
    GameUI Display,
    tips DragHint,
    HPPar Hearts,
    Transform Root,
    RectTransform CoinIcon,
    RectTransform SkillIcon,
    SceneObject SkillEffects,
    SceneObject SkillImageEffect,
    SceneObject PerfectEffect,
    SceneObject AdvertWait,
    PageGroup IntroBackground,
    Image IntroLight,
    RectTransform Background,
    InterruptParts? Interrupts = null);

/// <summary>
/// The pages over the run, on the canvas "UIRoot": the background band that bumps with the
/// beat, then the eight page groups in the switcher's order (TOP, StartInit, Remake, GameUI,
/// RolePage, LR, Vib, Pause). The top bar and the start page are shown as the scene starts;
/// the others wait hidden. Pages the run does not yet fill hold only their title.
/// </summary>
public static class GamePages
{
    public const string RootName = "UIRoot";

    public static readonly Color Ink = Color.FromBytes(236, 236, 250);
    public static readonly Color Panel = Color.FromBytes(20, 18, 48, 200);
    public static readonly Color Accent = Color.FromBytes(255, 214, 90);
    public static readonly Color Heart = Color.FromBytes(240, 70, 90);
    public static readonly Color Glow = Color.FromBytes(120, 90, 220, 45);

    public static GamePageParts Build()
    {
        var root = UIBuilder.Canvas(RootName, 1).Rect;
        root.SceneObject.AddComponent<QeGraphicRaycaster>();

        // A glow along the top edge; the background bump lifts it on strong beats.
        var band = UIBuilder.Image("bg", root, Glow);
        band.Component.RaycastTarget = false;
        band.Rect.AnchorMin = new Vector2(0f, 1f);
        band.Rect.AnchorMax = Vector2.One;
        band.Rect.Pivot = new Vector2(0.5f, 1f);
        band.Rect.At(Vector2.Zero, new Vector2(0f, 260f));

        var pages = new PageGroup[8];
        var top = Page(root, GameUIManager.Page.TOP, pages, shown: true);
        var songName = MusicCenter.Instance?.musicItem?.musicName ?? string.Empty;
        Label(top, "songName", songName, 52f, new Vector2(0f, -130f), anchorY: 1f);

        var start = Page(root, GameUIManager.Page.StartInit, pages, shown: true);
        Page(root, GameUIManager.Page.Remake, pages, shown: false);
        var (display, hearts, coin, skill, skillEffects, skillImage, perfect) = Display(Page(root, GameUIManager.Page.GameUI, pages, shown: false));
        var role = Page(root, GameUIManager.Page.RolePage, pages, shown: false);
        var lr = Page(root, GameUIManager.Page.LR, pages, shown: false);
        var vib = Page(root, GameUIManager.Page.Vib, pages, shown: false);
        Page(root, GameUIManager.Page.Pause, pages, shown: false);
        var dragHint = GameStartPages.Build(start, role, lr, vib, (RectTransform)hearts.Transform);

        var switcher = root.SceneObject.AddComponent<GameUIManager>();
        switcher.goups = pages;
        switcher.remakePage = pages[(int)GameUIManager.Page.Remake].SceneObject;

        var interrupts = GameInterruptPages.Build(pages[(int)GameUIManager.Page.Pause], pages[(int)GameUIManager.Page.Remake]);

        // The difficulty intro stays hidden: nothing opens it yet.
        var intro = UIBuilder.Panel("bgtip", root).Stretch();
        var introGroup = intro.SceneObject.AddComponent<PageGroup>();
        introGroup.Alpha = 0f;
        introGroup.BlocksRaycasts = false;
        var introLight = UIBuilder.Image("bgtipLight", intro, Glow).Stretch().Component;
        introLight.RaycastTarget = false;

        return new GamePageParts(switcher, display, dragHint, hearts, root, coin, skill, skillEffects, skillImage, perfect, interrupts.AdvertWait, introGroup, introLight, band.Rect, interrupts);
    }

    // The heads-up display: score, progress bar with three stars, hearts, coin and skill icons,
    // and the holders of the skill and perfect effects.
    private static (GameUI, HPPar, RectTransform, RectTransform, SceneObject, SceneObject, SceneObject) Display(RectTransform page)
    {
        var score = Label(page, "score", string.Empty, 96f, new Vector2(0f, -260f), anchorY: 1f);

        var bar = UIBuilder.Image("sliderBack", page, Panel);
        bar.Rect.AnchorMin = bar.Rect.AnchorMax = new Vector2(0.5f, 1f);
        bar.Rect.At(new Vector2(0f, -140f), new Vector2(760f, 28f));
        bar.Component.RaycastTarget = false;
        var fill = UIBuilder.Image("slider", bar.Rect, Accent).Stretch().Component;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        var stars = new Image[GameUI.StarAt.Length];
        for (var i = 0; i < stars.Length; i++)
        {
            var star = UIBuilder.Image("star" + i, bar.Rect, Panel);
            star.Rect.AnchorMin = star.Rect.AnchorMax = new Vector2(GameUI.StarAt[i], 0.5f);
            star.Rect.At(Vector2.Zero, new Vector2(44f, 44f));
            star.Component.RaycastTarget = false;
            stars[i] = star.Component;
        }

        var heartRow = UIBuilder.Panel("hppar", page);
        heartRow.AnchorMin = heartRow.AnchorMax = new Vector2(0f, 1f);
        heartRow.At(new Vector2(200f, -200f), new Vector2(300f, 50f));
        var hearts = new SceneObject[5];
        for (var i = 0; i < hearts.Length; i++)
        {
            var heart = UIBuilder.Image("heart" + i, heartRow, Heart).At(new Vector2(-120f + (i * 56f), 0f), new Vector2(44f, 44f));
            heart.Component.RaycastTarget = false;
            hearts[i] = heart.SceneObject;
        }

        var coin = UIBuilder.Image("COIN", page, Accent);
        coin.Rect.AnchorMin = coin.Rect.AnchorMax = Vector2.One;
        coin.Rect.At(new Vector2(-90f, -140f), new Vector2(56f, 56f));
        coin.Component.RaycastTarget = false;
        var skill = UIBuilder.Image("skill", page, Glow);
        skill.Rect.AnchorMin = skill.Rect.AnchorMax = new Vector2(1f, 0f);
        skill.Rect.At(new Vector2(-110f, 160f), new Vector2(120f, 120f));
        skill.Component.RaycastTarget = false;

        var skillEffects = UIBuilder.Panel("skilleff", page).SceneObject;
        UIBuilder.Panel("blockEff", skillEffects.Transform);
        UIBuilder.Panel("skillEff", skillEffects.Transform);
        var skillImage = UIBuilder.Panel("skillImgEff", page).SceneObject;
        var perfect = UIBuilder.Panel("perfectEff", page).SceneObject;

        var display = page.SceneObject.AddComponent<GameUI>();
        display.score = score;
        display.slider = fill;
        display.stars = stars;
        display.OnValueChangeSlider();
        var heartPar = heartRow.SceneObject.AddComponent<HPPar>();
        heartPar.hearts = hearts;
        return (display, heartPar, coin.Rect, skill.Rect, skillEffects, skillImage, perfect);
    }

    private static RectTransform Page(RectTransform root, GameUIManager.Page index, PageGroup[] pages, bool shown)
    {
        var page = UIBuilder.Panel(index.ToString(), root).Stretch();
        var group = page.SceneObject.AddComponent<PageGroup>();
        group.Alpha = shown ? 1f : 0f;
        group.BlocksRaycasts = shown;
        pages[(int)index] = group;
        return page;
    }

    private static Text Label(RectTransform parent, string name, string content, float size, Vector2 at, float anchorY)
    {
        var label = UIBuilder.Text(name, parent, content, size, Ink, TextAnchor.MiddleCenter);
        label.Rect.AnchorMin = label.Rect.AnchorMax = new Vector2(0.5f, anchorY);
        label.Rect.At(at, new Vector2(1000f, size * 1.6f));
        label.Component.RaycastTarget = false;
        return label.Component;
    }
}
