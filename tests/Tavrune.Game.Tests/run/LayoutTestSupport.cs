using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Splines;
using Tavrune.Game.Content;
using Tavrune.Game.Run;

namespace Tavrune.Game.Tests.Run;

/// <summary>Who plays which song: the layout's rule, lane moves and looks follow from it.</summary>
/// <param name="Position">The song's place in the song order; -1 when it is not in it.</param>
public sealed record SongSetup(string Name, bool NewPlayer, int Position, string Level)
{
    public override string ToString() => Name;

    public static readonly SongSetup NewPlayerTutorial = new("new player", true, 0, "");
    public static readonly SongSetup FirstSong = new("position 0 (rule1, Easy)", false, 0, "");
    public static readonly SongSetup SecondSong = new("position 1 (rule2, Hard)", false, 1, "hard");
    public static readonly SongSetup ThirdSong = new("position 2 (rule3, Easy)", false, 2, "");
    public static readonly SongSetup FourthSong = new("position 3 (rule4, Superhard)", false, 3, "superhard");
    public static readonly SongSetup LaterEasy = new("position 4, easy", false, 4, "");
    public static readonly SongSetup LaterHard = new("position 4, hard", false, 4, "hard");
    public static readonly SongSetup LaterSuperhard = new("position 4, superhard", false, 4, "superhard");

    /// <summary>One of every rule the lookup can give.</summary>
    public static readonly SongSetup[] EveryRule =
        [NewPlayerTutorial, FirstSong, SecondSong, ThirdSong, FourthSong, LaterEasy, LaterHard, LaterSuperhard];
}

/// <summary>
/// A headless game with the managers the layout generator reads, one level spline to lay notes
/// on, and the generator itself, as the song loading screen will own it.
/// </summary>
internal sealed class LayoutHost : IDisposable
{
    public LayoutHost(Spline? road = null)
    {
        Host = new HeadlessHost();
        Road = road ?? StraightRoad();
        Config.roadSplines.Add(Road);
    }

    public HeadlessHost Host { get; }

    /// <summary>The level spline every layout lands on.</summary>
    public Spline Road { get; }

    public NoteLayoutGenerator Generator { get; private set; } = new();

    public static ConfigCenter Config => ConfigCenter.Instance ?? throw new InvalidOperationException("no configuration centre");

    public static MusicCenter Songs => MusicCenter.Instance ?? throw new InvalidOperationException("no song centre");

    /// <summary>A road straight along +z from the origin, flat: distance d is (0, 0, d), up is +y, right is +x.</summary>
    public static Spline StraightRoad()
    {
        var spline = new SceneObject("straight road").AddComponent<Spline>();
        spline.Type = SplineType.Linear;
        spline.SetPoints([new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(0f, 0f, 30_000f))]);
        return spline;
    }

    /// <summary>A winding, hilly road as the game's roads are.</summary>
    public static Spline WindingRoad(int seed) => LevelSplineGenerator.Build(new SceneObject("winding road"), seed, 12_000f);

    /// <summary>Makes the song of <paramref name="setup"/> the one being loaded.</summary>
    public void Play(SongSetup setup)
    {
        Config.IsNewPlayer = setup.NewPlayer;
        var songs = Songs;
        songs.SongIDs = [.. Enumerable.Range(0, 6).Select(i => "S" + i)];
        var id = setup.Position < 0 ? "elsewhere" : "S" + setup.Position;
        songs.musicItem = new MusicItem { musicId = id, ex_level = setup.Level };
    }

    /// <summary>A generator as a fresh loading screen has it.</summary>
    public NoteLayoutGenerator NewGenerator() => Generator = new NoteLayoutGenerator();

    /// <summary>
    /// Seeds the shared generator and lays out <paramref name="notes"/> as the loading screen
    /// does: <see cref="NoteLayoutGenerator.InitData"/>, then <see cref="NoteLayoutGenerator.CreatePos"/>
    /// with everything up to <paramref name="posEndTime"/> (the last note when not given).
    /// </summary>
    public List<Rhythm> Lay(List<Rhythm> notes, int seed, float? posEndTime = null)
    {
        Rng.Seed(seed);
        var generator = Generator;
        generator.InitData();
        generator.list = notes;
        generator.posEndTime = posEndTime ?? (notes.Count == 0 ? 0f : notes[^1].time);
        generator.CreatePos();
        return notes;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Note lists written as "kind@time" and read back.</summary>
internal static class Notes
{
    /// <summary>Notes from "light@0 heavy@250 ..." in that order.</summary>
    public static List<Rhythm> Of(string notes) =>
        [.. notes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n =>
        {
            var at = n.LastIndexOf('@');
            return new Rhythm { pressKey = n[..at], time = float.Parse(n[(at + 1)..], System.Globalization.CultureInfo.InvariantCulture) };
        })];

    /// <summary>Fresh records with the times and kinds of <paramref name="map"/>, as a new read of it would give.</summary>
    public static List<Rhythm> Copy(IReadOnlyList<Rhythm> map)
    {
        var copy = new List<Rhythm>(map.Count + 64);
        foreach (var note in map)
        {
            copy.Add(new Rhythm { time = note.time, pressKey = note.pressKey });
        }

        return copy;
    }

    /// <summary>A note every <paramref name="step"/> ms from <paramref name="from"/> while not past <paramref name="to"/>, kinds in turn.</summary>
    public static IEnumerable<string> Every(float step, float from, float to, params string[] kinds)
    {
        var k = 0;
        for (var t = from; t <= to; t += step, k++)
        {
            yield return kinds[k % kinds.Length] + "@" + t.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A bomb the generator added beside a note: unlike the beat map's own bombs, it keeps the distance 0.</summary>
    public static bool IsAddedBomb(Rhythm note) => note.pressKey == RhythmKind.Bang && note.len == 0f && note.pos is not null;
}
