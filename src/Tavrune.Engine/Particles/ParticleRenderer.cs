using System.Numerics;
using System.Runtime.InteropServices;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;

namespace Tavrune.Engine.Particles;

/// <summary>How particles are laid over what is behind them.</summary>
public enum ParticleBlend
{
    /// <summary>Their light is added: sparks and glows, which need no order among themselves.</summary>
    Additive,

    /// <summary>Mixed in by their alpha, farthest first: smoke and dust.</summary>
    Alpha,
}

/// <summary>
/// Draws a particle effect in the 3D scene: every live particle as a square of its size facing
/// the camera, its colour times the material's colour, with the material's texture (a soft round
/// dot unless one is given). Renderers that share a material and a blend are drawn together; the
/// particles never write depth, so they never hide each other or the scene behind them.
/// </summary>
public sealed class ParticleRenderer : Component, ISlotted
{
    /// <summary>The effect drawn; by default the one on this object.</summary>
    public ParticleEffect? Effect;

    /// <summary>Colour and texture of the particles; share one between renderers so they batch.</summary>
    public Material Material = new("particle") { MainTexture = SoftDot, Lit = false };

    public ParticleBlend Blend = ParticleBlend.Additive;

    private int slot = -1;

    /// <summary>A white disc that fades out towards its rim, the default particle picture.</summary>
    public static Texture SoftDot { get; } = MakeSoftDot();

    int ISlotted.Slot
    {
        get => slot;
        set => slot = value;
    }

    /// <summary>The effect this renderer shows now, looked up on its object the first time.</summary>
    internal ParticleEffect? ShownEffect => Effect ??= GetComponent<ParticleEffect>();

    protected override void OnEnable() => Scene3D.Of(World.Current).Particles.Add(this);

    protected override void OnDisable() => Scene3D.Of(World.Current).Particles.Remove(this);

    private static Texture MakeSoftDot()
    {
        const int Size = 32;
        var texture = new Texture(Size, Size, name: "soft dot") { Repeat = false };
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Distance from the centre in radii, measured at pixel centres; a smooth fall to the rim.
                var dx = ((x + 0.5f) / Size * 2f) - 1f;
                var dy = ((y + 0.5f) / Size * 2f) - 1f;
                var t = Math.Clamp(1f - MathF.Sqrt((dx * dx) + (dy * dy)), 0f, 1f);
                texture.SetPixel(x, y, Color.White.WithAlpha(t * t * (3f - (2f * t))));
            }
        }

        texture.Apply();
        return texture;
    }
}

/// <summary>One particle as the GPU draws it: the centre of a camera-facing square, its size and colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct ParticleInstance
{
    public Vector3 Position;
    public float Size;
    public Color Color;

    public ParticleInstance(Vector3 position, float size, Color color)
    {
        Position = position;
        Size = size;
        Color = color;
    }
}

/// <summary>Particles drawn together: <see cref="Count"/> instances from <see cref="First"/>, with one material and blend.</summary>
public readonly record struct ParticleBatch(Material Material, ParticleBlend Blend, int First, int Count);
