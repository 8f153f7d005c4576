using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;

namespace Tavrune.Engine.Rendering;

/// <summary>
/// The camera's post-processing, cheap enough for weak machines: a bloom whose spread is the
/// <see cref="BloomDiffusion"/> (0 turns it off) and an image filter that lifts contrast and
/// colour. Disabled, or with both parts off, the camera draws as if it had none.
/// </summary>
public sealed class PostEffect : Component
{
    /// <summary>How far the glow spreads around bright pixels, from 0 (no bloom) to 10.</summary>
    public float BloomDiffusion = 5f;

    public float BloomIntensity = 0.7f;

    /// <summary>Brightness (0 to 1) above which a pixel starts to glow.</summary>
    public float BloomThreshold = 0.65f;

    /// <summary>
    /// The glow is drawn again every this many frames and kept in between. Drawing it takes a
    /// switch of render target, which stalls a software renderer; but a kept glow trails behind
    /// whatever moves across the screen, so the default draws it every frame.
    /// </summary>
    public int BloomInterval = 1;

    /// <summary>The colour filter: <see cref="Contrast"/> and <see cref="Saturation"/>.</summary>
    public bool ImageFiltering = true;

    public float Contrast = 1.08f;

    public float Saturation = 1.15f;

    public bool HasBloom => BloomDiffusion > 0f && BloomIntensity > 0f;

    /// <summary>Whether there is anything to do: enabled, with the bloom or the filter on.</summary>
    public bool IsActive => IsActiveAndEnabled && (HasBloom || ImageFiltering);

    /// <summary>A colour through the filter, as the renderer applies it to every pixel of the scene.</summary>
    public Color Filter(Color color)
    {
        if (!ImageFiltering)
        {
            return color;
        }

        float Stretch(float c) => ((c - 0.5f) * Contrast) + 0.5f;
        var (r, g, b) = (Stretch(color.R), Stretch(color.G), Stretch(color.B));
        var grey = (0.299f * r) + (0.587f * g) + (0.114f * b);
        return new Color(
            Math.Clamp(grey + ((r - grey) * Saturation), 0f, 1f),
            Math.Clamp(grey + ((g - grey) * Saturation), 0f, 1f),
            Math.Clamp(grey + ((b - grey) * Saturation), 0f, 1f),
            color.A);
    }
}
