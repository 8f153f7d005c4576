using System.Numerics;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;

namespace Tavrune.Game.Setup;

/// <summary>
/// Paints a picture from a colour function, sampled four by four per pixel, which is enough for
/// smooth edges at the sizes the game shows its pictures.
/// </summary>
public static class SpritePainter
{
    private const int Samples = 4;

    /// <summary>
    /// A picture of <paramref name="width"/> x <paramref name="height"/> pixels; the function sees
    /// y run from -1 (bottom) to 1 (top) and x over the same scale, so a wide picture runs past 1.
    /// </summary>
    public static Sprite Paint(string name, int width, int height, Func<Vector2, Color> paint)
    {
        var texture = new Texture(width, height, name: name) { Repeat = false };
        var aspect = width / (float)height;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Each sample's colour, averaged with its alpha, so edges between two colours
                // blend as well as edges against nothing.
                var sum = Vector4.Zero;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var u = ((x + ((sx + 0.5f) / Samples)) / width * 2f) - 1f;
                        var v = 1f - ((y + ((sy + 0.5f) / Samples)) / height * 2f);
                        var c = paint(new Vector2(u * aspect, v));
                        sum += new Vector4(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
                    }
                }

                sum /= Samples * Samples;
                texture.SetPixel(x, y, sum.W > 0f ? new Color(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, sum.W) : default);
            }
        }

        texture.Apply();
        return new Sprite(texture, name);
    }
}
