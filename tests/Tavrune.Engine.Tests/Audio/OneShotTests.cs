/*
 * Checks one-shot sounds, which play over a source's main clip and over each other on voices of
 * their own. Tests fire them on a source, step the headless host by 0.05 s frames and inspect the
 * virtual device's voices for time, volume and number. A finished voice leaves the device's list,
 * so an empty list means that nothing is left playing.
 */
using Tavrune.Engine.Audio;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Hosting;
using static Tavrune.Engine.Tests.Audio.AudioFixtures;

namespace Tavrune.Engine.Tests.Audio;

public sealed class OneShotTests : IDisposable
{
    private const float Frame = 0.05f;
    private readonly HeadlessHost host = new();
    private readonly AudioClip blip = Open(Blip);

    public void Dispose() => host.Dispose();

    [Fact]
    public void Two_one_shots_of_one_effect_in_one_frame_sound_together_and_end_with_the_clip()
    {
        var effect = Source("boom");
        effect.PlayOneShot(blip);
        effect.PlayOneShot(blip);

        Assert.Equal(2, effect.PlayingOneShots);
        Assert.Equal(2, VirtualDevice.PlayingCount);
        // The source's playing state covers its main clip only; one-shots have their own count.
        Assert.False(effect.IsPlaying);

        host.RunFor(0.25f, Frame);
        Assert.Equal(2, VirtualDevice.PlayingCount);
        Assert.All(VirtualDevice.Voices, v => Assert.Equal(0.25f, v.Time, 1e-4f));

        // The clip is 0.287 s long; past its end both voices are let go.
        host.RunFor(0.05f, Frame);
        Assert.Equal(0, effect.PlayingOneShots);
        Assert.Empty(VirtualDevice.Voices);
    }

    [Fact]
    public void A_later_one_shot_does_not_cut_one_still_playing()
    {
        var effect = Source("attack");
        effect.PlayOneShot(blip);
        host.RunFor(0.1f, Frame);
        effect.PlayOneShot(blip);
        host.RunFor(0.1f, Frame);

        // The older voice comes first, 0.1 s ahead. Times are rounded because the list is compared
        // exactly.
        Assert.Equal([0.2f, 0.1f], VirtualDevice.Voices.Select(v => (float)Math.Round(v.Time, 3)));
    }

    /// <summary>
    /// Volume and scale are multiplied, as in 0.5 x 2 = 1, and a product above 1 is kept, so a
    /// scale can boost a sound.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 2f)]
    [InlineData(1f, 2.5f, 2.5f)]
    [InlineData(0.5f, 2f, 1f)]
    [InlineData(1f, 0.3f, 0.3f)]
    public void A_one_shot_plays_at_the_source_volume_times_its_scale_with_no_ceiling(float volume, float scale, float expected)
    {
        var effect = Source("uieffct");
        effect.Volume = volume;
        effect.PlayOneShot(blip, scale);

        Assert.Equal(expected, Assert.Single(VirtualDevice.Voices).Volume, 1e-5f);
    }

    [Fact]
    public void The_listener_volume_and_later_source_changes_reach_playing_one_shots()
    {
        var effect = Source("award");
        effect.PlayOneShot(blip, 2f);
        AudioListener.Volume = 0.5f;
        var voice = Assert.Single(VirtualDevice.Voices);
        // Loudness includes the listener: source 1 x scale 2 x listener 0.5 = 1.
        Assert.Equal(1f, voice.Loudness, 1e-5f);

        effect.Volume = 0.25f;
        effect.Pitch = 2f;
        // The voice keeps its scale and follows the source: 0.25 x 2 = 0.5. The listener's 0.5 is
        // not part of this figure.
        Assert.Equal(0.5f, voice.Volume, 1e-5f);
        host.Step(Frame);
        // One 0.05 s frame at the new pitch of 2 gives 0.1.
        Assert.Equal(0.1f, voice.Time, 1e-4f);

        AudioListener.Volume = 7f;
        // The listener's volume is capped at 1, unlike a one-shot's.
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void A_start_offset_skips_into_the_clip_and_one_past_its_end_plays_nothing()
    {
        var effect = Source("attack");
        effect.PlayOneShot(blip, 0.5f, 0.01f);
        Assert.Equal(0.01f, Assert.Single(VirtualDevice.Voices).Time, 1e-5f);

        // From 0.01 the voice reaches 0.26, inside the 0.287 s clip; the next frame takes it to
        // 0.31, past the end.
        host.RunFor(0.25f, Frame);
        Assert.Equal(1, effect.PlayingOneShots);
        host.Step(Frame);
        Assert.Equal(0, effect.PlayingOneShots);

        effect.PlayOneShot(blip, 1f, 5f);
        Assert.Empty(VirtualDevice.Voices);
    }

    [Fact]
    public void Stop_ends_the_one_shots_and_pause_lets_them_play_on()
    {
        var source = Source("music", Open(Tone));
        source.Play();
        source.PlayOneShot(blip);
        source.Pause();
        host.Step(Frame);
        // Pause reaches the main clip only, while the stop below ends both.
        Assert.Equal(1, source.PlayingOneShots);

        source.Stop();
        Assert.Equal(0, source.PlayingOneShots);
        Assert.Equal(0, VirtualDevice.PlayingCount);
    }

    [Fact]
    public void Without_a_clip_or_on_a_disabled_source_a_one_shot_is_skipped_with_a_warning()
    {
        var effect = Source("missing");
        // A missing clip is tolerated with a warning that names the source, so a caller need not
        // check first.
        effect.PlayOneShot(null);
        Assert.True(host.Logs.Contains(LogLevel.Warning, "without a clip on \"missing\""));

        effect.Enabled = false;
        effect.PlayOneShot(blip);
        Assert.True(host.Logs.Contains(LogLevel.Warning, "disabled audio source \"missing\""));
        Assert.Empty(VirtualDevice.Voices);
    }
}
