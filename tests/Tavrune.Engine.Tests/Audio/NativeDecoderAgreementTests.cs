using Raylib_cs;
using Tavrune.Engine.RaylibBackend;
using static Tavrune.Engine.Tests.Audio.AudioFixtures;

namespace Tavrune.Engine.Tests.Audio;

/// <summary>
/// The window plays clips through the native decoder, which needs neither a window nor a sound
/// card to open a file: headless and window runs must agree on every clip's length and on
/// where its content starts.
/// </summary>
public sealed unsafe class NativeDecoderAgreementTests
{
    private const double Tolerance = 0.030;

    [Theory]
    [InlineData(Tone, true)]
    [InlineData(Arpeggio, true)]
    [InlineData(ToneNoInfoFrame, false)]
    [InlineData(Blip, false)]
    [InlineData(Song, false)]
    [InlineData(Tick, false)]
    public void The_native_decoder_measures_the_length_the_headers_give(string file, bool hasGapNotes)
    {
        var clip = Open(file);
        var music = Raylib.LoadMusicStream(PathOf(file));
        try
        {
            var native = Raylib.GetMusicTimeLength(music);
            Assert.Equal(clip.Length, RaylibClip.ContentLength(music, clip), Tolerance);

            // It plays the info frame, the encoder's delay and its padding too; files without
            // the encoder's notes have none, and there it agrees as it stands.
            if (hasGapNotes)
            {
                Assert.True(native - clip.Length > Tolerance, $"native {native} s, headers {clip.Length} s");
            }
            else
            {
                Assert.Equal(clip.Length, native, Tolerance);
            }
        }
        finally
        {
            Raylib.UnloadMusicStream(music);
        }
    }

    [Theory]
    [InlineData(Tone, true)]
    [InlineData(Arpeggio, true)]
    [InlineData(ToneNoInfoFrame, false)]
    [InlineData(Blip, false)]
    public void Both_decoders_put_the_content_at_the_same_place_after_the_priming(string file, bool hasGapNotes)
    {
        var clip = Open(file);
        var wave = Raylib.LoadWave(PathOf(file));
        var samples = Raylib.LoadWaveSamples(wave);
        try
        {
            var native = FirstLoud(new ReadOnlySpan<float>(samples, (int)wave.SampleCount));
            var ours = FirstLoud(DecodeAll(clip));
            Assert.Equal(native, ours, 8.0);

            // With the encoder's notes the content starts where the priming ends: the tones fade
            // in over 5 ms, so the first loud sample comes a little after, and a low-quality
            // encoding smears a note's start a few milliseconds early. Without the notes the
            // encoder's delay is part of the clip, for every decoder alike.
            var start = (native - clip.Info.PrimingFrames) / (double)clip.Frequency;
            Assert.InRange(start, -0.005, hasGapNotes ? 0.003 : 0.030);
        }
        finally
        {
            Raylib.UnloadWaveSamples(samples);
            Raylib.UnloadWave(wave);
        }
    }

    private static int FirstLoud(ReadOnlySpan<float> samples)
    {
        var i = 0;
        while (i < samples.Length && Math.Abs(samples[i]) <= 0.02f)
        {
            i++;
        }

        return i;
    }
}
