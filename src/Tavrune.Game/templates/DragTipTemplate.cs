using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>
/// The drag-machine hint of the game's UI, "carDragTip": a row of arrows each side, "arrowL" and
/// "arrowR", repeating one arrow tile, and the line "TextTip" between them.
/// </summary>
public static class DragTipTemplate
{
    public const string Name = "carDragTip";

    /// <summary>Arrow tiles across each row.</summary>
    public const float Tiles = 3f;

    public const int TilePixels = 64;

    public static readonly Color Arrows = Color.FromBytes(255, 120, 90, 235);
    public static readonly Color Words = Color.FromBytes(255, 244, 236);

    // One arrow tile for every hint: made once, uploaded once.
    private static readonly Lazy<Texture> arrowTile = new(MakeArrowTile);

    public static Texture ArrowTile => arrowTile.Value;

    /// <summary>The hint under <paramref name="canvas"/>, at <paramref name="position"/> from the canvas centre.</summary>
    public static CarDragTip Build(Transform canvas, Vector2 position)
    {
        var root = UIBuilder.Panel(Name, canvas).At(position, new Vector2(900f, 220f));
        Row(root, CarDragTip.ArrowLName, -270f);
        Row(root, CarDragTip.ArrowRName, 270f);

        var text = UIBuilder.Text(CarDragTip.TextTipName, root, "", 46f, Words, TextAnchor.MiddleCenter).At(new Vector2(0f, -80f), new Vector2(900f, 60f));
        text.Component.RaycastTarget = false;
        text.SceneObject.AddComponent<SetTextStr>().SettingKey("DragMashionTip");

        var tip = root.SceneObject.AddComponent<CarDragTip>();
        tip.mat_tip_arraw = new Material("tip_arraw") { MainTexture = ArrowTile, Lit = false };
        return tip;
    }

    private static void Row(RectTransform root, string name, float x)
    {
        var rect = UIBuilder.Panel(name, root).At(new Vector2(x, 30f), new Vector2(Tiles * 100f, 100f));
        var row = rect.SceneObject.AddComponent<RawImage>();
        row.Color = Arrows;
        row.RaycastTarget = false;
        row.Texture = ArrowTile;
        row.UVRect = new Rect(0f, 0f, Tiles, 1f);
    }

    // A chevron pointing left on a clear tile, edges softened over a pixel and a half.
    private static Texture MakeArrowTile()
    {
        const int Size = TilePixels;
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Distance to the nearer of the chevron's two strokes, from (0.62, 0.15) and
                // (0.62, 0.85) in to its point at (0.32, 0.5).
                var p = new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size);
                var d = MathF.Min(Segment(p, new Vector2(0.62f, 0.15f), new Vector2(0.32f, 0.5f)), Segment(p, new Vector2(0.62f, 0.85f), new Vector2(0.32f, 0.5f)));
                var alpha = Math.Clamp((0.09f - d) * Size / 1.5f, 0f, 1f);
                var i = ((y * Size) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(alpha * 255f);
            }
        }

        return new Texture(Size, Size, pixels, "drag-tip-arrows");
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }
}
