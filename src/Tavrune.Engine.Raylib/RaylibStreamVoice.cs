using System.Diagnostics;
using Raylib_cs;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;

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

    // The native decoder seeks by decoding up to the target, about 1.5 ms for each second of
    // audio: a seek with more than this to decode goes to a worker and hands back in step 8.
    private const double FarSeek = 4.0;

    // How far the decoder may be ahead of what is heard: the two queued buffers and some slack.
    private const double DecoderLead = 0.2;

    private readonly RaylibClip data;
    private readonly Action<RaylibStreamVoice> onDispose;
    private Music music;
    private bool opened;
    private bool disposed;
    private bool playing;
    private bool paused;
    private bool loop;
    private float volume = 1f;
    private float pitch = 1f;

    // Where the native decoder stands, in native seconds, near enough to price a seek.
    private double decoded;

    // A seek running on a worker: until it ends the stream is the worker's to touch.
    private Task? seeking;
    private double? queuedSeek;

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

    /// <summary>A seek is still decoding on a worker.</summary>
    public bool IsSeeking => seeking is not null;

    public float Time
    {
        get => playing ? (float)Math.Clamp(Smoothed(), 0.0, Clip.Length) : 0f;
        set
        {
            if (!opened || data.IsReleased)
            {
                return;
            }

            var time = Math.Clamp(value, 0f, Clip.Length);
            Anchor(time);
            Seek(time + data.PrimingSeconds);
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Max(0f, value);
            if (NativeReady)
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
            ApplyState();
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
    public double NativeContentLength => NativeReady ? RaylibClip.ContentLength(music, Clip) : 0;

    private bool NativeReady => opened && !data.IsReleased && seeking is null;

    public void Play(float time)
    {
        if (!Open())
        {
            return;
        }

        playing = true;
        paused = false;
        var start = Math.Clamp(time, 0f, Clip.Length);
        Anchor(start);
        if (seeking is null)
        {
            // Stopping rewinds the decoder and drops what was queued, so the start is clean.
            Raylib.StopMusicStream(music);
            decoded = 0;
        }

        Seek(start + data.PrimingSeconds);
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            Anchor(Smoothed(), keepSettling: true);
            paused = true;
            ApplyState();
        }
    }

    public void Resume()
    {
        if (playing && paused)
        {
            paused = false;
            Anchor(anchorTime, keepSettling: true);
            ApplyState();
        }
    }

    public void Stop()
    {
        playing = paused = false;
        queuedSeek = null;
        if (NativeReady)
        {
            Raylib.StopMusicStream(music);
            decoded = 0;
        }
    }

    /// <summary>The pump: refill the stream, and notice when a voice that does not loop has ended.</summary>
    public void Update()
    {
        if (!IsPlaying || !NativeReady)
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
        if (disposed)
        {
            return;
        }

        disposed = true;
        playing = false;

        // The worker still reads the stream (and a memory clip's bytes); let it finish first.
        seeking?.Wait();
        seeking = null;
        if (opened && !data.IsReleased)
        {
            Raylib.StopMusicStream(music);
            data.CloseStream(music);
        }

        opened = false;
        onDispose(this);
    }

    private bool Open()
    {
        if (data.IsReleased || disposed)
        {
            return false;
        }

        if (!opened)
        {
            music = data.OpenStream();
            if (!Raylib.IsMusicValid(music))
            {
                data.CloseStream(music);
                Diagnostics.Log.Warning($"audio clip \"{Clip.Name}\" could not be opened for playback");
                return false;
            }

            opened = true;
        }

        return true;
    }

    /// <summary>Moves the decoder to <paramref name="native"/> seconds, on a worker when that is far.</summary>
    private void Seek(double native)
    {
        if (seeking is not null)
        {
            queuedSeek = native;
            return;
        }

        // Forwards it decodes on from where it is; backwards it starts over from the top. It
        // stands where the last seek left it, or a couple of buffers past what plays now.
        var at = Math.Max(decoded, playing ? Smoothed() + data.PrimingSeconds : 0);
        var distance = native > at + DecoderLead ? native - at : native;
        decoded = native;
        if (distance < FarSeek)
        {
            if (native > 0 || distance > 0)
            {
                Raylib.SeekMusicStream(music, (float)native);
            }

            ApplyState();
            return;
        }

        // The mixer keeps reading the queued buffers unless the stream is paused meanwhile.
        Raylib.PauseMusicStream(music);
        var stream = music;
        var context = EngineLoop.MainThread;
        seeking = Task.Run(() => Raylib.SeekMusicStream(stream, (float)native));
        seeking.ContinueWith(_ => context.Post(_ => SeekDone(), null), TaskScheduler.Default);
    }

    private void SeekDone()
    {
        if (disposed || seeking is null)
        {
            return;
        }

        seeking = null;
        if (queuedSeek is { } next)
        {
            queuedSeek = null;
            Seek(next);
            return;
        }

        // The time held at the target while the worker decoded; it runs from now.
        Anchor(anchorTime);
        ApplyState();
    }

    /// <summary>Brings the native stream to the voice's state: playing at its settings, paused or stopped.</summary>
    private void ApplyState()
    {
        if (!NativeReady)
        {
            return;
        }

        music.Looping = loop;
        Raylib.SetMusicVolume(music, volume);
        if (!playing)
        {
            Raylib.StopMusicStream(music);
            decoded = 0;
            return;
        }

        // The native pitch must stay above 0, so a held voice is paused underneath instead.
        if (paused || pitch <= 0f)
        {
            Raylib.PauseMusicStream(music);
            return;
        }

        Raylib.SetMusicPitch(music, pitch);

        // Starts a stopped stream and resumes a paused one where it was; filling the buffers now
        // rather than at the next pump makes it sound this frame.
        Raylib.PlayMusicStream(music);
        Raylib.UpdateMusicStream(music);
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
        if (!NativeReady || !playing)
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
                // A native step is exact at the moment it is seen: count on from it. A jump
                // back (a loop) shows at once; a small step back does not, so the time never
                // runs backwards while it plays on.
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
