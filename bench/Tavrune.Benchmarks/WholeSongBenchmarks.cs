using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Tavrune.Engine.Audio;

namespace Tavrune.Benchmarks;

/// <summary>
/// The check that a downloaded or cached song is whole: every MPEG frame walked to the end, as
/// the loader's worker does before a song counts. Two three-minute songs: the 32 kbps mono test
/// fixture and a 112 kbps stereo one made of the content host's own song frames (2.5 MB, as the
/// songs the game downloads). Goal: the walk of a three-minute song at most 20 ms.
/// </summary>
[MemoryDiagnoser]
public class WholeSongBenchmarks
{
    private byte[] fixture = [];
    private byte[] song = [];

    [GlobalSetup]
    public void Setup()
    {
        fixture = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "audio", "song-3min.mp3"));
        song = ThreeMinutesOf(File.ReadAllBytes(Path.Combine(Repository.Root, "content", "bgm", "EN101.mp3")));
        Console.WriteLine($"// 112 kbps song: {song.Length} bytes, {AudioClip.FromBytes("song", song).Length:0.0} s");
    }

    [Benchmark(Description = "frame walk, 3-minute song, 32 kbps mono (720 KB)")]
    public int WalkFixture()
    {
        MpegProbe.CheckWhole(fixture);
        return fixture.Length;
    }

    [Benchmark(Description = "frame walk, 3-minute song, 112 kbps stereo (2.5 MB)")]
    public int WalkSong()
    {
        MpegProbe.CheckWhole(song);
        return song.Length;
    }

    [Benchmark(Description = "AudioClip.FromBytes with the walk, 3-minute song, 112 kbps")]
    public float OpenSong() => AudioClip.FromBytes("song", song).Length;

    [Benchmark(Description = "cached song on a worker: checksum, then FromBytes with the walk, 112 kbps")]
    public float CheckCachedSong() => Task.Run(() =>
    {
        SHA256.HashData(song);
        return AudioClip.FromBytes("song", song).Length;
    }).GetAwaiter().GetResult();

    // The song's audio frames over and over, without its info frame, until three minutes are there.
    private static byte[] ThreeMinutesOf(byte[] source)
    {
        var frames = new List<(int Start, int Length)>();
        var at = MpegProbe.TagLength(source);
        while (at < source.Length && MpegFrameHeader.TryParse(source.AsSpan(at), out var header))
        {
            frames.Add((at, header.FrameLength));
            at += header.FrameLength;
        }

        MpegFrameHeader.TryParse(source.AsSpan(frames[0].Start), out var first);
        var needed = (int)Math.Ceiling(180.0 * first.SampleRate / first.SamplesPerFrame);
        using var output = new MemoryStream();
        for (var i = 0; i < needed; i++)
        {
            var (start, length) = frames[1 + (i % (frames.Count - 1))];
            output.Write(source, start, length);
        }

        return output.ToArray();
    }
}
