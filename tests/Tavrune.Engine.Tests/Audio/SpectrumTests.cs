/*
 * Plays generated clips on a headless host and checks the spectrum the source gives against notes
 * known beforehand. A test opens a clip, starts a source, steps the host to move the source's time
 * on, then fills a band array and looks for its loudest entry. BandOf turns a pitch into a band
 * index and Peak finds the loudest band, so the two meet in one comparison.
 */
using Tavrune.Engine.Audio;
using Tavrune.Engine.Hosting;
using static Tavrune.Engine.Tests.Audio.AudioFixtures;

namespace Tavrune.Engine.Tests.Audio;

/// <summary>A playing source's spectrum shows the note the clip plays at the source's time.</summary>
public sealed class SpectrumTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(Tone, 440.0, FftWindow.BlackmanHarris)]
    [InlineData(Tone, 440.0, FftWindow.Hanning)]
    [InlineData(Tick, 660.0, FftWindow.Rectangular)]
    [InlineData(Tick, 660.0, FftWindow.Triangle)]
    public void A_steady_tone_peaks_in_its_band_at_its_amplitude_times_the_volume(string file, double hertz, FftWindow window)
    {
        var clip = Open(file);
        var source = Source("music", clip);
        source.Volume = 0.5f;
        source.Play();
        host.RunFor(0.5f, 0.05f);

        var bands = new float[1024];
        source.GetSpectrumData(bands, 0, window);

        // The generator's tones have an amplitude of 0.5; at volume 0.5 the band reads about 0.25.
        var (band, level) = Peak(bands);
        Assert.Equal(BandOf(hertz, clip.Frequency, bands.Length), band, 1.0);
        Assert.InRange(level, 0.17f, 0.27f);
    }

    [Fact]
    public void The_spectrum_follows_the_notes_as_the_song_plays_on_and_after_a_seek_back()
    {
        var clip = Open(Arpeggio);
        var source = Source("music", clip);
        source.Play();
        var bands = new float[512];

        double PeakHertz()
        {
            source.GetSpectrumData(bands, 0, FftWindow.BlackmanHarris);
            // The inverse of BandOf: a band is the clip's frequency divided by twice the band
            // count wide, so the index times that width gives hertz.
            return Peak(bands).Band * clip.Frequency / (2.0 * bands.Length);
        }

        host.RunFor(0.3f, 0.05f);
        Assert.Equal(220.0, PeakHertz(), 22.0);

        // The runs add up: the readings fall at about 0.3, 1.3 and 2.5 s of the song.
        host.RunFor(1.0f, 0.05f);
        Assert.Equal(329.63, PeakHertz(), 22.0);

        host.RunFor(1.2f, 0.05f);
        Assert.Equal(880.0, PeakHertz(), 22.0);

        source.Time = 0.8f;
        // No frame is stepped after the seek, so the spectrum has to follow the new time by
        // itself.
        Assert.Equal(261.63, PeakHertz(), 22.0);
    }

    [Fact]
    public void A_source_that_is_not_playing_has_a_flat_spectrum_and_odd_sizes_are_refused()
    {
        var source = Source("music", Open(Tone));
        var bands = new float[64];
        // Filled with ones so that the zeros below prove the call wrote the bands and did not just
        // leave them alone.
        Array.Fill(bands, 1f);
        source.GetSpectrumData(bands, 0, FftWindow.Hamming);
        Assert.All(bands, b => Assert.Equal(0f, b));

        source.Play();
        host.RunFor(0.5f, 0.05f);
        source.GetSpectrumData(bands, 3, FftWindow.Blackman);
        Assert.Contains(bands, b => b > 0.1f);

        source.Pause();
        source.GetSpectrumData(bands, 0, FftWindow.Blackman);
        Assert.All(bands, b => Assert.Equal(0f, b));

        // 64, 512 and 1024 bands are accepted in this class; these three sizes throw.
        foreach (var size in new[] { 32, 100, 16384 })
        {
            Assert.Throws<ArgumentException>(() => source.GetSpectrumData(new float[size], 0, FftWindow.Hanning));
        }
    }

    /// <summary>
    /// The result is fractional: with 1024 bands at 48000 Hz a band is 23.44 Hz wide and 440 Hz
    /// lands at 18.77, so a tolerance of 1 takes band 18 or 19.
    /// </summary>
    private static double BandOf(double hertz, int frequency, int bands) => hertz / (frequency / (2.0 * bands));

    private static (int Band, float Level) Peak(float[] bands)
    {
        var best = 0;
        for (var i = 1; i < bands.Length; i++)
        {
            // Strictly greater, so the lowest of equal bands wins and a flat spectrum gives band
            // 0.
            best = bands[i] > bands[best] ? i : best;
        }

        return (best, bands[best]);
    }
}
