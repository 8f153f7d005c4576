/*
 * Checks how audio clips are opened, refused, decoded, destroyed and loaded as resources. Clips
 * come from the fixture files, either by path or as raw bytes, and bad input is made in the tests
 * by hand or by damaging a fixture. Format and length are read off the opened clip, while the
 * damage test also decodes through a PCM reader. The destruction test looks at both the sources
 * and the virtual device's voices, which needs the headless host to be running.
 */
using Tavrune.Engine.Audio;
using Tavrune.Engine.Content;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Hosting;
using static Tavrune.Engine.Tests.Audio.AudioFixtures;

namespace Tavrune.Engine.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    // Lengths as the encoder's gap notes give them where it wrote them (the generated content:
    // 2 s and 3 s exactly), else every frame counts: 78 x 1152 and 11 x 1152 samples at 44.1 kHz.
    [Theory]
    [InlineData(Tone, AudioFormat.Mpeg, 2.0, 44100, 88200)]
    [InlineData(ToneNoInfoFrame, AudioFormat.Mpeg, 89856 / 44100.0, 44100, 89856)]
    [InlineData(Arpeggio, AudioFormat.Mpeg, 3.0, 22050, 66150)]
    [InlineData(Blip, AudioFormat.Mpeg, 12672 / 44100.0, 44100, 12672)]
    [InlineData(Tick, AudioFormat.Wav, 1.0, 22050, 22050)]
    [InlineData(Song, AudioFormat.Mpeg, 7939584 / 44100.0, 44100, 7939584)]
    public void A_clip_knows_its_format_and_length_from_the_headers(string file, AudioFormat format, double seconds, int frequency, long samples)
    {
        var fromFile = Open(file);
        var fromBytes = AudioClip.FromBytes("downloaded", File.ReadAllBytes(PathOf(file)));

        // Opening by path and from bytes must give the same facts; only the name differs, taken
        // from the file name without its extension or from the caller.
        foreach (var clip in new[] { fromFile, fromBytes })
        {
            Assert.Equal(format, clip.Format);
            Assert.Equal(seconds, clip.Length, 1e-4);
            Assert.Equal(frequency, clip.Frequency);
            Assert.Equal(1, clip.Channels);
            Assert.Equal(samples, clip.Samples);
        }

        Assert.Equal(Path.GetFileNameWithoutExtension(file), fromFile.Name);
        Assert.Equal("downloaded", fromBytes.Name);
        // The name is a plain label that can be changed after the clip is opened.
        fromBytes.Name = "10001";
        Assert.Equal("10001", fromBytes.Name);
    }

    /// <summary>
    /// Several of these begin with a valid signature but hold nothing to play, so recognising the
    /// first bytes is not enough to accept a clip.
    /// </summary>
    public static TheoryData<string, byte[]> NotAudio => new()
    {
        { "empty", [] },
        { "text", "<html>not found</html>"u8.ToArray() },
        { "a wave header with no samples", [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8] },
        { "an ID3 tag and nothing after it", [.. "ID3"u8, 3, 0, 0, 0, 0, 0, 0] },
        { "an MPEG frame header alone", [0xFF, 0xFB, 0x90, 0xC4] },
    };

    [Theory]
    [MemberData(nameof(NotAudio))]
    public void Bytes_that_are_not_audio_are_refused_with_the_clip_s_name(string what, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("song 10001", bytes));
        // The caller's name leads the message, so a log line tells which clip was refused.
        Assert.StartsWith("song 10001: ", e.Message);
        // The label only tells the cases apart in the test results; this check says nothing about
        // the clip.
        Assert.False(string.IsNullOrWhiteSpace(what));
    }

    [Fact]
    public void A_wave_file_in_an_encoding_the_engine_cannot_read_is_refused()
    {
        // 8 kHz mu-law (format 7), one of the telephone formats.
        var bytes = File.ReadAllBytes(PathOf(Tick));
        // Byte 20 is the low byte of the format code when the fmt chunk directly follows the
        // 12-byte RIFF header, as this test needs the fixture to have it. The rest of the file
        // stays intact, so the encoding alone causes the refusal.
        bytes[20] = 7;
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("tick", bytes));
        Assert.Contains("not supported", e.Message);
    }

    [Fact]
    public void Damaged_downloads_are_refused_as_not_audio_or_decode_without_throwing()
    {
        // Cut short and with bytes flipped, as a broken download or cache file may be: either
        // the clip is refused with a clear reason, or it opens and its samples decode (damaged
        // frames as silence). Seeded, so a failure repeats.
        var random = new Random(20240611);
        var originals = new[] { Tone, Arpeggio, Tick }.Select(f => File.ReadAllBytes(PathOf(f))).ToArray();
        var buffer = new float[4096];
        for (var i = 0; i < 600; i++)
        {
            var original = originals[i % originals.Length];
            // The upper bound is exclusive, so a piece has 1 to 2999 bytes and is shorter than its
            // original. An empty input is covered by the refusal cases above.
            var bytes = original.AsSpan(0, random.Next(1, Math.Min(original.Length, 3000))).ToArray();
            // Between 0 and 19 bytes are overwritten, so some pieces are only cut short.
            for (var flips = random.Next(20); flips > 0; flips--)
            {
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }

            AudioClip clip;
            try
            {
                // Only this exception counts as a refusal. Another type, or any exception from the
                // seeking and reading below, fails the test.
                clip = AudioClip.FromBytes("download", bytes);
            }
            catch (InvalidDataException)
            {
                continue;
            }

            using var reader = PcmReader.Open(clip);
            // Starting in the middle exercises seeking in damaged data as well as reading. The
            // loop ends only when the reader returns 0, so a reader that never reports the end
            // would hang here.
            reader.Seek(clip.Samples / 2);
            while (reader.Read(buffer) > 0)
            {
            }
        }
    }

    [Fact]
    public void A_destroyed_clip_no_longer_exists_and_stops_the_sources_that_play_it()
    {
        var clip = Open(Tone);
        var music = Source("music", clip);
        var effects = Source("effects");
        music.Play();
        effects.PlayOneShot(clip);
        effects.PlayOneShot(Open(Blip));
        host.Step();

        clip.Destroy();
        // Destroying a clip a second time must do no harm.
        clip.Destroy();

        Assert.False(AudioClip.Exists(clip));
        Assert.False(AudioClip.Exists(null));
        Assert.False(music.IsPlaying);
        // The one-shot of the other clip goes on; only voices playing the destroyed clip are
        // dropped.
        Assert.Equal(1, effects.PlayingOneShots);
        Assert.DoesNotContain(VirtualDevice.Voices, v => v.Clip == clip);

        music.Play();
        effects.PlayOneShot(clip);
        host.Step();
        Assert.False(music.IsPlaying);
        // Playing the destroyed clip again adds no voice by either route. The one counted is the
        // short clip's one-shot, still sounding after two default steps.
        Assert.Equal(1, VirtualDevice.PlayingCount);
    }

    [Fact]
    public void Packaged_mp3_and_wav_files_load_as_clips_and_a_damaged_one_as_none()
    {
        // The resource root is shared state, so it is kept here and put back in the finally block
        // even when an assertion fails; otherwise later loads would look in a deleted folder.
        var previousRoot = Resources.Root;
        var folder = Directory.CreateTempSubdirectory("tavrune-audio-assets-").FullName;
        try
        {
            Resources.Root = folder;
            Directory.CreateDirectory(Path.Combine(folder, "Sound"));
            File.Copy(PathOf(Tone), Path.Combine(folder, "Sound", "intro.mp3"));
            File.Copy(PathOf(Tick), Path.Combine(folder, "Sound", "tick.wav"));
            File.WriteAllText(Path.Combine(folder, "Sound", "broken.mp3"), "not audio");

            var intro = Resources.Load<AudioClip>("Sound/intro");
            Assert.NotNull(intro);
            Assert.Equal(2.0, intro.Length, 1e-4);
            Assert.Equal("intro", intro.Name);
            // A second load of the same path returns the same clip object, so destroying or
            // renaming it affects whoever else loaded it.
            Assert.Same(intro, Resources.Load<AudioClip>("Sound/intro"));
            Assert.Equal(AudioFormat.Wav, Resources.Load<AudioClip>("Sound/tick")!.Format);

            // A file that cannot be decoded gives null and a logged error naming the file, not an
            // exception as opening from bytes does.
            Assert.Null(Resources.Load<AudioClip>("Sound/broken"));
            Assert.True(host.Logs.Contains(LogLevel.Error, "broken.mp3"));
        }
        finally
        {
            Resources.Root = previousRoot;
            Directory.Delete(folder, true);
        }
    }
}
