using System.Numerics;
using Raylib_cs;
using Tavrune.Engine.Rendering;
using EngineColor = Tavrune.Engine.Mathematics.Color;
using RaylibColor = Raylib_cs.Color;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// Draws the world's flat 2D shapes into the window, in their drawing order, mapped from the
/// reference screen. A stop-gap until the UI canvases draw themselves; it must only be used while
/// a window is open, since the default font lives on the GPU.
/// </summary>
internal sealed class ShapeRenderer
{
    /// <summary>What the bars beside a letterboxed picture show.</summary>
    private static readonly RaylibColor letterbox = new(0, 0, 0, 255);

    // The default font is a 10 px bitmap; its natural spacing is one pixel per ten of size.
    private const float DefaultFontSpacingRatio = 0.1f;

    private readonly Font font = Raylib.GetFontDefault();

    /// <summary>Clears the whole window to the bars' colour, before anything of the frame is drawn.</summary>
    public static void ClearWindow() => Raylib.ClearBackground(letterbox);

    /// <summary>Draws every enabled shape over the frame so far; runs inside the frame's drawing bracket.</summary>
    public void Draw()
    {
        var layout = ReferenceLayout.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (layout.IsEmpty)
        {
            return;
        }

        Raylib.BeginScissorMode(layout.ClipX, 0, layout.ClipWidth, layout.ClipHeight);
        try
        {
            var shapes = Shapes2D.Current.InDrawOrder;
            for (var i = 0; i < shapes.Count; i++)
            {
                switch (shapes[i])
                {
                    case RectShape rect:
                        DrawRect(rect, layout);
                        break;
                    case TextShape text:
                        DrawText(text, layout);
                        break;
                }
            }
        }
        finally
        {
            Raylib.EndScissorMode();
        }
    }

    private static void DrawRect(RectShape rect, in ReferenceLayout layout)
    {
        var area = new Rectangle(
            layout.ToWindowX(rect.X),
            layout.ToWindowY(rect.Y),
            layout.ToWindowLength(rect.Width),
            layout.ToWindowLength(rect.Height));
        Raylib.DrawRectangleRec(area, ToRaylib(rect.Color));
    }

    private void DrawText(TextShape text, in ReferenceLayout layout)
    {
        if (text.Text.Length == 0)
        {
            return;
        }

        var size = layout.ToWindowLength(text.FontSize);
        var spacing = size * DefaultFontSpacingRatio;
        var position = new Vector2(layout.ToWindowX(text.X), layout.ToWindowY(text.Y));
        if (text.Centered)
        {
            position -= Raylib.MeasureTextEx(font, text.Text, size, spacing) / 2f;
        }

        Raylib.DrawTextEx(font, text.Text, position, size, spacing, ToRaylib(text.Color));
    }

    internal static RaylibColor ToRaylib(EngineColor color) =>
        new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    // Tints may overshoot [0, 1]; the screen cannot, so channels saturate.
    private static byte ToByte(float channel) =>
        channel >= 1f ? (byte)255 : channel > 0f ? (byte)((channel * 255f) + 0.5f) : (byte)0;
}
