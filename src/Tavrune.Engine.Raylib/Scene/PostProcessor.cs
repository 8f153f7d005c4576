using System.Numerics;
using Raylib_cs;
using Tavrune.Engine.Rendering;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// The costly half of a camera's post effect, the bloom: the renderer draws the scene a second
/// time, bright parts only, into a quarter-size texture, and this spreads it back over the
/// screen with additive blending. Every switch of render target stalls the software renderer,
/// so the bloom takes one and the colour filter none (the scene shader applies it).
/// </summary>
internal sealed class PostProcessor : IDisposable
{
    private const int BloomDivisor = 4;

    private readonly Shader bloom;
    private readonly int spread;
    private readonly int intensity;
    private RenderTexture2D target;
    private int drawnAt = int.MinValue;

    public PostProcessor()
    {
        bloom = Raylib.LoadShaderFromMemory(SceneShaders.QuadVertex, SceneShaders.BloomFragment);
        spread = Raylib.GetShaderLocation(bloom, "spread");
        intensity = Raylib.GetShaderLocation(bloom, "intensity");
    }

    /// <summary>
    /// Starts drawing into the bloom texture sized for <paramref name="rect"/>, or returns false
    /// when the glow of an earlier frame is still to be used.
    /// </summary>
    public bool BeginBright(PostEffect effect, PixelRect rect)
    {
        var fresh = Fit(Math.Max(1, (int)rect.Width / BloomDivisor), Math.Max(1, (int)rect.Height / BloomDivisor));
        var frame = Tavrune.Engine.Core.Time.frameCount;
        if (!fresh && frame - drawnAt < Math.Max(1, effect.BloomInterval) && frame >= drawnAt)
        {
            return false;
        }

        drawnAt = frame;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black);
        return true;
    }

    public static void EndBright() => Raylib.EndTextureMode();

    /// <summary>Adds the spread glow over the camera's part of the screen.</summary>
    public void AddBloom(PostEffect effect, PixelRect rect)
    {
        var texel = new Vector2(1f / target.Texture.Width, 1f / target.Texture.Height);
        var radius = Math.Clamp(effect.BloomDiffusion, 0f, 10f) * 0.6f;
        Raylib.SetShaderValue(bloom, spread, texel * radius, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(bloom, intensity, effect.BloomIntensity, ShaderUniformDataType.Float);
        var top = Raylib.GetScreenHeight() - (rect.Y + rect.Height);
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.BeginShaderMode(bloom);

        // Render textures sit upside down; the negative source height turns them back.
        Raylib.DrawTexturePro(
            target.Texture,
            new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height),
            new Rectangle(rect.X, top, rect.Width, rect.Height),
            Vector2.Zero,
            0f,
            Color.White);
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
    }

    /// <summary>Makes the texture the right size; true when it had to be made anew.</summary>
    private bool Fit(int w, int h)
    {
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h)
        {
            return false;
        }

        Release();
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, Raylib_cs.TextureFilter.Bilinear);
        return true;
    }

    private void Release()
    {
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
            target = default;
        }
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(bloom);
    }
}
