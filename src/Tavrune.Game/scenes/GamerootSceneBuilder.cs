using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>The boot scene: its controller and a plain title card while the game starts.</summary>
public static class GamerootSceneBuilder
{
    public const string Name = "Gameroot";

    public static void Build()
    {
        var root = new SceneObject("GamerootScene");
        root.AddComponent<GamerootScene>();
        DevToolsScenes.AddToBoot();
        AddBackKey();

        var canvas = UIBuilder.Canvas("TitleCard", sortOrder: 0).Rect;
        UIBuilder.Image("Background", canvas, Color.FromBytes(24, 28, 48)).Stretch();

        var road = UIBuilder.Image("Road", canvas, Color.FromBytes(52, 58, 86)).Rect;
        road.AnchorMin = new Vector2(0.5f, 0f);
        road.AnchorMax = new Vector2(0.5f, 1f);
        road.SizeDelta = new Vector2(300f, 0f);

        UIBuilder.Text("Title", canvas, "Tavrune", 140f, Color.FromBytes(255, 214, 90), TextAnchor.MiddleCenter)
            .At(new Vector2(0f, 200f), new Vector2(1000f, 200f));
    }

    /// <summary>The back key opens the channel's exit dialog in every scene, so its watcher outlives the boot.</summary>
    public static Quorv.ExitBtnChecker AddBackKey()
    {
        var back = new SceneObject(nameof(Quorv.ExitBtnChecker));
        Scenes.KeepAcrossLoads(back);
        return back.AddComponent<Quorv.ExitBtnChecker>();
    }
}
