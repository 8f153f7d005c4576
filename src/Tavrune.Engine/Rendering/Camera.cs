using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;

namespace Tavrune.Engine.Rendering;

/// <summary>What a camera does to its part of the screen before it draws.</summary>
public enum CameraClear
{
    /// <summary>Fills with <see cref="Camera.BackgroundColor"/> and clears depth.</summary>
    SolidColor,

    /// <summary>Keeps what cameras before it drew, clears depth only.</summary>
    DepthOnly,

    Nothing,
}

/// <summary>A rectangle in pixels with the origin at the bottom left of the screen.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height);

/// <summary>
/// A perspective camera that looks along its object's forward axis. It draws into the part of
/// the screen where the portrait reference picture lies (the whole window unless the window is
/// wider than 9:16), which is also what <see cref="WorldToScreen"/> maps to.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>The vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.3f;

    /// <summary>Nothing farther than this from the camera is drawn.</summary>
    public float FarClip = 1000f;

    public CameraClear Clear = CameraClear.SolidColor;

    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Cameras draw from the lowest depth up.</summary>
    public int Depth;

    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int CullingMask = -1;

    /// <summary>The first enabled camera tagged "MainCamera", or none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var camera in Scene3D.Current.Cameras)
            {
                if (camera.CompareTag(MainCameraTag))
                {
                    return camera;
                }
            }

            return null;
        }
    }

    /// <summary>Where the camera draws on the screen: all of it, as the canvases do.</summary>
    public PixelRect PixelRect => new(0f, 0f, Screen.width, Screen.height);

    public float Aspect
    {
        get
        {
            var rect = PixelRect;
            return rect.Height > 0f ? rect.Width / rect.Height : 1f;
        }
    }

    /// <summary>World to the camera's space: x right, y up, z the distance in front (scale ignored).</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Half the view's height and width at one unit in front of the camera.</summary>
    internal (float TanHalfHeight, float TanHalfWidth) Extent
    {
        get
        {
            var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
            return (tan, tan * Aspect);
        }
    }

    /// <summary>A world point in viewport space: (0, 0) the bottom left of the camera's picture, (1, 1) its top right, z the depth in front.</summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCamera);
        var (tanH, tanW) = Extent;

        // Points behind the camera land mirrored through its centre; callers that care look at z.
        var depth = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        return new Vector3(0.5f + (v.X / (depth * tanW) * 0.5f), 0.5f + (v.Y / (depth * tanH) * 0.5f), v.Z);
    }

    /// <summary>A world point in screen pixels (origin bottom left, y up), z the depth in front of the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world) => ViewportToScreen(WorldToViewport(world));

    public Vector3 ViewportToScreen(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + (viewport.X * r.Width), r.Y + (viewport.Y * r.Height), viewport.Z);
    }

    public Vector3 ScreenToViewport(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(
            r.Width > 0f ? (screen.X - r.X) / r.Width : 0f,
            r.Height > 0f ? (screen.Y - r.Y) / r.Height : 0f,
            screen.Z);
    }

    /// <summary>The world point at a viewport position and a depth z in front of the camera.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        var (tanH, tanW) = Extent;
        var local = new Vector3((viewport.X - 0.5f) * 2f * tanW * viewport.Z, (viewport.Y - 0.5f) * 2f * tanH * viewport.Z, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorld(Vector3 screen) => ViewportToWorld(ScreenToViewport(screen));

    protected override void OnEnable() => Scene3D.Of(World.Current).Cameras.Add(this);

    protected override void OnDisable() => Scene3D.Of(World.Current).Cameras.Remove(this);
}
