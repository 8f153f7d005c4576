using System.Diagnostics;
using Raylib_cs;
using Tavrune.Engine.Audio;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// A one-shot of a short clip: an alias of the clip's decoded sound, cropped to its start offset,
/// so any number of them overlap without decoding again.
/// </summary>
internal sealed class RaylibEffectVoice : IAudioVoice
{
    private readonly RaylibClip data;
    private EffectAlias? alias;
    private float volume = 1f;
    private float pitch = 1f;
    private float start;
    private long startTicks;

    public RaylibEffectVoice(RaylibClip data)
    {
        this.data = data;
    }

    public AudioClip Clip => data.Clip;

    public bool IsPlaying => Live && Raylib.IsSoundPlaying(alias!.Value.Sound);

    /// <summary>Estimated from the clock: the native side does not report a sound's position.</summary>
    public float Time
    {
        get => Live ? Math.Min(Clip.Length, start + (float)(Stopwatch.GetElapsedTime(startTicks).TotalSeconds * pitch)) : 0f;
        set
        {
            // A one-shot plays through from where it started.
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Max(0f, value);
            if (Live)
            {
                // No ceiling in the mixer: a scale of 2 plays the samples at twice their level.
                Raylib.SetSoundVolume(alias!.Value.Sound, volume);
            }
        }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = Math.Max(0f, value);
            ApplyPitch();
        }
    }

    public bool Loop { get; set; }

    private bool Live => alias is not null && !data.IsReleased;

    public void Play(float time)
    {
        Release();
        if (data.IsReleased)
        {
            return;
        }

        start = Math.Clamp(time, 0f, Clip.Length);
        alias = data.RentAlias(start);
        var sound = alias.Value.Sound;
        Raylib.SetSoundVolume(sound, volume);
        ApplyPitch();
        Raylib.PlaySound(sound);
        startTicks = Stopwatch.GetTimestamp();
    }

    public void Pause()
    {
        if (Live)
        {
            Raylib.PauseSound(alias!.Value.Sound);
        }
    }

    public void Resume()
    {
        if (Live && pitch > 0)
        {
            Raylib.ResumeSound(alias!.Value.Sound);
        }
    }

    public void Stop()
    {
        if (Live)
        {
            Raylib.StopSound(alias!.Value.Sound);
        }
    }

    public void Dispose() => Release();

    private void ApplyPitch()
    {
        if (!Live)
        {
            return;
        }

        if (pitch > 0)
        {
            Raylib.SetSoundPitch(alias!.Value.Sound, pitch);
        }
        else
        {
            Raylib.PauseSound(alias!.Value.Sound);
        }
    }

    private void Release()
    {
        if (alias is { } rented)
        {
            data.ReturnAlias(rented);
            alias = null;
        }
    }
}
