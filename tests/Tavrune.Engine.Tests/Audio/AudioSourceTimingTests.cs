/*
 * Checks the playback time of audio sources against the virtual device of a headless host, mostly
 * in frames of 0.1 s on a two-second tone. A test sets up a source, calls its controls, steps the
 * host and reads the time back. Time moves only when the host steps, so values read right after a
 * call show the effect of that call alone. Where the number of sounding voices matters, the tests
 * ask the device instead of the source.
 */
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using static Tavrune.Engine.Tests.Audio.AudioFixtures;

namespace Tavrune.Engine.Tests.Audio;

/// <summary>The virtual device keeps a source's time as a sound card would: by the wall clock, at its pitch.</summary>
public sealed class AudioSourceTimingTests : IDisposable
{
    /// <summary>
    /// Kept below the game clock's cap of 1/3 s per frame, so game time and sound time agree except
    /// where a test parts them.
    /// </summary>
    private const float Frame = 0.1f;
    private readonly HeadlessHost host = new();
    private readonly AudioClip tone = Open(Tone);

    public void Dispose() => host.Dispose();

    [Fact]
    public void Time_advances_by_the_frames_after_play_and_a_play_during_a_frame_starts_at_its_end()
    {
        var between = Source("between", tone);
        between.Play();
        Assert.True(between.IsPlaying);
        Assert.Equal(0f, between.Time);

        var during = Source("during", tone);
        var starter = new SceneObject("starter").AddComponent<Probe>();
        starter.OnUpdate = p =>
        {
            // Without this check the source would be started again in each update, and its time
            // would never get past the first frame.
            if (!during.IsPlaying)
            {
                during.Play();
            }
        };

        host.Step(Frame);
        Assert.Equal(0.1f, between.Time, 1e-4f);
        // Started inside the frame, it gets none of that frame's 0.1 s and stays that much behind
        // the other source: 0.5 against 0.6 at the end.
        Assert.Equal(0f, during.Time);

        host.RunFor(0.5f, Frame);
        Assert.Equal(0.6f, between.Time, 1e-4f);
        Assert.Equal(0.5f, during.Time, 1e-4f);
    }

    [Fact]
    public void Pause_holds_the_time_and_unpause_or_play_go_on_from_there()
    {
        var source = Source("music", tone);
        source.Play();
        host.RunFor(0.5f, Frame);

        source.Pause();
        host.RunFor(0.3f, Frame);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0.5f, source.Time, 1e-4f);

        source.UnPause();
        host.RunFor(0.2f, Frame);
        Assert.Equal(0.7f, source.Time, 1e-4f);

        source.Pause();
        // On a paused source, play resumes: 0.7 + 0.1 = 0.8. On a source already playing it starts
        // over instead, as a later test shows.
        source.Play();
        host.Step(Frame);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.8f, source.Time, 1e-4f);
    }

    [Fact]
    public void Time_set_while_stopped_is_where_play_starts_and_set_while_playing_seeks()
    {
        var source = Source("music", tone);
        source.Time = 1.2f;
        // The set time reads back at once, before any play or frame.
        Assert.Equal(1.2f, source.Time);
        Assert.False(source.IsPlaying);

        source.Play();
        host.Step(Frame);
        Assert.Equal(1.3f, source.Time, 1e-4f);

        source.Time = 0.25f;
        Assert.Equal(0.25f, source.Time, 1e-4f);
        host.Step(Frame);
        Assert.Equal(0.35f, source.Time, 1e-4f);

        source.Time = 99f;
        // Out-of-range times are clamped to the clip, from 0 to its length of 2 s, and are not
        // refused.
        Assert.Equal(tone.Length, source.Time, 1e-4f);
        source.Time = -1f;
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Setting_the_time_then_playing_starts_there_even_on_a_source_already_playing()
    {
        // As a song preview does it: the same clip, a new start, play.
        var source = Source("music", tone);
        source.Play();
        host.RunFor(0.3f, Frame);

        source.Time = 1.5f;
        source.Play();
        // Play uses the time set just before it and does not rewind.
        Assert.Equal(1.5f, source.Time, 1e-4f);

        // Played again later without a new time, it starts from the top.
        host.Step(Frame);
        source.Play();
        // The set time served for one play only. Once playback has moved on from it, another play
        // rewinds to 0.
        Assert.Equal(0f, source.Time);

        // A clip sent somewhere that then runs to its end also starts from the top.
        source.Time = 1.9f;
        // 1.9 + 0.2 passes the end at 2 s, so the source stops by itself and the 1.9 is forgotten.
        host.RunFor(0.2f, Frame);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Stop_goes_back_to_the_start_and_the_next_play_starts_there()
    {
        var source = Source("music", tone);
        source.Play();
        host.RunFor(0.4f, Frame);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        host.Step(Frame);
        // A frame after the stop adds nothing, so the voice is really halted and not merely
        // rewound.
        Assert.Equal(0f, source.Time);

        source.Play();
        host.Step(Frame);
        Assert.Equal(0.1f, source.Time, 1e-4f);
    }

    [Fact]
    public void A_clip_that_ends_stops_the_source_and_a_looping_one_wraps_around()
    {
        var once = Source("once", tone);
        var looping = Source("looping", tone);
        looping.Loop = true;
        once.Play();
        looping.Play();

        host.RunFor(1.9f, Frame);
        Assert.True(once.IsPlaying);

        // The total is now 2.2 s. The plain source has stopped and reads 0, while the looping one
        // carries the excess over: 2.2 - 2 = 0.2.
        host.RunFor(0.3f, Frame);
        Assert.False(once.IsPlaying);
        Assert.Equal(0f, once.Time);
        Assert.True(looping.IsPlaying);
        Assert.Equal(0.2f, looping.Time, 1e-3f);

        // Played again after it ended, a source starts from the top.
        once.Play();
        host.Step(Frame);
        Assert.Equal(0.1f, once.Time, 1e-4f);
    }

    /// <summary>
    /// Half a second of frames is multiplied by the pitch: 0.5 x 2 = 1.0 and 0.5 x 0.5 = 0.25. At
    /// pitch 0 the time stands still, yet the source still counts as playing.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.0f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0f, 0f)]
    public void Pitch_sets_how_fast_the_time_runs(float pitch, float after)
    {
        var source = Source("music", tone);
        source.Pitch = pitch;
        source.Play();
        host.RunFor(0.5f, Frame);
        Assert.Equal(after, source.Time, 1e-4f);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Sound_keeps_the_wall_clock_through_a_long_frame_and_a_stopped_game_clock()
    {
        var source = Source("music", tone);
        source.Play();

        // The game clock counts a 0.5 s stall as 1/3 s; the song played all of it.
        host.Step(0.5f);
        Assert.Equal(1f / 3f, Time.deltaTime, 1e-4f);
        Assert.Equal(0.5f, source.Time, 1e-4f);

        // A stopped game clock does not hold the sound: 0.5 + 0.1 = 0.6. Pausing a game this way
        // leaves its music running unless the sources are paused too.
        Time.timeScale = 0f;
        host.Step(Frame);
        Assert.Equal(0.6f, source.Time, 1e-4f);
    }

    [Fact]
    public void A_source_plays_when_enabled_if_asked_to_and_stops_when_disabled()
    {
        var eager = Source("eager", tone, playOnEnable: true);
        // The helper adds the component to an active object before giving it a clip, so it was
        // enabled with nothing to play. Setting the clip and the flag afterwards does not start
        // it.
        Assert.False(eager.IsPlaying);

        var obj = new SceneObject("pooled");
        // Made inactive first, so that clips and flags are in place before the sources are
        // enabled. The first source keeps its default flag, which is to play.
        obj.SetActive(false);
        var pooled = obj.AddComponent<AudioSource>();
        pooled.Clip = tone;
        var quiet = obj.AddComponent<AudioSource>();
        quiet.Clip = tone;
        quiet.PlayOnEnable = false;

        obj.SetActive(true);
        Assert.True(pooled.IsPlaying);
        Assert.False(quiet.IsPlaying);
        host.RunFor(0.3f, Frame);

        obj.SetActive(false);
        Assert.False(pooled.IsPlaying);
        // Disabling stops the source and does not pause it, so the 0.3 s already played are lost.
        Assert.Equal(0f, pooled.Time);

        // Re-enabled, it starts again from the top.
        obj.SetActive(true);
        host.Step(Frame);
        Assert.Equal(0.1f, pooled.Time, 1e-4f);

        // Switching the component off and on triggers play just as activating its object does, now
        // that the clip is set.
        eager.Enabled = false;
        eager.Enabled = true;
        Assert.True(eager.IsPlaying);
    }

    [Fact]
    public void A_new_clip_stops_the_old_one_and_playing_nothing_is_silent()
    {
        var source = Source("music", tone);
        source.Play();
        host.RunFor(0.5f, Frame);

        var arpeggio = Open(Arpeggio);
        source.Clip = arpeggio;
        // Assigning a clip stops playback and resets the time; the new clip waits for its own play
        // call.
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(3f, source.Length, 1e-4f);
        source.Play();
        host.Step(Frame);
        Assert.Equal(0.1f, source.Time, 1e-4f);
        // The old clip's voice must not sound on beside the new one.
        Assert.Single(VirtualDevice.Voices, v => v.IsPlaying);

        source.Clip = null;
        // Play without a clip does nothing and does not throw.
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Length);
        Assert.Equal(0, VirtualDevice.PlayingCount);
    }

    [Fact]
    public void A_copy_of_a_source_keeps_its_settings_and_plays_on_its_own()
    {
        var template = SceneObject.CreateTemplate("eff2D");
        var original = template.AddComponent<AudioSource>();
        original.Clip = tone;
        original.Loop = true;
        original.Volume = 0.4f;
        original.Pitch = 1.5f;

        var copy = EngineObject.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.Same(tone, copy.Clip);
        Assert.True(copy.Loop);
        Assert.Equal(0.4f, copy.Volume);
        // Instantiating enables the copy, which starts it without a play call.
        Assert.True(copy.IsPlaying);

        host.Step(Frame);
        // The copied pitch applies from the first frame: 0.1 x 1.5 = 0.15.
        Assert.Equal(0.15f, copy.Time, 1e-4f);
        // A single voice shows that the template itself makes no sound.
        Assert.Equal(0.4f, Assert.Single(VirtualDevice.Voices).Volume);
    }

    [Fact]
    public void A_destroyed_source_lets_its_voices_go()
    {
        var source = Source("music", tone);
        source.Play();
        source.PlayOneShot(tone);
        // The source's main clip and its one-shot have separate voices, and both must go with the
        // object.
        Assert.Equal(2, VirtualDevice.Voices.Count);

        EngineObject.Destroy(source.SceneObject);
        host.Step(Frame);
        Assert.Empty(VirtualDevice.Voices);
    }
}
