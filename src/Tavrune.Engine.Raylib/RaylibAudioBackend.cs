using Raylib_cs;
using Tavrune.Engine.Audio;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// Plays through the sound device: a source's own clip as a music stream fed every frame, and
/// one-shots of short clips as aliases of one decoded sound, so an effect overlaps itself.
/// Needs the device open (<see cref="RaylibAudio.Open"/>).
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    // Longer clips play their one-shots as streams too: decoding a whole song for an effect
    // would take longer than a frame has.
    private const float LongestEffect = 20f;

    private readonly Dictionary<AudioClip, RaylibClip> clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<RaylibStreamVoice> streams = [];
    private float listenerVolume = 1f;
    private bool disposed;

    public string Name => "raylib";

    public float ListenerVolume
    {
        get => listenerVolume;
        set
        {
            listenerVolume = Math.Clamp(value, 0f, 1f);
            Raylib.SetMasterVolume(listenerVolume);
        }
    }

    /// <summary>Aliases of every clip sounding now.</summary>
    public int SoundingEffects
    {
        get
        {
            var count = 0;
            foreach (var data in clips.Values)
            {
                count += data.SoundingAliases();
            }

            return count;
        }
    }

    /// <summary>The music streams made and not yet let go (for measuring their clocks).</summary>
    public IReadOnlyList<RaylibStreamVoice> Streams => streams;

    /// <summary>A stream's seek is still decoding on a worker.</summary>
    public bool IsSeeking
    {
        get
        {
            foreach (var stream in streams)
            {
                if (stream.IsSeeking)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public IAudioVoice CreateVoice(AudioClip clip, VoiceKind kind)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!clips.TryGetValue(clip, out var data))
        {
            data = new RaylibClip(clip);
            clips[clip] = data;
        }

        if (kind == VoiceKind.OneShot && clip.Length <= LongestEffect)
        {
            return new RaylibEffectVoice(data);
        }

        var voice = new RaylibStreamVoice(data, v => streams.Remove(v));
        streams.Add(voice);
        return voice;
    }

    public void Pump(double frameSeconds)
    {
        // Every playing stream is refilled every frame, or it runs dry and stutters.
        for (var i = streams.Count - 1; i >= 0; i--)
        {
            streams[i].Update(frameSeconds);
        }
    }

    public void Release(AudioClip clip)
    {
        if (clips.Remove(clip, out var data))
        {
            foreach (var stream in streams.ToArray())
            {
                if (stream.Clip == clip)
                {
                    stream.Dispose();
                }
            }

            data.Dispose();
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var stream in streams.ToArray())
        {
            stream.Dispose();
        }

        foreach (var data in clips.Values)
        {
            data.Dispose();
        }

        clips.Clear();
    }
}
