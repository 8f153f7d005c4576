using System.Numerics;
using Raylib_cs;
using Tavrune.Engine.Rendering;
using static Tavrune.Engine.RaylibBackend.SceneUniforms;
using EngineCamera = Tavrune.Engine.Rendering.Camera;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// Draws the world's 3D scene, camera by camera, before the 2D layer: one lit shader, one
/// instanced draw per batch of the render queue, then the camera's particles, then its post
/// effect when it has one. Meshes and textures upload on first draw. Only used while a window is open.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int InstanceChunk = 1024;

    private readonly RenderQueue queue = new();
    private readonly Shader lit;
    private readonly SceneUniforms common;
    private readonly int uvTransform;
    private readonly int colDiffuse;
    private readonly int lightDirection;
    private readonly int lightColor;
    private readonly int ambient;
    private readonly int litSwitch;
    private readonly int glow;
    private readonly PostProcessor post;
    private readonly ParticlePass particles;
    private uint instances;
    private int instanceCapacity;
    private bool disposed;

    public SceneRenderer()
    {
        lit = Raylib.LoadShaderFromMemory(SceneShaders.LitVertex, SceneShaders.LitFragment);
        if (lit.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("the 3D shader did not compile; the log above says why");
        }

        common = new SceneUniforms(lit);
        uvTransform = Raylib.GetShaderLocation(lit, "uvTransform");
        colDiffuse = Raylib.GetShaderLocation(lit, "colDiffuse");
        lightDirection = Raylib.GetShaderLocation(lit, "lightDirection");
        lightColor = Raylib.GetShaderLocation(lit, "lightColor");
        ambient = Raylib.GetShaderLocation(lit, "ambient");
        litSwitch = Raylib.GetShaderLocation(lit, "lit");
        glow = Raylib.GetShaderLocation(lit, "glow");
        post = new PostProcessor();
        particles = new ParticlePass(this);
        Current = this;
    }

    /// <summary>The renderer of the open window, for drawing outside the scene pass (canvases).</summary>
    public static SceneRenderer? Current { get; private set; }

    /// <summary>Switches every camera's post effect off (for measuring its cost, or weak machines).</summary>
    public bool PostEffects { get; set; } = true;

    /// <summary>Draws every enabled camera of the world, lowest depth first.</summary>
    public void Draw()
    {
        var scene = Scene3D.Current;
        while (scene.TryTakeUploadAhead(out var mesh))
        {
            GpuMesh.For(mesh, this);
        }

        var cameras = scene.CamerasInOrder;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.IsActiveAndEnabled)
            {
                DrawCamera(camera, scene.MeshRenderers, keepOrder: false);
            }
        }
    }

    /// <summary>Draws <paramref name="renderers"/> in their order through <paramref name="camera"/>, over the picture as it is.</summary>
    public void DrawInOrder(EngineCamera camera, IReadOnlyList<MeshRenderer> renderers)
    {
        var rect = camera.PixelRect;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
        ClearDepth();
        queue.Collect(camera, renderers, keepOrder: true);
        DrawQueue(camera, null, bright: false);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private void DrawCamera(EngineCamera camera, IReadOnlyList<MeshRenderer> renderers, bool keepOrder)
    {
        var rect = camera.PixelRect;
        if (rect.Width < 1f || rect.Height < 1f)
        {
            return;
        }

        queue.Collect(camera, renderers, keepOrder);
        particles.Collect(camera);
        var effect = camera.GetComponent<PostEffect>();
        if (!PostEffects || effect is null || !effect.IsActive)
        {
            effect = null;
        }

        Rlgl.DrawRenderBatchActive();
        if (effect is not null && effect.HasBloom)
        {
            if (post.BeginBright(effect, rect))
            {
                DrawQueue(camera, effect, bright: true);
                particles.Draw(camera, effect, bright: true);
                PostProcessor.EndBright();
            }
        }

        var top = Raylib.GetScreenHeight() - (int)(rect.Y + rect.Height);
        Raylib.BeginScissorMode((int)rect.X, top, (int)rect.Width, (int)rect.Height);
        ClearFor(camera, effect);
        Rlgl.Viewport((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
        DrawQueue(camera, effect, bright: false);
        particles.Draw(camera, effect, bright: false);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (effect is not null && effect.HasBloom)
        {
            post.AddBloom(effect, rect);
        }

        Raylib.EndScissorMode();
    }

    private static void ClearFor(EngineCamera camera, PostEffect? effect)
    {
        switch (camera.Clear)
        {
            case CameraClear.SolidColor:
                var background = camera.BackgroundColor with { A = 1f };
                Raylib.ClearBackground(RaylibColors.ToRaylib(effect?.Filter(background) ?? background));
                break;
            case CameraClear.DepthOnly:
                ClearDepth();
                break;
        }
    }

    private static void ClearDepth()
    {
        // The native clear takes colour and depth together; with colour writes masked it keeps the picture.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>Draws the collected batches; <paramref name="bright"/> draws only what glows, for the bloom.</summary>
    private void DrawQueue(EngineCamera camera, PostEffect? effect, bool bright)
    {
        var batches = queue.Batches;
        if (batches.Count == 0)
        {
            return;
        }

        var settings = Scene3D.Current.Settings;
        var sun = Scene3D.Current.Sun;
        Rlgl.EnableShader(lit.Id);
        common.Set(camera, effect, bright);
        var direction = sun is null ? Vector3.UnitY * -1f : Vector3.Normalize(sun.Direction);
        var sunColor = sun is null ? Vector3.Zero : Rgb(sun.Color) * sun.Intensity;
        SetVec3(lightDirection, direction);
        SetVec3(lightColor, sunColor);
        SetVec3(ambient, Rgb(settings.AmbientColor));

        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        // The game's front faces wind clockwise on screen (see GlSpace).
        Rlgl.SetCullFace(0);
        var transforms = queue.Transforms;
        var volume = new ViewVolume(camera);
        var blending = false;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            var material = batch.Material;
            if (material.IsTransparent && !blending)
            {
                blending = true;
                Rlgl.DisableDepthMask();
            }

            SetVec4(colDiffuse, new Vector4(Rgb(material.Color), material.Color.A));
            SetVec4(uvTransform, new Vector4(material.TextureOffset, material.TextureScale.X, material.TextureScale.Y));
            SetFloat(litSwitch, material.Lit ? 1f : 0f);
            SetFloat(glow, material.Glow);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(GpuTexture.IdFor(material.MainTexture, this));
            var gpu = GpuMesh.For(batch.Mesh, this);
            for (var first = 0; first < batch.Count; first += InstanceChunk)
            {
                var count = Math.Min(InstanceChunk, batch.Count - first);
                UploadInstances(transforms.Slice(batch.First + first, count));
                foreach (var part in gpu.Parts)
                {
                    var (offset, indexCount) = part.Ranges[batch.SubMesh];

                    // A lone long mesh (the road) is culled part by part as well.
                    if (indexCount == 0 || (count == 1 && gpu.Parts.Count > 1
                        && !volume.Sees(Tavrune.Engine.Mathematics.Bounds.Transform(part.Bounds, transforms[batch.First + first]))))
                    {
                        continue;
                    }

                    BindInstances(part.Vao);
                    Rlgl.DrawVertexArrayElementsInstanced(offset, indexCount, null, count);
                }
            }
        }

        if (blending)
        {
            Rlgl.EnableDepthMask();
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
    }

    private void UploadInstances(ReadOnlySpan<Matrix4x4> models)
    {
        var bytes = models.Length * sizeof(Matrix4x4);
        if (instances == 0 || bytes > instanceCapacity)
        {
            if (instances != 0)
            {
                Rlgl.UnloadVertexBuffer(instances);
            }

            instanceCapacity = Math.Max(bytes, 64 * sizeof(Matrix4x4));
            instances = Rlgl.LoadVertexBuffer(null, instanceCapacity, true);
        }

        // Row-vector matrices read column by column are exactly the column-vector models the shader wants.
        fixed (Matrix4x4* p = models)
        {
            Rlgl.UpdateVertexBuffer(instances, p, bytes, 0);
        }
    }

    private void BindInstances(uint vao)
    {
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBuffer(instances);
        for (var i = 0; i < 4; i++)
        {
            var location = (uint)(SceneShaders.InstanceLocation + i);
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttribute(location, 4, Rlgl.FLOAT, false, sizeof(Matrix4x4), i * sizeof(Vector4));
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (Current == this)
        {
            Current = null;
        }

        post.Dispose();
        particles.Dispose();
        if (instances != 0)
        {
            Rlgl.UnloadVertexBuffer(instances);
        }

        Raylib.UnloadShader(lit);
    }
}

/// <summary>
/// Draws mesh renderers for whoever orders them itself: a Camera-mode canvas hands its renderers
/// here, in its order, at its place among the 2D draws.
/// </summary>
public static class MeshDrawing
{
    /// <summary>Draws <paramref name="renderers"/> through <paramref name="camera"/> in the given order; nothing without a window.</summary>
    public static void Draw(EngineCamera camera, IReadOnlyList<MeshRenderer> renderers) =>
        SceneRenderer.Current?.DrawInOrder(camera, renderers);
}
