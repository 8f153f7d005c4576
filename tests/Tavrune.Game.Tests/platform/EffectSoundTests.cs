/*
 * Checks the effect clips in the repository's content folder against the EnumSound members: each
 * has its own playable MP3 of limited length, and no other file lies there. Lengths come from
 * MpegFrames.Read, which walks the stream from header to header and throws InvalidDataException at
 * the first thing that does not fit. Seconds then follows from the frame count, so no audio is
 * decoded. A separate theory feeds the reader broken input, since the length check is only as good
 * as its refusals.
 */
using System.Security.Cryptography;

namespace Tavrune.Game.Tests.Platform;

/// <summary>The effect clips that the catalogue serves under the label "Sound", one per <see cref="EnumSound"/> member.</summary>
public sealed class EffectSoundTests
{
    private static readonly string SoundFolder = Path.Combine(RepositoryRoot(), "content", "aa", "sounds");

    public static TheoryData<EnumSound> Sounds => new(Enum.GetValues<EnumSound>());

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_effect_is_an_MPEG_file_of_whole_frames_shorter_than_one_and_a_half_seconds(EnumSound sound)
    {
        var file = Path.Combine(SoundFolder, sound + ".mp3");
        Assert.True(File.Exists(file), $"{file} is missing");

        var clip = MpegFrames.Read(File.ReadAllBytes(file));

        Assert.True(clip.Seconds > 0.05, $"{sound} lasts only {clip.Seconds:F3} s");
        Assert.True(clip.Seconds < 1.5, $"{sound} lasts {clip.Seconds:F3} s");
    }

    [Fact]
    public void The_sound_folder_holds_one_distinct_clip_per_effect_name_and_nothing_else()
    {
        // Directory order is not guaranteed, so both lists are sorted ordinally before comparison.
        // Equality then catches missing files, extra files and names differing only in case.
        var files = Directory.GetFiles(SoundFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        var names = Enum.GetNames<EnumSound>().Select(n => n + ".mp3").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(names, files);

        var digests = files.Select(f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(Path.Combine(SoundFolder, f!)))));
        // Equal contents give equal digests, so a clip copied under a second name lowers the
        // distinct count.
        Assert.Equal(files.Length, digests.Distinct().Count());
    }

    // So that a clip passes above only when it really is a stream of whole frames.
    [Theory]
    [InlineData(new byte[] { 0x49, 0x44, 0x33 })] // a tag cut short
    [InlineData(new byte[] { 0x00, 0x01, 0x02, 0x03 })] // no frame sync
    [InlineData(new byte[] { 0xFF, 0xFB, 0xF0, 0xC4 })] // a bit rate that does not exist
    [InlineData(new byte[] { 0xFF, 0xFD, 0x70, 0xC4 })] // layer II
    [InlineData(new byte[] { 0xFF, 0xFB, 0x70, 0xC4, 0x00 })] // ends inside its first frame
    public void The_frame_reader_refuses_what_is_not_a_whole_MPEG_stream(byte[] bytes)
    {
        // Throws accepts only this exact exception type, so an index error from reading past a
        // short array would fail the test.
        Assert.Throws<InvalidDataException>(() => MpegFrames.Read(bytes));
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries to the folder holding the solution, so the tests read the
        // source content and do not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tavrune.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("no Tavrune.sln above " + AppContext.BaseDirectory);
    }
}

/// <summary>Walks the frame headers of an MPEG audio stream (layer III), as a player does to find a clip's length.</summary>
internal readonly record struct MpegFrames(int Frames, int SampleRate, int SamplesPerFrame)
{
    /// <summary>
    /// Kilobits per second, indexed by the header's four-bit field. Index 0 (free format) and 15
    /// (invalid) hold values that the bit rate check in Read refuses.
    /// </summary>
    private static readonly int[] Mpeg1Rates = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, -1];
    private static readonly int[] Mpeg2Rates = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, -1];
    private static readonly int[] SampleRates = [44100, 48000, 32000, -1];

    /// <summary>
    /// The cast comes first to avoid integer division: 100 frames of 1152 samples at 44100 Hz last
    /// about 2.61 s.
    /// </summary>
    public double Seconds => (double)Frames * SamplesPerFrame / SampleRate;

    public static MpegFrames Read(byte[] bytes)
    {
        var at = 0;
        if (bytes.Length >= 3 && bytes[0] == 'I' && bytes[1] == 'D' && bytes[2] == '3')
        {
            if (bytes.Length < 10)
            {
                throw new InvalidDataException("ID3 tag cut short");
            }

            // The tag size has seven useful bits per byte and excludes the ten-byte header. Size
            // bytes 0, 0, 2, 1 mean 2 * 128 + 1 = 257, so audio starts at 267. A size beyond the
            // end skips the loop and ends in the "no MPEG frame" error.
            at = 10 + ((bytes[6] & 0x7F) << 21) + ((bytes[7] & 0x7F) << 14) + ((bytes[8] & 0x7F) << 7) + (bytes[9] & 0x7F);
        }

        var end = bytes.Length;
        // An ID3v1 tag fills the last 128 bytes; left in, it would be taken for a frame without
        // sync.
        if (end - at >= 128 && bytes[end - 128] == 'T' && bytes[end - 127] == 'A' && bytes[end - 126] == 'G')
        {
            end -= 128;
        }

        int frames = 0, rate = 0, perFrame = 0;
        while (at < end)
        {
            if (end - at < 4 || bytes[at] != 0xFF || (bytes[at + 1] & 0xE0) != 0xE0)
            {
                throw new InvalidDataException($"no MPEG frame sync at byte {at}");
            }

            // Version 3 is MPEG-1, 2 is MPEG-2, 0 is MPEG-2.5 and 1 is reserved; layer value 1
            // stands for layer III.
            var version = (bytes[at + 1] >> 3) & 3;
            var layer = (bytes[at + 1] >> 1) & 3;
            var bitRateIndex = bytes[at + 2] >> 4;
            var sampleRateIndex = (bytes[at + 2] >> 2) & 3;
            var padding = (bytes[at + 2] >> 1) & 1;
            if (version == 1 || layer != 1)
            {
                throw new InvalidDataException($"frame at byte {at} is not MPEG layer III");
            }

            var mpeg1 = version == 3;
            var bitRate = (mpeg1 ? Mpeg1Rates : Mpeg2Rates)[bitRateIndex] * 1000;
            var sampleRate = SampleRates[sampleRateIndex];
            if (bitRate <= 0 || sampleRate < 0)
            {
                throw new InvalidDataException($"frame at byte {at} has a bad bit rate or sample rate");
            }

            // The table holds MPEG-1 rates; MPEG-2 halves them and MPEG-2.5 quarters them, so
            // 44100 becomes 22050 or 11025.
            sampleRate >>= version switch { 3 => 0, 2 => 1, _ => 2 };
            // Seconds uses one rate for the whole clip. The versions have no rates in common, so
            // an equal rate also means equal samples per frame.
            if (frames > 0 && sampleRate != rate)
            {
                throw new InvalidDataException($"frame at byte {at} changes the sample rate");
            }

            rate = sampleRate;
            perFrame = mpeg1 ? 1152 : 576;
            // The factor is samples per frame divided by 8 bits, and the division rounds down.
            // Header FF FB 70 means 96 kbit/s at 44100 Hz: 144 * 96000 / 44100 gives 313 bytes.
            var length = (mpeg1 ? 144 : 72) * bitRate / sampleRate + padding;
            if (at + length > end)
            {
                throw new InvalidDataException($"the stream ends inside the frame at byte {at}");
            }

            at += length;
            frames++;
        }

        if (frames == 0)
        {
            throw new InvalidDataException("no MPEG frame");
        }

        return new MpegFrames(frames, rate, perFrame);
    }
}
