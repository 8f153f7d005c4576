using System.Collections;
using System.Numerics;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Game.Content;

/// <summary>
/// Every sound the game makes: the one music source (runs, song previews, the result screen)
/// and one effect source per clip of the catalogue label "Sound", found by the member names of
/// <see cref="EnumSound"/>. It also notes when each song clip was last taken off the music
/// source, for the release pass of the song catalogue.
/// </summary>
public class SoundManager : MonoSingleton<SoundManager>
{
    public const string soundKey = "Sound";

    // The pool lists objects by name, so this name is also the pool's key.
    private const string Eff2DName = "eff2D";

    private const string OneShotName = "One shot audio";

    private const float FirstEffectsRetryWait = 2f;
    private const float LastEffectsRetryWait = 30f;

    /// <summary>Called once a clip started by <see cref="AudioPlayer(string, AudioCallBack)"/> has had time to finish.</summary>
    public delegate void AudioCallBack();

    // The name of every member by value, so that the per-note look-up allocates nothing.
    private static readonly string[] SoundNames = BuildSoundNames();

    /// <summary>The music source; none until <see cref="Init"/>.</summary>
    public AudioSource? _audioSource;

    /// <summary>Effect sources by clip name, filled as the clips of the label arrive.</summary>
    public Dictionary<string, AudioSource> audioSources = new(StringComparer.Ordinal);

    public ClipData clipdata = new();

    /// <summary>The object "effSouce" under the manager that carries the effect sources.</summary>
    public SceneObject? effSoucesPar;

    // Effects asked for before their clip came; each is named in the log once, not on every hit.
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    // The label is asked for again after 2 s, then twice as long each time, at most every 30 s.
    private bool effectsLoading;
    private bool effectsLoaded;
    private bool effectsFailureReported;
    private float effectsRetryWait = FirstEffectsRetryWait;
    private Routine? effectsRetry;

    /// <summary>
    /// The real time, in seconds since start, at which each song (by its 5-character id) was last
    /// taken off the music source. The song catalogue reads and clears it; it may hand in a map
    /// of its own.
    /// </summary>
    public Dictionary<string, float> ClipUseTimes { get; set; } = new(StringComparer.Ordinal);

    /// <summary>True once set up while the effect clips neither arrived nor are being asked for: their label failed.</summary>
    public bool effectsMissing => _audioSource is not null && !effectsLoaded && !effectsLoading;

    /// <summary>
    /// Boot set-up, once: the listener, the music source, and the request for the effect clips.
    /// Called again while a failed label waits for its next try, it asks for the label at once.
    /// </summary>
    public void Init()
    {
        if (_audioSource is not null)
        {
            if (!effectsLoaded && !effectsLoading)
            {
                // The label failed and waits for its next try: asked again, take it now.
                StopEffectsRetry();
                RequestEffects();
                return;
            }

            // A second listener, music source and clip request would only double what exists.
            Log.Warning("声音管理器已经初始化过，忽略再次初始化");
            return;
        }

        SceneObject.AddComponent<AudioListener>();
        _audioSource = SceneObject.AddComponent<AudioSource>();
        _audioSource.PlayOnEnable = false;

        // The song catalogue releases idle song audio: it reads the stamps this manager writes and
        // must never release the clip on the music source.
        if (MusicCenter.Instance is { } songs)
        {
            ClipUseTimes = songs._clipUseTimeDictionary;
            songs.MusicSourceClip = () => _audioSource?.Clip;
        }
        effSoucesPar = new SceneObject("effSouce", Transform);
        RequestEffects();
    }

    /// <summary>
    /// Plays an effect once, <paramref name="time"/> seconds into its clip, on top of whatever its
    /// source still plays. Effects are lifted to volume scale 2 unless the caller marks
    /// <paramref name="value"/> as the exact level (or asks for more than 2).
    /// </summary>
    public void PlayOneShot(EnumSound sound_name, float value, bool isLevel, float time)
    {
        var name = NameOf(sound_name);
        if (!audioSources.TryGetValue(name, out var source) || !Exists(source) || !AudioClip.Exists(source.Clip))
        {
            // The clips arrive during the first loading screen; a sound asked for before then is
            // simply not heard.
            if (reportedMissing.Add(name))
            {
                Log.Warning($"音效[{name}]尚未加载，跳过播放");
            }

            return;
        }

        source.PlayOneShot(source.Clip, EffectVolume(value, isLevel), time);
    }

    /// <summary>Plays <paramref name="clip"/> on the music source from its start (the song of a run).</summary>
    public void AudioPlay(AudioClip? clip, bool isLoop) => PlayMusic(clip, 0f, isLoop, nameof(AudioPlay));

    /// <summary>Plays <paramref name="clip"/> on the music source from <paramref name="time"/> milliseconds in (song previews).</summary>
    public void AudioClipBenginTime(AudioClip? clip, float time, bool isLoop) =>
        PlayMusic(clip, time / 1000f, isLoop, nameof(AudioClipBenginTime));

    public void AudioPause() => MusicSource(nameof(AudioPause))?.Pause();

    public void AudioUnPause() => MusicSource(nameof(AudioUnPause))?.UnPause();

    public void AudioStop()
    {
        if (MusicSource(nameof(AudioStop)) is not { } music)
        {
            return;
        }

        music.Stop();
        StampLastUse(music);
    }

    /// <summary>Sets the clip at resources path <paramref name="name"/> and its looping, and plays it; no last-use time is noted.</summary>
    public void AudioPlay(string name, bool isLoop)
    {
        if (MusicSource(nameof(AudioPlay)) is not { } music)
        {
            return;
        }

        music.Clip = clipdata.audiodata(name);
        music.Loop = isLoop;
        music.Play();
    }

    public bool CheckNowPlay() => _audioSource is { IsPlaying: true };

    public void AudioSwitch(string name)
    {
        if (MusicSource(nameof(AudioSwitch)) is not { } music)
        {
            return;
        }

        if (music.IsPlaying)
        {
            music.Stop();
        }

        music.Clip = clipdata.audiodata(name);
        music.Play();
    }

    public void AudioPlayer(string name, AudioCallBack callback) => AudioPlayer(name, callback, 0f);

    /// <summary>Plays the clip at <paramref name="name"/> and calls <paramref name="callback"/> its length plus <paramref name="time"/> seconds later (game time).</summary>
    public void AudioPlayer(string name, AudioCallBack callback, float time)
    {
        if (MusicSource(nameof(AudioPlayer)) is not { } music)
        {
            return;
        }

        var clip = clipdata.audiodata(name);
        music.Clip = clip;
        music.Play();

        // A path with no clip plays nothing, and its length counts as 0.
        StartRoutine(CallAfter((clip?.Length ?? 0f) + time, callback));
    }

    /// <summary>Sets the clip at <paramref name="name"/> and starts it <paramref name="time"/> seconds later (game time).</summary>
    public void AudioDelayPlay(string name, float time)
    {
        if (MusicSource(nameof(AudioDelayPlay)) is not { } music)
        {
            return;
        }

        music.Clip = clipdata.audiodata(name);
        StartRoutine(PlayAfter(music, time));
    }

    /// <summary>Plays <paramref name="clip"/> on a pooled object "eff2D" of its own, at volume <paramref name="va"/>, from <paramref name="time"/> seconds.</summary>
    public void AudioInstantiate(AudioClip? clip, float va, float time)
    {
        var pooled = ObjectPool.Instance?.GetInPool(Eff2DName);
        SceneObject holder;
        AudioSource source;
        if (pooled is null)
        {
            holder = new SceneObject(Eff2DName);
            source = holder.AddComponent<AudioSource>();
        }
        else
        {
            holder = pooled;
            holder.SetActive(true);
            source = holder.GetComponent<AudioSource>() ?? holder.AddComponent<AudioSource>();
        }

        source.PlayOnEnable = true;
        source.Volume = va;
        source.Clip = clip;
        source.Time = time;
        source.Play();
        StartRoutine(BackToPoolAfter(holder, clip?.Length ?? 0f));
    }

    /// <summary>Plays the clip at <paramref name="name"/> once from a temporary object at <paramref name="CameraPos"/>, at volume 1.</summary>
    public void AudioAtPoint(string name, Vector3 CameraPos)
    {
        var clip = clipdata.audiodata(name);
        if (!AudioClip.Exists(clip))
        {
            return;
        }

        var holder = new SceneObject(OneShotName);
        holder.Transform.Position = CameraPos;
        var source = holder.AddComponent<AudioSource>();
        source.PlayOnEnable = false;
        source.Clip = clip;
        source.Play();
        StartRoutine(DestroyAfter(holder, clip!.Length));
    }

    /// <summary>Sets the clip at <paramref name="name"/> on the sound source of <paramref name="obj"/> and plays it.</summary>
    public void AudioSourceOther(SceneObject obj, string name)
    {
        var source = Exists(obj) ? obj.GetComponent<AudioSource>() : null;
        if (source is null)
        {
            Log.Warning($"物体[{(obj is null ? "null" : obj.Name)}]上没有音源，无法播放{name}");
            return;
        }

        source.Clip = clipdata.audiodata(name);
        source.Play();
    }

    /// <summary>Stops every timed call of the manager and takes the clip off the music source.</summary>
    public void CloseAudio()
    {
        StopAllRoutines();
        if (_audioSource is not null)
        {
            _audioSource.Clip = null;
        }
    }

    /// <summary>The volume scale of an effect: 2 unless the level is exact or above 2.</summary>
    private static float EffectVolume(float value, bool isLevel) => value < 2f && !isLevel ? 2f : value;

    private static string NameOf(EnumSound sound)
    {
        var index = (int)sound;
        return (uint)index < (uint)SoundNames.Length && SoundNames[index] is { } name ? name : sound.ToString();
    }

    private static string[] BuildSoundNames()
    {
        var values = Enum.GetValues<EnumSound>();
        var names = new string[values.Max(v => (int)v) + 1];
        foreach (var value in values)
        {
            names[(int)value] = value.ToString();
        }

        return names;
    }

    private void AddEffectSource(AudioClip clip)
    {
        if (!AudioClip.Exists(clip) || !Exists(effSoucesPar))
        {
            return;
        }

        if (audioSources.ContainsKey(clip.Name))
        {
            // Two clips of one name under the label are a data error; the first keeps its
            // source, which effects may already be playing on.
            Log.Warning($"音效[{clip.Name}]重名，忽略后到的一个");
            return;
        }

        var source = effSoucesPar!.AddComponent<AudioSource>();
        source.PlayOnEnable = false;
        source.Clip = clip;
        audioSources.Add(clip.Name, source);
    }

    private void RequestEffects()
    {
        effectsLoading = true;
        AssetCatalogueRegistry.Current.LoadAssetsByLabel<AudioClip>(soundKey, AddEffectSource, OnEffectClipsLoaded);
    }

    private void OnEffectClipsLoaded(CatalogueLoadStatus status, IReadOnlyList<AudioClip> clips)
    {
        effectsLoading = false;
        if (status == CatalogueLoadStatus.Succeeded)
        {
            effectsLoaded = true;
            effectsRetryWait = FirstEffectsRetryWait;
            return;
        }

        // Booted with the host down, the game would stay silent for the whole process: the label
        // is asked for again, less often each time, until it arrives. Said loudly once.
        if (!effectsFailureReported)
        {
            effectsFailureReported = true;
            Log.Warning($"音效标签[{soundKey}]加载失败（{status}），音效不会播放，会再次加载");
        }
        else
        {
            Log.Info($"音效标签[{soundKey}]再次加载失败（{status}），{effectsRetryWait}秒后重试");
        }

        var wait = effectsRetryWait;
        effectsRetryWait = Math.Min(effectsRetryWait * 2f, LastEffectsRetryWait);
        effectsRetry = StartRoutine(RetryEffects(wait));
    }

    private IEnumerator RetryEffects(float seconds)
    {
        // Real seconds: a paused run (time scale 0) must not hold the retry back.
        yield return Wait.UnscaledSeconds(seconds);
        effectsRetry = null;
        RequestEffects();
    }

    private void StopEffectsRetry()
    {
        if (effectsRetry is not null)
        {
            StopRoutine(effectsRetry);
            effectsRetry = null;
        }
    }

    private AudioSource? MusicSource(string operation)
    {
        if (_audioSource is null)
        {
            Log.Warning($"声音管理器尚未初始化，跳过{operation}");
        }

        return _audioSource;
    }

    private void PlayMusic(AudioClip? clip, float seconds, bool isLoop, string operation)
    {
        if (MusicSource(operation) is not { } music)
        {
            return;
        }

        StampLastUse(music);
        music.Clip = clip;
        music.Loop = isLoop;

        // Set even when 0: the same clip may already be playing further on, and it starts over.
        music.Time = seconds;
        music.Play();
    }

    private void StampLastUse(AudioSource music)
    {
        var clip = music.Clip;
        if (!AudioClip.Exists(clip))
        {
            return;
        }

        // Song clips are named by their 5-character song id, sometimes with more after it.
        var name = clip!.Name;
        var id = name.Length > 5 ? name[..5] : name;
        ClipUseTimes[id] = Time.realtimeSinceStartup;
    }

    private static IEnumerator CallAfter(float seconds, AudioCallBack callback)
    {
        yield return Wait.Seconds(seconds);
        callback?.Invoke();
    }

    private static IEnumerator PlayAfter(AudioSource music, float seconds)
    {
        yield return Wait.Seconds(seconds);
        music.Play();
    }

    private static IEnumerator BackToPoolAfter(SceneObject holder, float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (Exists(holder))
        {
            ObjectPool.Instance?.PutInPool(holder);
        }
    }

    private static IEnumerator DestroyAfter(SceneObject holder, float seconds)
    {
        yield return Wait.Seconds(seconds);
        Destroy(holder);
    }
}
