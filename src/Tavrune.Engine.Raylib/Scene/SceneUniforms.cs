/*
 * Looks up uniform locations once per shader program, then writes the frame's values to them on
 * each pass. `Set` writes to whichever program is enabled, so the caller must enable the shader
 * given to the constructor first, as `SceneRenderer.DrawQueue` does. The static helpers hold no
 * state and also serve the renderer's own uniforms.
 */
using System.Numerics;
using Raylib_cs;
using Tavrune.Engine.Rendering;
using EngineCamera = Tavrune.Engine.Rendering.Camera;
using EngineColor = Tavrune.Engine.Mathematics.Color;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// The uniforms every 3D shader shares (see <see cref="SceneShaders.Finish"/>): the camera, the
/// fog, the post effect's colour filter and the bloom's brightness cut.
/// </summary>
internal readonly unsafe struct SceneUniforms
{
    private readonly int worldToClip;
    private readonly int cameraPosition;
    private readonly int fogColor;
    private readonly int fogRange;
    private readonly int filterSettings;
    private readonly int brightThreshold;

    public SceneUniforms(Shader shader)
    {
        worldToClip = Raylib.GetShaderLocation(shader, "worldToClip");
        cameraPosition = Raylib.GetShaderLocation(shader, "cameraPosition");
        fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        fogRange = Raylib.GetShaderLocation(shader, "fogRange");
        filterSettings = Raylib.GetShaderLocation(shader, "filterSettings");
        brightThreshold = Raylib.GetShaderLocation(shader, "brightThreshold");
    }

    /// <summary>Sets them for a pass of <paramref name="camera"/>; <paramref name="bright"/> is the bloom's pass, which keeps only what glows.</summary>
    public void Set(EngineCamera camera, PostEffect? effect, bool bright)
    {
        var settings = Scene3D.Current.Settings;
        Rlgl.SetUniformMatrix(worldToClip, GlSpace.ForUniform(GlSpace.WorldToClip(camera)));
        SetVec3(cameraPosition, camera.Transform.Position);
        SetVec3(fogColor, Rgb(settings.FogColor));
        // The third component multiplies the shader's fog share, so 0 turns fog off whatever the
        // start and end are.
        SetVec3(fogRange, new Vector3(settings.FogStart, settings.FogEnd, settings.Fog ? 1f : 0f));
        var filtering = effect is not null && effect.ImageFiltering;
        // With x at 0 the shader skips the filter, so the zero contrast and saturation are not
        // applied.
        SetVec3(filterSettings, filtering ? new Vector3(1f, effect!.Contrast, effect.Saturation) : Vector3.Zero);
        // A bright pass needs a non-null effect. Any threshold from 0 up switches the cut on,
        // hence -1 for off; the 0.99 cap keeps the shader's divisor at 0.01 or more. At 0.8, a
        // colour whose strongest channel is 0.9 is scaled by 0.1 / 0.2 = 0.5.
        SetFloat(brightThreshold, bright ? Math.Clamp(effect!.BloomThreshold, 0f, 0.99f) : -1f);
    }

    public static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    public static Vector4 Rgba(EngineColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// The by-value parameter lives on the stack, so its address can be taken without pinning.
    /// </summary>
    public static void SetFloat(int location, float value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);

    public static void SetVec3(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    public static void SetVec4(int location, Vector4 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
}
