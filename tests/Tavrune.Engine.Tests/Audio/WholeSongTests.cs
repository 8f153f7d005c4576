/*
 * Checks that AudioClip.FromBytes accepts undamaged songs and refuses cut or broken ones with a
 * message that says where. The broken songs are made from good fixture files: FrameStarts walks
 * the frame headers, and FirstFrames and Broken use those offsets to cut or spoil a song at an
 * exact frame. The last test sets this against FromFile, which accepts a cut song.
 */
using Tavrune.Engine.Audio;
using static Tavrune.Engine.Tests.Audio.AudioFixtures;

namespace Tavrune.Engine.Tests.Audio;

/// <summary>A song made of bytes counts only when it is whole: every frame there, nothing torn.</summary>
public sealed class WholeSongTests
{
    private static byte[] Bytes(string file) => File.ReadAllBytes(PathOf(file));

    /// <summary>Where each frame starts, after the tag; the last entry is where the frames end.</summary>
    private static List<int> FrameStarts(byte[] song)
    {
        var at = MpegProbe.TagLength(song);
        var starts = new List<int>();
        // The walk ends at the song's end or at the first bytes that do not parse as a header, so
        // trailing data is left out.
        while (at < song.Length && MpegFrameHeader.TryParse(song.AsSpan(at), out var header))
        {
            starts.Add(at);
            at += header.FrameLength;
        }

        // With this extra entry, entry n is the length of the first n frames including the tag,
        // even when n is the number of frames.
        starts.Add(at);
        return starts;
    }

    private static byte[] FirstFrames(string file, int frames)
    {
        var song = Bytes(file);
        return song[..FrameStarts(song)[frames]];
    }

    [Theory]
    [InlineData(Tone)]
    [InlineData(ToneNoInfoFrame)]
    [InlineData(Arpeggio)]
    [InlineData(Blip)]
    [InlineData(Song)]
    public void A_whole_song_opens_from_bytes_with_its_length_and_a_tag_after_its_frames_is_no_damage(string file)
    {
        var song = Bytes(file);
        // Three letters and 125 zero bytes make the 128 bytes of an ID3v1 tag.
        var tagged = song.Concat("TAG"u8.ToArray()).Concat(new byte[125]).ToArray();
        var length = Open(file).Length;

        Assert.Equal(length, AudioClip.FromBytes("song", song).Length);
        Assert.Equal(length, AudioClip.FromBytes("tagged", tagged).Length);
    }

    /// <summary>
    /// The bytes are functions, so a file is read when its case runs. Cutting after 40 frames
    /// leaves 39 by the song's count because the first is the info frame, which the declared number
    /// leaves out; likewise 60 gives 59. The garbage is 17 bytes long, hence 16300 of 16317.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Damaged => new()
    {
        { "cut inside a frame", () => Bytes(Tone)[..2000], "cut: its last frame needs" },
        { "cut at a frame, with an info frame", () => FirstFrames(Tone, 40), "cut: it holds 39 of the 78 frames its info frame declares" },
        { "variable rate behind a tag, cut at a frame", () => FirstFrames(Arpeggio, 60), "cut: it holds 59 of the 117 frames" },
        { "cut two bytes into a frame header", () => [.. FirstFrames(Tone, 40), 0xFF, 0xFB], "cut: it ends 2 bytes into the header of a frame" },
        { "no info frame, cut inside its last frame", () => Bytes(ToneNoInfoFrame)[..^100], "cut: its last frame needs" },
        { "a frame header broken halfway", () => Broken(Tone, FrameStarts(Bytes(Tone))[40]), "damaged: the bytes from" },
        { "garbage after the last frame", () => [.. Bytes(ToneNoInfoFrame), .. "<html>oops</html>"u8], "damaged: the bytes from 16300 of 16317" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_cut_or_damaged_song_is_refused_with_its_name_and_why(string what, Func<byte[]> bytes, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("EN101", bytes()));

        Assert.StartsWith("EN101: ", e.Message);
        // The reason is matched as a part of the message, and the case's name is there to tell
        // which one failed.
        Assert.True(e.Message.Contains(reason), $"{what}: \"{e.Message}\"");
    }

    [Fact]
    public void The_headers_alone_take_a_cut_song_for_the_whole_one_which_is_why_the_frames_are_walked()
    {
        var cut = FirstFrames(Tone, 10);
        // A fresh name for each run, so runs at the same time do not write to one file.
        var path = Path.Combine(Path.GetTempPath(), $"tavrune-cut-{Guid.NewGuid():N}.mp3");
        File.WriteAllBytes(path, cut);
        try
        {
            // Streaming from a packaged file reads the headers only, and the info frame claims 2 s.
            Assert.Equal(2.0, AudioClip.FromFile(path).Length, 1);
            Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("cut", cut));
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static byte[] Broken(string file, int at)
    {
        var song = Bytes(file);
        // An MPEG frame header starts with a 0xFF byte, so a zero there stops it from being
        // recognised. The array was read for this call, so other cases keep their good bytes.
        song[at] = 0x00;
        return song;
    }
}
