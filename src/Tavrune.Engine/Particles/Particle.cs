using System.Numerics;
using Tavrune.Engine.Mathematics;

namespace Tavrune.Engine.Particles;

/// <summary>One live particle of a <see cref="ParticleEffect"/>, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>The colour it is drawn with now (its start colour through the colour over its life).</summary>
    public Color Color;

    /// <summary>The size it is drawn with now.</summary>
    public float Size;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    public Color StartColor;
    public float StartSize;

    /// <summary>How far through its life it is, 0 to 1.</summary>
    public readonly float LifeFraction => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
