/*
 * Turns a clip into interleaved float samples, with a decoder picked by the clip's format. A
 * caller opens a reader, may seek, then reads until it gets 0, and disposes it. Positions count
 * frames, one sample for each channel. An MPEG seek can land before the frame asked for, so
 * Position tells where the next read really starts.
 */
using System.Buffers.Binary;

namespace Tavrune.Engine.Audio;

/// <summary>Decodes a clip's samples in order, as interleaved floats, for analysis.</summary>
internal abstract class PcmReader : IDisposable
{
    protected PcmReader(int channels)
    {
        Channels = channels;
    }

    public int Channels { get; }

    /// <summary>The frame the next read starts at.</summary>
    public abstract long Position { get; }

    public static PcmReader Open(AudioClip clip) => clip.Format == AudioFormat.Mpeg
        ? new MpegPcmReader(clip)
        : new WavPcmReader(clip);

    /// <summary>Moves to <paramref name="frame"/> or the nearest frame before it the format can start at.</summary>
    public abstract void Seek(long frame);

    /// <summary>Reads up to <c>buffer.Length / Channels</c> frames; 0 at the end.</summary>
    public abstract int Read(float[] buffer);

    public abstract void Dispose();
}

internal sealed class WavPcmReader : PcmReader
{
    private readonly Stream stream;
    private readonly AudioClipInfo info;
    private readonly int bytesPerSample;
    private byte[] raw = [];
    private long position;

    public WavPcmReader(AudioClip clip)
        : base(clip.Channels)
    {
        stream = clip.OpenData();
        info = clip.Info;
        bytesPerSample = info.BitsPerSample / 8;
    }

    public override long Position => position;

    /// <summary>
    /// Only moves the counter; Read places the stream from it. Seeking to info.Frames makes the
    /// next read return 0.
    /// </summary>
    public override void Seek(long frame) => position = Math.Clamp(frame, 0, info.Frames);

    public override int Read(float[] buffer)
    {
        // A stereo buffer of 1000 floats asks for 500 frames; with 200 left, 200 are read and the
        // rest of the buffer keeps its old contents.
        var frames = (int)Math.Min(buffer.Length / Channels, info.Frames - position);
        if (frames <= 0)
        {
            return 0;
        }

        var bytes = frames * Channels * bytesPerSample;
        if (raw.Length < bytes)
        {
            raw = new byte[bytes];
        }

        stream.Position = info.DataOffset + (position * Channels * bytesPerSample);
        // Throws if the stream ends early, leaving position unmoved.
        stream.ReadExactly(raw, 0, bytes);
        for (var i = 0; i < frames * Channels; i++)
        {
            buffer[i] = Sample(raw.AsSpan(i * bytesPerSample, bytesPerSample));
        }

        position += frames;
        return frames;
    }

    public override void Dispose() => stream.Dispose();

    /// <summary>
    /// Scales integers to -1 up to just under 1. Eight-bit samples are unsigned with silence at
    /// 128. Three bytes fill the top of an int so the sign bit lands right: 00 00 40 gives 0.5.
    /// </summary>
    private float Sample(ReadOnlySpan<byte> b) => (info.Encoding, b.Length) switch
    {
        (WavEncoding.Float, _) => BinaryPrimitives.ReadSingleLittleEndian(b),
        (_, 1) => (b[0] - 128) / 128f,
        (_, 2) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
        (_, 3) => ((b[0] << 8) | (b[1] << 16) | (b[2] << 24)) / 2147483648f,
        _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
    };
}
