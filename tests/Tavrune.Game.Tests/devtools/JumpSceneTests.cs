/*
 * Boots the two jump test scenes and measures their motion frame by frame. In both a cube runs
 * forward and starts over at a limit; in the player scene the car is its child, so the car travels
 * with it while it steers, jumps and spins. Boot loads a scene and steps once, and the tests then
 * drive the host or the pointer and read positions. The last test skips the ramps and advances two
 * jumps by hand.
 */
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.DevTools;

/// <summary>The two jump test scenes: the cube's run and restart, the car's steering, jumps, spin, landing and camera.</summary>
[Trait("Category", "DevTools")]
public sealed class JumpSceneTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public JumpSceneTests() => GameSetup.Register();

    public void Dispose() => host.Dispose();

    private static JumpTest Driver => EngineObject.FindActive<JumpTest>()!;

    private static PlayerJumpTest Car => EngineObject.FindActive<PlayerJumpTest>()!;

    /// <summary>
    /// Screen points are given from the top as in the GUI's rectangles, while the pointer counts
    /// upwards from the bottom, so y is turned over.
    /// </summary>
    private static Vector2 FromTop(float x, float y) => new(x, Screen.height - y);

    private void Boot(string scene)
    {
        host.Boot(scene);
        host.Step();
    }

    [Fact]
    public void The_cube_runs_at_thirty_a_second_and_starts_over_past_half_the_end_plus_fifty()
    {
        Boot(JumpTestSceneBuilder.Name);
        var cube = Driver.Cube!;
        Assert.Equal(60, Time.targetFrameRate);
        Assert.Equal(JumpTestSceneBuilder.EndZ, Driver.pos_end.Z);
        // Half the end's z plus fifty: 150 stands for an end at 200.
        Assert.Equal(150f, Driver.ResetZ);

        // The child is moved away by hand so the restart has something to undo; it must reset the
        // child as well as the cube.
        cube.GetChild(0).LocalPosition = new Vector3(1f, 2f, 3f);
        var highest = 0f;
        var resets = 0;
        // Six seconds of frames. At 30 a second the cube needs 5 s to reach 150, so exactly one
        // restart falls inside and the next would come near 10 s.
        for (var i = 0; i < 60 * 6; i++)
        {
            var before = cube.LocalPosition.Z;
            host.Step();
            highest = MathF.Max(highest, before);
            if (cube.LocalPosition.Z < before)
            {
                resets++;
                Assert.Equal(JumpTest.StartPosition, cube.LocalPosition);
                Assert.Equal(Vector3.Zero, cube.GetChild(0).LocalPosition);
            }
        }

        Assert.Equal(1, resets);
        Assert.InRange(highest, 149f, 150f);
    }

    [Fact]
    public void The_restart_button_puts_the_cube_back_at_once()
    {
        Boot(JumpTestSceneBuilder.Name);
        host.RunFor(2.0);
        Assert.True(Driver.Cube!.LocalPosition.Z > 50f);
        var button = DebugGui.Commands.Single(c => c.Text == "重新开始");
        Assert.Equal(new Rect(140f, 400f, 100f, 100f), button.Rect);

        // The centre of the button: 140 + 50 across and 400 + 50 down.
        host.Pointer.Press(FromTop(190f, 450f));
        host.Step();
        host.Pointer.Release();
        host.Step();
        // Not exactly 0, because the cube runs on after the restart, by half a unit a frame.
        Assert.InRange(Driver.Cube.LocalPosition.Z, 0f, 1f);
    }

    [Theory]
    [InlineData(540f, 1.0f)]
    [InlineData(-2000f, -5f)]
    [InlineData(5000f, 5f)]
    public void Dragging_steers_the_car_by_ten_widths_a_screen_within_five_either_side(float dragX, float x)
    {
        Boot(JumpTestSceneBuilder.PlayerName);
        var car = Car;
        host.Pointer.Press(FromTop(540f, 1500f));
        host.Step();
        Assert.True(car.isDrag);
        host.Pointer.Move(FromTop(540f + (dragX / 10f), 1500f));
        host.Step();
        host.Pointer.Move(FromTop(540f + dragX, 1500f));
        host.Step();
        host.Pointer.Release();
        host.Step();

        // Worked on a width of 1080: a drag of 540 gives 540 / 1080 × 10 = 5, just at the limit,
        // and -2000 gives about -18.5, which is held at -5.
        var expected = Math.Clamp(dragX / 1080f * 10f, -5f, 5f);
        Assert.Equal(expected, car.Transform.LocalPosition.X, 3);
        Assert.False(car.isDrag);
        // The position reached is kept when the drag ends.
        Assert.Equal(expected, car.pos_now.X, 3);
        if (Math.Abs(dragX) > 1000f)
        {
            Assert.Equal(x, car.Transform.LocalPosition.X, 3);
        }
    }

    [Fact]
    public void A_ramp_throws_the_car_up_its_curve_a_spinning_ramp_turns_it_and_the_landing_shakes_the_camera()
    {
        Boot(JumpTestSceneBuilder.PlayerName);
        var car = Car;
        var camera = car.camera_t!;
        var peak = 0f;
        var spun = 0f;
        var shook = false;
        var jumps = 0;
        var wasJumping = false;

        // The cube reaches the third ramp at 110 a little after 3.6 s.
        for (var i = 0; i < 60 * 4.2; i++)
        {
            host.Step();
            var cubeZ = car.Transform.Parent!.LocalPosition.Z;
            // The camera keeps a fixed distance behind the cube, not behind the car, in every
            // frame, jumps included.
            Assert.Equal(cubeZ - car.off_z, camera.LocalPosition.Z, 3);
            peak = MathF.Max(peak, car.Transform.LocalPosition.Y);
            if (car.model)
            {
                spun = MathF.Max(spun, car.Transform.LocalEulerAngles.Z);
            }

            // The camera rests at a height of 5. Once a departure has been seen, the flag stays
            // set for the rest of the run.
            shook |= MathF.Abs(camera.LocalPosition.Y - 5f) > 0.01f;
            // A jump is under way while the list holds an entry. Counting only the change from
            // empty to filled gives one per ramp, however many frames the jump lasts.
            var jumping = car.timeAction.Count > 0;
            if (jumping && !wasJumping)
            {
                jumps++;
            }

            wasJumping = jumping;
        }

        Assert.Equal(10f, car.off_z);
        Assert.Equal(3, jumps);
        Assert.Equal(1.7f, peak, 1);
        Assert.True(spun > 90f, "the spinning ramp turned the car " + spun + " degrees");
        Assert.True(shook);
        Assert.Equal(3, host.Logs.Entries.Count(e => e.Text == "1"));

        // Landed before the cube starts over at 5 s.
        host.RunFor(0.5);
        Assert.Empty(car.timeAction);
        Assert.Equal(Vector3.Zero, car.Transform.LocalEulerAngles);
        Assert.Equal(0f, car.Transform.LocalPosition.Y, 3);

        // The restart puts the cube back without driving it back over the ramps.
        host.RunUntil(() => car.Transform.Parent!.LocalPosition.Z < 10f, 2.0);
        host.Step();
        Assert.Empty(car.timeAction);
        Assert.Equal(3, host.Logs.Entries.Count(e => e.Text == "1"));
    }

    [Fact]
    public void Two_jumps_under_way_both_advance_and_each_leaves_the_list_when_it_ends()
    {
        Boot(JumpTestSceneBuilder.PlayerName);
        var car = Car;
        car.timeAction.Add(new PlayerJumpTest.Jump { Time = 0.7f });
        car.timeAction.Add(new PlayerJumpTest.Jump { Time = 0.1f });
        // Held before the list changes, since its index moves once the first jump is gone.
        var second = car.timeAction[1];

        // The first jump goes from 0.7 to about 0.8 and ends, while the second goes from 0.1 to
        // 0.2. Removing one must not make the other miss its turn.
        car.Advance(0.1f);
        Assert.Equal([second], car.timeAction);
        Assert.Equal(0.2f, second.Time, 4);

        // The second now reaches about 0.8 as well, and leaves the list empty.
        car.Advance(0.6f);
        Assert.Empty(car.timeAction);
    }
}
