using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;

namespace Tavrune.Game.Setup;

/// <summary>The boot scene: its controller and a plain title card while the game starts.</summary>
public static class GamerootSceneBuilder
{
    public const string Name = "Gameroot";

    public static void Build()
    {
        var root = new SceneObject("GamerootScene");
        root.AddComponent<GamerootScene>();

        var card = new SceneObject("TitleCard");
        var background = card.AddComponent<RectShape>();
        background.Width = Shapes2D.ReferenceWidth;
        background.Height = Shapes2D.ReferenceHeight;
        background.Color = Color.FromBytes(24, 28, 48);

        var road = new SceneObject("Road", card.Transform).AddComponent<RectShape>();
        road.X = 390f;
        road.Width = 300f;
        road.Height = Shapes2D.ReferenceHeight;
        road.Color = Color.FromBytes(52, 58, 86);
        road.Order = 1;

        var title = new SceneObject("Title", card.Transform).AddComponent<TextShape>();
        title.Text = "Tavrune";
        title.X = Shapes2D.ReferenceWidth / 2f;
        title.Y = 760f;
        title.FontSize = 140f;
        title.Centered = true;
        title.Color = Color.FromBytes(255, 214, 90);
        title.Order = 2;
    }
}
