using System.Diagnostics;
using Raylib_cs;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// A clip played as a music stream: decoded a buffer at a time as it plays and fed every frame
/// by the pump, so a long song opens at once and takes no memory for its samples. Its time is
/// a <see cref="StreamClock"/> over the native position, which moves in mixer-period steps.
/// </summary>
internal sealed class RaylibStreamVoice : IAudioVoice
{
    // The native decoder seeks by decoding up to the target, about 1.5 ms for each second of
    // audio: a seek with more than this to decode goes to a worker and hands back in step 8.
    private const double FarSeek = 4.0;

    // How far the decoder may be ahead of what is heard: the two queued buffers and some slack.
    private const double DecoderLead = 0.2;

    private static readonly long origin = Stopwatch.GetTimestamp();

    private readonly RaylibClip data;
    private readonly StreamClock clock = new();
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
            var from = DecoderPosition();
            clock.Restart(time, Now);
            Seek(time + data.PrimingSeconds, from);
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

            pitch = Math.Max(0f, value);
            clock.SetRate(pitch, Now);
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

    /// <summary>The device's own position in content seconds, unsmoothed (for measuring the clock).</summary>
    public double NativePosition => NativeReady ? Raylib.GetMusicTimePlayed(music) - data.PrimingSeconds : double.NaN;

    private bool NativeReady => opened && !data.IsReleased && seeking is null;

    private static double Now => Stopwatch.GetElapsedTime(origin).TotalSeconds;

    public void Play(float time)
    {
        if (!Open())
        {
            return;
        }

        playing = true;
        paused = false;
        var start = Math.Clamp(time, 0f, Clip.Length);
        clock.Restart(start, Now);
        if (seeking is null)
        {
            // Stopping rewinds the decoder and drops what was queued, so the start is clean.
            Raylib.StopMusicStream(music);
            decoded = 0;
        }

        Seek(start + data.PrimingSeconds, decoded);
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            paused = true;
            ApplyState();
        }
    }

    public void Resume()
    {
        if (playing && paused)
        {
            paused = false;
            ApplyState();
        }
    }

    public void Stop()
    {
        playing = paused = false;
        queuedSeek = null;
        RunClock();
        if (NativeReady)
        {
            Raylib.StopMusicStream(music);
            decoded = 0;
        }
    }

    /// <summary>The pump: refill the stream, and notice when a voice that does not loop has ended.</summary>
    /// <param name="frameSeconds">The real length of the frame, which bounds how late a reading of the device can be.</param>
    public void Update(double frameSeconds)
    {
        clock.FrameSeconds = frameSeconds;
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

    /// <summary>Where the native decoder stands: where the last seek left it, or a couple of buffers past what plays now.</summary>
    private double DecoderPosition() => Math.Max(decoded, playing ? Smoothed() + data.PrimingSeconds : 0);

    /// <summary>Moves the decoder from <paramref name="from"/> to <paramref name="native"/> seconds, on a worker when that is far.</summary>
    private void Seek(double native, double from)
    {
        if (seeking is not null)
        {
            queuedSeek = native;
            return;
        }

        // Forwards it decodes on from where it is; backwards it starts over from the top.
        var distance = native > from + DecoderLead ? native - from : native;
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

        // The mixer keeps reading the queued buffers unless the stream is paused meanwhile; the
        // time holds at the target until the worker is done.
        Raylib.PauseMusicStream(music);
        var stream = music;
        var context = EngineLoop.MainThread;
        seeking = Task.Run(() => Raylib.SeekMusicStream(stream, (float)native));
        RunClock();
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
            Seek(next, decoded);
            return;
        }

        // The time held at the target while the worker decoded; it runs from now.
        ApplyState();
    }

    /// <summary>Brings the native stream to the voice's state: playing at its settings, paused or stopped.</summary>
    private void ApplyState()
    {
        RunClock();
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

    /// <summary>The clock runs while the stream sounds: not paused, held at pitch 0, or waiting on a seek.</summary>
    private void RunClock() => clock.SetRunning(playing && !paused && pitch > 0 && seeking is null, Now);

    private double Smoothed() =>
        NativeReady && playing ? clock.Read(Raylib.GetMusicTimePlayed(music) - data.PrimingSeconds, Now) : clock.Peek(Now);
}
