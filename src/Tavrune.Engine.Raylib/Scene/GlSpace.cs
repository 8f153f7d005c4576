using System.Numerics;
using Tavrune.Engine.Rendering;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// From the game's left-handed space to OpenGL's clip space. The camera's view space already
/// has x right, y up and z the distance ahead, so the projection takes it straight to clip
/// space (depth -1 at the near clip, 1 at the far one) without mirroring the world. What the
/// mirror would have flipped is the winding: the game's front faces wind clockwise on screen, so
/// the renderer culls OpenGL's front faces instead of its back ones.
/// </summary>
internal static class GlSpace
{
    /// <summary>The perspective in row-vector form (points multiply on the left, as System.Numerics does).</summary>
    public static Matrix4x4 Projection(float verticalFovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        var depth = far - near;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / depth, 1f,
            0f, 0f, -2f * far * near / depth, 0f);
    }

    /// <summary>World to clip space for <paramref name="camera"/>.</summary>
    public static Matrix4x4 WorldToClip(Camera camera) =>
        camera.WorldToCamera * Projection(camera.FieldOfView, camera.Aspect, camera.NearClip, camera.FarClip);

    /// <summary>
    /// A row-vector matrix as a shader uniform wants it: the native uniform upload reads its
    /// matrix column by column, which for a System.Numerics matrix is its transpose.
    /// </summary>
    public static Matrix4x4 ForUniform(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>Normalised device coordinates of a world point (what the GPU will make of it).</summary>
    public static Vector3 ToDevice(Vector3 world, in Matrix4x4 worldToClip)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), worldToClip);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }
}
