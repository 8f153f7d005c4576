using NLayer;

namespace Tavrune.Engine.Audio;

/// <summary>
/// Decodes an MPEG clip frame by frame, every frame counted from the first one (the info frame
/// too), so a position is exact and matches a plain decoder's: content time t is at frame
/// t x rate + the clip's priming. Seeking starts early enough to refill the bit reservoir, since
/// a layer III frame may keep part of its data in the frames before it.
/// </summary>
internal sealed class MpegPcmReader : PcmReader
{
    // A frame's data may start this many bytes back, in the frames before it.
    private const int MaxReservoir = 511;

    private readonly byte[] data;
    private readonly List<int> frames = [];
    private readonly MpegFrameDecoder decoder = new();
    private readonly Frame frame = new();
    private readonly int samplesPerFrame;
    private float[] discard = [];
    private int next;

    public MpegPcmReader(AudioClip clip)
        : base(clip.Channels)
    {
        data = clip.MemoryBytes ?? File.ReadAllBytes(clip.FilePath!);
        IndexFrames();
        samplesPerFrame = frames.Count > 0 && MpegFrameHeader.TryParse(data.AsSpan(frames[0]), out var first)
            ? first.SamplesPerFrame
            : 1152;
    }

    public override long Position => (long)next * samplesPerFrame;

    public override void Seek(long position)
    {
        var target = (int)Math.Clamp(position / samplesPerFrame, 0, frames.Count);
        decoder.Reset();
        next = PrerollStart(target);
        if (discard.Length < samplesPerFrame * Channels)
        {
            discard = new float[samplesPerFrame * Channels];
        }

        while (next < target)
        {
            Decode(discard);
        }
    }

    public override int Read(float[] buffer)
    {
        if (next >= frames.Count || buffer.Length < samplesPerFrame * Channels)
        {
            return 0;
        }

        Decode(buffer);
        return samplesPerFrame;
    }

    public override void Dispose()
    {
    }

    /// <summary>
    /// The frame to start decoding at for <paramref name="target"/>: far enough back to hold a
    /// whole reservoir of data, and one more for the filter bank, whose output overlaps frames.
    /// </summary>
    private int PrerollStart(int target)
    {
        var first = target;
        var held = 0;
        while (first > 0 && held < MaxReservoir)
        {
            first--;
            MpegFrameHeader.TryParse(data.AsSpan(frames[first]), out var header);
            held += header.FrameLength - MpegFrameHeader.Size - header.SideInfoBytes - (header.HasCrc ? 2 : 0);
        }

        return Math.Max(0, first - 1);
    }

    private void Decode(float[] buffer)
    {
        frame.Load(data, frames[next++]);
        var written = 0;
        try
        {
            written = decoder.DecodeFrame(frame, buffer, 0);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A damaged frame trips the decoder in all sorts of ways; it plays as silence and
            // keeps its place in time.
            decoder.Reset();
        }

        Array.Clear(buffer, written, (samplesPerFrame * Channels) - written);
    }

    private void IndexFrames()
    {
        var at = MpegProbe.TagLength(data);
        MpegFrameHeader? first = null;
        while (at + MpegFrameHeader.Size <= data.Length)
        {
            if (MpegFrameHeader.TryParse(data.AsSpan(at), out var header) && header.FrameLength > MpegFrameHeader.Size
                && at + header.FrameLength <= data.Length && (first is not { } f || SameStream(f, header)))
            {
                first ??= header;
                frames.Add(at);
                at += header.FrameLength;
            }
            else
            {
                // Junk between frames or a tag at the end: look for the next header.
                at++;
            }
        }
    }

    // Every frame of a stream has the first one's version, layer, rate and channels; a header
    // that differs is a false sync in damaged data.
    private static bool SameStream(MpegFrameHeader a, MpegFrameHeader b) =>
        a.Version == b.Version && a.Layer == b.Layer && a.SampleRateIndex == b.SampleRateIndex && a.Channels == b.Channels;

    /// <summary>One frame's bytes as the decoder reads them: the header's fields and the bits after it.</summary>
    private sealed class Frame : IMpegFrame
    {
        private byte[] bytes = [];
        private int start;
        private MpegFrameHeader header;
        private int offset;
        private int bitsHeld;
        private ulong bucket;

        public int SampleRate => header.SampleRate;

        public int SampleRateIndex => header.SampleRateIndex;

        public int FrameLength => header.FrameLength;

        public int BitRate => header.BitRate;

        public MpegVersion Version => header.Version switch
        {
            3 => MpegVersion.Version1,
            2 => MpegVersion.Version2,
            _ => MpegVersion.Version25,
        };

        public MpegLayer Layer => header.LayerNumber switch
        {
            1 => MpegLayer.LayerI,
            2 => MpegLayer.LayerII,
            _ => MpegLayer.LayerIII,
        };

        public MpegChannelMode ChannelMode => (MpegChannelMode)header.ChannelMode;

        public int ChannelModeExtension => header.ModeExtension;

        public int SampleCount => header.SamplesPerFrame;

        public int BitRateIndex => header.BitRateIndex;

        public bool IsCopyrighted => header.Copyrighted;

        public bool HasCrc => header.HasCrc;

        public bool IsCorrupted => false;

        public void Load(byte[] source, int frameStart)
        {
            bytes = source;
            start = frameStart;
            MpegFrameHeader.TryParse(source.AsSpan(frameStart), out header);
            Reset();
        }

        public void Reset()
        {
            offset = start + MpegFrameHeader.Size + (header.HasCrc ? 2 : 0);
            bitsHeld = 0;
            bucket = 0;
        }

        public int ReadBits(int bitCount)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(bitCount, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(bitCount, 32);
            while (bitsHeld < bitCount)
            {
                if (offset >= start + header.FrameLength)
                {
                    throw new EndOfStreamException();
                }

                bucket = (bucket << 8) | bytes[offset++];
                bitsHeld += 8;
            }

            bitsHeld -= bitCount;
            return (int)((bucket >> bitsHeld) & ((1UL << bitCount) - 1));
        }
    }
}
