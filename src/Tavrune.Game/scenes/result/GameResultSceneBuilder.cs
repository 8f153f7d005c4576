using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;
using Tavrune.Game.Screens.Awards;

namespace Tavrune.Game.Setup;

/// <summary>
/// Scene "GameResult", where every run lands: its controller, the money bar, the title and
/// stars, the score rows, the car on its stand, the character, the gift track, the next song's
/// card, the next and return buttons, and over them the reward cards and the unlock reveal.
/// Every part that slides starts where the screen's open animation takes it from.
/// </summary>
public static class GameResultSceneBuilder
{
    public const string Name = "GameResult";

    public const int SortOrder = 1;

    /// <summary>The car's canvas draws between the screen's background and its parts.</summary>
    public const int CarSortOrder = 2;

    public const int PartsSortOrder = 3;

    /// <summary>The reward cards and the reveal are over everything.</summary>
    public const int PopupSortOrder = 4;

    /// <summary>Where the car's stand sits in front of the screen's camera, in world units.</summary>
    public static readonly Vector3 CarStand = new(0f, 1.2f, 0f);

    /// <summary>The stand's scale: the car's place and scale are in the screen's units, a hundred to a world unit.</summary>
    public const float CarStandScale = 0.01f;

    internal static readonly Color Ink = Color.FromBytes(236, 236, 250);
    internal static readonly Color Muted = Color.FromBytes(170, 168, 210);
    internal static readonly Color Card = Color.FromBytes(36, 34, 78);
    internal static readonly Color Accent = Color.FromBytes(255, 214, 90);
    internal static readonly Color Go = Color.FromBytes(64, 200, 120);
    private static readonly Color Background = Color.FromBytes(22, 20, 52);
    private static readonly Color Band = Color.FromBytes(30, 28, 66);
    private static readonly Color Glow = Color.FromBytes(120, 255, 170, 170);

    private static Task? codePrepared;

    /// <summary>
    /// Draws the screen's pictures (its own, the track's, the cards' and the reveal's) on a
    /// worker, so the screen's first frame after a run does not draw them; one asked for before
    /// the worker reaches it is drawn by whoever asks first.
    /// </summary>
    public static Task PrepareSprites() => Task.Run(static () =>
    {
        _ = HudSprites.StarLit;
        _ = HudSprites.StarOutline;
        _ = HudSprites.Heart;
        _ = HudSprites.HeartOutline;
        _ = HudSprites.Play;
        _ = HudSprites.Pause;
        _ = HudSprites.Back;
        _ = HudSprites.Pill;
        _ = HudSprites.Disc;
        for (var gift = 1; gift <= AwardSprites.GiftCount; gift++)
        {
            _ = AwardSprites.Gift(gift);
        }

        _ = AwardSprites.Coin;
        _ = AwardSprites.GiftBox;
        _ = AwardSprites.Point;
        _ = AwardSprites.Mark;
        _ = AwardSprites.Bar;
        _ = AwardSprites.BarLit;
        _ = AwardSprites.CardBack;
        _ = AwardSprites.CardFace;
        _ = AwardSprites.Arrow;
        _ = AwardSprites.Button;
        _ = AwardSprites.Close;
    });

    /// <summary>
    /// Compiles the screen's own code on a worker while the loading screens and the run show, so
    /// waking the screen after a run does not stop the frame to compile it. Code still being
    /// compiled when the screen wakes is compiled by whoever calls it first, as always.
    /// </summary>
    public static Task PrepareCode() => codePrepared ??= LoadingWarmUp.Prepare(
        typeof(GameResultScene), typeof(GameResultSceneBuilder), typeof(ResultCharacter), typeof(ResultSongCard),
        typeof(ResultMusic), typeof(ResultRoleAnim), typeof(MonoGameResultNextButtonLightEffect),
        typeof(MoneyPar), typeof(MoneySet), typeof(showParAnim),
        typeof(AwardSlider), typeof(AwardSliderImg), typeof(AwardSliderLine), typeof(AwardPanel), typeof(AwardItem),
        typeof(AwardViews), typeof(GiftTrack), typeof(UnLockAnimPanel), typeof(ArrowFlight));

    public static void Build()
    {
        var screen = new SceneObject("GameResultScene").AddComponent<GameResultScene>();
        var player = PlayerCenter.Instance;
        var won = player?.gameResult == EnumDotData.win;

        var backdrop = UIBuilder.Canvas("ResultBg", SortOrder).Rect;
        UIBuilder.Image("bg", backdrop, Background).Stretch().Component.RaycastTarget = false;
        var band = UIBuilder.Image("band", backdrop, Band).Rect;
        band.AnchorMin = band.AnchorMax = new Vector2(0.5f, 0.5f);
        band.At(new Vector2(0f, 230f), new Vector2(1080f, 560f));
        band.SceneObject.GetComponent<Image>()!.RaycastTarget = false;

        BuildCar(screen, won);

        var root = UIBuilder.Canvas("ResultRoot", PartsSortOrder).Rect;
        root.SceneObject.AddComponent<QeGraphicRaycaster>();
        BuildMoney(screen, root);
        BuildStars(screen, root, won);
        BuildScores(screen, root);
        ResultCharacter.Build(screen, root);
        BuildTrack(screen, root);
        ResultSongCard.Build(screen, root);
        BuildButtons(screen, root);

        var popups = UIBuilder.Canvas("ResultPopups", PopupSortOrder).Rect;
        popups.SceneObject.AddComponent<QeGraphicRaycaster>();
        screen.award_panel = AwardViews.AddPanel(popups);
        screen.unlockpanel = AwardViews.AddUnlockPanel(popups);
    }

    internal static RectTransform Anchored(RectTransform rect, Vector2 anchor, Vector2 pivot)
    {
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        return rect;
    }

    internal static UIPart<Text> Label(string name, Transform parent, string content, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = UIBuilder.Text(name, parent, content, size, color, alignment);
        label.Component.RaycastTarget = false;
        return label;
    }

    // The car stands in a Camera-mode canvas of its own, lit from the front left, with the win's
    // confetti around it.
    private static void BuildCar(GameResultScene screen, bool won)
    {
        var eye = new SceneObject("ResultCamera");
        eye.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = eye.AddComponent<Camera>();
        camera.Clear = CameraClear.DepthOnly;
        camera.FieldOfView = 40f;
        var sun = new SceneObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(35f, 25f, 0f);
        sun.AddComponent<Light>();

        var (canvas, rect) = UIBuilder.Canvas("CarCanvas", CarSortOrder);
        canvas.RenderMode = CanvasRenderMode.Camera;
        canvas.WorldCamera = camera;
        var stand = new SceneObject("cars", rect);
        stand.Transform.LocalPosition = CarStand;
        stand.Transform.LocalScale = new Vector3(CarStandScale);
        screen.cars = stand.Transform;
        screen.carPrefabs = [.. PlayerTemplate.BuiltInCars];

        var confetti = new SceneObject("resultEff", rect);
        confetti.Transform.LocalPosition = CarStand + new Vector3(0f, -0.4f, 2f);
        var effect = confetti.AddComponent<ParticleEffect>();
        effect.Looping = false;
        effect.EmissionRate = 0f;
        effect.BurstCount = 70;
        effect.Duration = 0.5f;
        effect.MaxParticles = 120;
        effect.Lifetime = 1.6f;
        effect.StartSpeed = 4.5f;
        effect.StartSize = 0.12f;
        effect.SpreadAngle = 60f;
        effect.Gravity = new Vector3(0f, -5f, 0f);
        effect.StartColor = Accent;
        confetti.AddComponent<ParticleRenderer>();
        confetti.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        confetti.SetActive(won);
        screen.resultEff = effect;
    }

    // Coins and stars at the top, slid down into view by the open animation.
    private static void BuildMoney(GameResultScene screen, RectTransform root)
    {
        var bar = Anchored(UIBuilder.Image("money", root, Card).Rect, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        bar.At(new Vector2(0f, screen.moneyY), new Vector2(1080f, 120f));
        bar.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        bar.SceneObject.AddComponent<MoneySet>();
        screen.money = bar;

        var coins = MoneyCounter(bar, "coins", HudSprites.Coin, Accent, -250f);
        var stars = MoneyCounter(bar, "stars", HudSprites.Star, Accent, 250f);
        coins.AddComponent<SetCoinNum>();
        stars.AddComponent<SetStarNum>();

        var pair = bar.SceneObject.AddComponent<showParAnim>();
        pair.jtl = coins.GetComponent<RectTransform>();
        pair.jtr = stars.GetComponent<RectTransform>();
    }

    private static SceneObject MoneyCounter(RectTransform bar, string name, Sprite icon, Color tint, float x)
    {
        var holder = UIBuilder.Image(name + "Par", bar, Band).Rect;
        holder.At(new Vector2(x, -10f), new Vector2(380f, 84f));
        holder.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        holder.SceneObject.AddComponent<MoneyPar>();
        var picture = UIBuilder.Image("icon", holder, tint);
        picture.Component.Sprite = icon;
        picture.Component.RaycastTarget = false;
        picture.At(new Vector2(-140f, 0f), new Vector2(70f, 70f));
        var count = Label(name, holder, "0", 52f, Ink, TextAnchor.MiddleLeft);
        count.At(new Vector2(40f, 0f), new Vector2(260f, 80f));
        return count.SceneObject;
    }

    // The outcome and the run's stars: reached stars lit, the others as outlines.
    private static void BuildStars(GameResultScene screen, RectTransform root, bool won)
    {
        var row = Anchored(UIBuilder.Panel("starTs", root), new Vector2(0.5f, 0.8f), new Vector2(0.5f, 0.5f));
        row.At(new Vector2(0f, screen.startY), new Vector2(900f, 300f));
        screen.starTs.Add(row);

        var title = Label("title", row, string.Empty, 96f, won ? Accent : Muted);
        title.At(new Vector2(0f, 90f), new Vector2(900f, 130f));
        title.SceneObject.AddComponent<SetTextStr>().SettingKey(won ? "Result_Win" : "Result_Lose");

        var reached = ScoreManager.Instance?.starNum ?? 0;
        for (var i = 0; i < 3; i++)
        {
            var star = UIBuilder.Image("star" + i, row, i < reached ? Color.White : Muted);
            star.Component.Sprite = i < reached ? HudSprites.StarLit : HudSprites.StarOutline;
            star.Component.RaycastTarget = false;
            star.At(new Vector2((i - 1) * 190f, i == 1 ? -40f : -70f), new Vector2(i == 1 ? 170f : 140f, i == 1 ? 170f : 140f));
            screen.stars.Add(star.Component);
        }
    }

    // Score and coins on the left, slid in from off the screen's edge.
    private static void BuildScores(GameResultScene screen, RectTransform root)
    {
        screen.score = ScoreRow(screen, root, "scoreRow", "Result_Score", 0f).Component;
        screen.coin = ScoreRow(screen, root, "coinRow", "Result_Coins", -120f).Component;

        var best = Anchored(UIBuilder.Image("newBestImg", root, Accent).Rect, new Vector2(0f, 0.66f), new Vector2(0f, 0.5f));
        best.At(new Vector2(60f, 110f), new Vector2(230f, 60f));
        best.SceneObject.GetComponent<Image>()!.Sprite = HudSprites.Pill;
        best.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        var mark = Label("newBest", best, string.Empty, 36f, Background);
        mark.Stretch();
        mark.SceneObject.AddComponent<SetTextStr>().SettingKey("Result_NewBest");
        best.SceneObject.SetActive(false);
        screen.newBestImg = best.SceneObject;
        screen.newBest = mark.SceneObject;
        mark.SceneObject.SetActive(false);
    }

    private static UIPart<Text> ScoreRow(GameResultScene screen, RectTransform root, string name, string key, float y)
    {
        var row = Anchored(UIBuilder.Panel(name, root), new Vector2(0f, 0.66f), new Vector2(0f, 0.5f));
        row.At(new Vector2(screen.scoreTAnimX, y), new Vector2(470f, 110f));
        screen.scoreTrans.Add(row);
        var caption = Label("caption", row, string.Empty, 40f, Muted, TextAnchor.MiddleLeft);
        caption.At(new Vector2(0f, 0f), new Vector2(470f, 110f));
        caption.Rect.Pivot = new Vector2(0f, 0.5f);
        caption.Rect.AnchorMin = caption.Rect.AnchorMax = new Vector2(0f, 0.5f);
        caption.Rect.AnchoredPosition = new Vector2(60f, 30f);
        caption.SceneObject.AddComponent<SetTextStr>().SettingKey(key);
        var value = Label(name == "scoreRow" ? "score" : "coin", row, "0", 64f, Ink, TextAnchor.MiddleLeft);
        value.Rect.AnchorMin = value.Rect.AnchorMax = new Vector2(0f, 0.5f);
        value.Rect.Pivot = new Vector2(0f, 0.5f);
        value.At(new Vector2(60f, -22f), new Vector2(410f, 76f));
        return value;
    }

    // The gift track: a row across the screen ending in the gift box, grown in by the open animation.
    private static void BuildTrack(GameResultScene screen, RectTransform root)
    {
        var holder = Anchored(UIBuilder.Panel("award", root), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        holder.At(new Vector2(0f, -215f), new Vector2(1080f, 130f));
        holder.LocalScale = new Vector3(1f, 0f, 1f);
        var slider = AwardViews.AddSlider(holder);
        screen.award_slider = slider;
    }

    private static void BuildButtons(GameResultScene screen, RectTransform root)
    {
        var glow = Anchored(UIBuilder.Image("nextBG", root, Glow).Rect, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        glow.At(new Vector2(0f, screen.nextTY_WAI), new Vector2(520f, 130f));
        glow.SceneObject.GetComponent<Image>()!.Sprite = HudSprites.Pill;
        glow.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        var light = glow.SceneObject.AddComponent<MonoGameResultNextButtonLightEffect>();
        light.animTime = 1.2f;
        screen.nextBGT = glow;

        var face = Anchored(UIBuilder.Image("next", root, Go).Rect, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        face.At(new Vector2(0f, screen.nextTY_WAI), new Vector2(520f, 130f));
        face.SceneObject.GetComponent<Image>()!.Sprite = HudSprites.Pill;
        screen.next = face.SceneObject.AddComponent<Button>();
        screen.nextT = face;
        var label = Label("nexttext", face, string.Empty, 60f, Ink);
        label.Stretch();
        label.SceneObject.AddComponent<SetTextStr>();
        screen.nexttext = label.SceneObject;

        var back = Anchored(UIBuilder.Image("button_return", root, Muted).Rect, new Vector2(0f, 0f), new Vector2(0.5f, 0.5f));
        back.At(new Vector2(110f, 110f), new Vector2(130f, 130f));
        back.SceneObject.GetComponent<Image>()!.Sprite = HudSprites.Back;
        screen.button_return = back.SceneObject.AddComponent<Button>();
    }
}
