using StbImageSharp;
using Tavrune.Engine.Core;

namespace Tavrune.Engine.Rendering;

/// <summary>
/// An image in memory: RGBA bytes, top row first. The window backend uploads it on first draw and
/// again after <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"texture \"{name}\": {pixels.Length} bytes for {width} x {height} RGBA");
        }

        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Grows when the pixels change, so the backend uploads them again.</summary>
    public int Version { get; private set; }

    /// <summary>Smooth (bilinear) sampling; off draws hard pixels.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Where the backend keeps its GPU copy.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>A plain white texture for untextured quads.</summary>
    public static Texture White { get; } = new("white", 1, 1, [255, 255, 255, 255]);

    /// <summary>Decodes PNG or JPEG bytes; null (with an error logged) when they are not an image.</summary>
    public static Texture? Decode(string name, byte[] bytes)
    {
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Texture(name, image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            Diagnostics.Log.Error($"image \"{name}\" could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Tells the backend the pixels were changed in place.</summary>
    public void MarkChanged() => Version++;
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
