using Tavrune.Engine.Audio;
using static Tavrune.Engine.Tests.Audio.AudioFixtures;

namespace Tavrune.Engine.Tests.Audio;

/// <summary>The decoder behind the spectrum: positions count every frame, and a seek decodes what a straight read does.</summary>
public sealed class PcmReaderTests
{
    [Theory]
    [InlineData(Arpeggio)]
    [InlineData(Tone)]
    [InlineData(Tick)]
    public void Samples_after_a_seek_are_the_samples_a_read_from_the_start_finds_there(string file)
    {
        var clip = Open(file);
        var straight = DecodeAll(clip);

        using var reader = PcmReader.Open(clip);
        var buffer = new float[2048];

        // Forwards and back, into the middle of frames; the VBR clip keeps frame data in the
        // frames before, which a seek has to decode again first.
        foreach (var part in new[] { 0.45, 0.07, 0.88, 0.25, 0 })
        {
            var target = (long)(part * straight.Length);
            reader.Seek(target);
            var at = reader.Position;
            Assert.InRange(at, target - 1152, target);

            var frames = reader.Read(buffer);
            Assert.True(frames > 0);
            for (var i = 0; i < frames; i++)
            {
                Assert.Equal(straight[(int)at + i], buffer[i]);
            }
        }
    }

    [Fact]
    public void An_mpeg_clip_decodes_its_priming_its_content_and_its_padding()
    {
        // What a plain decoder plays: the info frame, the encoder's delay, 2 s, the padding.
        var clip = Open(Tone);
        var samples = DecodeAll(clip);
        Assert.Equal(clip.Samples + clip.Info.PrimingFrames + clip.Info.TrailingFrames, samples.Length);

        // The 440 Hz tone starts at the priming's end (its 5 ms fade-in takes a dozen samples
        // to pass 0.02), and there is nothing but silence and codec noise before.
        var first = Array.FindIndex(samples, s => Math.Abs(s) > 0.02f);
        Assert.InRange(first - clip.Info.PrimingFrames, 0, 30);
    }
}
