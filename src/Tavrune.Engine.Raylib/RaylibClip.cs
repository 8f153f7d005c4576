using System.Buffers;
using Raylib_cs;
using Tavrune.Engine.Audio;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// What the native side keeps for one clip: for effects, the decoded samples with one sound per
/// start offset and a pool of aliases of each, so one effect overlaps itself; for a clip held in
/// memory, its bytes pinned while a stream reads them (the native decoder keeps a pointer).
/// </summary>
internal sealed unsafe class RaylibClip : IDisposable
{
    private readonly Dictionary<int, Effect> effects = [];
    private MemoryHandle pin;
    private int readers;
    private Wave wave;
    private bool decoded;

    public RaylibClip(AudioClip clip)
    {
        Clip = clip;
    }

    public AudioClip Clip { get; }

    /// <summary>Seconds a plain decoder plays before the content starts (see the clip's gap notes).</summary>
    public double PrimingSeconds => (double)Clip.PrimingFrames / Clip.Frequency;

    public bool IsReleased { get; private set; }

    /// <summary>
    /// The content's length by the native decoder: what it plays, less the priming before the
    /// content and the padding after it, which it does not skip.
    /// </summary>
    public static double ContentLength(Music music, AudioClip clip) =>
        Raylib.GetMusicTimeLength(music) - ((double)(clip.PrimingFrames + clip.TrailingFrames) / clip.Frequency);

    /// <summary>A stream of the clip that decodes as it plays; give it back to <see cref="CloseStream"/>.</summary>
    public Music OpenStream()
    {
        ObjectDisposedException.ThrowIf(IsReleased, this);
        if (Clip.FilePath is { } path)
        {
            return Raylib.LoadMusicStream(path);
        }

        var bytes = Pin();
        fixed (byte* type = FileType)
        {
            return Raylib.LoadMusicStreamFromMemory((sbyte*)type, bytes, Clip.Bytes.Length);
        }
    }

    public void CloseStream(Music music)
    {
        if (IsReleased)
        {
            return;
        }

        Raylib.UnloadMusicStream(music);
        if (Clip.FilePath is null)
        {
            Unpin();
        }
    }

    /// <summary>An alias of the decoded effect that starts <paramref name="startSeconds"/> into the content.</summary>
    public EffectAlias RentAlias(float startSeconds)
    {
        ObjectDisposedException.ThrowIf(IsReleased, this);

        // Plain decoders put the encoder's priming out first: skipping it here also spares every
        // effect the few dozen milliseconds of silence it would start with.
        var start = Clip.PrimingFrames + (int)Math.Round(startSeconds * (double)Clip.Frequency);
        if (!effects.TryGetValue(start, out var effect))
        {
            effect = new Effect(LoadFrom(start));
            effects[start] = effect;
        }

        if (!effect.Free.TryPop(out var alias))
        {
            alias = Raylib.LoadSoundAlias(effect.Sound);
            effect.All.Add(alias);
        }

        return new EffectAlias(alias, start);
    }

    public void ReturnAlias(EffectAlias rented)
    {
        if (!IsReleased && effects.TryGetValue(rented.Start, out var effect))
        {
            Raylib.StopSound(rented.Sound);
            effect.Free.Push(rented.Sound);
        }
    }

    /// <summary>Aliases of this clip sounding now.</summary>
    public int SoundingAliases()
    {
        var count = 0;
        foreach (var effect in effects.Values)
        {
            foreach (var alias in effect.All)
            {
                count += Raylib.IsSoundPlaying(alias) ? 1 : 0;
            }
        }

        return count;
    }

    public void Dispose()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;

        // Aliases share their sound's samples, so they go first.
        foreach (var effect in effects.Values)
        {
            foreach (var alias in effect.All)
            {
                Raylib.UnloadSoundAlias(alias);
            }

            Raylib.UnloadSound(effect.Sound);
        }

        effects.Clear();
        if (decoded)
        {
            Raylib.UnloadWave(wave);
            decoded = false;
        }

        if (readers > 0)
        {
            readers = 0;
            pin.Dispose();
        }
    }

    /// <summary>The bytes of a clip held in memory, kept in place while anything native reads them.</summary>
    private byte* Pin()
    {
        if (readers++ == 0)
        {
            pin = Clip.Bytes.Pin();
        }

        return (byte*)pin.Pointer;
    }

    private void Unpin()
    {
        if (--readers == 0)
        {
            pin.Dispose();
        }
    }

    private ReadOnlySpan<byte> FileType => Clip.Format == AudioFormat.Mpeg ? ".mp3\0"u8 : ".wav\0"u8;

    /// <summary>
    /// A sound of the samples from <paramref name="startFrame"/> on. The sound takes its own copy
    /// in the device's format, so the decoded wave is shared by every start offset: a cropped copy
    /// costs no decoding.
    /// </summary>
    private Sound LoadFrom(int startFrame)
    {
        if (!decoded)
        {
            if (Clip.FilePath is { } path)
            {
                wave = Raylib.LoadWave(path);
            }
            else
            {
                // The wave is a decoded copy: the bytes are needed only while it is made.
                var bytes = Pin();
                fixed (byte* type = FileType)
                {
                    wave = Raylib.LoadWaveFromMemory((sbyte*)type, bytes, Clip.Bytes.Length);
                }

                Unpin();
            }

            decoded = true;
        }

        var frameBytes = (int)(wave.Channels * wave.SampleSize / 8);
        var start = Math.Clamp(startFrame, 0, (int)Math.Max(0, wave.SampleCount - 1));
        var part = wave;
        part.Data = (byte*)wave.Data + ((long)start * frameBytes);
        part.SampleCount = wave.SampleCount - (uint)start;
        return Raylib.LoadSoundFromWave(part);
    }

    private sealed class Effect(Sound sound)
    {
        public Sound Sound { get; } = sound;

        public List<Sound> All { get; } = [];

        public Stack<Sound> Free { get; } = new();
    }
}

/// <summary>An alias lent out by <see cref="RaylibClip.RentAlias"/>, with the start frame of its sound.</summary>
internal readonly record struct EffectAlias(Sound Sound, int Start);
