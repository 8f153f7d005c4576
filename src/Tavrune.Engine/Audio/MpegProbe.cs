using System.Buffers.Binary;
using NLayer;

namespace Tavrune.Engine.Audio;

/// <summary>
/// Reads an MPEG clip's length from its frame headers (the info frame's count when the encoder
/// wrote one, else a walk over the headers) without decoding audio, and the encoder's gap notes
/// that tell where the content starts in a decoder's output.
/// </summary>
internal static class MpegProbe
{
    // The synthesis filter bank of layer III delays its output by this many samples; encoders
    // count their delay without it, so a decoder that honours the gap notes skips both.
    private const int DecoderDelay = 529;

    // The first frame sits after the ID3 tag; a few frames' worth of bytes is enough to find it.
    private const int SearchBytes = 8192;

    public static AudioClipInfo Read(Stream stream)
    {
        var start = stream.Position;
        var gaps = ReadGapNotes(stream);
        stream.Position = start;

        int frequency;
        int channels;
        long frames;
        try
        {
            using var file = new MpegFile(stream);
            frequency = file.SampleRate;
            channels = file.Channels;

            // The decoder counts in bytes of 32-bit float samples, all channels together.
            frames = file.Length / (sizeof(float) * channels);
        }
        catch (Exception e) when (e is EndOfStreamException || e is not (IOException or OutOfMemoryException))
        {
            // Whatever the parser trips over in damaged bytes is the bytes' fault; a failing
            // disk is not, and goes on as it is.
            throw new InvalidDataException($"not MPEG audio: {e.Message}", e);
        }

        if (frequency <= 0 || frames <= 0)
        {
            throw new InvalidDataException("MPEG audio without a single frame");
        }

        return new AudioClipInfo(
            AudioFormat.Mpeg,
            frequency,
            channels,
            frames,
            PrimingFrames: gaps.Priming,
            TrailingFrames: gaps.Trailing);
    }

    /// <summary>
    /// Walks every frame from the first to the last and throws <see cref="InvalidDataException"/>
    /// unless the audio is whole: each frame follows the one before it, the last one is complete,
    /// nothing but a tag follows it, and when an info frame declares a frame count, that many
    /// frames are there. A cut download still opens with the full length its info frame claims,
    /// so the headers alone cannot tell a whole song from the first seconds of one. Only frame
    /// headers are read, so a three-minute song takes well under a millisecond. Free-format audio
    /// (no frame lengths in its headers) cannot be walked and is taken as it is.
    /// </summary>
    public static void CheckWhole(ReadOnlySpan<byte> data)
    {
        var tag = TagLength(data);
        if (tag > data.Length)
        {
            throw new InvalidDataException($"cut inside its ID3 tag ({data.Length} of {tag} bytes)");
        }

        var at = FindFirstFrame(data, tag);
        if (at < 0)
        {
            throw new InvalidDataException($"no MPEG frame within {SearchBytes} bytes of where the audio should start");
        }

        MpegFrameHeader.TryParse(data[at..], out var first);
        if (first.FrameLength == 0)
        {
            return;
        }

        var declared = DeclaredFrames(data[at..], first);
        var frames = 0;
        while (at < data.Length && IsFrameLike(data[at..], first, out var length))
        {
            if (length > data.Length - at)
            {
                throw new InvalidDataException($"cut: its last frame needs {length} bytes and only {data.Length - at} are there");
            }

            at += length;
            frames++;
        }

        var rest = data[at..];
        if (rest.Length is > 0 and < MpegFrameHeader.Size && rest[0] == 0xFF && (rest.Length == 1 || (rest[1] & 0xE0) == 0xE0))
        {
            throw new InvalidDataException($"cut: it ends {rest.Length} bytes into the header of a frame");
        }

        if (rest.Length > 0 && !IsTrailingTag(rest))
        {
            throw new InvalidDataException($"damaged: the bytes from {at} of {data.Length} are neither an MPEG frame nor a tag");
        }

        // The count an encoder writes leaves out the info frame it sits in.
        if (declared is { } count && frames - 1 != count)
        {
            throw new InvalidDataException($"cut: it holds {frames - 1} of the {count} frames its info frame declares");
        }
    }

    /// <summary>True when the bytes start like MPEG audio: an ID3 tag or a frame header.</summary>
    public static bool LooksLikeMpeg(ReadOnlySpan<byte> head) =>
        (head.Length >= 3 && head[0] == 'I' && head[1] == 'D' && head[2] == '3')
        || (head.Length >= 4 && MpegFrameHeader.TryParse(head, out _));

    /// <summary>Bytes of the ID3v2 tag the audio starts with, from its ten-byte header; 0 without one.</summary>
    public static int TagLength(ReadOnlySpan<byte> head)
    {
        if (head.Length < 10 || head[0] != 'I' || head[1] != 'D' || head[2] != '3')
        {
            return 0;
        }

        // The size is stored seven bits a byte and leaves out the header and the footer.
        var size = (head[6] << 21) | (head[7] << 14) | (head[8] << 7) | head[9];
        var hasFooter = (head[5] & 0x10) != 0;
        return 10 + size + (hasFooter ? 10 : 0);
    }

    // The first header that a second one follows (or the end), so a stray 0xFF in padding after
    // the tag is not taken for the start of the audio.
    private static int FindFirstFrame(ReadOnlySpan<byte> data, int from)
    {
        var end = Math.Min(data.Length, from + SearchBytes);
        for (var i = from; i < end; i++)
        {
            if (!MpegFrameHeader.TryParse(data[i..], out var header))
            {
                continue;
            }

            var next = i + header.FrameLength;
            if (header.FrameLength == 0 || next >= data.Length || IsFrameLike(data[next..], header, out _))
            {
                return i;
            }
        }

        return -1;
    }

    // A frame of the same stream as the first: its version, layer and rate cannot change midway.
    private static bool IsFrameLike(ReadOnlySpan<byte> bytes, in MpegFrameHeader first, out int length)
    {
        length = 0;
        if (!MpegFrameHeader.TryParse(bytes, out var header) || header.Version != first.Version
            || header.Layer != first.Layer || header.SampleRateIndex != first.SampleRateIndex || header.FrameLength == 0)
        {
            return false;
        }

        length = header.FrameLength;
        return true;
    }

    private static bool IsTrailingTag(ReadOnlySpan<byte> rest) =>
        rest.StartsWith("TAG"u8) || rest.StartsWith("APETAGEX"u8) || rest.StartsWith("LYRICSBEGIN"u8) || rest.StartsWith("ID3"u8);

    /// <summary>The frame count of the info frame that <paramref name="frame"/> is, if it is one and declares it.</summary>
    private static int? DeclaredFrames(ReadOnlySpan<byte> frame, in MpegFrameHeader header)
    {
        var at = 4 + header.SideInfoBytes;
        var tag = FindInfoTag(frame, at) ?? (header.HasCrc ? FindInfoTag(frame, at + 2) : null);
        if (tag is not { } start || start + 12 > frame.Length)
        {
            return null;
        }

        var flags = BinaryPrimitives.ReadUInt32BigEndian(frame.Slice(start + 4, 4));
        return (flags & 1) != 0 ? (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(frame.Slice(start + 8, 4))) : null;
    }

    private static (int Priming, int Trailing) ReadGapNotes(Stream stream)
    {
        var start = stream.Position;
        Span<byte> id3 = stackalloc byte[10];
        var read = stream.ReadAtLeast(id3, id3.Length, throwOnEndOfStream: false);
        stream.Position = start + TagLength(id3[..read]);
        var buffer = new byte[SearchBytes];
        var count = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        return FindGapNotes(buffer.AsSpan(0, count));
    }

    private static (int Priming, int Trailing) FindGapNotes(ReadOnlySpan<byte> bytes)
    {
        for (var i = 0; i + 4 <= bytes.Length; i++)
        {
            if (!MpegFrameHeader.TryParse(bytes[i..], out var header))
            {
                continue;
            }

            var frame = bytes[i..];

            // The info frame sits where the side information of a frame would be; some encoders
            // count the CRC before it and some do not, so look in both places.
            var at = 4 + header.SideInfoBytes;
            var tag = FindInfoTag(frame, at) ?? (header.HasCrc ? FindInfoTag(frame, at + 2) : null);
            if (tag is not { } tagStart)
            {
                return (0, 0);
            }

            // Plain decoders put out the info frame as a frame of silence.
            var priming = header.SamplesPerFrame;
            if (!TryReadEncoderDelays(frame, tagStart, out var delay, out var padding))
            {
                return (priming, 0);
            }

            return (priming + delay + DecoderDelay, Math.Max(0, padding - DecoderDelay));
        }

        return (0, 0);
    }

    private static int? FindInfoTag(ReadOnlySpan<byte> frame, int at)
    {
        if (at + 8 > frame.Length)
        {
            return null;
        }

        var id = frame.Slice(at, 4);
        return id.SequenceEqual("Xing"u8) || id.SequenceEqual("Info"u8) ? at : null;
    }

    private static bool TryReadEncoderDelays(ReadOnlySpan<byte> frame, int tagStart, out int delay, out int padding)
    {
        delay = padding = 0;
        var flags = BinaryPrimitives.ReadUInt32BigEndian(frame.Slice(tagStart + 4, 4));
        var cursor = tagStart + 8;
        cursor += (flags & 1) != 0 ? 4 : 0;   // frame count
        cursor += (flags & 2) != 0 ? 4 : 0;   // byte count
        cursor += (flags & 4) != 0 ? 100 : 0; // seek table
        cursor += (flags & 8) != 0 ? 4 : 0;   // quality

        // The encoder's extension: a nine-byte encoder name and version, then at byte 21 two
        // 12-bit counts, the delay at the start and the padding at the end.
        if (cursor + 24 > frame.Length || !IsEncoderName(frame.Slice(cursor, 9)))
        {
            return false;
        }

        var d = frame.Slice(cursor + 21, 3);
        delay = (d[0] << 4) | (d[1] >> 4);
        padding = ((d[1] & 0x0F) << 8) | d[2];
        return delay > 0 || padding > 0;
    }

    private static bool IsEncoderName(ReadOnlySpan<byte> name)
    {
        if (!char.IsAsciiLetter((char)name[0]))
        {
            return false;
        }

        foreach (var b in name)
        {
            if (b is not (0 or (>= 0x20 and < 0x7F)))
            {
                return false;
            }
        }

        return true;
    }
}
