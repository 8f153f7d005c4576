using System.Numerics;
using Tavrune.Engine.Mathematics;

namespace Tavrune.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour, an optional texture with an offset and scale, and named floats
/// that effects and tweens change ("_Glow" makes the surface give off its own colour). A colour
/// with alpha below 1 is drawn blended, after the opaque surfaces.
/// </summary>
public sealed class Material
{
    /// <summary>The named float the renderer reads as self-illumination.</summary>
    public const string GlowProperty = "_Glow";

    private static int nextId;
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public Material(string name = "material")
    {
        Name = name;
    }

    /// <summary>A copy with its own colour, texture settings and floats.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        TextureOffset = source.TextureOffset;
        TextureScale = source.TextureScale;
        Lit = source.Lit;
        foreach (var (key, value) in source.floats)
        {
            floats[key] = value;
        }
    }

    public string Name { get; set; }

    internal int Id { get; } = Interlocked.Increment(ref nextId);

    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    /// <summary>Added to the uvs before sampling; scrolling it moves the texture over the surface.</summary>
    public Vector2 TextureOffset { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>False for surfaces that ignore the light (signs, sky).</summary>
    public bool Lit { get; set; } = true;

    public bool IsTransparent => Color.A < 0.999f;

    public float Glow => GetFloat(GlowProperty);

    public void SetFloat(string name, float value) => floats[name] = value;

    /// <summary>The named float, or 0 when it was never set.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out var value) ? value : 0f;

    public bool HasFloat(string name) => floats.ContainsKey(name);

    public override string ToString() => $"{Name} ({Color})";
}
