using StbImageSharp;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;

namespace Tavrune.Engine.Rendering;

/// <summary>How a texture is read between its pixels.</summary>
public enum TextureFilter
{
    Point,
    Bilinear,
}

/// <summary>
/// An image in memory (RGBA, 8 bits a channel, rows from the top) for UI images and materials
/// alike. The window backend uploads it on first use and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[]? pixels = null, string name = "texture")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        pixels ??= new byte[width * height * 4];
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"a {width} x {height} texture needs {width * height * 4} bytes, not {pixels.Length}", nameof(pixels));
        }

        Width = width;
        Height = height;
        Pixels = pixels;
        Name = name;
    }

    /// <summary>A plain white texture for untextured quads.</summary>
    public static Texture White { get; } = new(1, 1, [255, 255, 255, 255], "white");

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The RGBA bytes; call <see cref="Apply"/> after changing them.</summary>
    public byte[] Pixels { get; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>Repeats past the edges (true) or clamps to them.</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Grows with every <see cref="Apply"/>, so the backend uploads the pixels again.</summary>
    public int Revision { get; private set; }

    /// <summary>
    /// The drawing backend's own record of this texture on the GPU, kept here so that finding it
    /// costs nothing per draw. The engine never reads or writes it; a backend stores what it
    /// likes and compares <see cref="Revision"/> with the revision it uploaded.
    /// </summary>
    public object? GpuCopy { get; set; }

    /// <summary>Decodes PNG or JPEG bytes; null (with an error logged) when they are not an image.</summary>
    public static Texture? Decode(string name, byte[] bytes)
    {
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Texture(image.Width, image.Height, image.Data, name);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            Diagnostics.Log.Error($"image \"{name}\" could not be read: {e.Message}");
            return null;
        }
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = ((y * Width) + x) * 4;
        Pixels[i] = ToByte(color.R);
        Pixels[i + 1] = ToByte(color.G);
        Pixels[i + 2] = ToByte(color.B);
        Pixels[i + 3] = ToByte(color.A);
    }

    /// <summary>Tells the backend the pixels changed.</summary>
    public void Apply() => Revision++;

    private static byte ToByte(float channel) => (byte)((Math.Clamp(channel, 0f, 1f) * 255f) + 0.5f);
}

/// <summary>A part of a texture shown by an image: its rectangle in pixels, lower-left origin.</summary>
public sealed class Sprite(Texture texture, Rect rect, string? name = null)
{
    public Sprite(Texture texture, string? name = null)
        : this(texture, new Rect(0, 0, texture.Width, texture.Height), name)
    {
    }

    public Texture Texture { get; } = texture;

    public Rect Rect { get; } = rect;

    public string Name { get; set; } = name ?? texture.Name;

    /// <summary>The sprite's rectangle as texture coordinates (0 to 1, v up).</summary>
    public Rect UV => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}
