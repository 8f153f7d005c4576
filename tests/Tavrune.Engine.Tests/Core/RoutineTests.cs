/*
 * Checks routines, timed calls and awaited tasks, all of which move on only when the headless host
 * steps a frame. Most tests start work on a Timed component, step frames of a known length, then
 * read the shared journal or the component's call counter. Frame length and frame count are set by
 * the test, so resume frames can be worked out by hand; only the awaited worker thread uses real
 * time.
 */
using System.Collections;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;

namespace Tavrune.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = [];

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Invoke and InvokeRepeating find Ping by its name; Calls counts how often it ran.
    /// </summary>
    public sealed class Timed : Component
    {
        public int Calls;

        public void Ping() => Calls++;
    }

    /// <summary>
    /// Writes the frame number before and after the wait. An "end" line therefore proves that the
    /// wait ran out, while a stopped routine leaves only its "begin" line.
    /// </summary>
    private IEnumerator Waiting(WaitInstruction wait)
    {
        journal.Add($"begin {Time.frameCount}");
        yield return wait;
        journal.Add($"end {Time.frameCount}");
    }

    [Theory]
    // 0.3 s frames: after the wait begins in frame 1, frames 2..5 sum to 1.2 s, first reaching 1 s in frame 5.
    [InlineData(0.3f, 5)]
    // 0.25 s frames reach exactly 1 s in frame 5.
    [InlineData(0.25f, 5)]
    // 0.1 s frames: ten of them, summed in floats, must still count as 1 s.
    [InlineData(0.1f, 11)]
    public void A_one_second_wait_resumes_in_the_first_frame_whose_summed_time_reaches_it(float frame, int resumeFrame)
    {
        var owner = new SceneObject("o").AddComponent<Timed>();
        // One frame passes first, so the routine begins in frame 1 and that frame's own length
        // does not count towards the wait.
        host.Step(frame);
        owner.StartRoutine(Waiting(Wait.Seconds(1f)));
        // Twenty more frames reach past the latest expected resume, frame 11, where frames 2 to 11
        // make ten frames of 0.1 s.
        for (var i = 0; i < 20; i++)
        {
            host.Step(frame);
        }

        Assert.Equal(["begin 1", $"end {resumeFrame}"], journal);
    }

    [Fact]
    public void The_first_segment_runs_at_once_and_a_null_yield_resumes_next_frame_in_step_four()
    {
        var owner = new SceneObject("o").AddComponent<Timed>();
        IEnumerator Body()
        {
            journal.Add("first");
            yield return null;
            journal.Add($"second {Time.frameCount}");
        }

        owner.StartRoutine(Body());
        // No frame has been stepped yet, so "first" was written inside StartRoutine itself.
        Assert.Equal(["first"], journal);
        host.Step();
        Assert.Equal(["first", "second 1"], journal);
    }

    [Fact]
    public void Scaled_waits_and_timed_calls_freeze_at_time_scale_zero_but_unscaled_waits_run()
    {
        var owner = new SceneObject("o").AddComponent<Timed>();
        owner.StartRoutine(Waiting(Wait.Seconds(0.5f)));
        owner.StartRoutine(Waiting(Wait.UnscaledSeconds(0.5f)));
        owner.Invoke(nameof(Timed.Ping), 0.5f);

        Time.timeScale = 0f;
        // Two seconds of frames pass, but scaled time stands still: only the unscaled 0.5 s wait
        // can end, and Ping stays uncalled.
        host.RunFor(2f);
        Assert.Equal(1, journal.Count(j => j.StartsWith("end", StringComparison.Ordinal)));
        Assert.Equal(0, owner.Calls);

        Time.timeScale = 1f;
        // The scaled wait and the timed call still have their whole 0.5 s to go, so one second at
        // normal scale finishes both.
        host.RunFor(1f);
        Assert.Equal(2, journal.Count(j => j.StartsWith("end", StringComparison.Ordinal)));
        Assert.Equal(1, owner.Calls);
    }

    [Fact]
    public void Routines_stop_when_the_owner_is_deactivated_or_destroyed_but_not_when_disabled()
    {
        var disabled = new SceneObject("d").AddComponent<Timed>();
        var deactivated = new SceneObject("a").AddComponent<Timed>();
        var destroyed = new SceneObject("x").AddComponent<Timed>();
        var disabledRoutine = disabled.StartRoutine(Waiting(Wait.Seconds(0.5f)));
        var deactivatedRoutine = deactivated.StartRoutine(Waiting(Wait.Seconds(0.5f)));
        var destroyedRoutine = destroyed.StartRoutine(Waiting(Wait.Seconds(0.5f)));

        disabled.Enabled = false;
        deactivated.SceneObject.SetActive(false);
        EngineObject.Destroy(destroyed.SceneObject);
        host.RunFor(1f);

        Assert.True(disabledRoutine!.IsDone);
        Assert.True(deactivatedRoutine!.IsDone);
        Assert.True(destroyedRoutine!.IsDone);
        // All three handles report done, so the journal has to tell finished from stopped: the
        // single "end" line is from the disabled owner, whose routine ran to its end.
        Assert.Single(journal, j => j.StartsWith("end", StringComparison.Ordinal));
    }

    [Fact]
    public void Timed_calls_end_with_their_owner_and_repeat_at_their_rate()
    {
        var owner = new SceneObject("o").AddComponent<Timed>();
        owner.InvokeRepeating(nameof(Timed.Ping), 0.5f, 0.25f);
        host.RunFor(1.0f, 0.05f);
        // Calls at 0.5, 0.75 and 1.0 s.
        Assert.Equal(3, owner.Calls);

        owner.CancelInvoke(nameof(Timed.Ping));
        host.RunFor(1f);
        Assert.Equal(3, owner.Calls);

        owner.Invoke(nameof(Timed.Ping), 0.2f);
        // The call is still 0.2 s away when its owner goes, so the count stays at 3.
        EngineObject.Destroy(owner.SceneObject);
        host.RunFor(1f);
        Assert.Equal(3, owner.Calls);
    }

    [Fact]
    public void A_timed_call_made_after_earlier_ones_ended_waits_its_own_delay_and_runs_once()
    {
        // Ended calls are reused: none of their waiting, repeating or cancelling may carry over.
        var owner = new SceneObject("o").AddComponent<Timed>();
        owner.InvokeRepeating(nameof(Timed.Ping), 0.1f, 0.1f);
        // Seven frames of 0.05 s: Ping runs at about 0.1, 0.2 and 0.3 s, and the repeat is then
        // cancelled between two calls.
        host.RunFor(0.35f, 0.05f);
        owner.CancelInvoke();
        owner.Invoke(nameof(Timed.Ping), 0.1f);
        host.Step(0.05f);
        // The new call has waited 0.05 of its 0.1 s, so it is not in this count yet.
        var before = owner.Calls;

        owner.Invoke(nameof(Timed.Ping), 0.5f);
        // The 0.1 s call fires early in these nine frames, giving one more. The 0.5 s call has
        // waited only 0.45 s, so it must still be pending.
        host.RunFor(0.45f, 0.05f);
        Assert.Equal(before + 1, owner.Calls);
        Assert.True(owner.IsInvoking(nameof(Timed.Ping)));
        // Two more frames carry the second call past 0.5 s. The further second would expose a
        // repeat left over from the cancelled call.
        host.RunFor(0.1f, 0.05f);
        host.RunFor(1f, 0.05f);

        Assert.Equal(before + 2, owner.Calls);
        Assert.False(owner.IsInvoking(nameof(Timed.Ping)));
    }

    [Fact]
    public void A_throwing_routine_ends_and_is_logged()
    {
        var owner = new SceneObject("o").AddComponent<Timed>();
        IEnumerator Body()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }

        var routine = owner.StartRoutine(Body());
        // The exception is thrown in this step, yet Step returns normally: it is caught, logged as
        // an error, and ends the routine.
        host.Step();
        Assert.True(routine!.IsDone);
        Assert.True(host.Logs.Contains(Diagnostics.LogLevel.Error, "routine failed"));
    }

    [Fact]
    public void Work_awaited_in_a_step_resumes_on_the_main_thread_at_the_end_of_a_frame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var resumedOn = -1;
        var resumedInFrame = -1;
        Task? work = null;

        async Task Work()
        {
            // The await leaves the main thread for a pool thread. Coming back depends on the host
            // running the continuation while it steps.
            await Task.Run(() => Thread.Sleep(10));
            resumedOn = Environment.CurrentManagedThreadId;
            resumedInFrame = Time.frameCount;
        }

        var probe = Probe.On(new SceneObject("o"), journal);
        probe.OnStart = _ => work = Work();
        // The worker sleeps in real time, so frames are stepped until it is back, not for a set game time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The five second limit keeps a continuation that is not run from hanging the test; the
        // assertion after the loop then fails instead.
        while (work is not { IsCompleted: true } && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            host.Step();
            Thread.Sleep(1);
        }

        Assert.True(work is { IsCompleted: true });

        Assert.Equal(mainThread, resumedOn);
        Assert.True(resumedInFrame >= 1);
    }

    [Fact]
    public void A_wait_on_a_task_or_another_routine_resumes_after_it_completes()
    {
        var owner = new SceneObject("o").AddComponent<Timed>();
        var source = new TaskCompletionSource();
        var inner = owner.StartRoutine(Waiting(Wait.Seconds(0.1f)));
        IEnumerator Outer()
        {
            // Yielding the handle of a routine that is already running waits for that one to
            // finish; it does not start it again.
            yield return inner;
            journal.Add("after inner");
            yield return source.Task;
            journal.Add("after task");
        }

        owner.StartRoutine(Outer());
        host.RunFor(0.5f);
        Assert.Contains("after inner", journal);
        Assert.DoesNotContain("after task", journal);
        // Completing the task does not resume the routine by itself; the next step does.
        source.SetResult();
        host.Step();
        Assert.Contains("after task", journal);
    }
}
