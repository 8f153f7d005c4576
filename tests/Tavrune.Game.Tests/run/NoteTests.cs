/*
 * Runs notes on a road and checks what a hit, a miss or a pass does to the score, the events, the
 * effects and the pool. Entries such as "light:100:2" name the kind and the distance along z, and
 * a few frames after Start let the notes be placed. A test then drives the car into a note, sets
 * the car straight to a place, or calls OnAnimPlay on a target to hit it without any contact.
 * Results are read from the shared score keeper, the recorded events, and whether the note is
 * still active or back in the pool.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Device;
using Tavrune.Game.Run;

namespace Tavrune.Game.Tests.Run;

/// <summary>Notes on the road: hits, misses, what they tell the score keeper and the pages, and their way back to the pool.</summary>
public sealed class NoteTests : IDisposable
{
    private readonly RunHost run = new();
    /// <summary>
    /// Records the events that the tests ask for through Of. It is created after the run host and
    /// disposed before it.
    /// </summary>
    private readonly BusLog bus = new(EventEnum.PerfectTip, EventEnum.ChangeScoreUI, EventEnum.ChangeAddScoreUI, EventEnum.SkillCharged);

    public void Dispose()
    {
        bus.Dispose();
        run.Dispose();
    }

    /// <summary>
    /// Takes the first target, inactive ones included. That is enough for a light note; tests on
    /// heavy notes fetch both targets themselves.
    /// </summary>
    private static BlockCollision Target(SceneObject note) => note.GetComponentsInChildren<BlockCollision>(includeInactive: true)[0];

    [Fact]
    public void A_hit_scores_charges_the_skill_and_tells_the_pages()
    {
        // The car starts 10 units short of the note and at speed 50 reaches it in about 0.2 s,
        // well inside the limit of 1 s.
        run.Start(RunHost.Entries("light:30:2"), carZ: 20f);
        run.Frames(2);
        run.Car.Speed = 50f;
        run.Host.RunUntil(() => RunHost.Score.hit == 1, 1.0);

        Assert.Equal(1, run.Car.Hits);
        Assert.Equal(1, RunHost.Score.combo);
        // The first hit gives 26. As the combo test shows, the next two add 27 and 28, so these
        // hits are worth 25 plus the combo.
        Assert.Equal(26, RunHost.Score.score);
        Assert.Equal([true], bus.Of(EventEnum.PerfectTip));
        Assert.Equal(["26"], bus.Of(EventEnum.ChangeScoreUI));
        Assert.Equal(["26"], bus.Of(EventEnum.ChangeAddScoreUI));
        Assert.Single(bus.Of(EventEnum.SkillCharged));

        // The box reaches 0.9 ahead and the target 0.1 back: the contact comes at most a unit early.
        Assert.InRange(run.Car.HitGap, 0f, 1.0001f);
    }

    [Fact]
    public void A_hit_block_flies_apart_and_is_pooled_three_quarters_of_a_second_later()
    {
        run.Start(RunHost.Entries("light:100:2"));
        run.Frames(2);
        var note = run.OnRoad(GameMain.LightKey)[0];
        Target(note).OnAnimPlay();
        // Looks at the halves in mid flight. The later 0.26 s brings the total to 0.76 s, just
        // past the three quarters of a second at which the note is pooled.
        run.Host.RunFor(0.5);
        var right = note.FindChild("CubeR")!.Transform;
        var left = note.FindChild("CubeL")!.Transform;
        Assert.InRange(right.LocalPosition.X, -8f, -6f);
        Assert.InRange(left.LocalPosition.X, 6f, 8f);
        Assert.Equal(50.0f, right.LocalPosition.Z, 3);
        Assert.True(note.ActiveSelf);

        run.Host.RunFor(0.26);
        Assert.False(note.ActiveSelf);
        // The halves must be back at their resting place and size once pooled, or the next note
        // made from this object would appear already broken.
        Assert.Equal(new Vector3(0f, 0.3f, 0f), right.LocalPosition);
        Assert.Equal(new Vector3(1.5f), left.LocalScale);
        Assert.Same(note, RunHost.Pool.GetInPool(GameMain.LightKey));
    }

    [Fact]
    public void The_shields_box_resize_over_a_target_scores_it_once()
    {
        run.Start(RunHost.Entries("light:30:2"), carZ: 20f);
        run.Frames(2);
        run.Car.Transform.Position = new Vector3(0f, 0f, 29.5f);
        run.Host.RunUntil(() => run.Car.Hits == 1, 0.5);

        // The shield widens the box while it overlaps the target: the contact starts again.
        run.Car.Box.Size = new Vector3(4f, 2f, 1.8f);
        run.Frames(1);
        // The car counts both contacts, but the target scores just the first, so hits, score and
        // events stay at one.
        Assert.Equal(2, run.Car.Hits);
        Assert.Equal(1, RunHost.Score.hit);
        Assert.Equal(26, RunHost.Score.score);
        Assert.Single(bus.Of(EventEnum.PerfectTip));
    }

    [Theory]
    [InlineData(3f, false)]
    [InlineData(3.01f, true)]
    public void A_target_is_missed_only_more_than_3_behind_the_car(float behind, bool missed)
    {
        run.Start(RunHost.Entries("light:100:2"));
        run.Frames(2);
        // A combo set beforehand makes both outcomes visible: a miss moves the 7 to comboMax and
        // clears the combo, otherwise both stay as they are.
        RunHost.Score.combo = 7;
        // At exactly 3 behind, z 103, the target still counts as reachable; at 3.01 it is missed
        // and its note leaves the road within the same frame.
        run.Car.Transform.Position = new Vector3(0f, 0f, 100f + behind);
        run.Frames(1);
        Assert.Equal(missed, bus.Of(EventEnum.PerfectTip).Contains(false));
        Assert.Equal(missed ? 0 : 7, RunHost.Score.combo);
        Assert.Equal(missed ? 7 : 0, RunHost.Score.comboMax);
        Assert.Equal(!missed, run.OnRoad(GameMain.LightKey).Count == 1);
    }

    [Fact]
    public void The_best_combo_changes_only_when_a_combo_breaks()
    {
        run.Start(RunHost.Entries("light:30:2 light:31:2 light:32:2 light:60:0"), carZ: 20f);
        run.Frames(6);
        run.Car.Speed = 50f;
        run.Host.RunUntil(() => RunHost.Score.hit == 3, 1.0);
        // Three hits in a row leave comboMax at 0, because it is written when the combo ends and
        // not while it grows.
        Assert.Equal(0, RunHost.Score.comboMax);
        Assert.Equal(26 + 27 + 28, RunHost.Score.score);

        // Sets the car 4 past the last note at 60, more than the 3 allowed, so that note is missed
        // and breaks the combo of 3.
        run.Car.Transform.Position = new Vector3(0f, 0f, 64f);
        run.Frames(1);
        Assert.Equal(3, RunHost.Score.comboMax);
        Assert.Equal(0, RunHost.Score.combo);
    }

    [Fact]
    public void A_heavy_note_missed_whole_counts_two_misses_and_goes_to_the_pool()
    {
        run.Start(RunHost.Entries("heavy:100:2"));
        run.Frames(2);
        var note = run.OnRoad(GameMain.HeavyKey)[0];
        run.Car.Transform.Position = new Vector3(0f, 0f, 104f);
        run.Frames(1);
        // Each of the two targets reports its own miss, hence two events for one note.
        Assert.Equal([false, false], bus.Of(EventEnum.PerfectTip));
        Assert.False(note.ActiveSelf);

        // Pooled, its targets hear the car move on and stay silent.
        run.Car.Transform.Position = new Vector3(0f, 0f, 150f);
        run.Frames(3);
        Assert.Equal(2, bus.Of(EventEnum.PerfectTip).Count());
    }

    [Fact]
    public void A_heavy_note_hit_on_one_target_breaks_the_combo_and_waits_for_the_hit_half()
    {
        run.Start(RunHost.Entries("heavy:100:2"));
        run.Frames(2);
        var note = run.OnRoad(GameMain.HeavyKey)[0];
        var targets = note.GetComponentsInChildren<BlockCollision>();
        targets[0].OnAnimPlay();
        run.Car.Transform.Position = new Vector3(0f, 0f, 104f);
        run.Frames(1);
        Assert.Equal([true, false], bus.Of(EventEnum.PerfectTip));
        // The missed half alone does not pool the note: it stays active until the hit half has
        // finished flying apart, which the 0.8 s below covers.
        Assert.True(note.ActiveSelf);
        run.Host.RunFor(0.8);
        Assert.False(note.ActiveSelf);
    }

    [Fact]
    public void Both_targets_of_a_heavy_note_hit_together_vibrate_once()
    {
        RunHost.Config.IsVibration = true;
        // Haptics keeps its calls in a static list, so calls from before must be cleared for the
        // single call to be counted.
        Haptics.ClearCalls();
        run.Start(RunHost.Entries("heavy:100:2"));
        run.Frames(2);
        // Both targets are hit with no frame between them. Both score, but they share one
        // vibration.
        foreach (var target in run.OnRoad(GameMain.HeavyKey)[0].GetComponentsInChildren<BlockCollision>())
        {
            target.OnAnimPlay();
        }

        var call = Assert.Single(Haptics.Calls);
        Assert.Equal((Haptics.HeavyMilliseconds, 80), (call.Milliseconds, call.Amplitude));
        Assert.Equal(2, RunHost.Score.hit);
    }

    [Fact]
    public void A_late_break_end_never_pools_a_note_placed_again()
    {
        // The second entry lies too far ahead to be placed at first; it is there to take the
        // pooled object once the car moves on.
        run.Start(RunHost.Entries("heavy:100:2 heavy:230:2"));
        run.Frames(2);
        var note = run.OnRoad(GameMain.HeavyKey)[0];
        var targets = note.GetComponentsInChildren<BlockCollision>();
        targets[0].OnAnimPlay();
        // The second half starts to break 10 frames after the first, so its end comes when the
        // note has already been pooled and placed again.
        run.Frames(10);
        targets[1].OnAnimPlay();

        // The first half's end pools the note; the spawner takes it straight back for the next one.
        run.Host.RunUntil(() => !note.ActiveSelf, 1.0);
        run.Car.Transform.Position = new Vector3(0f, 0f, 20f);
        run.Frames(1);
        Assert.True(note.ActiveSelf);
        Assert.Equal(230f, note.Transform.Position.Z);

        // Gives the second break's end time to arrive. It must neither switch off the note now
        // standing at 230 nor leave its halves out of place.
        run.Host.RunFor(0.5);
        Assert.True(note.ActiveSelf);
        Assert.All(targets, t => Assert.Equal(new Vector3(0f, 0.3f, 0f), t.Transform.LocalPosition));
    }

    [Fact]
    public void A_hit_during_the_skill_scores_but_charges_nothing()
    {
        // The skill is reported as active before the run starts, so the hit scores its usual 26
        // but sends no SkillCharged event.
        RunLinks.SkillActive = () => true;
        run.Start(RunHost.Entries("light:100:2"));
        run.Frames(2);
        Target(run.OnRoad(GameMain.LightKey)[0]).OnAnimPlay();
        Assert.Equal(26, RunHost.Score.score);
        Assert.Empty(bus.Of(EventEnum.SkillCharged));
    }

    [Fact]
    public void With_every_switch_off_the_burst_still_plays_and_nothing_else_does()
    {
        RunHost.Config.IsVibration = false;
        RunHost.Config.IsScreenVibration = false;
        RunHost.Config.IsHitEffict = false;
        Haptics.ClearCalls();
        run.Start(RunHost.Entries("light:100:2"));
        run.Frames(2);
        var target = Target(run.OnRoad(GameMain.LightKey)[0]);
        target.OnAnimPlay();
        // The burst in daji does not depend on the three switches, while TextureLight and the
        // vibration do.
        Assert.True(target.daji!.IsPlaying);
        Assert.False(target.TextureLight!.ActiveSelf);
        Assert.Empty(Haptics.Calls);
    }

    [Fact]
    public void Low_effects_thin_every_burst_live_and_pooled_and_later_ones_thin_themselves()
    {
        run.Start(RunHost.Entries("light:100:2 light:300:2"));
        run.Frames(2);
        var live = Target(run.OnRoad(GameMain.LightKey)[0]);
        // Runs the registered low effect actions, which must reach a target that is already on the
        // road.
        foreach (var action in RunHost.Config.blockEffLow)
        {
            action();
        }

        // Thinning keeps all six children of the burst but leaves only the first four active.
        Assert.Equal(6, live.daji!.SceneObject.ChildCount);
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(i < 4, live.daji!.SceneObject.GetChild(i).ActiveSelf));
        // The actions have already run, so a note placed from now on has to find the flag itself;
        // moving the car to 100 brings the one at 300 onto the road.
        RunHost.Config.LowFpsUser = true;
        run.Car.Transform.Position = new Vector3(0f, 0f, 100f);
        run.Frames(2);
        var later = Target(run.OnRoad(GameMain.LightKey).Single(n => n.Transform.Position.Z == 300f));
        Assert.True(later.islow);
    }

    [Fact]
    public void A_lane_move_block_stands_while_paused_or_the_car_is_dead()
    {
        run.Start(RunHost.Entries("lrmove:100:2"));
        run.Frames(2);
        var block = run.OnRoad(GameMain.LrMoveKey)[0].Transform;
        var x = block.Position.X;
        Time.timeScale = 0f;
        run.Frames(5);
        Assert.Equal(x, block.Position.X);
        // Time must run again before the second half, or the block would stand still for the pause
        // and not for the dead car.
        Time.timeScale = 1f;
        var alive = false;
        // The delegate reads the local variable at each call, so setting alive to true later takes
        // effect without a new assignment.
        RunLinks.CarAlive = () => alive;
        run.Frames(5);
        Assert.Equal(x, block.Position.X);
        alive = true;
        run.Frames(5);
        Assert.NotEqual(x, block.Position.X);
    }

    [Fact]
    public void Markers_go_out_when_the_car_drives_through()
    {
        run.Start(RunHost.Entries("startHigh:40"), carZ: 20f);
        run.Frames(2);
        var marker = run.OnRoad(GameMain.StartHighKey)[0];
        run.Car.Speed = 50f;
        run.Host.RunUntil(() => !marker.ActiveSelf, 1.0);
        Assert.False(marker.ActiveSelf);
        // Unlike blocks and bombs, a marker is only switched off: the pool has none to give back.
        Assert.Null(RunHost.Pool.GetInPool(GameMain.StartHighKey));
    }

    [Fact]
    public void A_lane_move_block_from_the_pool_slides_the_way_its_new_placing_says()
    {
        run.Start(RunHost.Entries("lrmove:100:3 lrmove:330:0"));
        run.Frames(1);
        var block = run.OnRoad(GameMain.LrMoveKey)[0];
        // 4 past the block is a miss, which sends it to the pool, ready for the entry at 330.
        run.Car.Transform.Position = new Vector3(0f, 0f, 104f);
        run.Frames(1);
        Assert.False(block.ActiveSelf);

        run.Car.Transform.Position = new Vector3(0f, 0f, 125f);
        run.Frames(1);
        Assert.True(block.ActiveSelf);
        var mover = block.FindChild(GameMain.StyleChildName)!.GetComponent<LRMoveBlock>()!;
        // The new placing at index 0 must set the factor to 1, which moves the block towards
        // positive x; a value left from the first placing at index 3 could send it the wrong way.
        Assert.Equal(1f, mover.factor);
        var x = block.Transform.Position.X;
        run.Frames(2);
        Assert.True(block.Transform.Position.X > x);
    }

    [Fact]
    public void Bombs_the_car_has_passed_by_more_than_10_go_back_to_the_pool()
    {
        run.Start(RunHost.Entries("bang:100:0 bang:200:4"));
        run.Frames(2);
        var bombs = run.OnRoad(GameMain.BangKey);
        // Only the child named after the bomb's look is active; the other looks stay hidden.
        Assert.Equal(["normal_boom"], bombs[0].Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        // The car is now 50 past the first bomb and 50 short of the second, so one must go to the
        // pool and the other must stay.
        run.Car.Transform.Position = new Vector3(0f, 0f, 150f);
        run.Frames(100);
        Assert.False(bombs[0].ActiveSelf);
        Assert.True(bombs[1].ActiveSelf);
        Assert.Same(bombs[0], RunHost.Pool.GetInPool(GameMain.BangKey));
    }
}
