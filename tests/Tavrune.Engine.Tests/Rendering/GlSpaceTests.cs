/*
 * Checks the matrix that takes world points to the GPU's device space, the winding of triangles
 * after that step, and the colour filter of the post effect. The geometry tests share a camera at
 * the origin turned to look along +x, so that a mixed-up axis or sign shows at once. They project
 * points with WorldToClip and ToDevice and compare the result with known positions or with the
 * camera's own viewport. xUnit makes a new instance for each test, so each gets its own headless
 * host, disposed afterwards.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.RaylibBackend;
using Tavrune.Engine.Rendering;

namespace Tavrune.Engine.Tests.Rendering;

/// <summary>The backend's step from the game's left-handed space to the GPU's clip space (pure math, no window).</summary>
public sealed class GlSpaceTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static Camera TurnedRight()
    {
        // Turned 90 degrees about y, the camera looks along +x with +z on its left.
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        camera.NearClip = 1f;
        camera.FarClip = 100f;
        return camera;
    }

    [Fact]
    public void A_camera_turned_90_degrees_about_y_sees_plus_x_ahead_and_plus_z_on_its_left()
    {
        var clip = GlSpace.WorldToClip(TurnedRight());
        var ahead = GlSpace.ToDevice(new Vector3(10, 0, 0), clip);
        Assert.Equal(0f, ahead.X, 5);
        Assert.Equal(0f, ahead.Y, 5);
        Assert.True(GlSpace.ToDevice(new Vector3(10, 0, 2), clip).X < 0f);
        Assert.True(GlSpace.ToDevice(new Vector3(10, 2, 0), clip).Y > 0f);
        // The near clip of 1 must land on depth -1 and the far clip of 100 on +1, the ends of
        // OpenGL's depth range.
        Assert.Equal(-1f, GlSpace.ToDevice(new Vector3(1, 0, 0), clip).Z, 4);
        Assert.Equal(1f, GlSpace.ToDevice(new Vector3(100, 0, 0), clip).Z, 4);
    }

    [Fact]
    public void Clip_space_lands_where_the_camera_says_the_screen_point_is()
    {
        var camera = TurnedRight();
        var point = new Vector3(20, 3, -4);
        var device = GlSpace.ToDevice(point, GlSpace.WorldToClip(camera));
        var viewport = camera.WorldToViewport(point);
        // Device coordinates run from -1 to 1 and viewport ones from 0 to 1, so a device x of 0 is
        // a viewport x of 0.5.
        Assert.Equal(viewport.X, (device.X + 1f) / 2f, 4);
        Assert.Equal(viewport.Y, (device.Y + 1f) / 2f, 4);
    }

    [Fact]
    public void A_front_face_winds_clockwise_on_screen_so_the_backend_culls_the_gpus_front_faces()
    {
        var camera = TurnedRight();
        var clip = GlSpace.WorldToClip(camera);

        // The cube's -x face looks back at the camera, which stands at the origin looking +x.
        var cube = MeshFactory.Box(Vector3.One);
        var v = cube.Vertices;
        var indices = cube.GetIndices(0);
        var faced = 0;
        for (var i = 0; i < indices.Length; i += 3)
        {
            var a = v[indices[i]] + new Vector3(10, 0, 0);
            var b = v[indices[i + 1]] + new Vector3(10, 0, 0);
            var c = v[indices[i + 2]] + new Vector3(10, 0, 0);
            // The cross product points out of the box, so only a negative x means the triangle
            // faces back to the camera; the others are skipped.
            if (Vector3.Cross(b - a, c - a).X >= 0f)
            {
                continue;
            }

            faced++;
            var (sa, sb, sc) = (GlSpace.ToDevice(a, clip), GlSpace.ToDevice(b, clip), GlSpace.ToDevice(c, clip));
            // Twice the signed area with y up: (0, 0), (0, 1), (1, 0) turn clockwise and give 0 *
            // 0 - 1 * 1 = -1.
            var signedArea = ((sb.X - sa.X) * (sc.Y - sa.Y)) - ((sc.X - sa.X) * (sb.Y - sa.Y));
            Assert.True(signedArea < 0f, "a face towards the camera should wind clockwise on screen");
        }

        // One square side is two triangles; without this count the test would pass even if the
        // loop had skipped them all.
        Assert.Equal(2, faced);
    }

    [Fact]
    public void The_colour_filter_of_the_clear_matches_the_shaders_formula()
    {
        var effect = new SceneObject("camera").AddComponent<PostEffect>();
        var grey = new Color(0.5f, 0.5f, 0.5f);
        Assert.Equal(grey, effect.Filter(grey));
        var filtered = effect.Filter(new Color(0.8f, 0.4f, 0.2f));
        Assert.True(filtered.R > 0.8f && filtered.B < 0.2f, $"contrast and saturation should spread the channels: {filtered}");
        effect.ImageFiltering = false;
        Assert.Equal(new Color(0.8f, 0.4f, 0.2f), effect.Filter(new Color(0.8f, 0.4f, 0.2f)));
    }
}
