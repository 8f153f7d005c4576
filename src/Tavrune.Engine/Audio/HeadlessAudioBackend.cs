namespace Tavrune.Engine.Audio;

/// <summary>
/// A virtual sound device: voices make no sound but keep time as a device would, advanced by the
/// real length of each frame times their pitch, ending or wrapping at the end of their clip. The
/// headless host plays through it, and so does a window without a sound card. Tests read
/// <see cref="Voices"/> to see what would be heard.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    private readonly List<HeadlessVoice> voices = [];
    private float listenerVolume = 1f;

    public string Name => "headless";

    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Every voice not yet let go, playing or not, in the order they were made.</summary>
    public IReadOnlyList<HeadlessVoice> Voices => voices;

    /// <summary>How many voices are sounding right now.</summary>
    public int PlayingCount
    {
        get
        {
            var count = 0;
            foreach (var voice in voices)
            {
                count += voice.IsPlaying ? 1 : 0;
            }

            return count;
        }
    }

    public IAudioVoice CreateVoice(AudioClip clip, VoiceKind kind)
    {
        var voice = new HeadlessVoice(this, clip, kind);
        voices.Add(voice);
        return voice;
    }

    public void Pump(double frameSeconds)
    {
        foreach (var voice in voices)
        {
            voice.Advance(frameSeconds);
        }
    }

    public void Release(AudioClip clip)
    {
        foreach (var voice in voices)
        {
            if (voice.Clip == clip)
            {
                voice.Stop();
            }
        }
    }

    public void Dispose() => voices.Clear();

    internal void Remove(HeadlessVoice voice) => voices.Remove(voice);
}

/// <summary>A voice of the virtual device: its time, gain and state, as a device would keep them.</summary>
public sealed class HeadlessVoice : IAudioVoice
{
    private readonly HeadlessAudioBackend owner;
    private double time;
    private bool playing;
    private bool paused;
    private float volume = 1f;
    private float pitch = 1f;

    // The frame in which the voice last started, sought or resumed. A device started during a
    // frame has played next to nothing by that frame's pump; one started between frames has
    // played the whole of the next frame by its pump.
    private int markedFrame = -1;

    internal HeadlessVoice(HeadlessAudioBackend owner, AudioClip clip, VoiceKind kind)
    {
        this.owner = owner;
        Clip = clip;
        Kind = kind;
    }

    public AudioClip Clip { get; }

    public VoiceKind Kind { get; }

    public bool IsPlaying => playing && !paused;

    public bool IsPaused => playing && paused;

    /// <summary>The gain the voice would play at, the listener's volume included.</summary>
    public float Loudness => volume * owner.ListenerVolume;

    public float Time
    {
        get => (float)time;
        set
        {
            time = Math.Clamp(value, 0f, Clip.Length);
            markedFrame = Core.Time.frameCount;
        }
    }

    public float Volume
    {
        get => volume;
        set => volume = Math.Max(0f, value);
    }

    public float Pitch
    {
        get => pitch;
        set => pitch = Math.Max(0f, value);
    }

    public bool Loop { get; set; }

    public void Play(float time)
    {
        playing = true;
        paused = false;
        Time = time;
    }

    public void Pause() => paused = playing;

    public void Resume()
    {
        if (paused)
        {
            paused = false;
            markedFrame = Core.Time.frameCount;
        }
    }

    public void Stop()
    {
        playing = paused = false;
        time = 0;
    }

    public void Dispose()
    {
        Stop();
        owner.Remove(this);
    }

    internal void Advance(double frameSeconds)
    {
        if (!IsPlaying || markedFrame == Core.Time.frameCount)
        {
            return;
        }

        var length = (double)Clip.Length;
        time += frameSeconds * pitch;
        if (time < length)
        {
            return;
        }

        if (Loop && length > 0)
        {
            time %= length;
        }
        else
        {
            time = length;
            playing = false;
        }
    }

    public override string ToString() =>
        $"{Kind} {Clip.Name} at {time:0.###} s{(IsPaused ? " (paused)" : IsPlaying ? string.Empty : " (stopped)")}, volume {volume:0.##}, pitch {pitch:0.##}";
}
