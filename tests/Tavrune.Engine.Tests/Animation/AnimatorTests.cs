/*
 * Checks how an Animator plays named clips that are built from tweens: triggers, end notices,
 * interruption, disabling, copying and destruction. A headless host advances time by hand, so
 * scales and frame numbers can be checked exactly. Heart builds the animated object, and its
 * clip's closing callback writes to the journal that the tests compare, along with any ClipEnded
 * handler a test adds. The test framework makes a new instance for each test, so host and journal
 * start fresh.
 */
using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Tweens;

namespace Tavrune.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = [];

    /// <summary>
    /// This first step uses up frame 1, so two more steps in a test end in frame 3, the number the
    /// journal entries expect.
    /// </summary>
    public AnimatorTests() => host.Step();

    public void Dispose() => host.Dispose();

    /// <summary>A heart icon whose "hpSub" clip shrinks it away in 0.5 s and whose "beat" clip pulses for ever.</summary>
    private Animator Heart(SceneObject? parent = null, bool template = false)
    {
        // A template is made without a parent; the parent argument counts just for a live object.
        var obj = template ? SceneObject.CreateTemplate("heart") : new SceneObject("heart", parent?.Transform);
        var animator = obj.AddComponent<Animator>();
        // The builder and the closing callback work on the animator passed in, not on a captured
        // one, which lets a copy animate and name itself.
        animator.AddClip("hpSub", a => a.Transform.ScaleTo(0f, 0.5f).Eased(Ease.Linear), a => journal.Add($"{a.Name} closed {Time.frameCount}"));
        animator.AddClip("beat", a => a.Transform.ScaleTo(1.2f, 0.25f).Looped(Tween.Endless, LoopKind.Yoyo));
        return animator;
    }

    [Fact]
    public void A_trigger_plays_its_clip_and_the_end_notice_comes_in_the_frame_the_clip_ends()
    {
        var heart = Heart();
        heart.ClipEnded += (a, clip) => journal.Add($"ended {clip} {Time.frameCount}");

        heart.SetTrigger("hpSub");
        Assert.True(heart.IsPlaying);
        Assert.Equal("hpSub", heart.CurrentClip);
        host.Step(0.25f);
        // Half of a linear 0.5 s shrink from 1 to 0 gives 0.5.
        Assert.Equal(0.5f, heart.Transform.LocalScale.X, 4);
        host.Step(0.25f);

        // The order matters: the clip's own callback comes before the ClipEnded event, both in the
        // same frame.
        Assert.Equal(["heart closed 3", "ended hpSub 3"], journal);
        Assert.Equal(Vector3.Zero, heart.Transform.LocalScale);
        Assert.False(heart.IsPlaying);
        Assert.Null(heart.CurrentClip);
    }

    [Fact]
    public void A_new_trigger_stops_the_clip_playing_without_its_end_notice_and_a_looping_clip_never_ends()
    {
        var heart = Heart();
        heart.ClipEnded += (a, clip) => journal.Add($"ended {clip}");
        heart.SetTrigger("hpSub");
        host.Step(0.25f);

        heart.SetTrigger("beat");
        host.RunFor(3f, 0.25f);

        // Empty means that neither the closing callback of the interrupted clip nor ClipEnded ran,
        // even though 3 s covers twelve legs of the endless beat.
        Assert.Empty(journal);
        Assert.Equal("beat", heart.CurrentClip);
        Assert.True(heart.IsPlaying);
    }

    [Fact]
    public void A_kept_clip_its_builder_restarts_plays_again_from_its_start_each_trigger_and_ends_each_time()
    {
        var heart = Heart();
        Tween? kept = null;
        var built = 0;
        heart.AddClip("pop", a =>
        {
            // KeepWhenDone leaves a finished tween active, so a later trigger rewinds it here
            // instead of building another.
            if (kept is { IsActive: true })
            {
                kept.Restart();
                return kept;
            }

            built++;
            return kept = a.Transform.ScaleTo(2f, 0.5f).Eased(Ease.Linear).KeepWhenDone();
        });
        heart.ClipEnded += (a, clip) => journal.Add($"ended {clip}");

        heart.SetTrigger("pop");
        host.RunFor(1f, 0.25f);
        heart.SetTrigger("pop");
        host.Step(0.25f);
        // The first run left the scale at 2, so 1.5 proves the restart went back to 1: 1 + (2 - 1)
        // * 0.5. A newly built tween would have stayed at 2.
        Assert.Equal(1.5f, heart.Transform.LocalScale.X, 4);
        host.RunFor(1f, 0.25f);

        // Played to its end twice from one tween; another clip stops it for good.
        Assert.Equal(["ended pop", "ended pop"], journal);
        Assert.Equal(1, built);
        heart.SetTrigger("hpSub");
        // Switching clips kills even a kept tween, so the next "pop" takes the building path and
        // the count reaches 2.
        Assert.False(kept!.IsActive);
        heart.SetTrigger("pop");
        Assert.Equal(2, built);
    }

    [Fact]
    public void A_trigger_fired_while_disabled_waits_for_the_animator_to_be_enabled_unless_reset()
    {
        var heart = Heart();
        heart.Enabled = false;
        heart.SetTrigger("beat");
        // The later of two waiting triggers wins, and it starts as soon as the animator is
        // enabled, without a host step.
        heart.SetTrigger("hpSub");
        host.Step(0.25f);
        Assert.False(heart.IsPlaying);

        heart.Enabled = true;
        Assert.Equal("hpSub", heart.CurrentClip);

        heart.SceneObject.SetActive(false);
        Assert.False(heart.IsPlaying);
        heart.SetTrigger("beat");
        // Withdraws the waiting trigger; the null clip below also shows that the stopped "hpSub"
        // does not resume.
        heart.ResetTrigger("beat");
        heart.SceneObject.SetActive(true);
        Assert.Null(heart.CurrentClip);
    }

    [Fact]
    public void An_unknown_trigger_is_logged_and_changes_nothing()
    {
        var heart = Heart();
        heart.SetTrigger("beat");

        heart.SetTrigger("jump");

        // The clip that was already playing goes on.
        Assert.Equal("beat", heart.CurrentClip);
        Assert.True(host.Logs.Contains(LogLevel.Warning, "no clip \"jump\""));
    }

    [Fact]
    public void Copies_of_a_template_carry_its_clips_and_animate_themselves()
    {
        var template = Heart(template: true);
        var row = new SceneObject("row");
        var first = EngineObject.Instantiate(template, row.Transform);
        var second = EngineObject.Instantiate(template, row.Transform);

        first.SetTrigger("hpSub");
        host.RunFor(0.5f, 0.25f);

        Assert.Equal(Vector3.Zero, first.Transform.LocalScale);
        Assert.Equal(Vector3.One, second.Transform.LocalScale);
        Assert.Equal(Vector3.One, template.Transform.LocalScale);
        // A single entry, under the copy's name, shows that the second copy and the template
        // stayed still.
        Assert.Equal(["heart(Clone) closed 3"], journal);
    }

    [Fact]
    public void Destroying_the_animated_object_ends_its_clip_silently()
    {
        var heart = Heart();
        heart.SetTrigger("hpSub");

        // The object lives to the end of the next frame, half way through the clip.
        EngineObject.Destroy(heart.SceneObject);
        // Runs well past the clip's 0.5 s, so a surviving tween would have had time to write its
        // closing entry.
        host.RunFor(1f, 0.25f);

        Assert.Empty(journal);
        Assert.Equal(0, Tween.ActiveCount);
    }
}
