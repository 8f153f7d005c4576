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
        GameHud.BuildTopBar(top);

        var start = Page(root, GameUIManager.Page.StartInit, pages, shown: true);
        Page(root, GameUIManager.Page.Remake, pages, shown: false);
        var (display, hearts, coin, skill, skillEffects, skillImage, perfect) = GameHud.BuildDisplay(Page(root, GameUIManager.Page.GameUI, pages, shown: false));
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
