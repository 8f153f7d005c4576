using System.Numerics;
using FftSharp;

namespace Tavrune.Engine.Audio;

/// <summary>The shape of the window a spectrum's samples are weighted by before the FFT.</summary>
public enum FftWindow
{
    Rectangular,
    Triangle,
    Hamming,
    Hanning,
    Blackman,
    BlackmanHarris,
}

/// <summary>
/// A source's spectrum: decodes its clip along with the playing time, keeping the latest samples
/// of one channel, and transforms the stretch just before the current time. Moving forward it
/// decodes only the new samples, so a visualiser costs about a frame of decoding per frame.
/// </summary>
internal sealed class SpectrumAnalyzer : IDisposable
{
    public const int MinSize = 64;
    public const int MaxSize = 8192;

    // A jump further ahead than this seeks instead of decoding everything in between.
    private const double MaxCatchUpSeconds = 2.0;

    // Frames decoded at a time: one MPEG frame's worth. A read may run this far past the
    // current time, so the history keeps that much more than the transform needs.
    private const int DecodeFrames = 1152;

    private readonly Dictionary<(FftWindow, int), (double[] Weights, double Sum)> windows = [];
    private AudioClip? clip;
    private PcmReader? reader;
    private int channel = -1;
    private float[] history = [];
    private int held;
    private float[] decoded = [];
    private Complex[] bins = [];

    public static void CheckSize(int length)
    {
        if (length < MinSize || length > MaxSize || !BitOperations.IsPow2(length))
        {
            throw new ArgumentException($"a spectrum has a power of two of bands from {MinSize} to {MaxSize}, not {length}", "samples");
        }
    }

    public void Compute(AudioClip playing, float time, int wantedChannel, FftWindow window, float gain, float[] output)
    {
        var size = output.Length * 2;
        Prepare(playing, Math.Clamp(wantedChannel, 0, playing.Channels - 1), size);

        // The content's timeline, moved to the decoder's, which puts the priming out first.
        var end = (long)(time * (double)playing.Frequency) + playing.Info.PrimingFrames;
        var start = end - size;
        CatchUp(start, end);

        var (weights, sum) = Window(window, size);
        var newest = reader!.Position;
        for (var i = 0; i < size; i++)
        {
            var frame = start + i;
            var age = newest - 1 - frame;
            var value = frame >= 0 && age >= 0 && age < held ? history[(int)(frame % history.Length)] : 0f;
            bins[i] = new Complex(value * weights[i], 0);
        }

        FFT.Forward(bins.AsSpan(0, size));

        // Twice over the window's sum makes a sine's band read its amplitude.
        var scale = 2.0 / sum * gain;
        for (var k = 0; k < output.Length; k++)
        {
            output[k] = (float)(bins[k].Magnitude * scale);
        }
    }

    public void Dispose()
    {
        reader?.Dispose();
        reader = null;
        clip = null;
    }

    private void Prepare(AudioClip playing, int wantedChannel, int size)
    {
        if (playing != clip)
        {
            Dispose();
            clip = playing;
            reader = PcmReader.Open(playing);
            held = 0;
            decoded = new float[DecodeFrames * playing.Channels];
        }

        if (wantedChannel != channel || history.Length < size + DecodeFrames)
        {
            channel = wantedChannel;
            history = new float[Math.Max(size + DecodeFrames, history.Length)];
            bins = new Complex[history.Length];
            held = 0;
            reader!.Seek(Math.Max(0, reader.Position - size));
        }
    }

    private void CatchUp(long start, long end)
    {
        var newest = reader!.Position;
        var oldest = newest - held;
        if (start < oldest || end - newest > MaxCatchUpSeconds * clip!.Frequency)
        {
            reader.Seek(Math.Max(0, start));
            held = 0;
            newest = reader.Position;
        }

        var channels = reader.Channels;
        while (newest < end)
        {
            var frames = reader.Read(decoded);
            if (frames == 0)
            {
                break;
            }

            for (var f = 0; f < frames; f++)
            {
                history[(int)((newest + f) % history.Length)] = decoded[(f * channels) + channel];
            }

            newest += frames;
            held = (int)Math.Min(history.Length, held + frames);
        }
    }

    private (double[] Weights, double Sum) Window(FftWindow kind, int size)
    {
        if (windows.TryGetValue((kind, size), out var cached))
        {
            return cached;
        }

        var weights = kind switch
        {
            FftWindow.Rectangular => new FftSharp.Windows.Rectangular().Create(size, false),
            FftWindow.Triangle => new FftSharp.Windows.Bartlett().Create(size, false),
            FftWindow.Hamming => new FftSharp.Windows.Hamming().Create(size, false),
            FftWindow.Hanning => new FftSharp.Windows.Hanning().Create(size, false),
            FftWindow.Blackman => new FftSharp.Windows.Blackman().Create(size, false),
            _ => BlackmanHarris(size),
        };
        var made = (weights, weights.Sum());
        windows[(kind, size)] = made;
        return made;
    }

    // Not among the library's windows: the four-term Blackman-Harris, sidelobes below -92 dB.
    private static double[] BlackmanHarris(int size)
    {
        var weights = new double[size];
        for (var i = 0; i < size; i++)
        {
            var x = 2 * Math.PI * i / (size - 1);
            weights[i] = 0.35875 - (0.48829 * Math.Cos(x)) + (0.14128 * Math.Cos(2 * x)) - (0.01168 * Math.Cos(3 * x));
        }

        return weights;
    }
}
