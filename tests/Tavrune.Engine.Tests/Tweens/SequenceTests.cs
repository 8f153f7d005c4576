/*
 * Tests how a `Sequence` lays tweens, gaps and callbacks on one timeline and plays them. Each test
 * builds its sequence after the constructor's first frame, advances the headless host by hand,
 * then compares transform values and the shared journal with what the timeline predicts. Times and
 * lengths are chosen so that events fall on frame edges, which allows exact comparison. The later
 * tests cover looping, restarting against replaying, completing early, losing a target and
 * refusing changes once playing.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Tweens;

namespace Tavrune.Engine.Tests.Tweens;

public sealed class SequenceTests : IDisposable
{
    // Frames of 1/8 s add up exactly, so every event lands on a known frame.
    private const float Frame = 0.125f;

    private readonly HeadlessHost host = new();
    /// <summary>
    /// Callbacks append here in the order they fire, so comparing the whole list checks order and
    /// count together.
    /// </summary>
    private readonly List<string> journal = [];
    private readonly Transform piece;

    /// <summary>
    /// One frame passes before any tween exists, so the first step a test takes is the first to
    /// advance its tweens.
    /// </summary>
    public SequenceTests()
    {
        host.Step();
        piece = new SceneObject("piece").Transform;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Makes a linear tween on a private variable that only writes its start and end times to the
    /// journal. Each call captures its own `scratch`, so noted tweens never disturb one another.
    /// </summary>
    private Tweener<float> Noted(string name, float duration)
    {
        var scratch = 0f;
        return Tween.To(() => scratch, v => scratch = v, 1f, duration).Eased(Ease.Linear)
            .OnStart(() => journal.Add($"{name}+ {Time.time:0.###}"))
            .OnComplete(() => journal.Add($"{name}- {Time.time:0.###}"));
    }

    private void Run(float seconds) => host.RunFor(seconds, Frame);

    [Fact]
    public void Append_join_insert_interval_and_callback_lay_tweens_on_one_timeline()
    {
        // Time.time counts from the 1/60 s frame of the constructor; subtract it when reading.
        var t0 = Time.time;
        // The layout is a 0 to 0.5, d 0.25 to 0.5, b and c 0.5 to 0.75, a gap up to 1, then the
        // callback at 1. `Insert` takes an absolute time and leaves the end alone, so the interval
        // still starts at 0.75.
        var seq = new Sequence()
            .Append(Noted("a", 0.5f))
            .Append(Noted("b", 0.25f))
            .Join(Noted("c", 0.25f))
            .Insert(0.25f, Noted("d", 0.25f))
            .AppendInterval(0.25f)
            .AppendCallback(() => journal.Add($"call {Time.time:0.###}"))
            .OnComplete(() => journal.Add($"done {Time.time:0.###}"));

        Assert.Equal(1f, seq.Duration);
        Run(1.5f);

        // Adds the start offset and rounds as the journal does: with `t0` near 0.0167,
        // `at(0.125f)` reads 0.142.
        var at = (float s) => (t0 + s).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        // The tween a sits at 0 but starts in the first advancing frame, hence 0.125. At 0.5 the
        // two endings come before the two starts, and at 1 the callback comes before the
        // sequence's own completion.
        Assert.Equal(
            [
                $"a+ {at(0.125f)}", $"d+ {at(0.25f)}", $"a- {at(0.5f)}", $"d- {at(0.5f)}", $"b+ {at(0.5f)}", $"c+ {at(0.5f)}",
                $"b- {at(0.75f)}", $"c- {at(0.75f)}", $"call {at(1f)}", $"done {at(1f)}",
            ],
            journal);
    }

    [Fact]
    public void A_frame_that_jumps_over_several_tweens_plays_them_in_timeline_order()
    {
        // The rise and fall of a broken piece: up, then from 0.1 s back down to where it began.
        piece.LocalPosition = new Vector3(0, 1, 0);
        // Everything ends by 0.2 s, so the single 0.25 s frame below covers the rise and the fall
        // at once. Played in the wrong order, the rise would leave Y at 6 instead of 1.
        var seq = new Sequence()
            .Append(piece.LocalMoveYTo(6f, 0.1f).Eased(Ease.OutCirc))
            .Insert(0.1f, piece.LocalMoveYTo(1f, 0.1f).Eased(Ease.InCirc))
            .Join(piece.LocalMoveXTo(7f, 0.1f));

        host.Step(0.25f);

        Assert.Equal(new Vector3(7, 1, 0), piece.LocalPosition);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// A loop lasts 1 s, or four frames. With Restart, frame 4 already shows the start of loop two
    /// (0,0), and both the end and start callbacks fire in it. With Yoyo, frame 4 shows the turning
    /// point (1,1); the end callback fires once there, and the start callback fires again when the
    /// way back arrives in frame 8.
    /// </summary>
    [Theory]
    [InlineData(LoopKind.Restart, "0.5,0 1,0 1,0.5 0,0 0.5,0 1,0 1,0.5 1,1", "start 1|end 4|start 4|end 8")]
    [InlineData(LoopKind.Yoyo, "0.5,0 1,0 1,0.5 1,1 1,0.5 1,0 0.5,0 0,0", "start 1|end 4|start 8")]
    public void A_looping_sequence_replays_or_swings_its_tweens_and_callbacks(LoopKind kind, string positions, string calls)
    {
        // The callbacks capture this variable, not its value, and the loop below reuses it as its
        // counter, so they record the frame being stepped.
        var frame = 0;
        new Sequence()
            .AppendCallback(() => journal.Add($"start {frame}"))
            .Append(piece.LocalMoveXTo(1f, 0.5f).Eased(Ease.Linear))
            .Append(piece.LocalMoveYTo(1f, 0.5f).Eased(Ease.Linear))
            .AppendCallback(() => journal.Add($"end {frame}"))
            .Looped(2, kind);

        var seen = new List<string>();
        for (frame = 1; frame <= 8; frame++)
        {
            host.Step(0.25f);
            var p = piece.LocalPosition;
            seen.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{p.X:0.##},{p.Y:0.##}"));
        }

        Assert.Equal(positions, string.Join(' ', seen));
        Assert.Equal(calls, string.Join('|', journal));
    }

    [Fact]
    public void Delays_and_loops_of_placed_tweens_count_in_their_length()
    {
        // The total of 1.25 s is 0.25 delay + 0.25 for the late tween, 2 × 0.25 for the inner
        // sequence, and 0.25 for the endless one, which counts as a single pass once placed.
        var inner = new Sequence().Append(Noted("inner", 0.25f)).Looped(2, LoopKind.Yoyo);
        var seq = new Sequence()
            .Append(Noted("late", 0.25f).After(0.25f))
            .Append(inner)
            .Append(Noted("endless", 0.25f).Looped(Tween.Endless));

        Assert.Equal(1.25f, seq.Duration);
        Run(2f);

        Assert.False(seq.IsActive);
        // An endless tween inside a sequence does complete; otherwise the sequence could not
        // finish.
        Assert.Contains(journal, j => j.StartsWith("endless-", StringComparison.Ordinal));
    }

    [Fact]
    public void A_kept_sequence_restarts_from_the_start_values_its_tweens_first_took_and_replays_its_callbacks()
    {
        // The star pop: up to 2 and back to 1, kept to be replayed for the next star.
        piece.LocalScale = new Vector3(1.5f);
        // The first tween takes 1.5 as its start and the second takes 2. Both are remembered for
        // `Restart`.
        var pop = new Sequence()
            .AppendCallback(() => journal.Add("pop"))
            .Append(piece.ScaleTo(2f, 0.25f).Eased(Ease.Linear))
            .Append(piece.ScaleTo(1f, 0.25f).Eased(Ease.Linear))
            .KeepWhenDone();
        Run(0.5f);
        Assert.True(pop.IsComplete);
        Assert.Equal(new Vector3(1f), piece.LocalScale);

        // Restarting writes the remembered 1.5 at once, before any frame runs. Half of the rise
        // then gives 1.5 + 0.5 × 0.5 = 1.75.
        pop.Restart();
        Assert.Equal(new Vector3(1.5f), piece.LocalScale);
        Run(0.125f);
        Assert.Equal(new Vector3(1.75f), piece.LocalScale);
        Run(0.375f);

        Assert.Equal(new Vector3(1f), piece.LocalScale);
        Assert.Equal(["pop", "pop"], journal);
        // `KeepWhenDone` leaves the finished sequence active, which is what made the restart
        // possible.
        Assert.True(pop.IsActive);
    }

    [Fact]
    public void A_kept_sequence_replayed_mid_way_stays_put_then_takes_each_tweens_start_afresh_and_replays_its_callbacks()
    {
        piece.LocalScale = new Vector3(1f);
        var pop = new Sequence()
            .AppendCallback(() => journal.Add("pop"))
            .Append(piece.ScaleTo(2f, 0.25f).Eased(Ease.Linear))
            .Append(piece.ScaleTo(1f, 0.25f).Eased(Ease.Linear))
            .KeepWhenDone();
        Run(0.125f);
        Assert.Equal(new Vector3(1.5f), piece.LocalScale);

        // Half-way up: a replay shows nothing, and the rise goes on from 1.5, not from 1.
        pop.Replay();
        Assert.Equal(new Vector3(1.5f), piece.LocalScale);
        // The rise still takes its full 0.25 s but now covers 1.5 to 2, so half of it gives 1.75.
        // Another 0.375 s finishes the rise and plays the whole fall.
        Run(0.125f);
        Assert.Equal(new Vector3(1.75f), piece.LocalScale);
        Run(0.375f);
        Assert.True(pop.IsComplete);
        Assert.Equal(new Vector3(1f), piece.LocalScale);

        // Done and moved elsewhere: the second half starts from where the first half ended.
        piece.LocalScale = new Vector3(3f);
        pop.Replay();
        // The first half runs from 3 down to 2. The second then starts from 2, so its midpoint is
        // 1.5; a start kept from an earlier run would only show here if it differed from 2.
        Run(0.25f);
        Assert.Equal(new Vector3(2f), piece.LocalScale);
        Run(0.125f);
        Assert.Equal(new Vector3(1.5f), piece.LocalScale);
        Run(0.125f);

        Assert.Equal(new Vector3(1f), piece.LocalScale);
        // One entry each for the first play, the replay begun mid-way and the replay after
        // completion.
        Assert.Equal(["pop", "pop", "pop"], journal);
        Assert.True(pop.IsActive);
    }

    [Fact]
    public void Completing_a_sequence_ends_every_tween_and_fires_the_callbacks_ahead()
    {
        piece.LocalPosition = Vector3.Zero;
        var seq = new Sequence()
            .Append(piece.LocalMoveXTo(1f, 1f))
            .AppendCallback(() => journal.Add("call"))
            .Append(piece.ScaleTo(3f, 1f))
            .OnComplete(() => journal.Add("done"));
        Run(0.25f);

        // At 0.25 s only the move has begun. Completing still takes the unstarted scale tween to
        // its end value and fires the callback before the sequence's own completion.
        seq.Kill(complete: true);

        Assert.Equal(new Vector3(1, 0, 0), piece.LocalPosition);
        Assert.Equal(new Vector3(3), piece.LocalScale);
        Assert.Equal(["call", "done"], journal);
    }

    [Fact]
    public void A_tween_whose_target_dies_drops_out_while_the_rest_of_the_sequence_plays_on()
    {
        var doomed = new SceneObject("doomed").Transform;
        new Sequence()
            .Append(doomed.LocalMoveXTo(1f, 0.5f))
            .Join(piece.LocalMoveXTo(1f, 0.5f))
            .AppendCallback(() => journal.Add("call"));
        Run(0.25f);

        // Destroyed half-way through both moves. The surviving move keeps the sequence alive, so
        // the callback at 0.5 s still fires.
        EngineObject.Destroy(doomed.SceneObject);
        Run(0.5f);

        Assert.Equal(1f, piece.LocalPosition.X);
        Assert.Equal(["call"], journal);
    }

    [Fact]
    public void Begun_tweens_and_begun_sequences_cannot_be_rearranged()
    {
        var begun = Noted("begun", 1f);
        var seq = new Sequence().Append(Noted("first", 0.5f));
        // This frame time is what makes the tween and the sequence count as begun; before it, the
        // calls below would be allowed.
        Run(0.25f);

        // Four calls are refused here: three appends and the `Looped`. A refusal logs an error
        // instead of throwing and returns the sequence, so the chained call still runs.
        seq.Append(Noted("late", 0.5f));
        new Sequence().Append(begun);
        seq.Append(Noted("other", 0.5f)).Looped(3);

        Assert.Equal(0.5f, seq.Duration);
        Assert.Equal(1, seq.Loops);
        // The refused tween keeps playing by itself and is not taken over by the new sequence.
        Assert.True(begun.IsPlaying);
        Assert.False(begun.IsNested);
        Assert.Equal(4, host.Logs.Count(LogLevel.Error, string.Empty));
    }
}
