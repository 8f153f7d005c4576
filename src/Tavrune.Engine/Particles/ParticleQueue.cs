using System.Numerics;
using Tavrune.Engine.Rendering;

namespace Tavrune.Engine.Particles;

/// <summary>
/// Turns particle renderers into batches for one camera, as <see cref="RenderQueue"/> does for
/// meshes: particles outside the view are left out; the renderers that share a material and a
/// blend become one batch; alpha-blended batches come first, each sorted farthest first, then the
/// additive ones, whose order does not show. Reused every frame, it allocates only while it grows.
/// </summary>
public sealed class ParticleQueue
{
    private readonly List<ParticleBatch> batches = [];
    private ParticleInstance[] instances = new ParticleInstance[256];
    private float[] depths = new float[256];
    private ParticleRenderer[] renderers = new ParticleRenderer[16];
    private long[] keys = new long[16];
    private int[] order = new int[16];
    private int count;

    public IReadOnlyList<ParticleBatch> Batches => batches;

    /// <summary>The particles of the batches, in the game's space.</summary>
    public ReadOnlySpan<ParticleInstance> Instances => instances.AsSpan(0, count);

    /// <summary>Particles left out by the last collect because they were out of view.</summary>
    public int Culled { get; private set; }

    /// <summary>Collects what <paramref name="camera"/> sees of the particles of <paramref name="source"/>.</summary>
    public void Collect(Camera camera, IReadOnlyList<ParticleRenderer> source)
    {
        batches.Clear();
        count = 0;
        Culled = 0;
        var shown = 0;
        for (var r = 0; r < source.Count; r++)
        {
            var renderer = source[r];
            if (!renderer.IsAlive || !renderer.Enabled || !renderer.SceneObject.ActiveInHierarchy
                || renderer.Material is null || renderer.ShownEffect is not { ParticleCount: > 0 } effect || !effect.IsAlive
                || (camera.CullingMask & (1 << (renderer.SceneObject.Layer & 31))) == 0)
            {
                continue;
            }

            if (shown == this.renderers.Length)
            {
                Array.Resize(ref this.renderers, shown * 2);
                Array.Resize(ref keys, shown * 2);
                Array.Resize(ref order, shown * 2);
            }

            // Alpha before additive, then by material: equal keys end up side by side.
            this.renderers[shown] = renderer;
            keys[shown] = ((renderer.Blend == ParticleBlend.Additive ? 1L : 0L) << 40) | (uint)renderer.Material.Id;
            order[shown] = shown;
            shown++;
        }

        Array.Sort(keys, order, 0, shown);
        var volume = new ViewVolume(camera);
        var view = camera.WorldToCamera;
        for (var i = 0; i < shown; i++)
        {
            var renderer = this.renderers[order[i]];
            var first = count;
            Append(renderer.ShownEffect!.Particles, volume, view);
            if (count == first)
            {
                continue;
            }

            if (batches.Count > 0 && batches[^1] is var last && last.Material == renderer.Material && last.Blend == renderer.Blend)
            {
                batches[^1] = last with { Count = last.Count + (count - first) };
            }
            else
            {
                batches.Add(new ParticleBatch(renderer.Material, renderer.Blend, first, count - first));
            }
        }

        foreach (var batch in batches)
        {
            if (batch.Blend == ParticleBlend.Alpha && batch.Count > 1)
            {
                // Deeper first: the keys are the negated depths.
                Array.Sort(depths, instances, batch.First, batch.Count);
            }
        }

        // The queue holds renderers only while it collects; a destroyed one is never kept alive by it.
        Array.Clear(this.renderers, 0, shown);
    }

    private void Append(ReadOnlySpan<Particle> particles, in ViewVolume volume, in Matrix4x4 view)
    {
        if (count + particles.Length > instances.Length)
        {
            var size = Math.Max(instances.Length * 2, count + particles.Length);
            Array.Resize(ref instances, size);
            Array.Resize(ref depths, size);
        }

        foreach (ref readonly var p in particles)
        {
            if (p.Size <= 0f || p.Color.A <= 0f)
            {
                continue;
            }

            // A square of side s facing the camera lies within a sphere of radius s / sqrt 2.
            if (!volume.Sees(p.Position, p.Size * 0.7072f))
            {
                Culled++;
                continue;
            }

            instances[count] = new ParticleInstance(p.Position, p.Size, p.Color);
            depths[count] = -Vector3.Transform(p.Position, view).Z;
            count++;
        }
    }
}
