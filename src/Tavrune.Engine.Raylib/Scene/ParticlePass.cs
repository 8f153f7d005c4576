using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Rendering;
using EngineCamera = Tavrune.Engine.Rendering.Camera;
using EngineColor = Tavrune.Engine.Mathematics.Color;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// Draws a camera's particles after its meshes, one draw per batch of the particle queue. Every
/// particle's square, facing the camera, is cut from one triangle around it: the vertices are
/// written here into one growing buffer uploaded once a frame, and the shader leaves out what
/// falls outside the square. On the software renderer the main thread pays for every vertex and
/// triangle while the pixels are shared out to worker threads, so one triangle of twice the area
/// costs about half of two (instancing one square per particle cost more still, since the
/// vertex pipeline then runs once per instance). Depth is tested but never written.
/// </summary>
internal sealed unsafe class ParticlePass : IDisposable
{
    private const int VerticesPerParticle = 3;

    private readonly ParticleQueue queue = new();
    private readonly Shader shader;
    private readonly SceneUniforms common;
    private readonly int colDiffuse;
    private readonly int additive;
    private readonly uint vao;
    private readonly object gpuOwner;
    private ParticleVertex[] vertices = new ParticleVertex[VerticesPerParticle * 256];
    private uint buffer;
    private int bufferCapacity;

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
        vao = Rlgl.LoadVertexArray();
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
        Upload(queue.Instances, camera.Transform.Right, camera.Transform.Up);
        var i = 0;
        while (i < batches.Count)
        {
            // Switching the blend flushes the native batch, which binds the native shader again:
            // everything else is bound after it. The batches come in two runs, blended then added.
            var blend = batches[i].Blend;
            Rlgl.SetBlendMode(blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Begin(camera, effect, bright, blend);
            for (; i < batches.Count && batches[i].Blend == blend; i++)
            {
                var batch = batches[i];
                var material = batch.Material;
                SceneUniforms.SetVec4(colDiffuse, SceneUniforms.Rgba(material.Color));
                Rlgl.EnableTexture(GpuTexture.IdFor(material.MainTexture ?? ParticleRenderer.SoftDot, gpuOwner));
                Rlgl.DrawVertexArray(batch.First * VerticesPerParticle, batch.Count * VerticesPerParticle);
            }
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    private void Begin(EngineCamera camera, PostEffect? effect, bool bright, ParticleBlend blend)
    {
        Rlgl.EnableShader(shader.Id);
        common.Set(camera, effect, bright);
        SceneUniforms.SetFloat(additive, blend == ParticleBlend.Additive ? 1f : 0f);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(buffer);
        Attribute(0, 3, Rlgl.FLOAT, false, 0);
        Attribute(1, 2, Rlgl.FLOAT, false, sizeof(Vector3));
        Attribute(3, 4, Rlgl.UNSIGNED_BYTE, true, sizeof(Vector3) + sizeof(Vector2));
        Rlgl.ActiveTextureSlot(0);
    }

    private static void Attribute(uint location, int components, int type, bool normalised, int offset)
    {
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttribute(location, components, type, normalised, sizeof(ParticleVertex), offset);
    }

    /// <summary>Writes every particle's triangle and uploads them.</summary>
    private void Upload(ReadOnlySpan<ParticleInstance> particles, Vector3 right, Vector3 up)
    {
        var count = particles.Length * VerticesPerParticle;
        if (vertices.Length < count)
        {
            vertices = new ParticleVertex[Math.Max(count, vertices.Length * 2)];
        }

        for (var p = 0; p < particles.Length; p++)
        {
            ref readonly var particle = ref particles[p];
            var half = particle.Size * 0.5f;
            var across = right * half;
            var rise = up * half;
            var colour = Pack(particle.Color);
            var c = particle.Position;

            // In the square's own units (-1 to 1 both ways) the triangle runs from (-2, -1) through
            // the apex (0, 3) to (2, -1): its sides touch the square's upper corners. Texture rows
            // run top down, so v = (1 - y) / 2.
            var v = p * VerticesPerParticle;
            vertices[v] = new ParticleVertex(c - (2f * across) - rise, new Vector2(-0.5f, 1f), colour);
            vertices[v + 1] = new ParticleVertex(c + (3f * rise), new Vector2(0.5f, -1f), colour);
            vertices[v + 2] = new ParticleVertex(c + (2f * across) - rise, new Vector2(1.5f, 1f), colour);
        }

        var bytes = count * sizeof(ParticleVertex);
        if (buffer == 0 || bytes > bufferCapacity)
        {
            if (buffer != 0)
            {
                Rlgl.UnloadVertexBuffer(buffer);
            }

            // Room for twice as many, so a growing burst does not reallocate frame after frame.
            bufferCapacity = Math.Max(bytes * 2, 1024 * sizeof(ParticleVertex));
            buffer = Rlgl.LoadVertexBuffer(null, bufferCapacity, true);
        }

        fixed (ParticleVertex* data = vertices)
        {
            Rlgl.UpdateVertexBuffer(buffer, data, bytes, 0);
        }
    }

    private static uint Pack(EngineColor c) =>
        RaylibColors.ToByte(c.R) | ((uint)RaylibColors.ToByte(c.G) << 8) | ((uint)RaylibColors.ToByte(c.B) << 16) | ((uint)RaylibColors.ToByte(c.A) << 24);

    public void Dispose()
    {
        if (buffer != 0)
        {
            Rlgl.UnloadVertexBuffer(buffer);
            buffer = 0;
        }

        Rlgl.UnloadVertexArray(vao);
        Raylib.UnloadShader(shader);
    }

    /// <summary>A corner of a particle's triangle: where it is, its texture coordinates, and the particle's colour in bytes.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private readonly struct ParticleVertex(Vector3 position, Vector2 uv, uint colour)
    {
        public readonly Vector3 Position = position;
        public readonly Vector2 UV = uv;
        public readonly uint Colour = colour;
    }
}
