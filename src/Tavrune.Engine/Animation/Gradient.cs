using Tavrune.Engine.Mathematics;

namespace Tavrune.Engine.Animation;

/// <summary>A colour key of a <see cref="Gradient"/>: its red, green and blue at a time in [0, 1] (its alpha is ignored).</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha key of a <see cref="Gradient"/>.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>How a gradient goes from one key to the next.</summary>
public enum GradientBlend
{
    /// <summary>Blends smoothly (linearly) between keys.</summary>
    Blend,

    /// <summary>Holds each key's value from the key before it up to its own time.</summary>
    Fixed,
}

/// <summary>
/// Colours over [0, 1]: colour and alpha keyed apart, held at the first and last key outside
/// them. With no colour keys the colour is white; with no alpha keys the alpha is 1. Gradients
/// are scene data shared between copies, so one never changes once made.
/// </summary>
public sealed class Gradient
{
    private readonly GradientColorKey[] colorKeys;
    private readonly GradientAlphaKey[] alphaKeys;

    // The key times apart, so evaluating (per particle, per frame) walks plain arrays.
    private readonly float[] colorTimes;
    private readonly float[] alphaTimes;

    public Gradient(IEnumerable<GradientColorKey> colorKeys, IEnumerable<GradientAlphaKey> alphaKeys, GradientBlend blend = GradientBlend.Blend)
    {
        this.colorKeys = [.. colorKeys.OrderBy(k => k.Time)];
        this.alphaKeys = [.. alphaKeys.OrderBy(k => k.Time)];
        colorTimes = [.. this.colorKeys.Select(k => k.Time)];
        alphaTimes = [.. this.alphaKeys.Select(k => k.Time)];
        Blend = blend;
    }

    public GradientBlend Blend { get; }

    public IReadOnlyList<GradientColorKey> ColorKeys => colorKeys;

    public IReadOnlyList<GradientAlphaKey> AlphaKeys => alphaKeys;

    /// <summary>From <paramref name="from"/> at 0 to <paramref name="to"/> at 1, alpha included.</summary>
    public static Gradient Between(Color from, Color to) => new(
        [new GradientColorKey(from, 0f), new GradientColorKey(to, 1f)],
        [new GradientAlphaKey(from.A, 0f), new GradientAlphaKey(to.A, 1f)]);

    public Color Evaluate(float time)
    {
        var rgb = Color.White;
        if (colorKeys.Length > 0)
        {
            var (a, b, u) = Locate(colorTimes, time);
            rgb = Color.Lerp(colorKeys[a].Color, colorKeys[b].Color, u);
        }

        var alpha = 1f;
        if (alphaKeys.Length > 0)
        {
            var (a, b, u) = Locate(alphaTimes, time);
            alpha = alphaKeys[a].Alpha + ((alphaKeys[b].Alpha - alphaKeys[a].Alpha) * u);
        }

        return new Color(rgb.R, rgb.G, rgb.B, alpha);
    }

    /// <summary>The two keys around <paramref name="time"/> and how far between them it lies (0 or 1 when held).</summary>
    private (int A, int B, float U) Locate(float[] times, float time)
    {
        if (time <= times[0])
        {
            return (0, 0, 0f);
        }

        var last = times.Length - 1;
        if (time >= times[last])
        {
            return (last, last, 0f);
        }

        var next = 1;
        while (times[next] < time)
        {
            next++;
        }

        if (Blend == GradientBlend.Fixed)
        {
            return (next, next, 0f);
        }

        var t0 = times[next - 1];
        var span = times[next] - t0;
        return (next - 1, next, span <= 0f ? 1f : (time - t0) / span);
    }
}
