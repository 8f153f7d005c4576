/*
 * Checks how ParticleQueue turns the scene's particle renderers into batches and instances for one
 * camera. Sparks makes an effect with resting particles and a renderer for it, and Collect fills a
 * new queue from the scene's current renderers. The tests then read Batches, Instances and Culled
 * to check grouping, order, culling and that steady frames allocate nothing.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Rendering;

namespace Tavrune.Engine.Tests.Particles;

public sealed class ParticleQueueTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Camera camera;

    public ParticleQueueTests()
    {
        // At the origin looking along +z.
        camera = new SceneObject("camera").AddComponent<Camera>();
        // The culling test relies on this: it puts particles at z = 600 to be out of range.
        camera.FarClip = 500f;
    }

    public void Dispose() => host.Dispose();

    /// <summary>Particles that stay where they were emitted: no speed, no gravity, a long life.</summary>
    private static ParticleRenderer Sparks(Vector3 at, int count, Material? material = null, ParticleBlend blend = ParticleBlend.Additive)
    {
        var obj = new SceneObject("sparks");
        obj.Transform.Position = at;
        var effect = obj.AddComponent<ParticleEffect>();
        effect.StartSpeed = 0f;
        effect.Lifetime = 100f;
        effect.StartSize = 0.5f;
        effect.StartColor = new Color(1f, 0.5f, 0.25f, 0.8f);
        // Speed, size and colour have to be set before this, as particles take their start values
        // when they are emitted.
        effect.Emit(count);
        var renderer = obj.AddComponent<ParticleRenderer>();
        renderer.Blend = blend;
        // Without a material given, the renderer keeps its own default, which the soft dot test
        // looks at.
        if (material is not null)
        {
            renderer.Material = material;
        }

        return renderer;
    }

    private ParticleQueue Collect()
    {
        var queue = new ParticleQueue();
        queue.Collect(camera, Scene3D.Current.ParticleRenderers);
        return queue;
    }

    [Fact]
    public void Renderers_that_share_a_material_and_blend_draw_as_one_batch_and_blended_ones_come_first()
    {
        var glow = new Material("glow");
        var smoke = new Material("smoke");
        // Smoke's alpha renderer is made before glow's, so the expected order of glow before smoke
        // can come only from the materials and not from the renderers.
        Sparks(new Vector3(0, 0, 10), 3, glow);
        Sparks(new Vector3(1, 0, 12), 4, smoke, ParticleBlend.Alpha);
        Sparks(new Vector3(-1, 0, 14), 5, glow);
        Sparks(new Vector3(0, 1, 16), 2, glow, ParticleBlend.Alpha);

        var queue = Collect();

        // Within a blend, batches follow the materials' order of making.
        Assert.Equal(
            [(glow, ParticleBlend.Alpha, 2), (smoke, ParticleBlend.Alpha, 4), (glow, ParticleBlend.Additive, 8)],
            queue.Batches.Select(b => (b.Material, b.Blend, b.Count)));
        Assert.Equal(14, queue.Instances.Length);
        // Batches must cover the instances without gap or overlap: here they start at 0, 2 and 6,
        // and the last ends at 14.
        var first = 0;
        foreach (var batch in queue.Batches)
        {
            Assert.Equal(first, batch.First);
            first += batch.Count;
        }
    }

    [Fact]
    public void An_instance_is_the_particle_as_it_stands_and_the_default_picture_is_the_soft_dot()
    {
        var sparks = Sparks(new Vector3(2, 3, 20), 1);

        var instance = Assert.Single(Collect().Instances.ToArray());

        Assert.Equal(new Vector3(2, 3, 20), instance.Position);
        Assert.Equal(0.5f, instance.Size);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.8f), instance.Color);
        Assert.Same(ParticleRenderer.SoftDot, sparks.Material.MainTexture);
        Assert.False(sparks.Material.Lit);
    }

    [Fact]
    public void Particles_out_of_view_are_left_out_one_by_one()
    {
        var renderer = Sparks(new Vector3(0, 0, 10), 4);
        var effect = renderer.ShownEffect!;
        // Particles already emitted stay where they are when the emitter moves. One renderer thus
        // holds 4 in view, 3 behind the camera and 2 too far away, and only a test of each
        // particle can tell them apart.
        effect.Transform.Position = new Vector3(0, 0, -10); // behind the camera
        effect.Emit(3);
        effect.Transform.Position = new Vector3(0, 0, 600); // past the far clip
        effect.Emit(2);

        var queue = Collect();

        Assert.Equal(4, queue.Instances.Length);
        Assert.Equal(5, queue.Culled);
    }

    [Fact]
    public void Hidden_renderers_and_those_off_the_cameras_layers_draw_nothing()
    {
        var disabled = Sparks(new Vector3(0, 0, 10), 1);
        disabled.Enabled = false;
        var inactive = Sparks(new Vector3(0, 0, 10), 1);
        inactive.SceneObject.SetActive(false);
        var otherLayer = Sparks(new Vector3(0, 0, 10), 1);
        otherLayer.SceneObject.Layer = 5;
        // All layers but 5 stay visible.
        camera.CullingMask = ~(1 << 5);
        var destroyed = Sparks(new Vector3(0, 0, 10), 1);
        EngineObject.DestroyImmediate(destroyed.SceneObject);

        Assert.Empty(Collect().Batches);
        // The disabled, inactive and destroyed renderers have left the scene's list. The one on
        // layer 5 is still listed, so it is Collect that passes over it.
        Assert.Equal([otherLayer], Scene3D.Current.ParticleRenderers);
    }

    [Fact]
    public void Blended_particles_are_drawn_farthest_first()
    {
        var smoke = Sparks(new Vector3(0, 0, 30), 1, blend: ParticleBlend.Alpha);
        var effect = smoke.ShownEffect!;
        // Together with the first particle at 30, the order of emission is 30, 10, 50, 20, which
        // is neither sorted way. The camera is at the origin, so z stands for the distance.
        foreach (var z in new[] { 10f, 50f, 20f })
        {
            effect.Transform.Position = new Vector3(0, 0, z);
            effect.Emit(1);
        }

        Assert.Equal([50f, 30f, 20f, 10f], Collect().Instances.ToArray().Select(p => p.Position.Z));
    }

    [Fact]
    public void A_steady_frame_of_two_thousand_particles_allocates_nothing()
    {
        var shared = new Material("spark");
        for (var i = 0; i < 20; i++)
        {
            // Every fourth renderer is alpha blended, so 500 particles take the sorted path and
            // 1500 the additive one.
            var renderer = Sparks(new Vector3(i - 10, 0, 20 + i), 100, shared, i % 4 == 0 ? ParticleBlend.Alpha : ParticleBlend.Additive);
            var effect = renderer.ShownEffect!;
            effect.StartSpeed = 2f;
            // Sparks has already emitted 100 resting particles. They are replaced so that the new
            // start speed takes effect.
            effect.Clear();
            effect.Emit(100);
        }

        var queue = new ParticleQueue();
        // A few frames first let the queue's storage grow to its full size before allocation is
        // measured.
        for (var i = 0; i < 3; i++)
        {
            host.Step();
            queue.Collect(camera, Scene3D.Current.ParticleRenderers);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            host.Step();
            queue.Collect(camera, Scene3D.Current.ParticleRenderers);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // With a life of 100 s nothing dies, so each particle is either drawn or culled, even as
        // some drift out of view.
        Assert.Equal(2000, queue.Instances.Length + queue.Culled);
    }
}
