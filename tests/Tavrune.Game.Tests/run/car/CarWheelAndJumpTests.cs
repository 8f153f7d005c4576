/*
 * Steps car models, the jump animation and jump steps through frames on a headless host and
 * compares poses before and after. All tests but the last build a CarRig in the shared field, and
 * Dispose takes it down after each case. Jump and camera objects go in through beforeCar, because
 * they must be in the scene before the car wakes. Wheels are started through the event bus with
 * OpenWheel, jumps directly with ReStart.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Run;

/// <summary>The car model's turning wheels, the jump over a jump step and its landing, and the jump steps themselves.</summary>
public sealed class CarWheelAndJumpTests : IDisposable
{
    /// <summary>
    /// Null until a test builds it, since the tests need different scenes before the car is made.
    /// The last test never builds one, so Dispose has to accept null.
    /// </summary>
    private CarRig? rig;

    public void Dispose() => rig?.Dispose();

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them, so the
    /// result runs from 0 to 180 degrees. Abs is needed because q and -q are the same rotation, and
    /// the clamp because rounding just above 1 would make Acos return NaN.
    /// </summary>
    private static float TurnedDegrees(Quaternion from, Quaternion to) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(from, to)), 0f, 1f)) * 180f / MathF.PI;

    private static HasWheelCar Wheels(SceneObject model) =>
        model.GetComponent<HasWheelCar>() ?? throw new InvalidOperationException(model.Name + " has no wheels");

    /// <summary>
    /// The order matters: the names are compared with CarModel.WheelNames as a sequence.
    /// </summary>
    private static Transform[] FourWheels(HasWheelCar car) =>
        [car.forwardLeftWheel!, car.forwardRightWheel!, car.backLeftWheel!, car.backRightWheel!];

    /// <summary>
    /// The last character of a "car N" case is the index into BuiltInCars, so "car 2" picks entry
    /// 2; "catalogue" builds a template from colour JSON instead.
    /// </summary>
    public static TheoryData<string> EveryCarModel => ["car 0", "car 1", "car 2", "catalogue"];

    [Theory]
    [MemberData(nameof(EveryCarModel))]
    public void Every_car_model_turns_its_own_four_wheels_about_their_axles_once_the_run_starts(string which)
    {
        rig = new CarRig();
        var template = which == "catalogue"
            ? CatalogueTemplates.BuildCar("""{"name":"car_5","body":"#112233","trim":"#FFFFFF","glass":"#9FD8FF","wheel":"#000000"}"""u8.ToArray())
            : PlayerTemplate.BuiltInCars[which[^1] - '0'];
        var model = EngineObject.Instantiate(template);
        var car = Wheels(model);
        var wheels = FourWheels(car);

        // The copy turns its own wheels, not the template's.
        Assert.All(wheels, w => Assert.Same(model.Transform, w.Parent));
        Assert.Equal(CarModel.WheelNames, wheels.Select(w => w.SceneObject.Name));

        // ToArray takes the poses now. A lazy query would read the wheels only when compared,
        // after they had turned, and would then match them with themselves.
        var before = wheels.Select(w => (w.LocalRotation, Axle: w.Right, Hub: w.Find(CarModel.HubName)!.Up)).ToArray();
        // Half a second without OpenWheel must leave the wheels exactly as they were.
        rig.Host.RunFor(0.5);
        Assert.False(car.canRotate);
        Assert.All(wheels.Zip(before), p => Assert.Equal(p.Second.LocalRotation, p.First.LocalRotation));

        EventCenter.Dispatch(EventEnum.OpenWheel);
        Assert.True(car.canRotate);
        // Thirty frames give the 30 degrees checked below, so a wheel turns one degree a frame.
        for (var i = 0; i < 30; i++)
        {
            rig.Host.Step();
        }

        foreach (var (wheel, was) in wheels.Zip(before))
        {
            Assert.Equal(30f, TurnedDegrees(was.LocalRotation, wheel.LocalRotation), 1);

            // Rolling, not wobbling: the axle stays across the car, the hub goes round it.
            Assert.True(Vector3.Dot(was.Axle, wheel.Right) > 0.9999f, $"{wheel.SceneObject.Name}'s axle moved");
            Assert.Equal(30f, MathF.Acos(Math.Clamp(Vector3.Dot(was.Hub, wheel.Find(CarModel.HubName)!.Up), -1f, 1f)) * 180f / MathF.PI, 1);
        }
    }

    /// <summary>
    /// The limit is inclusive: 0.1 still turns, 0.09 does not. At 0.1 the wheel turns a full degree
    /// a frame, not a tenth of one, so the scale only gates the turning.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.1f, true)]
    [InlineData(0.09f, false)]
    [InlineData(0f, false)]
    public void Wheels_stand_while_the_time_scale_is_below_a_tenth_and_turn_again_after(float scale, bool turns)
    {
        rig = new CarRig();
        var car = Wheels(rig.Holder.GetChild(0).SceneObject);
        EventCenter.Dispatch(EventEnum.OpenWheel);
        var wheel = car.forwardLeftWheel!;

        Time.timeScale = scale;
        var before = wheel.LocalRotation;
        rig.Host.Step();
        Assert.Equal(turns ? 1f : 0f, TurnedDegrees(before, wheel.LocalRotation), 2);

        // No second OpenWheel is sent: a low time scale holds the wheels without clearing
        // canRotate.
        Time.timeScale = 1f;
        before = wheel.LocalRotation;
        rig.Host.Step();
        Assert.Equal(1f, TurnedDegrees(before, wheel.LocalRotation), 2);
    }

    [Fact]
    public void A_destroyed_car_model_no_longer_hears_the_run_start_in_a_later_scene()
    {
        rig = new CarRig();
        // The rig's own recorder listens to OpenWheel as well, so the test looks for a drop of
        // one, not for zero listeners.
        var heard = EventCenter.ListenerCount(EventEnum.OpenWheel);
        var car = Wheels(rig.Holder.GetChild(0).SceneObject);
        Assert.True(heard >= 1);

        EngineObject.Destroy(rig.Car.SceneObject);
        rig.Host.Step();
        Assert.Equal(heard - 1, EventCenter.ListenerCount(EventEnum.OpenWheel));
        EventCenter.Dispatch(EventEnum.OpenWheel);
        // The reference to the destroyed component can still be read, which shows that the
        // dispatch did not reach it.
        Assert.False(car.canRotate);
    }

    [Fact]
    public void A_jump_started_while_another_runs_starts_again_from_the_ground()
    {
        CarJumpAnim? jump = null;
        rig = new CarRig(beforeCar: () => jump = new SceneObject("CarJumpAnim").AddComponent<CarJumpAnim>());
        Assert.NotNull(jump);
        var ground = rig.Holder.LocalPosition.Y;

        jump.ReStart(rotate_sensitive.left);
        rig.Host.RunFor(0.35);
        Assert.True(rig.Holder.LocalPosition.Y > ground + 1.5f, $"mid-jump the car is at {rig.Holder.LocalPosition.Y}");

        jump.ReStart(rotate_sensitive.right);
        // ReStart resets the time and the finished flag itself, before another frame runs.
        Assert.Equal(0f, jump.time_count);
        Assert.False(jump.animComplete);
        // One millisecond into the new jump the height must be the curve's value added to the
        // ground height. Had the jump begun from where the car was, it would sit more than 1.5 too
        // high.
        rig.Host.Step(0.001);
        var t = 0.001f / jump.TweenrTime;
        Assert.Equal(ground + (jump.y_curve.Evaluate(t) * jump.jumpStepY), rig.Holder.LocalPosition.Y, 4);
        Assert.Equal(rotate_sensitive.right, jump.user_rotate_sensitive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_landing_shakes_the_camera_shake_object_for_0_3_s_and_leaves_it_where_it_belongs(bool following)
    {
        CarJumpAnim? jump = null;
        ScreeVibration? shake = null;
        CameraWith? follow = null;
        rig = new CarRig(beforeCar: () =>
        {
            var registry = new SceneObject("GameScriptNodeManager").AddComponent<GameScriptNodeManager>();
            var cameraObject = new SceneObject(Role.MainCameraName);
            cameraObject.Transform.LocalPosition = new Vector3(0f, 8f, -6f);
            // The shake starts disabled, so what moves the camera object later is the landing.
            shake = cameraObject.AddComponent<ScreeVibration>();
            shake.Enabled = false;
            follow = cameraObject.AddComponent<CameraWith>();
            registry.screeVibration = shake;
            jump = new SceneObject("CarJumpAnim").AddComponent<CarJumpAnim>();
        });
        Assert.NotNull(jump);
        Assert.NotNull(shake);
        Assert.NotNull(follow);
        if (following)
        {
            // With this offset the camera rests 8 above and 6 behind the car, so a car at z 20
            // puts it at z 14. That is the same pose relative to the car as the fixed camera has
            // to the origin.
            follow.offset = new Vector3(0f, -8f, 6f);
            follow.isGame = true;
            rig.Drive();
        }

        rig.Host.Step();
        // Worked out anew on each call, because a following camera's rest place moves with the
        // driving car.
        Vector3 Rest() => following ? rig.Car.Transform.Position with { X = 0f } - follow.offset : new Vector3(0f, 8f, -6f);

        jump.ReStart(rotate_sensitive.middle);
        Assert.True(rig.Host.RunUntil(() => jump.animComplete, 1.0));
        var strayed = 0f;
        // Ten frames are about 0.17 s, inside the 0.3 s shake. The largest distance is kept
        // because a single frame may fall close to the rest place.
        for (var i = 0; i < 10; i++)
        {
            rig.Host.Step();
            strayed = MathF.Max(strayed, Vector3.Distance(Rest(), shake.Transform.Position));
        }

        // The lower bound proves that a shake took place; the upper one keeps it to about one
        // unit.
        Assert.InRange(strayed, 0.05f, 1.01f);
        rig.Host.RunFor(0.3);
        Assert.Equal(0f, Vector3.Distance(Rest(), shake.Transform.Position), 3);
    }

    [Fact]
    public void A_jump_step_follows_the_cars_drag_surface_once_however_often_it_is_switched_on()
    {
        rig = new CarRig();
        var surface = UIBuilder.Panel("event_handle", SceneObject.CreateUI("Canvas").Transform).SceneObject.AddComponent<PointerHandleEvent>();
        // The car gets its surface before the jump step runs its first frame, and the step must
        // then hold that same surface.
        rig.Car.event_handle = surface;
        var template = new SceneObject("JumpStep(Clone)");
        var step = template.AddComponent<JumpStep>();
        template.Transform.LocalPosition = new Vector3(1.5f, 0f, 40f);
        rig.Host.Step();
        Assert.Same(surface, step.event_handle);

        step.SwitchOn();
        step.SwitchOn();
        var drag = new PointerEventData { Position = new Vector2(120f, 300f) };
        surface.OnBeginDrag(drag);
        surface.OnDrag(drag);
        Assert.Equal(120f, step.mousex);
        // Moved between drag and release, so pos_now must show the x at the end of the drag, -0.5
        // and not 1.5.
        template.Transform.LocalPosition = new Vector3(-0.5f, 0f, 40f);
        surface.OnEndDrag(drag);
        Assert.Equal(-0.5f, step.pos_now);

        // Switched on twice, one switch-off leaves nothing listening.
        step.SwitchOff();
        // A listener left over from the second SwitchOn would set mousex to 999 here.
        surface.OnBeginDrag(new PointerEventData { Position = new Vector2(999f, 0f) });
        Assert.Equal(120f, step.mousex);
    }

    [Theory]
    [InlineData("JumpStep")]
    [InlineData("JumpLStep")]
    [InlineData("JumpRStep")]
    public void Every_jump_step_of_the_road_carries_its_drag_follower(string name)
    {
        // No car is needed, only a host for the templates to be registered and loaded by path.
        using var host = new HeadlessHost();
        NoteTemplates.Register();
        var template = Tavrune.Engine.Content.Resources.Load<SceneObject>(NoteTemplates.Path(name));
        Assert.NotNull(template?.GetComponent<JumpStep>());
    }
}
