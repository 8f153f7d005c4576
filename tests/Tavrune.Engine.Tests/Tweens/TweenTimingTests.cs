/*
 * Tests when a single tween starts, advances, completes and goes away, counted in frames. The
 * constructor spends frame 1, so a tween made in a test starts in that frame and first moves in
 * frame 2. Most tests drive the shared `value` field through `ValueTo`, step the host by fixed
 * amounts, and check values and callback counts. The rest cover time scale, delays, loops,
 * pausing, killing, destroyed targets, throwing callbacks, and restarting against replaying.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Tweens;

namespace Tavrune.Engine.Tests.Tweens;

public sealed class TweenTimingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Both the source and the target of `ValueTo`. It starts at 0, and tests write to it between
    /// frames to show when a tween reads its start value.
    /// </summary>
    private float value;

    public TweenTimingTests()
    {
        // Tweens made in the tests then start in frame 1 and first advance in frame 2.
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private Tweener<float> ValueTo(float end, float duration) => Tween.To(() => value, v => value = v, end, duration);

    /// <summary>Steps frames of <paramref name="frame"/> seconds until <paramref name="done"/> holds; returns the frame it held in.</summary>
    private int FrameWhen(Func<bool> done, float frame, int maxFrames = 100)
    {
        // The condition is checked before each step, so one that already holds costs no frame. The
        // limit turns a condition that never comes true into a failed test rather than a hang.
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            host.Step(frame);
        }

        Assert.True(done(), "never happened");
        return Time.frameCount;
    }

    [Theory]
    // Started in frame 1; frames 2..5 sum to 1.2 s with 0.3 s frames, exactly 1 s with 0.25 s ones.
    [InlineData(0.3f, 5)]
    [InlineData(0.25f, 5)]
    // Ten 0.1 s frames summed in floats fall a hair short of 1 s and must still count.
    [InlineData(0.1f, 11)]
    public void A_one_second_tween_completes_in_the_first_frame_whose_summed_time_reaches_one_second(float frame, int doneFrame)
    {
        var completedIn = -1;
        var calledIn = -1;
        ValueTo(10f, 1f).Eased(Ease.Linear).OnComplete(() => completedIn = Time.frameCount);
        Tween.CallAfter(1f, () => calledIn = Time.frameCount);

        // Waits for the tween alone, so the delayed call must have fired by that same frame to
        // pass below.
        FrameWhen(() => completedIn > 0, frame);

        Assert.Equal(doneFrame, completedIn);
        Assert.Equal(doneFrame, calledIn);
        // With 0.3 s frames 1.2 s have passed, yet the value ends at exactly 10 and not at 12.
        Assert.Equal(10f, value);
    }

    [Fact]
    public void A_tween_started_during_step_five_first_advances_in_the_next_frame()
    {
        var journal = new List<string>();
        // The first tween advances in frames 2 and 3 and completes at 0.5 s. The second is made
        // inside that callback, so it waits for frame 4 and ends in frame 5. Advancing it in the
        // frame of its creation would end it in frame 4.
        ValueTo(1f, 0.5f).OnComplete(() =>
        {
            journal.Add($"first done {Time.frameCount}");
            ValueTo(2f, 0.5f).OnStart(() => journal.Add($"second starts {Time.frameCount}"))
                .OnComplete(() => journal.Add($"second done {Time.frameCount}"));
        });

        host.RunFor(2f, 0.25f);

        Assert.Equal(["first done 3", "second starts 4", "second done 5"], journal);
    }

    [Fact]
    public void At_time_scale_zero_scaled_tweens_stand_still_and_unscaled_ones_run()
    {
        var scaled = 0f;
        var unscaled = 0f;
        Tween.To(() => scaled, v => scaled = v, 1f, 0.5f);
        Tween.To(() => unscaled, v => unscaled = v, 1f, 0.5f).Unscaled();
        // Set after both tweens are made and before any frame advances them, so the scaled one
        // stays at its start.
        Time.timeScale = 0f;

        host.RunFor(1f);

        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);

        Time.timeScale = 1f;
        // The stopped tween goes on once time runs again; 0.6 s leaves a margin over its 0.5 s.
        host.RunFor(0.6f);
        Assert.Equal(1f, scaled);
    }

    [Fact]
    public void A_delay_holds_the_value_and_the_start_value_is_read_when_the_delay_ends()
    {
        var started = 0;
        ValueTo(10f, 1f).Eased(Ease.Linear).After(0.5f).OnStart(() => started++);
        host.Step(0.25f);
        Assert.Equal(0, started);

        // Changed during the delay: the tween starts from here, in the frame that reaches 0.5 s.
        value = 4f;
        // The delay ends exactly here with no time left over, so the tween starts but still shows
        // 4. Two more frames make half of its 1 s: 4 + 6 × 0.5 = 7.
        host.Step(0.25f);
        Assert.Equal(1, started);
        Assert.Equal(4f, value);
        host.Step(0.25f);
        host.Step(0.25f);
        Assert.Equal(4f + (6f * 0.5f), value, 4);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        var tween = ValueTo(1f, 1f);
        host.Step(0.25f);
        host.Step(0.25f);

        // Half of the duration gives 1 - 0.5² = 0.75, where a linear ease would give 0.5.
        Assert.Equal(0.75f, value, 5);
        Assert.True(tween.IsPlaying);
    }

    /// <summary>
    /// Two frames make one loop. A Restart loop shows 0 at each inner boundary, since the next loop
    /// has begun, and 1 only at the very end. Yoyo ends at 0 after an even number of loops and at 1
    /// after an odd one.
    /// </summary>
    [Theory]
    [InlineData(LoopKind.Restart, 3, new[] { 0.5f, 0f, 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopKind.Yoyo, 2, new[] { 0.5f, 1f, 0.5f, 0f })]
    [InlineData(LoopKind.Yoyo, 3, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f })]
    public void Loops_replay_or_swing_back_and_complete_after_every_loop(LoopKind kind, int loops, float[] expected)
    {
        var completed = 0;
        ValueTo(1f, 0.5f).Eased(Ease.Linear).Looped(loops, kind).OnComplete(() => completed++);

        var seen = new List<float>();
        for (var i = 0; i < expected.Length; i++)
        {
            host.Step(0.25f);
            seen.Add(value);
            // Completion must come in the last expected frame, not at the end of each loop.
            Assert.Equal(i == expected.Length - 1 ? 1 : 0, completed);
        }

        Assert.Equal(expected, seen);
        host.RunFor(3f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void An_endless_loop_never_completes_until_it_is_completed_by_hand()
    {
        var completed = 0;
        var tween = ValueTo(1f, 0.5f).Eased(Ease.Linear).Looped(Tween.Endless, LoopKind.Yoyo).OnComplete(() => completed++);
        // 10.25 s is 20 full loops plus half of the next. That one runs forward, so the value is
        // 0.5.
        host.RunFor(10.25f, 0.25f);
        Assert.Equal(0, completed);
        Assert.True(tween.IsPlaying);
        Assert.Equal(0.5f, value, 4);

        // Completing by hand goes to the end value of 1 and fires the callback, whichever way the
        // loop was swinging.
        tween.Complete();

        Assert.Equal(1f, value);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Kill_without_completing_leaves_the_value_and_skips_the_callback_and_kill_with_completing_ends_it()
    {
        var other = 0f;
        var completions = new List<string>();
        var plain = ValueTo(1f, 1f).Eased(Ease.Linear).OnComplete(() => completions.Add("plain"));
        var finished = Tween.To(() => other, v => other = v, 1f, 1f).OnComplete(() => completions.Add("finished"));
        host.Step(0.25f);
        host.Step(0.25f);

        plain.Kill();
        finished.Kill(complete: true);
        // The second call finds the tween already dead, so the completion is recorded only once.
        finished.Kill(complete: true);
        host.RunFor(2f);

        Assert.Equal(0.5f, value);
        Assert.Equal(1f, other);
        Assert.Equal(["finished"], completions);
        Assert.False(plain.IsActive);
        Assert.False(finished.IsActive);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_dies_silently()
    {
        var obj = new SceneObject("card");
        var calls = new List<string>();
        var move = obj.Transform.LocalMoveTo(new Vector3(5, 0, 0), 1f).OnComplete(() => calls.Add("move done"));
        // The only tween in this sequence loses its target, so the sequence dies too and its
        // callback never fires.
        var seq = new Sequence()
            .Append(obj.Transform.ScaleTo(2f, 0.5f))
            .AppendCallback(() => calls.Add("sequence callback"))
            .OnComplete(() => calls.Add("sequence done"));
        host.Step(0.25f);

        // Destroyed during frame 3, the object lives to its end; from frame 4 on nothing touches it.
        EngineObject.Destroy(obj);
        // This brings the total to 0.45 s, just short of the sequence callback at 0.5 s, so an
        // empty list really shows that the callback was dropped.
        host.Step(0.2f);
        var positionAtDeath = obj.Transform.LocalPosition;
        host.RunFor(2f);

        Assert.False(move.IsActive);
        Assert.False(seq.IsActive);
        Assert.Empty(calls);
        Assert.Equal(positionAtDeath, obj.Transform.LocalPosition);
        Assert.False(host.Logs.Contains(LogLevel.Error, ""));
    }

    [Fact]
    public void Killing_the_tweens_of_a_target_leaves_other_targets_alone()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        a.LocalMoveXTo(1f, 1f);
        a.ScaleTo(2f, 1f);
        var kept = b.LocalMoveXTo(1f, 1f);

        Assert.True(Tween.IsTweening(a));
        // Returns how many tweens it ended. None of them has advanced yet, so X stays 0 below.
        Assert.Equal(2, a.KillTweens());

        Assert.False(Tween.IsTweening(a));
        Assert.True(kept.IsPlaying);
        host.RunFor(1.1f);
        Assert.Equal(0f, a.LocalPosition.X);
        Assert.Equal(1f, b.LocalPosition.X);
    }

    [Fact]
    public void A_throwing_callback_kills_its_tween_and_is_logged_while_others_go_on()
    {
        var other = 0f;
        var updates = 0;
        var broken = ValueTo(1f, 1f).OnUpdate(() =>
        {
            updates++;
            // The exception is caught for this tween alone: it dies after one update with one
            // logged error, and the tween made after it still finishes.
            throw new InvalidOperationException("callback failed");
        });
        Tween.To(() => other, v => other = v, 1f, 1f);

        host.RunFor(1.1f);

        Assert.False(broken.IsActive);
        Assert.Equal(1, updates);
        Assert.Equal(1f, other);
        Assert.Equal(1, host.Logs.Count(LogLevel.Error, "callback failed"));
    }

    [Fact]
    public void A_paused_tween_waits_and_resumes_where_it_was()
    {
        var tween = ValueTo(1f, 1f).Eased(Ease.Linear).Paused();
        // A whole duration passes while paused, and none of it is counted later.
        host.RunFor(1f, 0.25f);
        Assert.Equal(0f, value);
        Assert.False(tween.IsPlaying);

        tween.Play();
        host.Step(0.25f);
        host.Step(0.25f);
        tween.Pause();
        host.RunFor(1f, 0.25f);
        // Two played frames of 0.25 s give 0.5, and the second pause holds it there. The remaining
        // 0.5 s then finishes the tween.
        Assert.Equal(0.5f, value);

        tween.Play();
        host.RunFor(0.5f, 0.25f);
        Assert.Equal(1f, value);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_kept_tween_stays_after_completing_and_restarts_from_its_first_start_value()
    {
        var starts = 0;
        var completions = 0;
        value = 2f;
        var tween = ValueTo(1f, 0.5f).Eased(Ease.Linear).KeepWhenDone()
            .OnStart(() => starts++).OnComplete(() => completions++);
        host.RunFor(0.5f, 0.25f);
        Assert.True(tween.IsActive);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsPlaying);

        // Written to show that `Restart` ignores the current value and goes back to 2, the start
        // read in the first run.
        value = 5f;
        tween.Restart();

        // Restarting shows the first start value at once and plays from the next frame.
        Assert.Equal(2f, value);
        Assert.True(tween.IsPlaying);
        host.Step(0.25f);
        Assert.Equal(1.5f, value);
        host.Step(0.25f);
        Assert.Equal(1f, value);
        // A restart counts as a full new run, so both callbacks fire again.
        Assert.Equal(2, starts);
        Assert.Equal(2, completions);
    }

    [Fact]
    public void A_replayed_tween_takes_its_start_from_the_value_as_it_is_and_plays_from_the_next_frame()
    {
        var starts = 0;
        var completions = 0;
        value = 2f;
        var tween = ValueTo(1f, 0.5f).Eased(Ease.Linear).KeepWhenDone()
            .OnStart(() => starts++).OnComplete(() => completions++);
        host.RunFor(0.5f, 0.25f);

        value = 5f;
        tween.Replay();

        Assert.Equal(5f, value);
        Assert.True(tween.IsPlaying);
        host.Step(0.25f);
        // Half-way from the new start: 5 + (1 - 5) × 0.5 = 3. Using the first start of 2 would
        // give 1.5.
        Assert.Equal(3f, value);
        host.Step(0.25f);
        Assert.Equal(1f, value);
        Assert.Equal((2, 2), (starts, completions));

        // A replay of one that was killed does nothing.
        tween.Kill();
        value = 4f;
        tween.Replay();
        host.Step(0.25f);
        Assert.Equal(4f, value);
    }

    [Fact]
    public void A_tween_not_kept_is_gone_after_completing_and_cannot_restart()
    {
        var tween = ValueTo(1f, 0.25f);
        host.Step(0.25f);
        Assert.False(tween.IsActive);

        // Any effect of the restart would move the value away from 7.
        value = 7f;
        tween.Restart();
        host.RunFor(1f);

        Assert.Equal(7f, value);
    }

    [Fact]
    public void A_tween_built_paused_takes_its_start_value_when_first_restarted()
    {
        var badge = new SceneObject("coinbg").Transform;
        // Paused before its first frame, so no start value has been read during the second that
        // passes.
        var pop = badge.ScaleTo(1f, 0.2f).Eased(Ease.Linear).KeepWhenDone().Paused();
        host.RunFor(1f);
        Assert.Equal(Vector3.One, badge.LocalScale);

        badge.LocalScale = new Vector3(1.2f);
        pop.Restart();
        host.Step(0.1f);

        // The start is read at the restart: half-way from 1.2 to 1 is 1.1. A start read when the
        // tween was built would be 1 and show no movement.
        Assert.Equal(1.1f, badge.LocalScale.X, 4);
    }
}
