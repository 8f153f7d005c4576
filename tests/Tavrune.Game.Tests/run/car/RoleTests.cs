/*
 * Puts the car controller through single frames and checks its clock, road position, events,
 * steering, shield, start and finish. Drive starts the run without the start tween; each host step
 * then advances the clock, and distance, pose and the raised events follow from it. The rig
 * records those events, and Payloads reads them back by key in the order they came. Two tests make
 * a second rig on a winding road, where a wrong rotation or sideways error would show.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Run;

/// <summary>The car controller: where the clock puts the car, what it tells the road, steering and the shield.</summary>
public sealed class RoleTests : IDisposable
{
    private readonly CarRig rig = new();

    public void Dispose() => rig.Dispose();

    private Role Car => rig.Car;

    private HeadlessHost Host => rig.Host;

    [Fact]
    public void At_clock_0_the_car_stands_at_20_and_after_2_s_of_running_at_120_on_the_level_spline()
    {
        // Disposed when the test method ends, so before the rig in the field.
        using var winding = new CarRig(LayoutHost.WindingRoad(seed: 3));
        var car = winding.Car;
        Assert.Equal(0.0, car.gameTime);

        winding.Drive();
        // A frame of zero length places the car on the road without moving the clock, so distance
        // 20 can be checked exactly.
        winding.Host.Step(0.0);
        Assert.Equal(20f, car.player_now_len, 4);
        var start = winding.Road.EvaluateByDistance(20f);
        Assert.True(Vector3.Distance(start.Position, car.Transform.Position) < 1e-3f);

        winding.Host.RunFor(2.0, 1.0 / 60.0);
        Assert.Equal(2.0, car.gameTime, 9);
        // 20 + 50 × 2 = 120; position and rotation below must match the spline at that same
        // distance.
        Assert.Equal(120f, car.player_now_len, 3);
        var at = winding.Road.EvaluateByDistance(120f);
        Assert.True(Vector3.Distance(at.Position, car.Transform.Position) < 1e-3f, $"{car.Transform.Position} is not {at.Position}");
        Assert.True(Quaternion.Dot(at.Rotation, car.Transform.Rotation) > 0.9999f);
        Assert.Equal(120f, (float)winding.Payloads(EventEnum.RoleLen)[^1]!, 3);
        Assert.Equal(car.Transform.Position.Z, (float)winding.Payloads(EventEnum.ZChange)[^1]!);
    }

    [Fact]
    public void Before_the_run_the_car_waits_at_distance_20_and_only_ZChange_is_raised_every_frame()
    {
        Host.RunFor(1.0);
        Assert.Equal(0.0, Car.gameTime);
        Assert.Empty(rig.Payloads(EventEnum.RoleLen));
        // Sixty frames for the second, plus the one the rig steps in its constructor.
        Assert.Equal(61, rig.Payloads(EventEnum.ZChange).Count);
        Assert.All(rig.Payloads(EventEnum.ZChange), z => Assert.Equal(20f, (float)z!));
    }

    [Fact]
    public void A_pause_freezes_the_clock_the_recycling_counter_and_the_quarters_while_ZChange_goes_on_with_the_same_z()
    {
        rig.Drive();
        // Puts the quarter marks 100 apart. After 1.5 s the car is at 95, just short of the first,
        // so a pause that did not hold would soon pass it.
        CarRig.Songs.Zlast = 400f;
        Host.RunFor(1.5);
        var clock = Car.gameTime;
        var wait = Car.build_z_change_wait;
        var quarter = Car.DotNum;
        var z = Car.Transform.Position.Z;
        // Cleared so that the counts below cover only the paused frames: 3 s at 60 a second makes
        // 180.
        rig.Heard.Clear();

        // As the display's pause button does.
        Car.isPause = true;
        Car.Pause();
        Host.RunFor(3.0);
        Assert.Equal(clock, Car.gameTime);
        Assert.Equal(wait, Car.build_z_change_wait);
        Assert.Equal(quarter, Car.DotNum);
        // The recycling wait had already run 1.5 of its 2 s, so three unpaused seconds would have
        // raised a signal.
        Assert.Empty(rig.Payloads(EventEnum.BuildZChange));
        Assert.Empty(rig.Payloads(EventEnum.RoleLen));
        Assert.Equal(180, rig.Payloads(EventEnum.ZChange).Count);
        Assert.All(rig.Payloads(EventEnum.ZChange), p => Assert.Equal(z, (float)p!));

        Car.isPause = false;
        Car.Resume();
        Host.RunFor(0.5);
        // The clock goes on from where it stopped; the 3 s of the pause are not made up.
        Assert.Equal(clock + 0.5, Car.gameTime, 6);
    }

    [Theory]
    [InlineData("held by a drag machine")]
    [InlineData("dead")]
    [InlineData("paused flag")]
    public void The_clock_stands_while_the_run_stops(string why)
    {
        rig.Drive();
        Host.RunFor(0.5);
        var clock = Car.gameTime;
        switch (why)
        {
            // Each case uses just one cause, so each must stop the clock alone; the last sets the
            // flag without calling Pause.
            case "held by a drag machine": Car.RoleToColli(0f); break;
            case "dead": Car.PlayerDie = 0f; break;
            default: Car.isPause = true; break;
        }

        Host.RunFor(1.0);
        Assert.Equal(clock, Car.gameTime);
    }

    [Fact]
    public void Scenery_recycling_is_signalled_every_2_s_of_frame_time_with_the_car_z()
    {
        rig.Drive();
        // Signals are due near 2, 4 and 6 s. The extra 0.1 s keeps the third clear of rounding in
        // the summed frames.
        Host.RunFor(6.1, 0.05);
        var signals = rig.Payloads(EventEnum.BuildZChange);
        Assert.Equal(3, signals.Count);
        // At 2 s the car is at about 120, and a frame of 0.05 s moves it 2.5 units, hence the
        // range.
        Assert.True((float)signals[0]! is > 110f and < 125f, $"first signal at z {signals[0]}");
    }

    [Fact]
    public void The_quarter_marks_pass_once_each_in_order_and_only_the_first_reports_the_frame_rate()
    {
        CarRig.Songs.Zlast = 400f;
        rig.Drive();
        var seen = new List<(int Mark, float Z)>();
        var last = Car.DotNum;
        // Ten seconds take the car to 520, past the end at 400, so a counter that went on beyond 4
        // would be noticed.
        for (var i = 0; i < 600; i++)
        {
            Host.Step();
            if (Car.DotNum != last)
            {
                Assert.Equal(last + 1, Car.DotNum);
                // Stores the mark that was being waited for, not the new value of DotNum, so the
                // first entry is 1.
                seen.Add((last, Car.Transform.Position.Z));
                last = Car.DotNum;
            }
        }

        Assert.Equal([1, 2, 3], seen.Select(s => s.Mark));
        Assert.Equal(4, Car.DotNum);
        Assert.Equal(1, rig.FirstQuarters);
        for (var k = 0; k < 3; k++)
        {
            // The marks lie at 100, 200 and 300. The car moves 0.83 units a frame, so it is less
            // than one unit past a mark when the change is seen.
            Assert.InRange(seen[k].Z, 100f * (k + 1), (100f * (k + 1)) + 1f);
        }
    }

    // Drag step as a share of the screen width, side-speed offset, where the car model ends.
    [Theory]
    [InlineData(0.1f, 0f, 2.4f)]
    [InlineData(-0.1f, 0f, -2.4f)]
    [InlineData(0.25f, 0f, 5f)]        // would move 6: stops at the edge
    [InlineData(-0.25f, 0f, -5f)]
    [InlineData(0.1f, 12f, 3.6f)]      // the side-speed page's number adds to the sensitivity
    [InlineData(0.1f, -10f, 1.4f)]
    [InlineData(0.1f, -24f, 0.6f)]     // the slowest setting still steers, at 6
    public void A_drag_step_over_the_screen_width_times_the_sensitivity_moves_the_model_sideways(float share, float offset, float expected)
    {
        CarRig.Config.Rl_speed_offset = offset;
        // The car was made before the offset was set, so it has to be told to take up the new
        // value.
        Car.ChangeRLspeed();
        rig.Drive();
        Car.OnDrag(new PointerEventData { Delta = new Vector2(share * Screen.width, 0f) });

        // The step is the share times the sensitivity, 24 plus the offset but not below 6, and the
        // position is held within 5 either way. For 0.1 and offset 12 that is 0.1 × 36 = 3.6; for
        // offset -24 it is 0.1 × 6 = 0.6.
        Assert.Equal(expected, Car.TargetX, 4);
        Assert.Equal(expected, rig.Holder.LocalPosition.X, 4);
        Assert.Equal(1f, rig.Holder.LocalPosition.Y);
        // The minimum is not applied to this field: offset -24 leaves it at -8.
        Assert.Equal(16f + offset, Car.rl_speed);
        // The event carries the share of the screen width, not the distance moved.
        Assert.Equal(share, (float)rig.Payloads(EventEnum.OnDragInput).Single()!, 5);
    }

    [Fact]
    public void A_real_drag_on_the_drag_surface_steers_by_its_width_share()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        // The canvas, its raycaster and a raycast target on the panel are what let a pointer press
        // find the drag surface.
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<QeGraphicRaycaster>();
        var surface = UIBuilder.Panel("event_handle", canvas.Transform).Stretch();
        surface.SceneObject.AddComponent<UIRayCast>();
        Car.event_handle = surface.SceneObject.AddComponent<PointerHandleEvent>();
        Car.SwitchOn();
        Car.SwitchOn();
        rig.Drive();
        Host.Step();

        Host.Pointer.Press(new Vector2(300f, 900f));
        Host.Step();
        // Moves in steps of 20 up to x 400; the move after the loop adds the last 8, for 108 in
        // all.
        for (var x = 320f; x <= 300f + 108f; x += 20f)
        {
            Host.Pointer.Move(new Vector2(x, 900f));
            Host.Step();
        }

        Host.Pointer.Move(new Vector2(408f, 900f));
        Host.Step();
        Host.Pointer.Release();
        Host.Step();

        // Subscribed twice, heard once: a tenth of the width at sensitivity 24.
        Assert.Equal(2.4f, Car.TargetX, 3);
    }

    [Theory]
    [InlineData("not started")]
    [InlineData("dead")]
    [InlineData("paused")]
    [InlineData("switched off")]
    public void A_drag_that_may_not_steer_raises_nothing(string why)
    {
        rig.Drive();
        // "switched off" has no case here because it needs a real surface, set up below; the other
        // three call OnDrag directly.
        switch (why)
        {
            case "not started": Car.isGame = false; break;
            // Here death is the touch flag alone; PlayerDie stays as it was.
            case "dead": Car.isTouch = false; break;
            case "paused": Car.isPause = true; break;
        }

        if (why == "switched off")
        {
            var surface = new SceneObject("surface").AddComponent<PointerHandleEvent>();
            Car.event_handle = surface;
            Car.SwitchOn();
            Car.SwitchOff();
            surface.OnDrag(new PointerEventData { Delta = new Vector2(108f, 0f) });
        }
        else
        {
            Car.OnDrag(new PointerEventData { Delta = new Vector2(108f, 0f) });
        }

        Assert.Empty(rig.Payloads(EventEnum.OnDragInput));
        Assert.Equal(0f, Car.TargetX);
    }

    [Fact]
    public void Steering_more_than_1_7_away_from_a_drag_machine_frees_the_car_and_the_clock()
    {
        rig.Drive();
        Host.RunFor(0.5);
        Car.RoleToColli(0f);
        Assert.True(Car.isColli);

        // At sensitivity 24 this moves the car 0.05 × 24 = 1.2, and the next 0.03 adds 0.72. The
        // total of 1.92 is past 1.7, so the distance adds up over drags.
        EventCenter.Dispatch(EventEnum.OnDragInput, 0.05f);
        Assert.True(Car.isColli, "1.2 to the side is still held");
        EventCenter.Dispatch(EventEnum.OnDragInput, 0.03f);
        Assert.False(Car.isColli);

        var clock = Car.gameTime;
        Host.RunFor(0.5);
        Assert.True(Car.gameTime > clock + 0.49);
    }

    [Fact]
    public void A_death_in_a_drag_machine_ends_the_hold_so_a_revived_car_drives_on_with_its_song()
    {
        var sound = CarRig.PlayRunSong("song");
        var tip = DragTipTemplate.Build(SceneObject.CreateUI("Canvas").Transform, Vector2.Zero);
        // The tip is handed over before the hold, so that RoleToColli can set it moving.
        Car.carDragTip = tip;
        rig.Drive();
        Host.RunFor(0.5);
        CarRig.Player.hp = 2;
        Car.RoleToColli(0f);
        Assert.True(tip.isMoveOff);

        // The last life goes as the obstacles take it: the song paused, the car dead.
        sound.AudioPause();
        Car.PlayerDie = 0f;
        Car.isTouch = false;
        // One frame is enough for the car to notice its death and let go of both the hold and the
        // tip.
        Host.Step();
        Assert.False(Car.isColli);
        Assert.False(tip.isMoveOff);
        // Letting go of the hold must not restart the music while the car is dead.
        Assert.False(sound._audioSource!.IsPlaying, "the dead car's song stays paused");

        // Revived: the song plays again and the clock goes with it.
        Car.PlayerDie = 1f;
        Car.isTouch = true;
        sound.AudioUnPause();
        var clock = Car.gameTime;
        Host.RunFor(0.5);
        // Just a lower bound, because a playing song sets the clock as well as the frame time
        // does.
        Assert.True(Car.gameTime > clock + 0.4, $"the clock stood at {Car.gameTime}");
    }

    [Fact]
    public void The_shield_tips_false_true_false_true_false_true_false_and_ends_9_s_after_it_began_though_used_again()
    {
        var box = rig.Box;
        Assert.Equal(Car.normolsize, box.Size);
        Car.OnUseSkill(null);
        Assert.True(Car.isSkill);
        Assert.Equal(Car.skillsize, box.Size);
        Assert.Equal(Car.skillcenter, box.Center);

        Host.RunFor(4.0, 0.01);
        // Used again at 4 s, through the bus this time. A restarted timer would end the shield at
        // 13 s, and the checks at 8.95 and 9.05 s would catch that.
        EventCenter.Dispatch(EventEnum.UseSkill);
        Assert.True(Car.isSkill);
        Host.RunFor(4.95, 0.01);
        Assert.True(Car.isSkill, "still on just before 9 s");
        Host.RunFor(0.1, 0.01);

        Assert.False(Car.isSkill);
        // Exactly seven tips: the second use must add none of its own.
        Assert.Equal([false, true, false, true, false, true, false], rig.Payloads(EventEnum.SkillTip).Cast<bool>());
        Assert.Equal(Car.normolsize, box.Size);
        Assert.Equal(Car.normolcenter, box.Center);
        Assert.False(Car.WindParticle!.IsPlaying);
        Assert.False(Car.jianwu!.IsPlaying);
    }

    [Fact]
    public void A_shield_stopped_early_leaves_a_box_two_thirds_wide_until_the_next_shield_ends_on_its_own()
    {
        Car.OnUseSkill(null);
        Host.RunFor(1.0);
        EventCenter.Dispatch(EventEnum.OnStopSkillCompolete);

        Assert.False(Car.isSkill);
        Assert.Equal([false], rig.Payloads(EventEnum.SkillTip).Cast<bool>());
        // The width alone shrinks; height and depth are back to normal.
        Assert.Equal(new Vector3(0.66f * Car.normolsize.X, Car.normolsize.Y, Car.normolsize.Z), rig.Box.Size);
        // Longer than a whole shield, so a timer left over from the stopped one would have
        // restored the box by now.
        Host.RunFor(10.0);
        Assert.Equal(0.66f * Car.normolsize.X, rig.Box.Size.X, 5);

        // A new shield has to run its full 9 s before the normal size returns.
        Car.OnUseSkill(null);
        Host.RunFor(9.1, 0.05);
        Assert.Equal(Car.normolsize, rig.Box.Size);
    }

    [Fact]
    public void At_the_finish_the_clock_slows_to_a_stop_in_0_7_s_and_the_wheels_are_told()
    {
        rig.Drive();
        Host.RunFor(1.0);
        Car.OnChangeMoveFactor(0.7f);
        // Halfway through the 0.7 s the factor must lie strictly between its ends, and the wheels
        // are told only once it has reached 0.
        Host.RunFor(0.35);
        Assert.InRange(Car.MoveFactor, 0.05f, 0.95f);
        Assert.Empty(rig.Payloads(EventEnum.CloseWheel));
        Host.RunFor(0.4);
        Assert.Equal(0f, Car.MoveFactor);
        Assert.Single(rig.Payloads(EventEnum.CloseWheel));

        var clock = Car.gameTime;
        // The clock stood at 1.0 when the slowing began. An even slope adds about 0.35 s and full
        // speed would add 0.7, so the range allows different easing curves.
        Assert.InRange(clock, 1.2, 1.7);
        Host.RunFor(1.0);
        Assert.Equal(clock, Car.gameTime);
    }

    [Fact]
    public void The_first_drag_starts_the_run_a_second_later_with_the_song_and_the_follow_camera()
    {
        var cameraObject = new SceneObject(Role.MainCameraName);
        cameraObject.Transform.Position = new Vector3(3f, 4f, -10f);
        var follow = cameraObject.AddComponent<CameraWith>();
        // The camera is handed over before PlayerS, which moves it to its run pose during the
        // start second.
        Car.mainCamera = cameraObject.Transform;
        Host.Step();

        Car.PlayerS();
        Assert.Single(rig.Payloads(EventEnum.OpenWheel));
        // Checked at 0.9 s and again at 1.05 s, either side of the one-second start.
        Host.RunFor(0.9);
        Assert.False(Car.isGame);
        Assert.Equal(0, rig.SongStarts);

        Host.RunFor(0.15);
        Assert.True(Car.isGame);
        Assert.Equal(1, rig.SongStarts);
        Assert.True(follow.isGame);
        // The car stood at distance 20 when the camera reached its run pose; the camera follows it from there.
        var camera = cameraObject.Transform;
        // The offset is car minus camera, so the camera's place is the car's position less the
        // offset. Its x is 0, and the car's x is left out below.
        Assert.Equal(new Vector3(0f, -Car.cameraMoveY, 20f - Car.cameraMoveZ), follow.offset);
        var car = Car.Transform.Position;
        Assert.True(car.Z > 20f);
        Assert.Equal(new Vector3(0f, car.Y, car.Z) - follow.offset, camera.Position);
        Assert.True(Quaternion.Dot(EulerAngles.ToQuaternion(new Vector3(Car.cameraAngle, 0f, 0f)), camera.Rotation) > 0.9999f);
    }

    [Fact]
    public void A_standing_car_allocates_nothing_a_frame_and_a_driving_one_only_its_two_boxed_payloads()
    {
        using var winding = new CarRig(LayoutHost.WindingRoad(seed: 3));
        // Room for all recorded events, so the recorder's list does not grow, and allocate, while
        // being measured.
        winding.Heard.Capacity = 10_000;
        winding.Drive();
        // A second of driving first, so that one-time allocations of the first frames are not
        // counted.
        winding.Host.RunFor(1.0);

        double PerFrame(int frames)
        {
            // Counts this thread alone, which fits because the host is stepped from it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                winding.Host.Step();
            }

            return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        }

        // The bus takes an untyped payload: the distance and the z of a moving car are boxed.
        Assert.InRange(PerFrame(600), 0.0, 49.0);
        winding.Car.isPause = true;
        // ZChange is still raised each frame while paused, so an unchanged z has to go out without
        // a new box.
        Assert.InRange(PerFrame(600), 0.0, 1.0);
    }

    [Theory]
    [InlineData("Release", false)]
    [InlineData("Beta", true)]
    public void The_K_key_uses_the_shield_only_in_a_build_for_development(string buildType, bool shielded)
    {
        using var assets = new Tavrune.Game.Tests.Platform.ResourceRootScope();
        // Written after the car was made, so the build type takes effect only if it is read later
        // than that.
        assets.Write("QuorvVexaTool_AppConfig.json", $$"""{ "BUILD_TYPE": "{{buildType}}" }""");
        Host.Pointer.KeyDown("k");
        // The press and the release each get a frame, so the key is seen going down before it
        // comes up.
        Host.Step();
        Host.Pointer.KeyUp("k");
        Host.Step();
        Assert.Equal(shielded, Car.isSkill);
    }
}
