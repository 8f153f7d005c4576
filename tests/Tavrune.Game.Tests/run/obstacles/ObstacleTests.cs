/*
 * Puts single bombs, drag machines and hammers in front of a running car and checks what each
 * contact costs. The rig, built anew for each test, starts a run on a road that is empty near the
 * car, with three lives and the car in lane offset 0. A test places an obstacle some units ahead,
 * runs the host a fraction of a second so the car reaches it, then reads lives, clock and sound
 * from the shared singletons. Lives, pause and shield are set before the run moves on, because the
 * contact is judged by the state it finds.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Device;
using Tavrune.Engine.Rendering;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Run;

/// <summary>Bombs, the drag machine and the hammer met by the car of a running game scene.</summary>
public sealed class ObstacleTests : IDisposable
{
    private readonly ObstacleRig rig = new();

    public void Dispose() => rig.Dispose();

    private static float Hp => ObstacleRig.Player.hp;

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public void A_bomb_costs_a_life_unless_the_shield_is_up_and_bursts_either_way(bool shield, int livesLeft)
    {
        if (shield)
        {
            ObstacleRig.Car.OnUseSkill(null);
        }

        // Without the shield 3 lives become 2, with one -1 on the bus and one buzz; with it 3 stay
        // and both are silent. The buzz counter is static, so only its growth counts.
        using var bus = new BusLog(EventEnum.HPUI);
        var buzzes = Haptics.CallCount;
        var bomb = rig.Bomb(ahead: 8f);
        rig.Run(0.25);

        Assert.Equal(livesLeft, Hp);
        Assert.Equal(shield ? [] : [(object)(-1)], bus.Of(EventEnum.HPUI));
        Assert.Equal(shield ? 0 : 1, Haptics.CallCount - buzzes);
        var look = bomb.SceneObject.FindChild("normal_boom")!;
        // The burst has two stages: at 0.25 s the look is hidden while the object is still active,
        // and by 0.6 s the object itself is gone.
        Assert.All(look.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Enabled));
        Assert.True(ObstacleRig.OnRoad(bomb.SceneObject));

        rig.Run(0.35);
        Assert.False(ObstacleRig.OnRoad(bomb.SceneObject));
    }

    [Fact]
    public void A_bomb_the_car_passed_goes_back_to_the_pool_at_its_next_hundredth_frame()
    {
        // Lane offset 2 keeps the bomb clear of the car, so it can only leave the road by being
        // passed. The return is not immediate: the bomb is still there at 1.0 s and gone by 1.7 s.
        var bomb = rig.Bomb(ahead: 5f, x: 2f);
        rig.Run(1.0);
        Assert.True(ObstacleRig.Car.Transform.Position.Z > bomb.Transform.Position.Z + BoomCollider.PassedBy, "the car is not yet past");
        Assert.True(ObstacleRig.OnRoad(bomb.SceneObject));

        rig.Run(0.7);
        Assert.False(ObstacleRig.OnRoad(bomb.SceneObject));
        Assert.Equal(3, Hp);
    }

    [Fact]
    public void A_bomb_placed_again_before_its_burst_return_stays_on_the_road()
    {
        var bomb = rig.Bomb(ahead: 5f);
        rig.Run(0.15);
        Assert.Equal(2, Hp);

        // The copies the run made ahead would be handed out first.
        RunHost.Pool.ClearPool();
        // The bomb goes back by hand while the return from its burst is still pending, then comes
        // out as the same object. Were that old return not dropped on reuse, it would take the
        // newly placed bomb off the road.
        RunHost.Pool.PutInPool(bomb.SceneObject);
        var again = RunHost.Pool.GetInPool(GameMain.BangKey)!;
        Assert.Same(bomb.SceneObject, again);
        // Far ahead and to the side, so the car cannot touch it again and only a stale return
        // could remove it.
        again.Transform.Position += new Vector3(2f, 0f, 100f);
        again.SetActive(true);
        bomb.Init(BlockStyle.normal_boom);

        rig.Run(0.5);
        Assert.True(ObstacleRig.OnRoad(again));
        Assert.Equal(2, Hp);
    }

    [Fact]
    public void A_bomb_touched_twice_costs_one_life()
    {
        rig.Bomb(ahead: 3f);
        rig.Run(0.1);
        Assert.Equal(2, Hp);

        // The pause keeps the car standing on the bomb, so the contacts raised by the two touches
        // come from the same bomb and not from driving on.
        ObstacleRig.Car.isPause = true;
        rig.Touch();
        rig.Touch();

        Assert.Equal(2, Hp);
    }

    [Theory]
    [InlineData("bang", true)]
    [InlineData("Swing", false)]
    [InlineData("DragMashion", false)]
    public void Only_a_death_on_a_bomb_clears_the_untouched_bombs_ahead_and_up_to_80_behind(string killer, bool cleared)
    {
        // One life left makes the first contact deadly. The car moves up to 8 on before it dies,
        // so the bomb 60 behind is then at most about 68 behind, inside the 80, and the one 100
        // behind stays outside it whatever the killer.
        ObstacleRig.Player.hp = 1;
        var behind60 = rig.Bomb(ahead: -60f, x: -2f);
        var behind100 = rig.Bomb(ahead: -100f, x: -2f);
        var ahead = rig.Bomb(ahead: 150f, x: 2f);
        _ = killer switch
        {
            "bang" => rig.Bomb(ahead: 8f).SceneObject,
            "Swing" => rig.Hammer(ahead: 8f).SceneObject,
            _ => rig.Press(ahead: 8f).SceneObject,
        };
        rig.Run(0.3);

        Assert.Equal(0, Hp);
        Assert.Equal(EnumDotData.lose, ObstacleRig.Player.gameResult);
        Assert.Equal(!cleared, ObstacleRig.OnRoad(behind60.SceneObject));
        Assert.Equal(!cleared, ObstacleRig.OnRoad(ahead.SceneObject));
        Assert.True(ObstacleRig.OnRoad(behind100.SceneObject));
    }

    // A bomb beside the first one is cleared by its death before the contact reaches it.
    [Theory]
    [InlineData("Swing")]
    [InlineData("DragMashion")]
    public void A_second_obstacle_met_by_the_dead_car_costs_nothing(string second)
    {
        ObstacleRig.Player.hp = 1;
        using var bus = new BusLog(EventEnum.HPUI, EventEnum.OpenRemake);
        // Both obstacles stand at nearly the same distance, so the car meets the second just as
        // the first has killed it.
        rig.Bomb(ahead: 8f, x: 0.3f);
        _ = second == "Swing" ? rig.Hammer(ahead: 8.2f).SceneObject : rig.Press(ahead: 8f).SceneObject;
        rig.Run(1.0);

        Assert.Equal(0, Hp);
        // A second charge would show as another heart event or another revive page, even with the
        // life count held at 0.
        Assert.Single(bus.Of(EventEnum.HPUI));
        Assert.Single(bus.Of(EventEnum.OpenRemake));
        Assert.False(ObstacleRig.Car.isColli);
    }

    [Fact]
    public void A_crash_with_no_hearts_credited_back_ends_the_run_and_leaves_none_not_fewer()
    {
        // Starting from 0, a plain subtraction would leave -1; the crash must still end the run
        // and the count must stop at 0.
        ObstacleRig.Player.hp = 0;
        rig.Hammer(ahead: 8f);
        rig.Run(0.3);

        Assert.Equal(0, Hp);
        Assert.Equal(0f, ObstacleRig.Car.player_die);
        Assert.Equal(EnumDotData.lose, ObstacleRig.Player.gameResult);
    }

    [Fact]
    public void The_drag_machine_holds_the_car_and_the_song_until_it_steers_more_than_1_7_clear()
    {
        rig.Press(ahead: 6f);
        rig.Run(0.3);
        var car = ObstacleRig.Car;
        Assert.True(car.isColli);
        Assert.Equal(2, Hp);
        var held = car.gameTime;
        rig.Run(0.5);
        Assert.Equal(held, car.gameTime);
        Assert.False(SoundManager.Instance!._audioSource!.IsPlaying);

        // The press stands at lane offset 0, so the car's offset is its distance from it: 1.6 is
        // still held and 1.8 is free, either side of the 1.7 limit. Getting free must not cost a
        // second life.
        ObstacleRig.SteerTo(1.6f);
        rig.Run(0.1);
        Assert.True(car.isColli);

        ObstacleRig.SteerTo(1.8f);
        rig.Run(0.1);
        Assert.False(car.isColli);
        Assert.True(car.gameTime > held);
        Assert.True(SoundManager.Instance._audioSource.IsPlaying);
        Assert.Equal(2, Hp);
    }

    [Fact]
    public void The_press_lifting_off_the_car_it_holds_lets_it_go()
    {
        var press = rig.Press(ahead: 6f);
        rig.Run(0.3);
        Assert.True(ObstacleRig.Car.isColli);

        // Winding the press back to an early point of its cycle lifts it. Its box goes off and the
        // car is released without having steered.
        press.timeCount = 0.2f;
        rig.Run(0.2);

        Assert.False(ObstacleRig.Car.isColli);
        Assert.False(press.box!.Enabled);
    }

    [Fact]
    public void The_press_thumps_and_raises_its_dust_once_a_cycle_as_it_lands()
    {
        var press = rig.Press(ahead: 20f);
        // A paused car keeps the distance at 20, on which the volume checked below depends, while
        // the press goes on with its cycle.
        ObstacleRig.Car.isPause = true;
        press.timeCount = Mashion.SlamAt - 0.01f;
        rig.Run(0.02);
        Assert.False(press._source!.IsPlaying);

        rig.Run(0.1);
        Assert.True(press._source.IsPlaying);
        Assert.True(press.eff!.IsPlaying);
        Assert.False(press.canEff);
        // Volume falls with distance: 1 - 0.03333 x 20 is about 0.33, compared to one decimal.
        Assert.Equal(1f - (0.03333f * 20f), press._source.Volume, 1);
    }

    [Fact]
    public void A_drag_machine_that_takes_the_last_life_leaves_the_car_free_to_drive_after_a_revive()
    {
        ObstacleRig.Player.hp = 1;
        var press = rig.Press(ahead: 6f);

        // Past the 0.3 s hand-off, so the page it opens has paused the song before the revive.
        rig.Run(0.5);
        var car = ObstacleRig.Car;
        Assert.Equal(0, Hp);
        Assert.False(car.isColli);
        // The press is a child of the machine, so the parent is what has to leave the road;
        // otherwise the revived car would stand in it again.
        Assert.False(ObstacleRig.OnRoad(press.Transform.Parent!.SceneObject));

        ObstacleRig.Revive();
        var from = car.gameTime;
        rig.Run(0.5);

        // Of the 0.5 s run the clock must gain more than 0.4 s, which leaves room for a few frames
        // but not for a car still held.
        Assert.True(car.gameTime > from + 0.4, "the clock stood after the revive");
        Assert.True(SoundManager.Instance!._audioSource!.IsPlaying);
    }

    [Theory]
    [InlineData("Swing")]
    [InlineData("DragMashion")]
    public void The_hammer_and_the_drag_machine_take_a_life_through_the_shield(string kind)
    {
        ObstacleRig.Car.OnUseSkill(null);
        var obstacle = kind == "Swing" ? rig.Hammer(ahead: 8f).SceneObject : rig.Press(ahead: 8f).SceneObject;
        rig.Run(0.3);

        Assert.Equal(2, Hp);
        if (kind == "Swing")
        {
            // The hammer hangs under a pivot under the machine's root, so the root is two parents
            // up.
            Assert.False(ObstacleRig.OnRoad(obstacle.Transform.Parent!.Parent!.SceneObject));
        }
    }

    [Fact]
    public void The_hammer_stands_still_while_the_car_takes_no_input_and_swings_on_after()
    {
        // At 150 ahead the hammer is out of the car's reach, so only the input flag affects its
        // swing.
        var hammer = rig.Hammer(ahead: 150f);
        hammer.canswing = true;
        ObstacleRig.Car.isTouch = false;
        var phase = hammer.anim_time;
        rig.Run(0.5);
        Assert.Equal(phase, hammer.anim_time);

        ObstacleRig.Car.isTouch = true;
        rig.Run(0.5);
        // The phase grows by 0.3 a second, so half a second adds 0.15, and the half second without
        // input adds nothing.
        Assert.Equal(phase + (0.3f * 0.5f), hammer.anim_time, 2);
        // Euler angles read back from 0 to 360, so a swing to the negative side is brought back
        // first: 330 becomes -30.
        Assert.Equal(hammer.AngleAt(hammer.anim_time), hammer.Transform.Parent!.LocalEulerAngles.Z > 180f ? hammer.Transform.Parent.LocalEulerAngles.Z - 360f : hammer.Transform.Parent.LocalEulerAngles.Z, 2);
    }
}
