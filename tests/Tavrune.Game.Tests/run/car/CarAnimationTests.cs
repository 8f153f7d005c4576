/*
 * Checks the car's visual extras and what happens to its sound and listeners when a run ends.
 * CarRig supplies the car, its model holder and the shared centres; Drive sets the car going, and
 * the tests then raise events or call the car directly and step the host. Most checks compare an
 * animation's target or flag with what is actually seen or heard some frames later.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Run;

/// <summary>The car's small animations and the end of a run's life.</summary>
public sealed class CarAnimationTests : IDisposable
{
    private readonly CarRig rig = new();

    public void Dispose() => rig.Dispose();

    private CarLean Lean => rig.Holder.SceneObject.GetComponent<CarLean>()!;

    /// <summary>
    /// Euler angles come back as 0 to 360, so a slight turn the other way reads as nearly 360.
    /// Values above 180 are brought below zero, 350 becoming -10, which lets the tests compare
    /// sizes around straight ahead.
    /// </summary>
    private float Yaw
    {
        get
        {
            var y = rig.Holder.LocalEulerAngles.Y;
            return y > 180f ? y - 360f : y;
        }
    }

    /// <summary>
    /// LeanAngle is the lean asked for and Yaw the nose actually seen, which follows with a delay.
    /// The request is back at 0 after about 0.3 s, and the nose is given another 0.5 s to
    /// straighten.
    /// </summary>
    [Fact]
    public void A_drag_of_5_percent_leans_the_full_15_degrees_and_the_lean_is_gone_within_0_3_s()
    {
        rig.Drive();
        EventCenter.Dispatch(EventEnum.OnDragInput, 0.05f);
        Assert.Equal(CarLean.ANGLE_MAX, Lean.LeanAngle);

        rig.Host.Step();
        Assert.True(Yaw > 3f, $"the nose turned only {Yaw}");
        rig.Host.RunFor(0.3);
        Assert.Equal(0f, Lean.LeanAngle);
        rig.Host.RunFor(0.5);
        Assert.True(MathF.Abs(Yaw) < 0.5f, $"the nose is still at {Yaw}");
    }

    [Theory]
    [InlineData("paused")]
    [InlineData("dead")]
    [InlineData("switched off")]
    public void The_car_does_not_lean_while_the_run_stands(string why)
    {
        rig.Drive();
        switch (why)
        {
            case "paused": rig.Car.isPause = true; break;
            case "dead": rig.Car.PlayerDie = 0f; break;
            default: Lean.SwitchOff(); break;
        }

        // Asks for 40 degrees, which is capped at ANGLE_MAX. While the run stands, the request
        // neither turns the nose nor fades, so it is still at its full value half a second later.
        Lean.ModifyAngle(40f);
        rig.Host.RunFor(0.5);
        Assert.Equal(0f, Yaw, 4);
        Assert.Equal(CarLean.ANGLE_MAX, Lean.LeanAngle);
    }

    [Fact]
    public void The_finish_spin_turns_the_model_285_to_374_degrees_in_a_second()
    {
        rig.Holder.SceneObject.GetComponent<CarFinishAnim>()!.OnFinishAnim();
        var turned = 0f;
        var last = rig.Holder.LocalRotation;
        for (var i = 0; i < 70; i++)
        {
            rig.Host.Step();
            var now = rig.Holder.LocalRotation;
            // Adds up the angle between successive frames, since comparing only start and end
            // would lose whole turns. Abs is needed because a quaternion and its negative are the
            // same rotation, and the clamp because rounding may push the dot product past 1, where
            // Acos gives NaN.
            turned += 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(last, now)), 0f, 1f)) * 180f / MathF.PI;
            last = now;
        }

        Assert.InRange(turned, 284.5f, 374.5f);
    }

    [Fact]
    public void The_drag_hint_scrolls_both_rows_by_one_offset_only_while_shown_and_always_from_the_start()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        var tip = DragTipTemplate.Build(canvas.Transform, Vector2.Zero);
        rig.Car.carDragTip = tip;
        rig.Host.Step();
        var group = tip.SceneObject.GetComponent<PageGroup>()!;
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(Vector3.Zero, tip.Transform.LocalScale);
        Assert.NotNull(tip.TextTip);
        Assert.Same(tip.mat_tip_arraw!.MainTexture, tip.arrowL!.Texture);
        Assert.Same(tip.mat_tip_arraw.MainTexture, tip.arrowR!.Texture);
        // The scroll moves the UV window along the texture, so the texture must repeat or the
        // arrows would run out.
        Assert.True(tip.arrowL.Texture!.Repeat);

        // More than one life is needed here, as the hint stays hidden on the last one.
        CarRig.Player.hp = 3;
        rig.Car.RoleToColli(0f);
        rig.Host.RunFor(1.0);
        Assert.True(tip.isMoveOff);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(Vector3.One, tip.Transform.LocalScale);
        Assert.Equal(0.5f, tip.mat_tip_arraw.TextureOffset.X, 1);

        // One offset, the right row reading its tiles the other way round.
        Assert.Equal(tip.targetV2.X, tip.arrowL.UVRect.X);
        Assert.Equal(tip.targetV2.X, tip.arrowR.UVRect.X);
        Assert.Equal(DragTipTemplate.Tiles, tip.arrowL.UVRect.Width);
        Assert.Equal(-DragTipTemplate.Tiles, tip.arrowR.UVRect.Width);

        rig.Car.UnRoleToColli();
        var stopped = tip.arrowL.UVRect;
        rig.Host.RunFor(0.5);
        Assert.Equal(stopped, tip.arrowL.UVRect);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(Vector3.Zero, tip.Transform.LocalScale);

        // The second showing must begin at offset 0, not at the roughly 0.5 where the first one
        // stopped.
        rig.Car.RoleToColli(0f);
        Assert.Equal(Vector2.Zero, tip.mat_tip_arraw.TextureOffset);
        Assert.Equal(0f, tip.arrowL.UVRect.X);
        Assert.Equal(0f, tip.arrowR.UVRect.X);
    }

    [Fact]
    public void With_one_life_left_a_drag_machine_shows_no_hint()
    {
        var tip = SceneObject.CreateUI("carDragTip").AddComponent<CarDragTip>();
        rig.Car.carDragTip = tip;
        CarRig.Player.hp = 1;
        rig.Car.RoleToColli(0f);
        Assert.False(tip.isMoveOff);
        Assert.True(rig.Car.isColli);
    }

    /// <summary>
    /// The fade starts about 30 units before Zlast (100). It is still under way after 1.5 s, and by
    /// 3.1 s the source has stopped with its volume back at 1, so the next clip is not played
    /// silent.
    /// </summary>
    [Fact]
    public void A_new_player_hears_the_tutorial_fade_out_over_3_s_as_the_car_nears_its_end()
    {
        var sound = CarRig.PlayRunSong("tutorial");
        CarRig.Songs.newMusicLen = 31_000f;
        CarRig.Songs.Zlast = 100f;
        CarRig.Config.IsNewPlayer = true;
        rig.Drive();

        Assert.True(rig.Host.RunUntil(() => rig.Car.isStopMusic, 3.0));
        Assert.InRange(rig.Car.Transform.Position.Z, 70f, 71f);
        var music = sound._audioSource!;
        rig.Host.RunFor(1.5);
        Assert.InRange(music.Volume, 0.05f, 0.95f);
        rig.Host.RunFor(1.6);
        Assert.False(music.IsPlaying);
        Assert.Equal(1f, music.Volume);
    }

    /// <summary>
    /// Destroying the car a second into the fade leaves the shared source partly turned down. The
    /// next clip lasts 40 s and is followed for 3 s, long enough for a leftover fade to lower or
    /// stop it.
    /// </summary>
    [Fact]
    public void A_tutorial_fade_cut_short_by_the_scene_change_leaves_the_music_source_at_full_volume_and_playing()
    {
        var sound = CarRig.PlayRunSong("tutorial");
        CarRig.Songs.newMusicLen = 31_000f;
        CarRig.Songs.Zlast = 60f;
        CarRig.Config.IsNewPlayer = true;
        rig.Drive();
        Assert.True(rig.Host.RunUntil(() => rig.Car.isStopMusic, 3.0));
        rig.Host.RunFor(1.0);

        EngineObject.Destroy(rig.Car.SceneObject);
        rig.Host.Step();
        var next = Tavrune.Game.Tests.Content.TinyWav.Clip("result", 40f);
        sound.AudioPlay(next, false);
        rig.Host.RunFor(3.0);

        var music = sound._audioSource!;
        Assert.Equal(1f, music.Volume);
        Assert.True(music.IsPlaying);
        Assert.Same(next, music.Clip);
    }

    /// <summary>
    /// Events reach the car through the static EventCenter, which outlives it, so a listener left
    /// behind would go on steering a dead car. The drag sent after its destruction must leave
    /// TargetX at 0.
    /// </summary>
    [Fact]
    public void A_destroyed_car_hears_no_more_and_is_no_longer_the_live_car()
    {
        Assert.Same(rig.Car, Role.Instance);
        EngineObject.Destroy(rig.Car.SceneObject);
        rig.Host.Step();

        Assert.Null(Role.Instance);
        Assert.Equal(0, EventCenter.ListenerCount(EventEnum.UseSkill));
        EventCenter.Dispatch(EventEnum.OnDragInput, 0.1f);
        Assert.Equal(0f, rig.Car.TargetX);
        Assert.Equal(0, EventCenter.ListenerCount(EventEnum.OnStopSkillCompolete));
    }
}
