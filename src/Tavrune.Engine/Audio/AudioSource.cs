using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;

namespace Tavrune.Engine.Audio;

/// <summary>
/// Plays clips: one clip of its own that it can pause, seek and loop, and any number of
/// one-shots on top that overlap freely. Its volume and pitch apply to everything it plays.
/// </summary>
public sealed class AudioSource : Component
{
    [SceneData]
    private AudioClip? clip;

    [SceneData]
    private bool playOnEnable = true;

    [SceneData]
    private bool loop;

    [SceneData]
    private float volume = 1f;

    [SceneData]
    private float pitch = 1f;

    private readonly List<OneShot> oneShots = [];
    private IAudioVoice? voice;
    private bool paused;
    private float startTime;

    // A time set while the clip plays, for a Play that follows at once: "set the time, then
    // play" starts there whether or not the source was already playing.
    private float? restartAt;
    private SpectrumAnalyzer? spectrum;

    /// <summary>The source's own clip. Changing it stops what the source was playing of the old one.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (value == clip)
            {
                return;
            }

            ReleaseVoice();
            clip = value;
            startTime = 0f;
            restartAt = null;
        }
    }

    /// <summary>Play the clip each time the source is enabled (on by default, as sources usually are).</summary>
    public bool PlayOnEnable
    {
        get => playOnEnable;
        set => playOnEnable = value;
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice is not null)
            {
                voice.Loop = value;
            }
        }
    }

    /// <summary>Gain of the source, from 0; values above 1 amplify.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = NotBelowZero(value);
            ApplyLevels();
        }
    }

    /// <summary>Playback speed of everything the source plays; 1 is normal, 0 holds it.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = NotBelowZero(value);
            ApplyLevels();
        }
    }

    /// <summary>
    /// Seconds into the clip. Set while stopped, it is where the next <see cref="Play"/> starts;
    /// set while playing or paused, it seeks.
    /// </summary>
    public float Time
    {
        get => voice is not null && (voice.IsPlaying || paused) ? voice.Time : startTime;
        set
        {
            var time = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, Length);
            if (voice is not null && (voice.IsPlaying || paused))
            {
                voice.Time = time;
                restartAt = time;
            }
            else
            {
                startTime = time;
            }
        }
    }

    /// <summary>Length of the clip in seconds; 0 without one.</summary>
    public float Length => clip?.Length ?? 0f;

    /// <summary>The own clip is sounding: not stopped, not paused, not run to its end.</summary>
    public bool IsPlaying => voice is { IsPlaying: true };

    public bool IsPaused => paused;

    /// <summary>One-shots of this source still sounding.</summary>
    public int PlayingOneShots
    {
        get
        {
            var count = 0;
            foreach (var shot in oneShots)
            {
                count += shot.Voice.IsPlaying ? 1 : 0;
            }

            return count;
        }
    }

    /// <summary>Plays the clip from the start, or from the time set just before; resumes a pause.</summary>
    public void Play()
    {
        if (!AudioClip.Exists(clip) || !CanPlay("Play"))
        {
            return;
        }

        if (paused && voice is not null)
        {
            // The voice is already where a time set while paused sent it.
            restartAt = null;
            UnPause();
            return;
        }

        if (voice is null)
        {
            voice = AudioService.Current.Backend.CreateVoice(clip!, VoiceKind.Source);
            voice.Loop = loop;
            voice.Volume = volume;
            voice.Pitch = pitch;
            AudioService.Current.Track(this);
        }

        voice.Play(restartAt ?? startTime);
        startTime = 0f;
        restartAt = null;
        paused = false;
    }

    /// <summary>Holds the own clip where it is; one-shots play on.</summary>
    public void Pause()
    {
        if (voice is { IsPlaying: true })
        {
            voice.Pause();
            paused = true;
        }
    }

    public void UnPause()
    {
        if (paused)
        {
            paused = false;
            voice?.Resume();
        }
    }

    /// <summary>Stops the own clip, back to its start, and every one-shot of the source.</summary>
    public void Stop()
    {
        voice?.Stop();
        paused = false;
        startTime = 0f;
        restartAt = null;
        foreach (var shot in oneShots)
        {
            shot.Voice.Dispose();
        }

        oneShots.Clear();
    }

    /// <summary>
    /// Plays <paramref name="oneShotClip"/> once on top of whatever the source plays, at the source's
    /// volume times <paramref name="volumeScale"/> (above 1 is louder than the clip's own level),
    /// from <paramref name="startTime"/> seconds into it.
    /// </summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f, float startTime = 0f)
    {
        if (!AudioClip.Exists(oneShotClip))
        {
            Log.Warning($"a one-shot without a clip on \"{Name}\" was skipped");
            return;
        }

        if (!CanPlay("PlayOneShot") || startTime >= oneShotClip!.Length)
        {
            return;
        }

        var scale = NotBelowZero(volumeScale);
        var shot = AudioService.Current.Backend.CreateVoice(oneShotClip, VoiceKind.OneShot);
        shot.Volume = volume * scale;
        shot.Pitch = pitch;
        shot.Play(Math.Max(0f, startTime));
        oneShots.Add(new OneShot(shot, scale));
        AudioService.Current.Track(this);
    }

    /// <summary>
    /// Fills <paramref name="samples"/> with the magnitude spectrum of what the source's own clip
    /// plays now: the FFT of the last 2 x <c>samples.Length</c> samples of
    /// <paramref name="channel"/> before the current time, through <paramref name="window"/>. A
    /// sine at full scale shows as 1 in its band, scaled by the source's volume; a source that is
    /// not playing gives zeros. The length must be a power of two from 64 to 8192.
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FftWindow window)
    {
        ArgumentNullException.ThrowIfNull(samples);
        SpectrumAnalyzer.CheckSize(samples.Length);
        if (!IsPlaying || !AudioClip.Exists(clip))
        {
            Array.Clear(samples);
            return;
        }

        spectrum ??= new SpectrumAnalyzer();
        spectrum.Compute(clip!, Time, channel, window, volume, samples);
    }

    protected override void OnEnable()
    {
        if (playOnEnable)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        ReleaseVoice();
        AudioService.Current.Untrack(this);
    }

    /// <summary>The pump's part: one-shots that have run out let their voices go.</summary>
    internal void ReleaseFinishedOneShots()
    {
        // A clip that ran to its end starts from the top next time, wherever it was sent.
        if (voice is { IsPlaying: false } && !paused)
        {
            restartAt = null;
        }

        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            if (!oneShots[i].Voice.IsPlaying)
            {
                oneShots[i].Voice.Dispose();
                oneShots.RemoveAt(i);
            }
        }
    }

    /// <summary>A clip was destroyed: whatever of it the source plays stops.</summary>
    internal void LetGo(AudioClip destroyed)
    {
        if (clip == destroyed)
        {
            ReleaseVoice();
        }

        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            if (oneShots[i].Voice.Clip == destroyed)
            {
                oneShots[i].Voice.Dispose();
                oneShots.RemoveAt(i);
            }
        }
    }

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled)
        {
            return true;
        }

        Log.Warning($"{what} on the disabled audio source \"{Name}\" was skipped");
        return false;
    }

    private static float NotBelowZero(float value) => float.IsNaN(value) ? 0f : Math.Max(0f, value);

    /// <summary>The source's volume and pitch over everything it plays, one-shots included.</summary>
    private void ApplyLevels()
    {
        if (voice is not null)
        {
            voice.Volume = volume;
            voice.Pitch = pitch;
        }

        foreach (var shot in oneShots)
        {
            shot.Voice.Volume = volume * shot.Scale;
            shot.Voice.Pitch = pitch;
        }
    }

    private void ReleaseVoice()
    {
        voice?.Dispose();
        voice = null;
        paused = false;
        spectrum?.Dispose();
        spectrum = null;
    }

    private readonly record struct OneShot(IAudioVoice Voice, float Scale);
}
