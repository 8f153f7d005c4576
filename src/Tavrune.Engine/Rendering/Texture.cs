using System.Buffers.Binary;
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

    /// <summary>
    /// The widest and tallest picture <see cref="Decode"/> takes: 64 MB of pixels. A few hundred
    /// kilobytes of file can declare a picture of gigabytes, so the size is read from the header
    /// and checked before a pixel is decoded.
    /// </summary>
    public const int MaxDecodedSize = 4096;

    /// <summary>
    /// Decodes PNG or JPEG bytes; null (with an error logged) when they are not an image or it is
    /// wider or taller than <see cref="MaxDecodedSize"/>.
    /// </summary>
    public static Texture? Decode(string name, byte[] bytes)
    {
        try
        {
            if (SizeProblem(bytes) is { } problem)
            {
                Diagnostics.Log.Error($"image \"{name}\" could not be read: {problem}");
                return null;
            }

            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Texture(image.Width, image.Height, image.Data, name);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            Diagnostics.Log.Error($"image \"{name}\" could not be read: {e.Message}");
            return null;
        }
    }

    // The header's own dimensions, read without decoding: the info call stops at the header (PNG)
    // or the frame header (JPEG).
    private static string? SizeProblem(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        var (width, height) = ImageInfo.FromStream(stream) is { } info ? (info.Width, info.Height) : PngSize(bytes);
        if (width == 0)
        {
            return "not a picture (PNG or JPEG)";
        }

        return width > MaxDecodedSize || height > MaxDecodedSize
            ? $"it declares {width} x {height} pixels, more than {MaxDecodedSize} x {MaxDecodedSize}"
            : null;
    }

    // The info call turns down a PNG of over a gigabyte without saying why; its size is in the
    // first chunk, so the refusal can still name it.
    private static (int Width, int Height) PngSize(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 24 && bytes[..8].SequenceEqual((ReadOnlySpan<byte>)[137, 80, 78, 71, 13, 10, 26, 10]) && bytes.Slice(12, 4).SequenceEqual("IHDR"u8)
            ? ((int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(bytes[16..])), (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(bytes[20..])))
            : (0, 0);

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
