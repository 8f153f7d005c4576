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
/// vertex pipeline then runs once per instance). Cheaper still is one point sprite per particle,
/// so a batch whose squares all stay small on screen is drawn as points: a point whose centre
/// leaves the screen vanishes whole, which a spark does not show but a big puff would, and the
/// renderer caps a point's size. Depth is tested but never written.
/// </summary>
internal sealed unsafe partial class ParticlePass : IDisposable
{
    private const int VerticesPerParticle = 3;

    /// <summary>The widest square on screen, in pixels, still drawn as a point.</summary>
    private const float LargestPoint = 64f;

    private readonly ParticleQueue queue = new();
    private readonly Shader shader;
    private readonly SceneUniforms common;
    private readonly int colDiffuse;
    private readonly int additive;
    private readonly Shader pointShader;
    private readonly SceneUniforms pointCommon;
    private readonly int pointColDiffuse;
    private readonly int pointAdditive;
    private readonly int pixelsPerUnit;
    private readonly float largestPoint;
    private readonly uint vao;
    private readonly object gpuOwner;
    private readonly List<bool> asPoints = [];
    private readonly List<int> firstVertex = [];
    private ParticleVertex[] vertices = new ParticleVertex[VerticesPerParticle * 256];
    private PointVertex[] points = new PointVertex[256];
    private GpuBuffer triangleBuffer;
    private GpuBuffer pointBuffer;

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

        pointShader = Raylib.LoadShaderFromMemory(SceneShaders.ParticlePointVertex, SceneShaders.ParticlePointFragment);
        if (pointShader.Id == Rlgl.GetShaderIdDefault())
        {
            Raylib.UnloadShader(shader);
            throw new InvalidOperationException("the particle point shader did not compile; the log above says why");
        }

        pointCommon = new SceneUniforms(pointShader);
        pointColDiffuse = Raylib.GetShaderLocation(pointShader, "colDiffuse");
        pointAdditive = Raylib.GetShaderLocation(pointShader, "additive");
        pixelsPerUnit = Raylib.GetShaderLocation(pointShader, "pixelsPerUnit");
        var range = stackalloc float[2];
        Gl.GetFloatv(Gl.PointSizeRange, range);
        largestPoint = Math.Min(LargestPoint, range[1]);
        Rlgl.EnableShader(pointShader.Id);
        SceneUniforms.SetFloat(Raylib.GetShaderLocation(pointShader, "maxPointSize"), largestPoint);
        Rlgl.DisableShader();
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
        var viewport = stackalloc int[4];
        Gl.GetIntegerv(Gl.Viewport, viewport);
        var unitPixels = PixelsPerUnit(camera.FieldOfView, viewport[3]);
        Upload(queue.Instances, batches, camera, unitPixels);
        Gl.Enable(Gl.ProgramPointSize);
        var i = 0;
        while (i < batches.Count)
        {
            // Switching the blend flushes the native batch, which binds the native shader again:
            // everything else is bound after it. The batches come in two runs, blended then added.
            var blend = batches[i].Blend;
            Rlgl.SetBlendMode(blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            bool? bound = null;
            for (; i < batches.Count && batches[i].Blend == blend; i++)
            {
                var batch = batches[i];
                var point = asPoints[i];
                if (bound != point)
                {
                    Begin(camera, effect, bright, blend, point, unitPixels);
                    bound = point;
                }

                var material = batch.Material;
                SceneUniforms.SetVec4(point ? pointColDiffuse : colDiffuse, SceneUniforms.Rgba(material.Color));
                Rlgl.EnableTexture(GpuTexture.IdFor(material.MainTexture ?? ParticleRenderer.SoftDot, gpuOwner));
                if (point)
                {
                    Gl.DrawArrays(Gl.Points, batch.First, batch.Count);
                }
                else
                {
                    Rlgl.DrawVertexArray(firstVertex[i], batch.Count * VerticesPerParticle);
                }
            }
        }

        Gl.Disable(Gl.ProgramPointSize);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    private void Begin(EngineCamera camera, PostEffect? effect, bool bright, ParticleBlend blend, bool point, float unitPixels)
    {
        var added = blend == ParticleBlend.Additive ? 1f : 0f;
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(vao);
        if (point)
        {
            Rlgl.EnableShader(pointShader.Id);
            pointCommon.Set(camera, effect, bright);
            SceneUniforms.SetFloat(pointAdditive, added);
            SceneUniforms.SetFloat(pixelsPerUnit, unitPixels);
            Rlgl.EnableVertexBuffer(pointBuffer.Id);
            Attribute(0, 3, Rlgl.FLOAT, false, sizeof(PointVertex), 0);
            Attribute(1, 1, Rlgl.FLOAT, false, sizeof(PointVertex), sizeof(Vector3));
            Attribute(3, 4, Rlgl.UNSIGNED_BYTE, true, sizeof(PointVertex), sizeof(Vector3) + sizeof(float));
        }
        else
        {
            Rlgl.EnableShader(shader.Id);
            common.Set(camera, effect, bright);
            SceneUniforms.SetFloat(additive, added);
            Rlgl.EnableVertexBuffer(triangleBuffer.Id);
            Attribute(0, 3, Rlgl.FLOAT, false, sizeof(ParticleVertex), 0);
            Attribute(1, 2, Rlgl.FLOAT, false, sizeof(ParticleVertex), sizeof(Vector3));
            Attribute(3, 4, Rlgl.UNSIGNED_BYTE, true, sizeof(ParticleVertex), sizeof(Vector3) + sizeof(Vector2));
        }

        Rlgl.ActiveTextureSlot(0);
    }

    private static void Attribute(uint location, int components, int type, bool normalised, int stride, int offset)
    {
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttribute(location, components, type, normalised, stride, offset);
    }

    /// <summary>
    /// Chooses how each batch is drawn and writes and uploads its vertices: a point per particle
    /// where every square in the batch is small on screen and ahead of the near clip, else a
    /// triangle per particle. A batch is drawn one way throughout, so its depth order holds.
    /// </summary>
    private void Upload(ReadOnlySpan<ParticleInstance> particles, IReadOnlyList<ParticleBatch> batches, EngineCamera camera, float unitPixels)
    {
        var view = camera.WorldToCamera;
        var near = camera.NearClip;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        asPoints.Clear();
        firstVertex.Clear();
        var triangles = 0;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            var small = true;
            for (var p = batch.First; p < batch.First + batch.Count && small; p++)
            {
                small = DrawsAsPoint(particles[p], view, near, unitPixels, largestPoint);
            }

            asPoints.Add(small);
            firstVertex.Add(triangles);
            if (!small)
            {
                triangles += batch.Count * VerticesPerParticle;
            }
        }

        if (points.Length < particles.Length)
        {
            points = new PointVertex[Math.Max(particles.Length, points.Length * 2)];
        }

        if (vertices.Length < triangles)
        {
            vertices = new ParticleVertex[Math.Max(triangles, vertices.Length * 2)];
        }

        var pointCount = 0;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (asPoints[b])
            {
                for (var p = batch.First; p < batch.First + batch.Count; p++)
                {
                    ref readonly var particle = ref particles[p];
                    points[p] = new PointVertex(particle.Position, particle.Size, Pack(particle.Color));
                }

                pointCount = batch.First + batch.Count;
                continue;
            }

            var v = firstVertex[b];
            for (var p = batch.First; p < batch.First + batch.Count; p++, v += VerticesPerParticle)
            {
                ref readonly var particle = ref particles[p];
                var half = particle.Size * 0.5f;
                var across = right * half;
                var rise = up * half;
                var colour = Pack(particle.Color);
                var c = particle.Position;

                // In the square's own units (-1 to 1 both ways) the triangle runs from (-2, -1) through
                // the apex (0, 3) to (2, -1): its sides touch the square's upper corners. Texture rows
                // run top down, so v = (1 - y) / 2, as a point sprite's coordinates also run.
                vertices[v] = new ParticleVertex(c - (2f * across) - rise, new Vector2(-0.5f, 1f), colour);
                vertices[v + 1] = new ParticleVertex(c + (3f * rise), new Vector2(0.5f, -1f), colour);
                vertices[v + 2] = new ParticleVertex(c + (2f * across) - rise, new Vector2(1.5f, 1f), colour);
            }
        }

        // Points are written where their particles sit in the queue, so a batch's first particle is its first point.
        if (pointCount > 0)
        {
            fixed (PointVertex* data = points)
            {
                pointBuffer.Upload(data, pointCount * sizeof(PointVertex));
            }
        }

        if (triangles > 0)
        {
            fixed (ParticleVertex* data = vertices)
            {
                triangleBuffer.Upload(data, triangles * sizeof(ParticleVertex));
            }
        }
    }

    /// <summary>A square's side on screen, in pixels, is its world size times this over its distance ahead.</summary>
    internal static float PixelsPerUnit(float verticalFovDegrees, float viewportHeight) =>
        viewportHeight * 0.5f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);

    /// <summary>Whether <paramref name="particle"/> may be a point: ahead of the near clip and at most <paramref name="largest"/> pixels wide.</summary>
    internal static bool DrawsAsPoint(in ParticleInstance particle, in Matrix4x4 worldToCamera, float near, float pixelsPerUnit, float largest)
    {
        var c = particle.Position;
        var ahead = (c.X * worldToCamera.M13) + (c.Y * worldToCamera.M23) + (c.Z * worldToCamera.M33) + worldToCamera.M43;
        return ahead > near && particle.Size * pixelsPerUnit <= largest * ahead;
    }

    private static uint Pack(EngineColor c) =>
        RaylibColors.ToByte(c.R) | ((uint)RaylibColors.ToByte(c.G) << 8) | ((uint)RaylibColors.ToByte(c.B) << 16) | ((uint)RaylibColors.ToByte(c.A) << 24);

    public void Dispose()
    {
        triangleBuffer.Dispose();
        pointBuffer.Dispose();
        Rlgl.UnloadVertexArray(vao);
        Raylib.UnloadShader(shader);
        Raylib.UnloadShader(pointShader);
    }

    /// <summary>A dynamic vertex buffer that grows to twice what it must hold, so a growing burst does not reallocate frame after frame.</summary>
    private struct GpuBuffer : IDisposable
    {
        public uint Id;
        private int capacity;

        public void Upload(void* data, int bytes)
        {
            if (Id == 0 || bytes > capacity)
            {
                if (Id != 0)
                {
                    Rlgl.UnloadVertexBuffer(Id);
                }

                capacity = Math.Max(bytes * 2, 16 * 1024);
                Id = Rlgl.LoadVertexBuffer(null, capacity, true);
            }

            Rlgl.UpdateVertexBuffer(Id, data, bytes, 0);
        }

        public void Dispose()
        {
            if (Id != 0)
            {
                Rlgl.UnloadVertexBuffer(Id);
                Id = 0;
            }
        }
    }

    /// <summary>A particle as one point: where it is, its size in world units, and its colour in bytes.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private readonly struct PointVertex(Vector3 position, float size, uint colour)
    {
        public readonly Vector3 Position = position;
        public readonly float Size = size;
        public readonly uint Colour = colour;
    }

    /// <summary>The few core GL entry points the native layer does not wrap; they act on its current context.</summary>
    private static partial class Gl
    {
        public const int Points = 0x0000;
        public const int Viewport = 0x0BA2;
        public const int PointSizeRange = 0x0B12;
        public const int ProgramPointSize = 0x8642;
        private const string Library = "libGL.so.1";

        [LibraryImport(Library, EntryPoint = "glEnable")]
        public static partial void Enable(int capability);

        [LibraryImport(Library, EntryPoint = "glDisable")]
        public static partial void Disable(int capability);

        [LibraryImport(Library, EntryPoint = "glDrawArrays")]
        public static partial void DrawArrays(int mode, int first, int count);

        [LibraryImport(Library, EntryPoint = "glGetIntegerv")]
        public static partial void GetIntegerv(int name, int* values);

        [LibraryImport(Library, EntryPoint = "glGetFloatv")]
        public static partial void GetFloatv(int name, float* values);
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
