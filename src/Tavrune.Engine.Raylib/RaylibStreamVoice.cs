using System.Diagnostics;
using Raylib_cs;
using Tavrune.Engine.Audio;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// A clip played as a music stream: decoded a buffer at a time as it plays and fed every frame
/// by the pump, so a long song opens at once and takes no memory for its samples. Its time is
/// the native position, which moves in mixer-buffer steps of about 33 ms, smoothed with a clock.
/// </summary>
internal sealed class RaylibStreamVoice : IAudioVoice
{
    // How far the smoothed time may run ahead of the last native step: a little over one step.
    private const double MaxLead = 0.1;

    // A native position this far from the smoothed one is a jump (a loop, a stall), not a step.
    private const double JumpThreshold = 0.25;

    // The longest the native position is ignored after a start or a seek.
    private const double MaxSettle = 0.5;

    private readonly RaylibClip data;
    private readonly Action<RaylibStreamVoice> onDispose;
    private Music music;
    private bool opened;
    private bool playing;
    private bool paused;
    private bool loop;
    private float volume = 1f;
    private float pitch = 1f;

    // The smoothed clock: content time at the anchor, and when that was.
    private double anchorTime;
    private long anchorTicks;
    private double reported;
    private float lastNative = float.NaN;
    private bool settling;

    public RaylibStreamVoice(RaylibClip data, Action<RaylibStreamVoice> onDispose)
    {
        this.data = data;
        this.onDispose = onDispose;
    }

    public AudioClip Clip => data.Clip;

    public bool IsPlaying => playing && !paused;

    public float Time
    {
        get => playing ? (float)Math.Clamp(Smoothed(), 0.0, Clip.Length) : 0f;
        set
        {
            if (!Ready())
            {
                return;
            }

            var time = Math.Clamp(value, 0f, Clip.Length);
            Raylib.SeekMusicStream(music, (float)(time + data.PrimingSeconds));
            Anchor(time);
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Max(0f, value);
            if (Ready())
            {
                // The mixer multiplies by this with no ceiling, so above 1 is louder.
                Raylib.SetMusicVolume(music, volume);
            }
        }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            if (value == pitch)
            {
                return;
            }

            // The clock counts at the old speed up to now and at the new one from here.
            Anchor(Smoothed(), keepSettling: true);
            pitch = Math.Max(0f, value);
            ApplyPitch();
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            music.Looping = value;
        }
    }

    /// <summary>The content's length as the native decoder measures it (for checks).</summary>
    public double NativeContentLength => Ready() ? RaylibClip.ContentLength(music, Clip) : 0;

    public void Play(float time)
    {
        if (!Open())
        {
            return;
        }

        // Stopping rewinds the decoder and drops what was queued, so the start is clean.
        Raylib.StopMusicStream(music);
        var start = Math.Clamp(time, 0f, Clip.Length);
        var native = start + data.PrimingSeconds;
        if (native > 0)
        {
            Raylib.SeekMusicStream(music, (float)native);
        }

        music.Looping = loop;
        Raylib.SetMusicVolume(music, volume);
        playing = true;
        paused = false;
        ApplyPitch();
        Raylib.PlayMusicStream(music);

        // Fill the buffers now rather than at the next pump, so it sounds this frame.
        Raylib.UpdateMusicStream(music);
        Anchor(start);
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            Anchor(Smoothed(), keepSettling: true);
            paused = true;
            ApplyPitch();
        }
    }

    public void Resume()
    {
        if (playing && paused)
        {
            paused = false;
            ApplyPitch();
            Anchor(anchorTime, keepSettling: true);
        }
    }

    public void Stop()
    {
        if (opened && !data.IsReleased)
        {
            Raylib.StopMusicStream(music);
        }

        playing = paused = false;
    }

    /// <summary>The pump: refill the stream, and notice when a voice that does not loop has ended.</summary>
    public void Update()
    {
        if (!IsPlaying || !Ready())
        {
            return;
        }

        Raylib.UpdateMusicStream(music);
        if (pitch > 0 && !Raylib.IsMusicStreamPlaying(music))
        {
            playing = false;
        }
        else
        {
            Smoothed();
        }
    }

    public void Dispose()
    {
        if (opened && !data.IsReleased)
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
        }

        opened = false;
        playing = false;
        onDispose(this);
    }

    private bool Ready() => opened && !data.IsReleased;

    private bool Open()
    {
        if (data.IsReleased)
        {
            return false;
        }

        if (!opened)
        {
            music = data.OpenStream();
            if (!Raylib.IsMusicValid(music))
            {
                Diagnostics.Log.Warning($"audio clip \"{Clip.Name}\" could not be opened for playback");
                return false;
            }

            opened = true;
        }

        return true;
    }

    private void ApplyPitch()
    {
        if (!Ready())
        {
            return;
        }

        // The native pitch must stay above 0, so a held voice is paused underneath instead.
        if (paused || pitch <= 0f)
        {
            Raylib.PauseMusicStream(music);
            return;
        }

        Raylib.SetMusicPitch(music, pitch);
        if (playing)
        {
            Raylib.ResumeMusicStream(music);
        }
    }

    private void Anchor(double time, bool keepSettling = false)
    {
        anchorTime = time;
        anchorTicks = Stopwatch.GetTimestamp();
        reported = time;

        // After a start or a seek the native position still counts the buffers queued before it
        // until they have played; until it comes near the new place it is not listened to.
        settling = keepSettling ? settling : true;
        lastNative = float.NaN;
    }

    private double Smoothed()
    {
        if (!Ready() || !playing)
        {
            return anchorTime;
        }

        var now = Stopwatch.GetTimestamp();
        var running = !paused && pitch > 0;
        var estimate = running ? anchorTime + (Stopwatch.GetElapsedTime(anchorTicks, now).TotalSeconds * pitch) : anchorTime;
        if (!settling)
        {
            // Never further ahead of the last native step than one step: a device that is slow
            // to start (a sound server takes a moment) holds the time instead of running off.
            estimate = Math.Min(estimate, anchorTime + MaxLead);
        }

        var native = Raylib.GetMusicTimePlayed(music);
        if (native != lastNative && running)
        {
            lastNative = native;
            var content = native - data.PrimingSeconds;
            var gap = Math.Abs(content - estimate);
            if (settling && (gap < JumpThreshold || Stopwatch.GetElapsedTime(anchorTicks, now).TotalSeconds > MaxSettle))
            {
                settling = false;
            }

            if (!settling)
            {
                // A native step is exact at the moment it is seen: start counting from it. A
                // jump back (a loop) is taken at once; a small step back is not shown, so the
                // time never runs backwards while it plays on.
                anchorTime = content;
                anchorTicks = now;
                estimate = content;
                if (gap >= JumpThreshold)
                {
                    reported = content;
                }
            }
        }

        reported = Math.Max(reported, settling ? estimate : Math.Min(estimate, anchorTime + MaxLead));
        return reported;
    }
}
