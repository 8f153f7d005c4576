/*
 * Checks the music side of the sound manager: playing, seeking, pausing, stopping and timed
 * playback on its one music source, and the helpers that play on other objects. The constructor
 * boots the rig with the effects loaded, since the music operations are skipped before Init. Tests
 * advance time through the host and then read the source, its voice on the virtual device and
 * ClipUseTimes, where replacing or stopping a song given as a clip leaves a real-time stamp. Songs
 * played by resources path leave no stamp. Changes to Time.timeScale separate the operations that
 * follow game time from those on real time.
 */
using System.Numerics;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using static Tavrune.Game.Tests.Content.SoundRig;

namespace Tavrune.Game.Tests.Content;

/// <summary>The music source: songs of a run and previews, pause, stop, and the last-use times of song clips.</summary>
public sealed class SoundMusicTests : IDisposable
{
    // The packaged tutorial song, the one clip the resources hold.
    private const string PackagedSong = "FreeMidi/EN100";

    private readonly SoundRig rig = new();

    public SoundMusicTests() => rig.BootWithAllEffects();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Read afresh at each use; it is non-null because the constructor has run Init.
    /// </summary>
    private static AudioSource Music => Sound._audioSource!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AudioPlay_starts_the_song_from_its_start_and_only_a_looping_one_outlasts_its_end(bool isLoop)
    {
        // One second long, so the 1.5 s below pass its end and only a looping song is still
        // playing.
        var song = TinyWav.Clip("EN901", 1f);

        Sound.AudioPlay(song, isLoop);

        Assert.Same(song, Music.Clip);
        Assert.Equal(isLoop, Music.Loop);
        // MusicVoice also asserts that the source has exactly one voice, so a leftover voice of
        // the same clip would fail here.
        Assert.Equal(0f, MusicVoice().Time);
        rig.Host.RunFor(1.5f);
        Assert.Equal(isLoop, Music.IsPlaying);
        Assert.Equal(isLoop, Sound.CheckNowPlay());
    }

    [Fact]
    public void AudioPlay_of_the_song_already_playing_starts_it_over()
    {
        var song = Song("EN101");
        Sound.AudioPlay(song, false);
        rig.Host.RunFor(3f);

        Sound.AudioPlay(song, false);

        Assert.Equal(0f, MusicVoice().Time);
        Assert.True(Music.IsPlaying);
    }

    [Fact]
    public void AudioClipBenginTime_takes_milliseconds_and_a_preview_of_the_playing_song_seeks()
    {
        var song = Song("EN101");

        // 30000 ms is a start at 30 s; after one second of play the position is near 31 s, give or
        // take a frame.
        Sound.AudioClipBenginTime(song, 30000f, true);

        Assert.Equal(30f, MusicVoice().Time, 3);
        Assert.True(Music.Loop);
        rig.Host.RunFor(1f);
        Assert.InRange(MusicVoice().Time, 30.9f, 31.1f);

        // The same clip now stands near 31 s and must jump back to 12.5 s; the loop flag is taken
        // from the new call.
        Sound.AudioClipBenginTime(song, 12500f, false);
        Assert.Equal(12.5f, MusicVoice().Time, 3);
        Assert.False(Music.Loop);
        Assert.True(Music.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_song_where_it_is_and_unpause_goes_on_from_there()
    {
        Sound.AudioPlay(Song("EN101"), false);
        rig.Host.RunFor(2f);

        Sound.AudioPause();
        // The voice can still be read because MusicVoice accepts a paused one as well as a playing
        // one.
        var held = MusicVoice().Time;
        rig.Host.RunFor(3f);

        Assert.False(Sound.CheckNowPlay());
        Assert.Equal(held, MusicVoice().Time);

        Sound.AudioUnPause();
        rig.Host.RunFor(1f);
        Assert.True(Sound.CheckNowPlay());
        // About one second past the held position; had the song run on during the 3 s pause, it
        // would be about four.
        Assert.InRange(MusicVoice().Time, held + 0.9f, held + 1.1f);
    }

    /// <summary>
    /// The key is at most five characters: "EN101_preview" is cut to "EN101", while "bgm" has only
    /// three and stays whole.
    /// </summary>
    [Theory]
    [InlineData("EN101", "EN101")]
    [InlineData("EN101_preview", "EN101")] // a song id with more after it
    [InlineData("bgm", "bgm")] // shorter than an id: taken whole
    [InlineData(null, null)] // no clip: nothing stamped
    public void AudioStop_stops_the_song_and_stamps_it_under_the_first_five_characters_of_its_name(string? clipName, string? key)
    {
        if (clipName is not null)
        {
            var song = Song("EN101");
            song.Name = clipName;
            Sound.AudioPlay(song, true);
        }

        rig.Host.RunFor(1f);
        // Cleared after the song has started, so any entry found below comes from the stop.
        Sound.ClipUseTimes.Clear();

        Sound.AudioStop();

        Assert.False(Music.IsPlaying);
        if (key is null)
        {
            Assert.Empty(Sound.ClipUseTimes);
        }
        else
        {
            var (stamped, at) = Assert.Single(Sound.ClipUseTimes);
            Assert.Equal(key, stamped);
            // Exact equality holds because no frame runs between the stop and this read.
            Assert.Equal(Time.realtimeSinceStartup, at);
        }
    }

    [Fact]
    public void A_song_taken_off_by_the_next_one_is_stamped_with_real_time_and_pausing_stamps_nothing()
    {
        var first = Song("EN101");
        var second = Song("EN102");
        Sound.AudioPlay(first, false);

        // The stamp is real time: a slowed game clock does not hold it back.
        Time.timeScale = 0.25f;
        // At a quarter of the speed, 4 s of real time advance the game clock by about 1 s, which
        // leaves a gap of some 3 s for the check below.
        rig.Host.RunFor(4f);
        Assert.True(Time.time < Time.realtimeSinceStartup - 2f);

        // Replacing the clip stamps the one that leaves the source, not the one that arrives.
        Sound.AudioClipBenginTime(second, 5000f, true);
        var (id, at) = Assert.Single(Sound.ClipUseTimes);
        Assert.Equal("EN101", id);
        Assert.Equal(Time.realtimeSinceStartup, at);

        rig.Host.RunFor(1f);
        Sound.AudioPause();
        Sound.AudioUnPause();
        Assert.Single(Sound.ClipUseTimes);

        // Playing the first song again stamps the second and leaves the first's entry as it was.
        Sound.AudioPlay(first, false);
        // The first song's entry keeps its earlier time while it plays again; it would be renewed
        // only on leaving the source.
        Assert.Equal(at, Sound.ClipUseTimes["EN101"]);
        Assert.Equal(Time.realtimeSinceStartup, Sound.ClipUseTimes["EN102"]);
    }

    [Fact]
    public void A_destroyed_song_on_the_music_source_counts_as_no_clip()
    {
        var song = Song("EN101");
        Sound.AudioPlay(song, false);
        // The destroyed clip is still assigned to the source, so both the stop and the replacement
        // below must pass it over without a stamp.
        song.Destroy();
        Sound.ClipUseTimes.Clear();

        Sound.AudioStop();
        Sound.AudioPlay(Song("EN102"), false);

        Assert.Empty(Sound.ClipUseTimes);
    }

    [Fact]
    public void The_operations_by_resources_path_play_the_packaged_clip_and_a_wrong_path_is_silence()
    {
        Sound.AudioPlay(PackagedSong, true);
        Assert.Equal("EN100", Music.Clip!.Name);
        Assert.True(Music.Loop);
        Assert.True(Sound.CheckNowPlay());
        rig.Host.RunFor(2f);

        // These never stamp: only the operations the game calls feed the release pass.
        Sound.AudioPlay(PackagedSong, false);
        Assert.False(Music.Loop);
        Assert.Empty(Sound.ClipUseTimes);

        // A path that finds nothing also takes the current clip off, so the old song does not play
        // on.
        Sound.AudioSwitch("FreeMidi/none");
        Assert.Null(Music.Clip);
        Assert.False(Sound.CheckNowPlay());

        Sound.AudioSwitch(PackagedSong);
        Assert.Equal(0f, MusicVoice().Time);
        Assert.True(Sound.CheckNowPlay());
    }

    [Fact]
    public void AudioPlayer_calls_back_after_the_clips_length_plus_the_extra_time_in_game_time()
    {
        Resources.Register("Sounds/test-jingle", () => TinyWav.Clip("jingle", 0.5f));
        var calls = new List<float>();

        Sound.AudioPlayer("Sounds/test-jingle", () => calls.Add(Time.time));
        // The second call puts its clip on the same source but does not cancel the first call's
        // timer, so both callbacks are due.
        Sound.AudioPlayer("Sounds/test-jingle", () => calls.Add(Time.time), 1f);
        var start = Time.time;

        Assert.Equal("jingle", Music.Clip!.Name);
        rig.Host.RunFor(0.45f);
        Assert.Empty(calls);
        rig.Host.RunFor(1.5f);

        Assert.Equal(2, calls.Count);
        // 0.5 s of clip and no extra time; the second adds 1 s and is due at 1.5 s. The upper
        // bounds leave room for the frame in which the timer fires.
        Assert.InRange(calls[0] - start, 0.49f, 0.55f);
        Assert.InRange(calls[1] - start, 1.49f, 1.55f);
    }

    [Fact]
    public void CloseAudio_cancels_the_timed_calls_and_takes_the_clip_off_the_music_source()
    {
        Resources.Register("Sounds/test-jingle-close", () => TinyWav.Clip("jingle", 0.5f));
        var called = false;
        Sound.AudioPlayer("Sounds/test-jingle-close", () => called = true);
        // Leaves a callback and a delayed start pending together, both due at 0.5 s, so the 1 s
        // run below would reveal either one surviving.
        Sound.AudioDelayPlay(PackagedSong, 0.5f);

        Sound.CloseAudio();
        rig.Host.RunFor(1f);

        Assert.False(called);
        Assert.Null(Music.Clip);
        Assert.Equal(0, Device.PlayingCount);
    }

    [Fact]
    public void AudioDelayPlay_sets_the_clip_now_and_starts_it_after_the_delay_of_game_time()
    {
        Sound.AudioDelayPlay(PackagedSong, 1f);

        Assert.Equal("EN100", Music.Clip!.Name);
        // With the game clock stopped the delay makes no progress, so the song is still silent
        // after 2 s.
        Time.timeScale = 0f;
        rig.Host.RunFor(2f);
        Assert.False(Sound.CheckNowPlay());

        Time.timeScale = 1f;
        rig.Host.RunFor(1.1f);
        Assert.True(Sound.CheckNowPlay());
    }

    [Fact]
    public void AudioInstantiate_plays_on_a_pooled_eff2D_that_returns_to_the_pool_after_the_clip()
    {
        var clip = TinyWav.Clip("whoosh", 0.5f);

        Sound.AudioInstantiate(clip, 0.6f, 0.1f);
        // The pooled object plays through its own source, so the voice is of kind Source, not a
        // one-shot.
        var voice = Assert.Single(Playing("whoosh", VoiceKind.Source));
        Assert.Equal(0.6f, voice.Volume, 5);
        Assert.Equal(0.1f, voice.Time, 5);
        var first = Assert.Single(ObjectsNamed("eff2D"));

        // Longer than the 0.5 s clip, so the object is due back whether or not the 0.1 s start
        // offset is deducted.
        rig.Host.RunFor(0.6f);
        Assert.False(first.ActiveSelf);
        Assert.Single(ObjectPool.Instance!.pool["eff2D"]);

        Sound.AudioInstantiate(TinyWav.Clip("whoosh", 0.5f), 1f, 0f);
        // Still one object of that name: the second sound reused the inactive one from the pool.
        Assert.Single(ObjectsNamed("eff2D"));
        Assert.True(first.ActiveSelf);
        Assert.Equal(1f, Assert.Single(Playing("whoosh", VoiceKind.Source)).Volume, 5);
    }

    [Fact]
    public void AudioAtPoint_plays_once_from_a_temporary_object_at_the_point()
    {
        var point = new Vector3(3f, 1f, 40f);

        Sound.AudioAtPoint(PackagedSong, point);

        var holder = Assert.Single(ObjectsNamed("One shot audio"));
        Assert.Equal(point, holder.Transform.Position);
        var voice = Assert.Single(Playing("EN100", VoiceKind.Source));
        Assert.Equal(1f, voice.Volume);
        Assert.False(voice.Loop);

        // Half a second past the end of the clip, by when the temporary object and its voice must
        // be gone.
        rig.Host.RunFor(voice.Clip.Length + 0.5f, 0.25f);
        Assert.Empty(ObjectsNamed("One shot audio"));
        Assert.DoesNotContain(Device.Voices, v => v.Clip.Name == "EN100");
    }

    [Fact]
    public void AudioSourceOther_plays_on_the_objects_source_and_warns_when_it_has_none()
    {
        var speaker = new SceneObject("speaker");
        var source = speaker.AddComponent<AudioSource>();
        var bare = new SceneObject("bare");

        Sound.AudioSourceOther(speaker, PackagedSong);
        // An object without a source gets a warning naming it; the call neither throws nor adds a
        // source.
        Sound.AudioSourceOther(bare, PackagedSong);

        Assert.True(source.IsPlaying);
        Assert.Equal("EN100", source.Clip!.Name);
        Assert.True(rig.Host.Logs.Contains(LogLevel.Warning, "物体[bare]上没有音源"));
    }

    /// <summary>
    /// Counts live root objects, inactive ones included, so a pooled object at rest is found while
    /// a destroyed one is not.
    /// </summary>
    private static List<SceneObject> ObjectsNamed(string name) =>
        [.. World.Current.Roots.Where(o => o.IsAlive && o.Name == name)];
}
