using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;

namespace Tavrune.Engine.Particles;

/// <summary>
/// Draws a particle effect on a canvas: one square sprite per live particle, its size and colour,
/// tinted by this graphic's colour. Particles live in world space, which for an overlay canvas is
/// the screen, so they are brought into this object's space each frame they move.
/// </summary>
public sealed class ParticleSprites : Graphic
{
    private static readonly Rect wholeTexture = new(0f, 0f, 1f, 1f);

    /// <summary>The effect drawn; by default the one on this object.</summary>
    public ParticleEffect? Effect;

    /// <summary>The picture of one particle; none draws plain squares.</summary>
    public Texture? Texture;

    public ParticleSprites()
    {
        RaycastTarget = false;
    }

    public override Texture? MainTexture => Texture;

    protected override void LateUpdate()
    {
        Effect ??= GetComponent<ParticleEffect>();

        // The particles move every frame they live; an empty effect keeps its empty mesh.
        if (Effect is not null && (Effect.ParticleCount > 0 || GetMesh().QuadCount > 0))
        {
            SetVerticesDirty();
        }
    }

    protected override void OnPopulateMesh(MeshBuilder builder)
    {
        if (Effect is null || !Effect.IsAlive)
        {
            return;
        }

        // One sprite a particle the store can hold: the mesh grows when the store does, not quad by quad mid-play.
        builder.Reserve(Effect.Capacity);

        Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal);
        foreach (ref readonly var p in Effect.Particles)
        {
            var centre = Vector3.Transform(p.Position, toLocal);
            var half = p.Size / 2f;
            var colour = p.Color * Color;
            builder.AddRect(new Rect(centre.X - half, centre.Y - half, p.Size, p.Size), colour, wholeTexture);
        }
    }
}
