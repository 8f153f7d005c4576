using System.Numerics;
using PellFramework;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.UI;
using Tavrune.Game.Run;

namespace Tavrune.Game.Setup;

/// <summary>Scene "LoadHall", the start-up loading: the logo with its pulsing bar over the boot panels' bar.</summary>
public static class LoadHallSceneBuilder
{
    public const string Name = "LoadHall";

    public static void Build()
    {
        // The song loading screen comes next: its code is compiled first, while this one shows.
        LoadGameSceneBuilder.PrepareCode();

        // The hall and the result screen come after the start-up loading or a run; their pictures are ready by then.
        _ = HallSprites.Prepare();
        _ = HallSceneBuilder.PrepareCode();
        _ = GameResultSceneBuilder.PrepareSprites();
        _ = GameResultSceneBuilder.PrepareCode();
        var scene = new SceneObject("LoadHallScene").AddComponent<LoadHallScene>();

        // The registry's panel, the one its 12 s clock runs in: a second copy would run a second clock.
        scene.loadhall = PanelManager.Instance?.loadhall;

        var canvas = UIBuilder.Canvas("LoadHallCanvas", sortOrder: 0).Rect;
        canvas.SceneObject.AddComponent<LoadHallUiAnim>();
        UIBuilder.Image("Background", canvas, LoadingLook.Night).Stretch().Component.RaycastTarget = false;
        UIBuilder.Text("Logo", canvas, "Tavrune", 150f, LoadingLook.Gold, TextAnchor.MiddleCenter)
            .At(new Vector2(0f, 260f), new Vector2(1000f, 220f));
        var (pulse, pulseRect) = UIBuilder.Image("LogoBar", canvas, LoadingLook.Gold);
        pulse.RaycastTarget = false;
        pulseRect.At(new Vector2(0f, 120f), new Vector2(520f, 16f));
        pulse.SceneObject.AddComponent<LogoSiliderAnim>();
    }
}

/// <summary>Scene "LoadGame", the song loading screen: the song's cover in a frame, the bar and the error panel.</summary>
public static class LoadGameSceneBuilder
{
    public const string Name = "LoadGame";

    private static readonly Color frame = Color.FromBytes(255, 255, 255);

    private static bool codePrepared;

    /// <summary>
    /// Has the screen's own code and the media loads it starts compiled first on the loading's
    /// worker, while the start-up loading shows: the screen's first frame asks for the song's media.
    /// </summary>
    public static void PrepareCode()
    {
        if (codePrepared)
        {
            return;
        }

        codePrepared = true;
        LoadingWarmUp.CompileFirst(
            typeof(Loading), typeof(LoadGameScene), typeof(LoadGameSceneBuilder), typeof(NoteLayoutGenerator),
            typeof(SongClips), typeof(CoverLoader), typeof(MusicJsonLoader), typeof(LoadingDots), typeof(CarRoadManager));
    }

    public static void Build()
    {
        // A run's back button leads to the hall; a developer's run straight from the boot never
        // passed the start-up loading that draws its pictures.
        _ = HallSprites.Prepare();
        new SceneObject("LoadGameScene").AddComponent<LoadGameScene>();
        var canvas = UIBuilder.Canvas("LoadGameCanvas", sortOrder: 0).Rect;
        UIBuilder.Image("Background", canvas, LoadingLook.Night).Stretch().Component.RaycastTarget = false;

        var (frameImage, frameRect) = UIBuilder.Image("CoverFrame", canvas, frame);
        frameImage.RaycastTarget = false;
        frameRect.At(new Vector2(0f, 180f), new Vector2(720f, 720f));
        var cover = SceneObject.CreateUI("fm", frameRect).AddComponent<RawImage>();
        cover.RaycastTarget = false;
        cover.Color = LoadingLook.Track;
        ((RectTransform)cover.Transform).At(Vector2.Zero, new Vector2(680f, 680f));

        var (bar, value) = LoadingLook.Bar(canvas, 420f);
        var tip = UIBuilder.Text("Tip", canvas, "", 48f, LoadingLook.Ink, TextAnchor.MiddleCenter);
        tip.Rect.AnchorMin = new Vector2(0.5f, 0f);
        tip.Rect.AnchorMax = new Vector2(0.5f, 0f);
        tip.Rect.At(new Vector2(0f, 520f), new Vector2(900f, 80f));
        tip.SceneObject.AddComponent<SetTextStr>().SettingKey("Loading_Tip");

        var panel = SceneObject.CreateUI("NetERR", canvas);
        var retry = LoadingLook.ErrorPanel(panel);
        panel.SetActive(false);

        var loading = new SceneObject("Loading").AddComponent<Loading>();
        loading.slider = bar;
        loading.loadValue = value;
        loading.fm = cover;
        loading.NetERR = panel;
        loading.NetRetry = retry;
    }
}
