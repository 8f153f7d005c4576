/*
 * Checks how the sound manager loads its effect clips from the catalogue and plays them as
 * one-shots on the virtual device. Most of the tests boot the rig, which serves clips, calls Init
 * and answers the pending load; those about late or failed loads do these steps by hand to stop in
 * between. Results are read from three places: the voices of the device, the warnings in the
 * host's log and the list of labels the catalogue was asked for. Time moves only when the host
 * steps, so retry delays can be checked on either side of their due moment.
 */
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using static Tavrune.Game.Tests.Content.SoundRig;

namespace Tavrune.Game.Tests.Content;

/// <summary>The sound manager's set-up and its effects: one source per clip of the label "Sound".</summary>
public sealed class SoundEffectTests : IDisposable
{
    private readonly SoundRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Gives a count, not a yes or no, so a test can tell a warning logged once from one repeated
    /// per call.
    /// </summary>
    private int Warnings(string text) => rig.Host.Logs.Count(LogLevel.Warning, text);

    /// <summary>
    /// With isLevel false the scale is the larger of the value and 2, so 1.99 gives 2 and 2.5 stays
    /// 2.5; with isLevel true the value passes unchanged, even 0.
    /// </summary>
    [Theory]
    [InlineData(EnumSound.boom, 0.4f, false, 0f, 2f)] // obstacle hit: lifted to 2
    [InlineData(EnumSound.uieffct, 0.7f, false, 0f, 2f)] // road coin
    [InlineData(EnumSound.normalBtn, 0.5f, false, 0f, 2f)] // a click tool's default
    [InlineData(EnumSound.win, 1.99f, false, 0f, 2f)]
    [InlineData(EnumSound.win, 0f, false, 0f, 2f)]
    [InlineData(EnumSound.win, 2f, false, 0f, 2f)]
    [InlineData(EnumSound.win, 2.5f, false, 0f, 2.5f)] // above 2 is taken as it is
    [InlineData(EnumSound.attack, 0.5f, true, 0.01f, 0.5f)] // heavy note hit, an exact level
    [InlineData(EnumSound.attack, 0.3f, true, 0.01f, 0.3f)] // light note hit
    [InlineData(EnumSound.leveltip, 0.7f, true, 0f, 0.7f)]
    [InlineData(EnumSound.win, 3f, true, 0f, 3f)]
    [InlineData(EnumSound.win, 0f, true, 0f, 0f)]
    public void An_effect_plays_at_volume_scale_2_unless_its_level_is_exact_or_above_2(
        EnumSound sound, float value, bool isLevel, float time, float scale)
    {
        rig.BootWithAllEffects();

        Sound.PlayOneShot(sound, value, isLevel, time);

        var voice = Assert.Single(Playing(sound.ToString()));
        Assert.Equal(scale, voice.Volume, 5);
        // No frame has run since the call, so the voice still stands at its start offset.
        Assert.Equal(time, voice.Time, 5);
    }

    [Fact]
    public void Two_one_shots_of_one_effect_in_one_frame_overlap_and_a_third_does_not_cut_them()
    {
        rig.BootWithAllEffects();

        Sound.PlayOneShot(EnumSound.boom, 0.4f, false, 0f);
        Sound.PlayOneShot(EnumSound.boom, 0.4f, false, 0f);
        Assert.Equal(2, Playing("boom").Count);

        rig.Host.Step();
        Sound.PlayOneShot(EnumSound.boom, 0.4f, false, 0f);
        Sound.PlayOneShot(EnumSound.attack, 0.3f, true, 0.01f);

        Assert.Equal(3, Playing("boom").Count);
        Assert.Single(Playing("attack"));
        Assert.Equal(4, Device.PlayingCount);
    }

    [Fact]
    public void A_one_shot_before_its_clip_has_arrived_is_skipped_with_one_warning_and_plays_once_it_has()
    {
        // Serve and Init without AnswerAll leave the load pending, which is the state under test.
        rig.Serve(AllEffects());
        Sound.Init();

        Sound.PlayOneShot(EnumSound.boom, 0.4f, false, 0f);
        Sound.PlayOneShot(EnumSound.boom, 0.4f, false, 0f);

        // Looks at the whole voice list, not just at what is playing: a skipped effect creates no
        // voice.
        Assert.Empty(Device.Voices);
        // Every note hit would repeat it; the log names the sound once.
        Assert.Equal(1, Warnings("音效[boom]尚未加载"));

        rig.Catalogue.AnswerAll();
        Sound.PlayOneShot(EnumSound.boom, 0.4f, false, 0f);

        Assert.Single(Playing("boom"));
    }

    [Fact]
    public void A_sound_missing_from_the_label_is_skipped_while_the_others_play()
    {
        rig.BootWith([.. AllEffects().Where(c => c.Name != "win")]);

        Sound.PlayOneShot(EnumSound.win, 1f, false, 0f);
        Sound.PlayOneShot(EnumSound.fail, 1f, false, 0f);
        // 99 is no member of the enum, so its text is the number itself, and that is the name the
        // warning carries.
        Sound.PlayOneShot((EnumSound)99, 1f, false, 0f);

        Assert.Equal(1, Warnings("音效[win]尚未加载"));
        Assert.Equal(1, Warnings("音效[99]尚未加载"));
        Assert.Single(Playing("fail"));
        Assert.Equal(1, Device.PlayingCount);
    }

    [Fact]
    public void A_label_that_fails_to_load_leaves_every_effect_silent_and_says_so()
    {
        // Nothing under the label: the fake catalogue fails the load.
        Sound.Init();
        rig.Catalogue.AnswerAll();

        Sound.PlayOneShot(EnumSound.startBtn, 0.5f, false, 0f);

        Assert.Equal(1, Warnings("音效标签[Sound]加载失败"));
        Assert.Empty(Sound.audioSources);
        Assert.Empty(Device.Voices);
    }

    [Fact]
    public void A_label_that_failed_is_asked_for_again_less_often_until_its_clips_arrive()
    {
        rig.Catalogue.Unreachable = true;
        Sound.Init();
        rig.Catalogue.AnswerAll();
        // 1.9 s is just short of the 2 s wait and the next 0.2 s passes it, so the retry is pinned
        // between the two.
        rig.Host.RunFor(1.9f);
        Assert.Empty(rig.Catalogue.Pending);
        rig.Host.RunFor(0.2f);
        rig.Catalogue.AnswerAll(); // the first retry, 2 s on, fails too

        rig.Catalogue.Unreachable = false;
        rig.Serve(AllEffects());
        // The wait has doubled to 4 s: nothing is pending after 3.8 s, and another 0.3 s brings
        // the request.
        rig.Host.RunFor(3.8f);
        Assert.Empty(rig.Catalogue.Pending);
        rig.Host.RunFor(0.3f);
        rig.Catalogue.AnswerAll(); // the second, 4 s after that, finds the host back

        Sound.PlayOneShot(EnumSound.win, 1f, false, 0f);
        Assert.Equal(Enum.GetValues<EnumSound>().Length, Sound.audioSources.Count);
        Assert.Single(Playing("win"));
        // Two loads failed, yet the warning was logged once.
        Assert.Equal(1, Warnings("音效标签[Sound]加载失败"));

        rig.Host.RunFor(40f);
        // The first request and two retries make 3; the 40 s before this show that a successful
        // load ends the retries.
        Assert.Equal(3, rig.Catalogue.Asked.Count(a => a == SoundManager.soundKey));
    }

    [Fact]
    public void A_second_set_up_after_a_failed_label_asks_again_at_once_and_only_once()
    {
        rig.Catalogue.Unreachable = true;
        Sound.Init();
        rig.Catalogue.AnswerAll();
        rig.Catalogue.Unreachable = false;
        rig.Serve(AllEffects());

        // After a failure Init starts a new load at once, where after a success it only warns.
        Sound.Init();
        Sound.Init(); // while that load runs: nothing more to ask
        rig.Catalogue.AnswerAll();
        // Runs past the 2 s retry of the first failure; had Init left it standing, a third request
        // would be counted.
        rig.Host.RunFor(5f);

        Assert.Equal(Enum.GetValues<EnumSound>().Length, Sound.audioSources.Count);
        Assert.Equal(2, rig.Catalogue.Asked.Count(a => a == SoundManager.soundKey));
        Assert.Single(Sound.SceneObject.GetComponents<AudioSource>());
    }

    [Fact]
    public void A_second_clip_of_one_name_is_ignored_with_a_warning_and_the_first_keeps_its_source()
    {
        var boom = Effect(EnumSound.boom);
        var impostor = Effect(EnumSound.attack);
        // A different recording under the same name, so the identity checks below can tell which
        // clip was kept.
        impostor.Name = "boom";
        var win = Effect(EnumSound.win);

        rig.BootWith(boom, impostor, win);

        Assert.Equal(1, Warnings("音效[boom]重名"));
        Assert.Equal(["boom", "win"], Sound.audioSources.Keys.Order());
        Assert.Same(boom, Sound.audioSources["boom"].Clip);
        // Three clips but two sources: the ignored clip leaves no source behind.
        Assert.Equal(2, Sound.effSoucesPar!.GetComponents<AudioSource>().Length);

        Sound.PlayOneShot(EnumSound.boom, 0.4f, false, 0f);
        Assert.Same(boom, Assert.Single(Playing("boom")).Clip);
    }

    [Fact]
    public void Init_gives_the_manager_a_listener_a_silent_music_source_and_an_effect_source_per_clip_under_effSouce()
    {
        rig.BootWithAllEffects();

        var manager = Sound.SceneObject;
        Assert.Single(manager.GetComponents<AudioListener>());
        // The manager's own object holds just the music source; the effect sources sit on its
        // child.
        Assert.Same(Sound._audioSource, Assert.Single(manager.GetComponents<AudioSource>()));
        var holder = Assert.Single(manager.Children);
        Assert.Same(Sound.effSoucesPar, holder);
        Assert.Equal("effSouce", holder.Name);
        // One source per member of EnumSound, so this number has to change together with the enum.
        Assert.Equal(17, holder.GetComponents<AudioSource>().Length);
        Assert.Equal(Enum.GetNames<EnumSound>().Order(), Sound.audioSources.Keys.Order());
        Assert.All(Enum.GetNames<EnumSound>(), name => Assert.Equal(name, Sound.audioSources[name].Clip!.Name));
        Assert.Equal(["Sound"], rig.Catalogue.Asked);

        // Nothing sounds until asked: neither the music source nor the effect sources play on wake.
        rig.Host.Step();
        Assert.Equal(0, Device.PlayingCount);
    }

    [Fact]
    public void The_song_catalogue_reads_the_stamps_and_the_music_source_clip_of_the_sound_manager()
    {
        rig.BootWithAllEffects();
        var song = Song("EN101");

        Sound.AudioPlay(song, true);
        // Stopping stamps the song's last use but leaves the clip on the source, which is why the
        // last assertion still finds it.
        Sound.AudioStop();

        var songs = MusicCenter.Instance!;
        // The dictionary is shared, not copied, so later stamps reach the song catalogue without a
        // hand-over.
        Assert.Same(Sound.ClipUseTimes, songs._clipUseTimeDictionary);
        Assert.True(songs._clipUseTimeDictionary.ContainsKey("EN101"));
        Assert.Same(song, songs.MusicSourceClip!());
    }

    [Fact]
    public void A_second_Init_is_ignored_with_a_warning()
    {
        rig.BootWithAllEffects();
        var music = Sound._audioSource;

        Sound.Init();
        // Would deliver the clips of a second load, if the second Init had started one.
        rig.Catalogue.AnswerAll();

        Assert.Equal(1, Warnings("声音管理器已经初始化过"));
        Assert.Same(music, Sound._audioSource);
        Assert.Single(Sound.SceneObject.GetComponents<AudioListener>());
        Assert.Single(Sound.SceneObject.GetComponents<AudioSource>());
        Assert.Single(Sound.SceneObject.Children);
        Assert.Equal(["Sound"], rig.Catalogue.Asked);
    }

    [Fact]
    public void Before_Init_the_music_operations_are_skipped_with_a_warning()
    {
        var manager = Sound;

        manager.AudioPlay(Song("EN101"), true);
        manager.AudioClipBenginTime(Song("EN101"), 1000f, true);
        manager.AudioPause();
        manager.AudioStop();
        manager.AudioPlay("FreeMidi/EN100", true);

        Assert.Null(manager._audioSource);
        Assert.False(manager.CheckNowPlay());
        Assert.Empty(Device.Voices);
        // Five skipped calls give five warnings: this one repeats per call, unlike that of a
        // missing effect, and CheckNowPlay adds none.
        Assert.Equal(5, Warnings("声音管理器尚未初始化"));
        Assert.Empty(manager.ClipUseTimes);
    }

    [Fact]
    public void The_sources_outlive_a_scene_change()
    {
        rig.BootWithAllEffects();
        var manager = Sound;

        Scenes.Load(NextSceneName);
        rig.Host.Step();

        Assert.Same(manager, SoundManager.Instance);
        Sound.PlayOneShot(EnumSound.award, 1f, false, 0f);
        Assert.Single(Playing("award"));
    }

    [Fact]
    public void The_manager_reads_no_stored_switch_so_a_coin_sounds_with_hit_effects_off()
    {
        // Hit sounds are gated by the notes and obstacles that ask for them; the coin pick-up
        // plays whatever the switches say.
        var config = ConfigCenter.Instance!;
        // Switched off before the boot, so a read during set-up would be caught as well as one at
        // play time.
        config.IsHitEffict = false;
        config.IsEffict = false;
        rig.BootWithAllEffects();

        Sound.PlayOneShot(EnumSound.uieffct, 0.7f, false, 0f);

        Assert.Single(Playing("uieffct"));
    }

    [Fact]
    public void A_one_shot_starting_past_the_end_of_its_clip_plays_nothing()
    {
        rig.BootWithAllEffects();
        var length = Sound.audioSources["oneStar"].Clip!.Length;

        Sound.PlayOneShot(EnumSound.oneStar, 1f, false, length + 0.5f);

        Assert.Empty(Playing("oneStar"));
    }
}
