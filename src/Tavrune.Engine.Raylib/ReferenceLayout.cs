using Tavrune.Engine.Rendering;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// Where the 1080 x 1920 reference screen lands in a window. It is scaled by the window's height
/// and centred horizontally, as the UI canvases are, so a window wider than 9:16 shows bars at the
/// sides and a narrower one crops the sides instead of squashing the picture.
/// </summary>
internal readonly record struct ReferenceLayout(float Scale, float OffsetX, int ClipX, int ClipWidth, int ClipHeight)
{
    /// <summary>True when nothing of the reference screen can be seen (a minimised or zero-sized window).</summary>
    public bool IsEmpty => ClipWidth <= 0 || ClipHeight <= 0;

    public static ReferenceLayout Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return default;
        }

        var scale = windowHeight / Shapes2D.ReferenceHeight;
        var contentWidth = Shapes2D.ReferenceWidth * scale;
        var offsetX = (windowWidth - contentWidth) / 2f;

        // The clip keeps shapes that reach past the reference edges out of the bars.
        var left = Math.Clamp((int)MathF.Round(offsetX), 0, windowWidth);
        var right = Math.Clamp((int)MathF.Round(offsetX + contentWidth), 0, windowWidth);
        return new ReferenceLayout(scale, offsetX, left, right - left, windowHeight);
    }

    public float ToWindowX(float referenceX) => OffsetX + (referenceX * Scale);

    public float ToWindowY(float referenceY) => referenceY * Scale;

    public float ToWindowLength(float referenceLength) => referenceLength * Scale;
}
