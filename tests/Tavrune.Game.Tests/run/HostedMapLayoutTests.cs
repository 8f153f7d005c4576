using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Splines;
using Tavrune.Game.Run;
using Tavrune.Game.Tests.Content;

namespace Tavrune.Game.Tests.Run;

/// <summary>
/// Every hosted beat map, read by the game's reader and laid out a thousand times on a winding
/// road under every rule: the bomb rules hold in each layout.
/// </summary>
public sealed class HostedMapLayoutTests : IDisposable
{
    private const int LayoutsPerMap = 1000;

    private readonly LayoutHost game = new(LayoutHost.WindingRoad(seed: 5));

    public void Dispose() => game.Dispose();

    public static TheoryData<string> HostedMaps()
    {
        var maps = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Repository.File("content", "json"), "*.json").Order(StringComparer.Ordinal))
        {
            maps.Add(Path.GetFileName(file));
        }

        return maps;
    }

    [Fact]
    public void Every_hosted_map_is_tested()
    {
        Assert.True(HostedMaps().Count >= 24, "fewer hosted beat maps than songs");
    }

    [Theory]
    [MemberData(nameof(HostedMaps))]
    public void No_bomb_lies_within_one_lane_of_its_note_or_the_one_before_two_lanes_from_its_heavy_note_or_right_after_an_end_marker_or_a_lane_move(string map)
    {
        var read = JsonLoad.Instance!.ParseENJsonToObj(File.ReadAllText(Repository.File("content", "json", map)));
        var laneMoves = read.Count(n => n.pressKey == RhythmKind.LrMove);
        var failures = new List<string>();
        var bombs = 0;
        for (var k = 0; k < LayoutsPerMap; k++)
        {
            var setup = SongSetup.EveryRule[k % SongSetup.EveryRule.Length];
            game.Play(setup);
            var laid = game.Lay(Notes.Copy(read), seed: k);
            bombs += Check(laid, read.Count, laneMoves, failures.Count < 10 ? failures : null, $"{map}, {setup}, seed {k}");
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.True(bombs > LayoutsPerMap, $"{map}: only {bombs} bombs in {LayoutsPerMap} layouts: the test shows nothing");
    }

    /// <summary>Checks one layout; returns its number of added bombs.</summary>
    private int Check(List<Rhythm> laid, int mapCount, int mapLaneMoves, List<string>? failures, string where)
    {
        void Fail(string what) => failures?.Add(where + ": " + what);

        var road = game.Road;
        var bombs = 0;

        // Walking the sorted list: the map's own entries keep their order, and a note's bombs
        // follow it (after anything else of its time), so the owner is the last light or heavy
        // note met and the note before it is the map entry before the owner.
        var entries = 0;
        Rhythm? owner = null;
        Rhythm? beforeOwner = null;
        var ownerAt = 0;
        Rhythm? previous = null;
        foreach (var note in laid)
        {
            if (!Notes.IsAddedBomb(note))
            {
                if (entries == 0 && note.index != 0)
                {
                    Fail($"the first note takes lane {note.index}");
                }

                if (RhythmKind.IsLongEnd(note.pressKey) && previous is not null && note.index != Math.Min(previous.index, 3))
                {
                    Fail($"{note.pressKey} at {note.time} ms in lane {note.index} after lane {previous.index}");
                }

                if (note.pressKey == RhythmKind.Bang && note.style is not (BlockStyle.normal_boom or BlockStyle.bucket_boom))
                {
                    Fail($"the map's bomb at {note.time} ms looks like {note.style}");
                }

                if (note.pressKey is RhythmKind.Light or RhythmKind.Heavy)
                {
                    owner = note;
                    beforeOwner = previous;
                    ownerAt = entries;
                }

                previous = note;
                entries++;
                continue;
            }

            bombs++;
            if (owner is null || owner.time != note.time)
            {
                Fail($"a bomb at {note.time} ms belongs to no note of its time");
                continue;
            }

            // The note before the first note is none: the previous lane is then 0, and the entry
            // looked at for an end marker is the note itself.
            var previousLane = beforeOwner?.index ?? 0;
            var before = beforeOwner ?? owner;
            var lane = note.index;
            if (lane is < 0 or > 4)
            {
                Fail($"a bomb off the road, in lane {lane}");
            }

            if (Math.Abs(lane - owner.index) <= 1)
            {
                Fail($"a bomb in lane {lane} beside its {owner.pressKey} note in lane {owner.index} at {note.time} ms");
            }

            if (Math.Abs(lane - previousLane) <= 1)
            {
                Fail($"a bomb in lane {lane} beside the note before (lane {previousLane}) at {note.time} ms");
            }

            if (owner.pressKey == RhythmKind.Heavy && Math.Abs(lane - owner.index) == 2)
            {
                Fail($"a bomb two lanes from its heavy note at {note.time} ms");
            }

            if (RhythmKind.IsLongEnd(before.pressKey))
            {
                Fail($"a bomb at {note.time} ms right after {before.pressKey}");
            }

            // A lane-move block slides across the road: the note after one gets none, from the third entry on.
            if (ownerAt >= 2 && before.pressKey == RhythmKind.LrMove)
            {
                Fail($"a bomb at {note.time} ms right after a lane move");
            }

            var sample = road.EvaluateByDistance(owner.len);
            var expected = sample.Position + sample.Up + (sample.Right * (-2f + lane));
            if (Vector3.Distance(expected, note.pos!.Value.Position) > 1e-3f)
            {
                Fail($"a bomb at {note.pos.Value.Position}, not one unit above lane {lane} at {expected}");
            }
        }

        if (entries != mapCount)
        {
            Fail($"{entries} map entries laid out of {mapCount}");
        }

        if (game.Generator.nownandu == NanduEnum.Easy && laid.Count(n => n.pressKey == RhythmKind.LrMove) != mapLaneMoves)
        {
            Fail("an Easy song got lane moves");
        }

        return bombs;
    }
}
