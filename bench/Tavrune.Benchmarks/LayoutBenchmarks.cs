using BenchmarkDotNet.Attributes;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Game.Content;
using Tavrune.Game.Run;

namespace Tavrune.Benchmarks;

/// <summary>
/// The layout of a 2,000-entry superhard song (a returning player, fifth song of the order) on a
/// level spline of 24,000 units, as the loading screen runs it once the media are in.
/// Goal: at most 2 ms. A layout changes its list (lane moves, bombs), so each one starts from
/// fresh records; "fresh records only" is that share of the time.
/// </summary>
[MemoryDiagnoser]
public class LayoutBenchmarks
{
    private const int Entries = 2000;

    private HeadlessHost? host;
    private NoteLayoutGenerator generator = new();
    private (float Time, string Kind)[] map = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var config = ConfigCenter.Instance!;
        config.roadSplines.Add(LevelSplineGenerator.Build(new SceneObject("level"), 7, 24_000f));
        config.IsNewPlayer = false;
        var songs = MusicCenter.Instance!;
        songs.SongIDs = ["S0", "S1", "S2", "S3", "S4"];
        songs.musicItem = new MusicItem { musicId = "S4", ex_level = "superhard" };
        map = SuperhardMap();

        generator = new NoteLayoutGenerator();
        Rng.Seed(1);
        generator.InitData();
        generator.posEndTime = map[^1].Time;
        var laid = Lay();
        Console.WriteLine($"// {Entries} entries over {map[^1].Time / 1000f:0} s laid out into {laid.Count} ({laid.Count - Entries} bombs), " +
            $"{laid.Count(n => n.pressKey == RhythmKind.LrMove)} lane moves");
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Baseline = true, Description = "fresh records only (2,000)")]
    public List<Rhythm> FreshRecords() => Fresh();

    [Benchmark(Description = "CreatePos, 2,000-entry superhard song")]
    public List<Rhythm> CreatePos() => Lay();

    private List<Rhythm> Lay()
    {
        Rng.Seed(1);
        generator.list = Fresh();
        generator.CreatePos();
        return generator.list;
    }

    private List<Rhythm> Fresh()
    {
        var notes = new List<Rhythm>(Entries + 256);
        foreach (var (time, kind) in map)
        {
            notes.Add(new Rhythm { time = time, pressKey = kind });
        }

        return notes;
    }

    // A dense song: mostly light and heavy notes at the gaps a fast song has, with long notes,
    // highs, jumps, hammers and the map's own bombs among them.
    private static (float, string)[] SuperhardMap()
    {
        var random = new Random(3);
        int[] gaps = [100, 100, 100, 150, 150, 150, 200, 250, 300, 400, 700];
        var notes = new List<(float, string)>(Entries);
        var t = 0f;
        while (notes.Count < Entries)
        {
            var roll = random.Next(100);
            if (roll < 3 && notes.Count < Entries - 1)
            {
                var start = roll == 0 ? RhythmKind.StartLong : RhythmKind.StartLightLong;
                notes.Add((t, start));
                t += 600;
                notes.Add((t, start == RhythmKind.StartLong ? RhythmKind.EndLong : RhythmKind.EndLightLong));
            }
            else
            {
                notes.Add((t, roll switch
                {
                    < 5 => RhythmKind.Jump,
                    < 6 => RhythmKind.Swing,
                    < 8 => RhythmKind.Bang,
                    < 9 => RhythmKind.StartHigh,
                    < 10 => RhythmKind.EndHigh,
                    < 35 => RhythmKind.Heavy,
                    _ => RhythmKind.Light,
                }));
            }

            t += gaps[random.Next(gaps.Length)];
        }

        return [.. notes];
    }
}
