using System.Numerics;
using Raylib_cs;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Rendering;
using EngineCamera = Tavrune.Engine.Rendering.Camera;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// Draws a camera's particles after its meshes: one unit square drawn instanced, one draw per
/// batch of the particle queue, every particle's centre, size and colour uploaded once a frame
/// into one growing buffer. Depth is tested but never written.
/// </summary>
internal sealed unsafe class ParticlePass : IDisposable
{
    private readonly ParticleQueue queue = new();
    private readonly Shader shader;
    private readonly SceneUniforms common;
    private readonly int colDiffuse;
    private readonly int additive;
    private readonly int cameraRight;
    private readonly int cameraUp;
    private readonly uint vao;
    private readonly uint corners;
    private readonly uint indices;
    private readonly object gpuOwner;
    private uint instances;
    private int instanceCapacity;

    public ParticlePass(object gpuOwner)
    {
        this.gpuOwner = gpuOwner;
        shader = Raylib.LoadShaderFromMemory(SceneShaders.ParticleVertex, SceneShaders.ParticleFragment);
        if (shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("the particle shader did not compile; the log above says why");
        }

        common = new SceneUniforms(shader);
        colDiffuse = Raylib.GetShaderLocation(shader, "colDiffuse");
        additive = Raylib.GetShaderLocation(shader, "additive");
        cameraRight = Raylib.GetShaderLocation(shader, "cameraRight");
        cameraUp = Raylib.GetShaderLocation(shader, "cameraUp");

        // Lower left, upper left, upper right, lower right; both windings, since nothing is culled here.
        var square = stackalloc Vector2[] { new(-0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f) };
        var order = stackalloc ushort[] { 0, 1, 2, 0, 2, 3 };
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        corners = Rlgl.LoadVertexBuffer(square, 4 * sizeof(Vector2), false);
        Rlgl.SetVertexAttribute(0, 2, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        indices = Rlgl.LoadVertexBufferElement(order, 6 * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Finds what <paramref name="camera"/> sees; done once per camera, before its passes.</summary>
    public void Collect(EngineCamera camera) => queue.Collect(camera, Scene3D.Current.ParticleRenderers);

    /// <summary>Draws the collected particles over the picture; <paramref name="bright"/> is the bloom's pass.</summary>
    public void Draw(EngineCamera camera, PostEffect? effect, bool bright)
    {
        var batches = queue.Batches;
        if (batches.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Upload(queue.Instances);
        Rlgl.EnableShader(shader.Id);
        common.Set(camera, effect, bright);
        SceneUniforms.SetVec3(cameraRight, camera.Transform.Right);
        SceneUniforms.SetVec3(cameraUp, camera.Transform.Up);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(instances);
        Rlgl.ActiveTextureSlot(0);
        var blend = (BlendMode)(-1);
        foreach (var batch in batches)
        {
            var wanted = batch.Blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha;
            if (wanted != blend)
            {
                blend = wanted;
                Rlgl.SetBlendMode(blend);
                SceneUniforms.SetFloat(additive, batch.Blend == ParticleBlend.Additive ? 1f : 0f);
            }

            var material = batch.Material;
            SceneUniforms.SetVec4(colDiffuse, SceneUniforms.Rgba(material.Color));
            Rlgl.EnableTexture(GpuTexture.IdFor(material.MainTexture ?? ParticleRenderer.SoftDot, gpuOwner));

            // GL 3.3 has no base instance: the instance attributes start at the batch's first particle instead.
            var offset = batch.First * sizeof(ParticleInstance);
            SetInstanceAttribute(SceneShaders.ParticleLocation, offset);
            SetInstanceAttribute(SceneShaders.ParticleLocation + 1, offset + sizeof(Vector4));
            Rlgl.DrawVertexArrayElementsInstanced(0, 6, null, batch.Count);
        }

        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    private static void SetInstanceAttribute(int location, int offset)
    {
        var index = (uint)location;
        Rlgl.EnableVertexAttribute(index);
        Rlgl.SetVertexAttribute(index, 4, Rlgl.FLOAT, false, sizeof(ParticleInstance), offset);
        Rlgl.SetVertexAttributeDivisor(index, 1);
    }

    private void Upload(ReadOnlySpan<ParticleInstance> particles)
    {
        var bytes = particles.Length * sizeof(ParticleInstance);
        if (instances == 0 || bytes > instanceCapacity)
        {
            if (instances != 0)
            {
                Rlgl.UnloadVertexBuffer(instances);
            }

            // Room for twice as many, so a growing burst does not reallocate frame after frame.
            instanceCapacity = Math.Max(bytes * 2, 256 * sizeof(ParticleInstance));
            instances = Rlgl.LoadVertexBuffer(null, instanceCapacity, true);
        }

        fixed (ParticleInstance* p = particles)
        {
            Rlgl.UpdateVertexBuffer(instances, p, bytes, 0);
        }
    }

    public void Dispose()
    {
        if (instances != 0)
        {
            Rlgl.UnloadVertexBuffer(instances);
            instances = 0;
        }

        Rlgl.UnloadVertexBuffer(corners);
        Rlgl.UnloadVertexBuffer(indices);
        Rlgl.UnloadVertexArray(vao);
        Raylib.UnloadShader(shader);
    }
}
