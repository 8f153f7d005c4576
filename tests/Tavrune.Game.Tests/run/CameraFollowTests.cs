/*
 * Checks the camera components on a headless host, which the tests advance through Step and
 * RunFor. Rig builds a moving car, a camera with CameraWith and the transform lizi; its tests step
 * once so the camera picks up its player and offz, then set offset and isGame and compare the
 * camera with the car's place in the same frame. FollowCamera gets one step of a chosen length.
 * The second class runs both followers beside the shake, flash, colour and spectrum components and
 * counts allocated bytes.
 */
using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Content;

namespace Tavrune.Game.Tests.Run;

/// <summary>The follow cameras: the run's camera keeps its offset to the car after the car moved; the lagging one slides after its lane.</summary>
public sealed class CameraFollowTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Drives along z at 50 a second, weaving sideways and climbing, in the updates.</summary>
    private sealed class Driver : Component
    {
        protected override void Update()
        {
            // The place is computed from the time, not summed up per frame, so it does not depend
            // on frame lengths: at t = 0.5 the car is at about (0.96, 1.5, 45).
            var t = Time.time;
            Transform.Position = new Vector3(MathF.Sin(t) * 2f, 1f + t, 20f + (50f * t));
        }
    }

    /// <summary>
    /// Nothing here assigns follow.player. The car carries CameraWith.PlayerName by default, and
    /// the camera holds it only after the first step.
    /// </summary>
    private (CameraWith Follow, SceneObject Car, Transform Lizi) Rig(bool namePlayer = true)
    {
        var car = new SceneObject(namePlayer ? CameraWith.PlayerName : "Car");
        car.AddComponent<Driver>();
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 6f, 8f);
        var lizi = new SceneObject("lizi").Transform;
        lizi.Position = new Vector3(0f, 5f, 12f);
        var follow = camera.AddComponent<CameraWith>();
        follow.lizi = lizi;
        return (follow, car, lizi);
    }

    [Fact]
    public void Once_the_run_starts_the_camera_keeps_its_offset_to_the_car_of_this_frame_and_never_moves_sideways()
    {
        var (follow, car, lizi) = Rig();
        host.Step();
        Assert.Same(car, follow.player);
        // offz is the camera's scene place minus lizi's: (0, 6, 8) - (0, 5, 12) = (0, 1, -4).
        Assert.Equal(new Vector3(0f, 1f, -4f), follow.offz);

        // Not started: the camera stays where the scene put it.
        host.RunFor(0.5);
        Assert.Equal(new Vector3(0f, 6f, 8f), follow.Transform.Position);

        // The offset is car minus camera, taken at the car's present place, so following begins
        // from where the camera already stands. X stays 0.
        follow.offset = new Vector3(0f, car.Transform.Position.Y - 6f, car.Transform.Position.Z - 8f);
        follow.isGame = true;
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            var at = car.Transform.Position;
            // X is expected to be 0 although the car weaves up to 2 to either side.
            var expected = new Vector3(0f, at.Y, at.Z) - follow.offset;
            Assert.True(Vector3.Distance(expected, follow.Transform.Position) < 1e-3f, $"frame {i}: camera {follow.Transform.Position}, car {at}");
            // lizi is pushed ahead of the camera along the scene offset: minus 2.5 times (0, 1,
            // -4) puts it 2.5 below and 10 further along z.
            Assert.True(Vector3.Distance(follow.Transform.Position - (2.5f * follow.offz), lizi.Position) < 1e-3f);
        }

        // The finish line lets the car drive away.
        follow.isGame = false;
        var stopped = follow.Transform.Position;
        host.RunFor(0.5);
        Assert.Equal(stopped, follow.Transform.Position);
    }

    [Fact]
    public void A_shake_on_the_following_camera_ends_with_the_camera_on_its_follow_place_and_its_start_angles()
    {
        var (follow, car, _) = Rig();
        follow.Transform.LocalEulerAngles = new Vector3(15f, 0f, 0f);
        var shake = follow.SceneObject.AddComponent<ScreeVibration>();
        shake.Enabled = false;
        host.Step();
        follow.offset = new Vector3(0f, -5f, 12f);
        follow.isGame = true;

        // Each restart comes 0.05 s after the last, while the car drives 2.5 along z. A shake that
        // put back the position it began from would drag the camera off its follow place.
        for (var i = 0; i < 20; i++)
        {
            shake.angleShake = new Vector3(0.1f, 0f, 0f);
            shake.Restart();
            host.RunFor(0.05);
        }

        host.RunFor(0.3);
        Assert.False(shake.Enabled);
        var at = car.Transform.Position;
        // The offset is subtracted, so (0, -5, 12) places the camera 5 above the car and 12 behind
        // it.
        Assert.True(Vector3.Distance(new Vector3(0f, at.Y + 5f, at.Z - 12f), follow.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(15f, 0f, 0f), follow.Transform.LocalEulerAngles) < 1e-3f);
    }

    /// <summary>
    /// The share of the gap closed is speed times frame, capped at 1. From -1 toward 3, 2 * 0.25
    /// closes half and gives 1; 5 * 0.3 = 1.5 is held at 1 and lands on 3 without overshooting.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.0 / 60.0, 2f / 60f)]
    [InlineData(2f, 0.25, 0.5f)]
    [InlineData(5f, 0.3, 1f)]
    public void The_lagging_follower_slides_after_the_cars_local_x_by_its_speed_times_the_frame(float speed, double frame, float share)
    {
        var car = new SceneObject("Car").Transform;
        car.LocalPosition = new Vector3(3f, 9f, 9f);
        var follower = new SceneObject("Follower").AddComponent<FollowCamera>();
        follower.role = car;
        follower.LerpSpeed = speed;
        follower.Transform.LocalPosition = new Vector3(-1f, 4f, -7f);

        host.Step(frame);
        Assert.Equal(-1f + (4f * share), follower.Transform.LocalPosition.X, 4);
        Assert.Equal(4f, follower.Transform.LocalPosition.Y);
        Assert.Equal(-7f, follower.Transform.LocalPosition.Z);
    }
}

/// <summary>The run's per-frame camera and effect steps allocate nothing.</summary>
public sealed class CameraFrameAllocationTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Following_shaking_flashing_cycling_and_spectrum_frames_allocate_nothing()
    {
        var car = new SceneObject(CameraWith.PlayerName);
        var camera = new SceneObject("Main Camera");
        var follow = camera.AddComponent<CameraWith>();
        follow.lizi = new SceneObject("lizi").Transform;
        var shake = camera.AddComponent<ScreeVibration>();
        // So many cycles keep the shake running through the measured frames; one that ran out
        // would switch itself off and drop out of the measurement.
        shake.fCycleCount = 100_000f;
        shake.Restart();
        var follower = new SceneObject("Follower").AddComponent<FollowCamera>();
        follower.role = car.Transform;

        var canvas = UIBuilder.Canvas("Canvas", 0).Rect;
        var group = canvas.SceneObject.AddComponent<PageGroup>();
        canvas.SceneObject.AddComponent<LightFlash>().moonCanvasGroup = group;
        var label = UIBuilder.Text("Label", canvas, "Tavrune", 40f, Color.White).Component;
        var cycle = label.SceneObject.AddComponent<ColorChangeS>();
        cycle.Color = Gradient.Between(Color.Black, Color.White);
        cycle.Image = label;
        var music = new SceneObject("music").AddComponent<AudioSource>();
        music.Clip = TinyWav.Clip("tone", 5f, 500f, 0.5f);
        var row = UIBuilder.Panel("Bars", canvas);
        for (var i = 0; i < 8; i++)
        {
            UIBuilder.Image("bar" + i, row, Color.White);
        }

        var bars = row.SceneObject.AddComponent<AudioVisualization2D>();
        bars._audio = music;
        bars.StartInit();
        bars.isPlay = true;
        music.Play();

        host.Step();
        follow.offset = new Vector3(0f, -5f, 12f);
        follow.isGame = true;
        // Half a second of warm-up lets one-time allocations, such as those of first calls, happen
        // before the counter is read.
        host.RunFor(0.5);

        // The counter covers this thread only, and the loop below must itself allocate nothing;
        // Vector3 is a struct, so moving the car costs no heap memory.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            car.Transform.Position = new Vector3((i % 5) - 2, 0f, i * 0.8f);
            host.Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // These two checks show that the zero was measured with the shake still on and the
        // spectrum bars really moving.
        Assert.True(shake.Enabled);
        Assert.Contains(bars._uiList, b => b.FillAmount > 0f);
    }
}
