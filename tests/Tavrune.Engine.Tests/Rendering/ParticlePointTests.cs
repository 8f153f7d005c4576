using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Particles;
using Tavrune.Engine.RaylibBackend;
using Tavrune.Engine.Rendering;
using EngineColor = Tavrune.Engine.Mathematics.Color;

namespace Tavrune.Engine.Tests.Rendering;

/// <summary>Which particles the backend may draw as point sprites, and how wide it makes them (pure math, no window).</summary>
public sealed class ParticlePointTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static Camera TurnedRight()
    {
        // Looks along +x, so a point's distance ahead is its x.
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        camera.FieldOfView = 60f;
        camera.NearClip = 1f;
        camera.FarClip = 100f;
        return camera;
    }

    [Fact]
    public void A_point_is_as_tall_as_the_square_would_be_on_screen()
    {
        var camera = TurnedRight();
        const float height = 960f;
        const float size = 2f;
        var clip = GlSpace.WorldToClip(camera);
        var top = GlSpace.ToDevice(new Vector3(20, size / 2, 3), clip);
        var bottom = GlSpace.ToDevice(new Vector3(20, -size / 2, 3), clip);
        var onScreen = (top.Y - bottom.Y) * height / 2f;

        Assert.Equal(onScreen, size * ParticlePass.PixelsPerUnit(camera.FieldOfView, height) / 20f, 2);
    }

    [Theory]
    [InlineData(50f, 0.5f, true)] // a far spark
    [InlineData(20f, 1.3f, true)] // about 54 px
    [InlineData(20f, 1.6f, false)] // about 67 px: a point would vanish whole at the screen's edge
    [InlineData(3f, 0.2f, true)]
    [InlineData(0.5f, 0.01f, false)] // nearer than the near clip, where a triangle is cut and a point is lost
    [InlineData(-5f, 0.1f, false)] // behind the camera
    public void Only_small_squares_ahead_of_the_near_clip_become_points(float ahead, float size, bool point)
    {
        var camera = TurnedRight();
        var particle = new ParticleInstance(new Vector3(ahead, 0.5f, -1f), size, EngineColor.White);
        var pixels = ParticlePass.PixelsPerUnit(camera.FieldOfView, 960f);

        Assert.Equal(point, ParticlePass.DrawsAsPoint(particle, camera.WorldToCamera, camera.NearClip, pixels, 64f));
    }
}
