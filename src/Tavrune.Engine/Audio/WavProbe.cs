/*
 * Walks the chunks of a RIFF file from the stream's present position until it meets the samples,
 * then reports their format and whereabouts without reading them. Read goes from header to header
 * and keeps the fields of the format chunk until the data chunk turns up; only then are they
 * checked, with Encoding refusing the layouts that are not supported. The stream has to be
 * seekable, since chunk bodies are skipped by setting its position.
 */
using System.Buffers.Binary;

namespace Tavrune.Engine.Audio;

/// <summary>Reads a wave file's format and the place of its samples from its chunk headers.</summary>
internal static class WavProbe
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>True when the bytes start with a RIFF header of type WAVE.</summary>
    public static bool LooksLikeWav(ReadOnlySpan<byte> head) =>
        head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static AudioClipInfo Read(Stream stream)
    {
        // The returned data offset counts from here: a wave that begins at byte 100 and has its
        // samples at byte 144 reports 44.
        var start = stream.Position;
        Span<byte> riff = stackalloc byte[12];
        if (stream.ReadAtLeast(riff, riff.Length, throwOnEndOfStream: false) < riff.Length || !LooksLikeWav(riff))
        {
            throw new InvalidDataException("not a wave file: no RIFF/WAVE header");
        }

        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[40];
        var haveFormat = false;
        ushort tag = 0, channels = 0, blockAlign = 0, bits = 0;
        var rate = 0;
        while (stream.ReadAtLeast(chunk, chunk.Length, throwOnEndOfStream: false) == chunk.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var body = stream.Position;
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                // Up to 40 bytes are taken but only 16 demanded; a chunk that claims fewer lowers
                // the demand to its own size, and the check below then refuses it.
                var n = stream.ReadAtLeast(fmt[..(int)Math.Min(size, (uint)fmt.Length)], (int)Math.Min(size, 16u), throwOnEndOfStream: false);
                if (n < 16)
                {
                    throw new InvalidDataException("wave file with a short format chunk");
                }

                tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);

                // The extensible layout names the real format in the first two bytes of its GUID.
                if (tag == FormatExtensible && n >= 26)
                {
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }

                haveFormat = true;
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException("wave file whose samples come before their format");
                }

                // Past this call bits is 8, 16, 24 or 32, so once the next check holds, blockAlign
                // is at least 1 and can divide below. Two channels at 16 bits need a blockAlign of
                // 4.
                var encoding = Encoding(tag, bits);
                if (channels == 0 || rate <= 0 || blockAlign != channels * (bits / 8))
                {
                    throw new InvalidDataException($"wave file with a broken format ({channels} channels, {rate} Hz, {blockAlign} bytes a frame)");
                }

                // Writers that stream leave the size at 0 or all ones: the samples run to the end.
                var available = stream.Length - body;
                // Capped at what the stream holds, so a file cut off early still yields its whole
                // frames: 1003 bytes at 4 a frame give 250 frames and a DataLength of 1000.
                var length = size is 0 or uint.MaxValue ? available : Math.Min(size, available);
                return new AudioClipInfo(
                    AudioFormat.Wav,
                    rate,
                    channels,
                    length / blockAlign,
                    DataOffset: body - start,
                    DataLength: length - (length % blockAlign),
                    Encoding: encoding,
                    BitsPerSample: bits);
            }

            // Chunks are padded to an even length.
            var next = body + size + (size & 1);
            // A chunk that ends exactly at the stream's end passes this test; the next header read
            // then comes up short and ends the loop.
            if (next > stream.Length)
            {
                break;
            }

            stream.Position = next;
        }

        throw new InvalidDataException("wave file without samples");
    }

    private static WavEncoding Encoding(ushort tag, ushort bits) => (tag, bits) switch
    {
        (FormatPcm, 8 or 16 or 24 or 32) => WavEncoding.Pcm,
        (FormatFloat, 32) => WavEncoding.Float,
        _ => throw new InvalidDataException($"wave encoding {tag} at {bits} bits is not supported (PCM 8-32 bits or 32-bit float)"),
    };
}
