using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>What the registry holds of the pages that interrupt a run.</summary>
public sealed record InterruptParts(PuaseUI Pause, Remake Revive, SceneObject AdvertWait);

/// <summary>
/// The pause page (group 7), the revive page (group 2) and, on the canvas "Canvas" over every
/// page, the advert wait panel and the place the advert notices go. Both pages dim the road and
/// catch the touches meant for it while they are shown.
/// </summary>
public static class GameInterruptPages
{
    public const int NoticeSortOrder = 5;

    public static readonly Color Dim = Color.FromBytes(6, 6, 20, 170);
    public static readonly Color Ring = Color.FromBytes(255, 214, 90);
    public static readonly Color Shield = Color.FromBytes(90, 200, 255);

    private static readonly Lazy<Sprite> disc = new(() => ToastTemplates.RoundedSprite(128, 128, 64f, "disc"));

    /// <summary>Fills the two pages and makes the canvas "Canvas" with the wait panel.</summary>
    public static InterruptParts Build(PageGroup pausePage, PageGroup revivePage)
    {
        var pause = Pause((RectTransform)pausePage.Transform);
        var revive = Revive((RectTransform)revivePage.Transform);
        return new InterruptParts(pause, revive, AdvertCanvas());
    }

    /// <summary>The canvas "Canvas" over every page, holding the advert wait panel (returned, hidden).</summary>
    public static SceneObject AdvertCanvas() => WaitPanel(UIBuilder.Canvas(LoadingAD.CanvasName, NoticeSortOrder).Rect);

    private static PuaseUI Pause(RectTransform page)
    {
        DimRoad(page);
        var title = Holder("text", page, new Vector2(0f, 320f), new Vector2(900f, 200f));
        AdvertTemplates.KeyedLabel("title", title, "Pause_Title", 110f, AdvertTemplates.Ink).Rect.Stretch();

        var buttons = Holder("resumert", page, new Vector2(0f, -160f), new Vector2(900f, 520f));
        var resume = AdvertTemplates.KeyedButton("resume", buttons, "Pause_Resume", AdvertTemplates.Yes, AdvertTemplates.Dark, new Vector2(0f, 110f), new Vector2(560f, 170f));
        var stop = AdvertTemplates.KeyedButton("stop", buttons, "Pause_GiveUp", AdvertTemplates.No, AdvertTemplates.Ink, new Vector2(0f, -130f), new Vector2(560f, 150f));

        var ui = page.SceneObject.AddComponent<PuaseUI>();
        ui.text = title;
        ui.resumert = buttons;
        ui.resume = resume;
        ui.stop = stop;
        return ui;
    }

    private static Remake Revive(RectTransform page)
    {
        DimRoad(page);
        var ui = page.SceneObject.AddComponent<Remake>();

        // The tip bar hangs from the top edge and slides down into view.
        var tips = UIBuilder.Image("tipss", page, AdvertTemplates.Card);
        tips.Component.RaycastTarget = false;
        tips.Rect.AnchorMin = tips.Rect.AnchorMax = new Vector2(0.5f, 1f);
        tips.Rect.Pivot = new Vector2(0.5f, 1f);
        tips.Rect.At(new Vector2(0f, ui.tipwai), new Vector2(1080f, 220f));
        AdvertTemplates.KeyedLabel("tipText", tips.Rect, "Revive_Title", 64f, AdvertTemplates.Ink).Rect.Stretch();

        var circles = Holder("circles", page, new Vector2(0f, 260f), new Vector2(360f, 360f));
        var ring = UIBuilder.Image("circle", circles, Ring).Stretch();
        ring.Component.Sprite = disc.Value;
        ring.Component.Type = ImageType.Filled;
        ring.Component.FillMethod = FillMethod.Radial360;
        ring.Component.RaycastTarget = false;
        var hole = UIBuilder.Image("hole", circles, AdvertTemplates.Dark).At(Vector2.Zero, new Vector2(300f, 300f));
        hole.Component.Sprite = disc.Value;
        hole.Component.RaycastTarget = false;
        var seconds = UIBuilder.Text("WaitNum", circles, "4", 150f, AdvertTemplates.Ink, TextAnchor.MiddleCenter).At(Vector2.Zero, new Vector2(300f, 300f));
        seconds.Component.RaycastTarget = false;
        var protect = UIBuilder.Image("Protect", circles, Shield).At(Vector2.Zero, new Vector2(160f, 160f));
        protect.Component.Sprite = disc.Value;
        protect.Component.RaycastTarget = false;

        var reviveTip = Holder("ReviveTip", page, new Vector2(0f, 0f), new Vector2(900f, 100f));
        AdvertTemplates.KeyedLabel("Text", reviveTip, "Revive_Tip", 48f, AdvertTemplates.Ink).Rect.Stretch();

        var ads = Holder("adss", page, new Vector2(0f, -220f), new Vector2(620f, 180f));
        var unlock = AdvertTemplates.KeyedButton("adunlock", ads, Remake.VideoKey, AdvertTemplates.Yes, AdvertTemplates.Dark, Vector2.Zero, new Vector2(620f, 180f));
        var label = (RectTransform)unlock.SceneObject.GetChild(0).Transform;
        label.OffsetMin = new Vector2(150f, 0f);
        label.OffsetMax = new Vector2(-40f, 0f);
        var icon = UIBuilder.Image("video", unlock.Transform, AdvertTemplates.Dark);
        icon.Rect.AnchorMin = icon.Rect.AnchorMax = new Vector2(0f, 0.5f);
        icon.Rect.At(new Vector2(100f, 0f), new Vector2(90f, 70f));
        icon.Component.RaycastTarget = false;

        var backs = Holder("backs", page, new Vector2(0f, -460f), new Vector2(420f, 120f));
        var back = AdvertTemplates.KeyedButton("back", backs, "Revive_GiveUp", AdvertTemplates.No, AdvertTemplates.Ink, Vector2.Zero, new Vector2(420f, 120f));

        ui.adunlock = unlock;
        ui.back = back;
        ui.backs = backs;
        ui.circles = circles;
        ui.circle = ring.Component;
        ui.WaitNum = seconds.Component;
        ui.ReviveTip = reviveTip;
        ui.Protect = protect.Rect;
        ui.tipss = tips.Rect;
        ui.adss = ads;

        // Everything but the tip bar waits at scale 0 until the page opens.
        foreach (var part in (ReadOnlySpan<Transform>)[circles, seconds.Rect, protect.Rect, reviveTip, ads, backs])
        {
            part.LocalScale = Vector3.Zero;
        }

        return ui;
    }

    // The wait panel: two rings about the "loading" text, over a dim screen that holds the touches.
    private static SceneObject WaitPanel(RectTransform canvas)
    {
        var panel = UIBuilder.Image("loadAD", canvas, Dim).Stretch();
        var card = UIBuilder.Image("card", panel.Rect, AdvertTemplates.Card).At(new Vector2(0f, -20f), new Vector2(560f, 600f));
        card.Component.RaycastTarget = false;

        // Each ring is a disc filled most of the way round with a hole in it, so its turning shows.
        var outer = Spinner("Out", panel.Rect, Ring, 260f);
        var inner = Spinner("Int", panel.Rect, Shield, 170f);
        var text = UIBuilder.Text(LoadingAD.LoadingName, panel.Rect, AdWaitLabel.For(0), 56f, AdvertTemplates.Ink, TextAnchor.MiddleCenter).At(new Vector2(0f, -160f), new Vector2(700f, 100f));
        text.Component.RaycastTarget = false;

        // Hidden before the wait is added: its first showing is the first caller's.
        panel.SceneObject.SetActive(false);
        var wait = panel.SceneObject.AddComponent<LoadingAD>();
        wait.cirInt = inner;
        wait.cirOut = outer;
        return panel.SceneObject;
    }

    private static RectTransform Spinner(string name, RectTransform parent, Color color, float size)
    {
        var ring = UIBuilder.Image(name, parent, color).At(new Vector2(0f, 60f), new Vector2(size, size));
        ring.Component.Sprite = disc.Value;
        ring.Component.Type = ImageType.Filled;
        ring.Component.FillMethod = FillMethod.Radial360;
        ring.Component.FillAmount = 0.75f;
        ring.Component.RaycastTarget = false;
        var hole = UIBuilder.Image("hole", ring.Rect, AdvertTemplates.Card).At(Vector2.Zero, new Vector2(size - 36f, size - 36f));
        hole.Component.Sprite = disc.Value;
        hole.Component.RaycastTarget = false;
        return ring.Rect;
    }

    private static void DimRoad(RectTransform page) => UIBuilder.Image("dim", page, Dim).Stretch();

    private static RectTransform Holder(string name, RectTransform page, Vector2 at, Vector2 size) =>
        UIBuilder.Panel(name, page).At(at, size);
}
