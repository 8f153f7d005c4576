using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;

namespace Tavrune.Game.Tests.Run;

/// <summary>The camera shake: a decaying sine of the angles about the start pose, and back to it.</summary>
public sealed class CameraShakeTests : IDisposable
{
    // Frames of 1/64 s and cycles of 1/8 s sum exactly, so every sample falls where it is meant to.
    private const double Frame = 1.0 / 64.0;
    private const float Cycle = 0.125f;

    private static readonly Vector3 StartPosition = new(1f, 2f, -3f);
    private static readonly Vector3 StartAngles = new(10f, 20f, 0f);

    private readonly HeadlessHost host = new();
    private readonly SceneObject camera = new("Main Camera");

    public CameraShakeTests()
    {
        camera.Transform.LocalPosition = StartPosition;
        camera.Transform.LocalEulerAngles = StartAngles;
    }

    public void Dispose()
    {
        Time.timeScale = 1f;
        host.Dispose();
    }

    private ScreeVibration IdleShake(Vector3 amplitude, float cycles = 2f)
    {
        var shake = camera.AddComponent<ScreeVibration>();
        shake.Enabled = false;
        shake.angleShake = amplitude;
        shake.cycleTime = Cycle;
        shake.fCycleCount = cycles;
        return shake;
    }

    private void AssertAngles(Vector3 expected, string when)
    {
        var angles = camera.Transform.LocalEulerAngles;
        Assert.True(Vector3.Distance(expected, angles) < 1e-3f, $"{when}: expected {expected}, got {angles}");
    }

    private void AssertAtStartPose()
    {
        Assert.Equal(StartPosition, camera.Transform.LocalPosition);
        AssertAngles(StartAngles, "at rest");
    }

    /// <summary>
    /// Two cycles of amplitude (1, 2, 0) at time scale 0.5, sampled a quarter into each cycle: the
    /// first at full amplitude, the second at half unless fixed; a full sine peaks at a quarter,
    /// half a sine only at sin(pi/4). After the second cycle the start pose is back and the shake is off.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, 1f, 0.5f)]
    [InlineData(false, false, false, false, 0.70710677f, 0.35355338f)]
    [InlineData(true, true, false, false, 1f, 1f)]
    [InlineData(true, false, true, false, 1f, 0.5f)]
    [InlineData(false, true, true, false, 0.70710677f, 0.70710677f)]
    [InlineData(true, false, false, true, 0f, 0f)]
    public void The_shake_decays_per_cycle_and_ends_on_the_start_pose(bool bothDir, bool fixShake, bool unscaleTime, bool zeroAngle, float firstShare, float secondShare)
    {
        var amplitude = zeroAngle ? Vector3.Zero : new Vector3(1f, 2f, 0f);
        var shake = IdleShake(amplitude);
        shake.bothDir = bothDir;
        shake.fixShake = fixShake;
        shake.unscaleTime = unscaleTime;
        Time.timeScale = 0.5f;

        // Scaled time runs at half speed: a quarter cycle (1/32 s) takes twice the frames.
        var framesPerQuarter = unscaleTime ? 2 : 4;
        shake.Restart();
        Assert.True(shake.Enabled);

        Steps(framesPerQuarter);
        AssertAngles(StartAngles + (amplitude * firstShare), "a quarter into the first cycle");

        Steps(framesPerQuarter * 4);
        AssertAngles(StartAngles + (amplitude * secondShare), "a quarter into the second cycle");

        Steps(framesPerQuarter * 3);
        AssertAtStartPose();
        Assert.False(shake.Enabled);
        Assert.Equal(2, shake.curCycle);
    }

    [Fact]
    public void One_cycle_of_a_tenth_of_a_second_is_one_full_sine_then_the_start_pose()
    {
        var shake = camera.AddComponent<ScreeVibration>();
        shake.Enabled = false;
        shake.angleShake = new Vector3(2f, 0f, 0f);
        shake.Restart();

        var offsets = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            host.Step(0.02);
            offsets.Add(camera.Transform.LocalEulerAngles.X - StartAngles.X);
        }

        // sin(2 pi t / 0.1) at 0.02 .. 0.08 s: up, up, down, down.
        Assert.True(offsets[0] > 1f && offsets[1] > 1f, string.Join(", ", offsets));
        Assert.True(offsets[2] < -1f && offsets[3] < -1f, string.Join(", ", offsets));
        host.Step(0.02);
        host.Step(0.02);
        AssertAtStartPose();
        Assert.False(shake.Enabled);
    }

    [Fact]
    public void A_hit_during_a_shake_restarts_it_at_full_amplitude_from_the_start_pose_and_many_never_add_up()
    {
        var amplitude = new Vector3(1f, 2f, 0f);
        var shake = IdleShake(amplitude, cycles: 3f);
        shake.Restart();
        Steps(5);

        shake.Restart();
        AssertAtStartPose();
        Steps(2);
        AssertAngles(StartAngles + amplitude, "a quarter after the restart");

        // A burst of hits at odd moments, then the shake runs out: the pose is the one it began from.
        var rng = new Random(7);
        for (var i = 0; i < 60; i++)
        {
            Steps(rng.Next(0, 9));
            shake.Restart();
        }

        Steps(3 * 8 + 1);
        Assert.False(shake.Enabled);
        Assert.Equal(StartPosition, camera.Transform.LocalPosition);
        Assert.Equal(EulerAngles.ToQuaternion(StartAngles), camera.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(1.4f, 0, 1)]
    [InlineData(2.6f, 0, 3)]
    [InlineData(0f, 2, 2)]
    public void The_cycle_count_is_the_rounded_start_count_or_the_one_set_when_that_is_none(float fCycleCount, int cycleCount, int expected)
    {
        var shake = IdleShake(new Vector3(1f, 0f, 0f), fCycleCount);
        shake.cycleCount = cycleCount;
        shake.Restart();

        Steps((expected * 8) - 1);
        Assert.True(shake.Enabled);
        Steps(1);
        Assert.False(shake.Enabled);
        AssertAtStartPose();
    }

    [Fact]
    public void A_cycle_of_no_length_ends_the_shake_at_once_instead_of_counting_for_ever()
    {
        var shake = IdleShake(new Vector3(1f, 0f, 0f));
        shake.cycleTime = 0f;
        shake.Restart();
        host.Step(Frame);

        Assert.False(shake.Enabled);
        AssertAtStartPose();
    }

    [Fact]
    public void The_developer_key_v_copies_the_bench_settings_into_the_shake_and_plays_it()
    {
        var shake = IdleShake(Vector3.Zero, cycles: 1f);
        var bench = new SceneObject("ShakeBench").AddComponent<SVtest>();
        bench.ZHOUQI = Cycle;
        host.RunFor(0.5, Frame);
        Assert.False(shake.Enabled);
        AssertAtStartPose();

        host.Pointer.KeyDown(SVtest.Key);
        host.Step(Frame);
        host.Pointer.KeyUp(SVtest.Key);
        Assert.Same(shake, bench.sv);
        Assert.Equal(new Vector3(0.05f, 0.05f, 0f), shake.angleShake);
        Assert.True(shake.fixShake);
        Assert.True(shake.Enabled);

        // The shake was enabled during the updates, so it counts from the next frame.
        Steps(2);
        AssertAngles(StartAngles + new Vector3(0.05f, 0.05f, 0f), "a quarter into the bench's shake");
        Steps(6);
        Assert.False(shake.Enabled);
        AssertAtStartPose();
    }

    private void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step(Frame);
        }
    }
}
