/*
 * Plays animations on a skeletal component in a headless world and checks in which frame their
 * completion is reported. The constructor builds the component, subscribes a journal to its
 * completion event and steps one frame, so a test's own frames count from 2. Tests then start
 * tracks, run the host with a fixed frame length and compare the journal, which records animation,
 * track and frame number.
 */
using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Hosting;

namespace Tavrune.Engine.Tests.Animation;

public sealed class SkeletalAnimationTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = [];
    private readonly SkeletalAnimation tip;

    public SkeletalAnimationTests()
    {
        tip = new SceneObject("hardTip").AddComponent<SkeletalAnimation>();
        tip.AddAnimation("animation", 1f);
        tip.AddAnimation("idle", 0.5f);
        tip.Completed += t => journal.Add($"{t.Animation} on {t.Index} done {Time.frameCount}");

        // Past the frame in which the component starts.
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Both lengths need four frames to reach 1 s: 4 x 0.3 = 1.2 passes it and 4 x 0.25 = 1.0 meets
    /// it exactly, so reaching the end counts. The run goes on to 3 s to show that the notice comes
    /// once and the finished track stays in its slot.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 5)]
    [InlineData(0.25f, 5)]
    public void An_animation_played_once_completes_in_the_first_frame_its_duration_has_passed(float frame, int doneFrame)
    {
        var track = tip.Play(0, "animation", loop: false)!;
        var own = 0;
        track.Completed += _ => own++;

        host.RunFor(3f, frame);

        Assert.Equal([$"animation on 0 done {doneFrame}"], journal);
        Assert.Equal(1, own);
        Assert.True(track.IsComplete);
        Assert.Same(track, tip.GetTrack(0));
    }

    [Fact]
    public void A_looping_animation_completes_at_the_end_of_every_loop_and_tracks_play_side_by_side()
    {
        tip.Play(1, "idle", loop: true);
        tip.Play(0, "animation", loop: false);

        host.RunFor(1.5f, 0.25f);

        // In frame 5 both tracks finish, and track 0 reports first although track 1 was started
        // first.
        Assert.Equal(["idle on 1 done 3", "animation on 0 done 5", "idle on 1 done 5", "idle on 1 done 7"], journal);
    }

    [Fact]
    public void Replacing_or_clearing_a_track_drops_its_notice_and_the_time_scale_speeds_it()
    {
        tip.Play(0, "animation", loop: false);
        host.Step(0.25f);
        tip.Play(0, "idle", loop: false);
        tip.Play(1, "animation", loop: false);
        tip.ClearTrack(1);
        tip.TimeScale = 2f;

        // At double speed a 0.125 s frame advances 0.25 s, so idle's 0.5 s end in frame 4. The run
        // is long enough for the replaced and cleared animations to have finished too, so their
        // absence from the journal means something.
        host.RunFor(1f, 0.125f);

        Assert.Equal(["idle on 0 done 4"], journal);
    }

    [Fact]
    public void An_animation_the_skeleton_lacks_is_logged_and_sets_nothing()
    {
        Assert.Null(tip.Play(0, "dance", loop: true));
        Assert.Null(tip.GetTrack(0));
        Assert.True(host.Logs.Contains(LogLevel.Error, "no animation \"dance\""));
    }
}
