/*
 * Lays note lists on a headless host's straight road and checks the lanes, looks, distances, bombs
 * and lane moves that the layout generator gives them. A test first names a song with Play,
 * because InitData takes its rule and difficulty from the shared configuration and song centres.
 * It then calls Lay, which seeds the shared random source and runs InitData and CreatePos, or
 * drives those two steps itself. Random choices are covered by repeating a layout over many seeds,
 * and where a case may fail to turn up, a closing count makes sure it did. Added bombs go into the
 * same list as the notes, so tests filter them out with IsAddedBomb before relying on list
 * positions.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Game.Run;

namespace Tavrune.Game.Tests.Run;

/// <summary>A song laid out on a straight road: distance d is (0, 0, d), up is +y, right is +x.</summary>
public sealed class NoteLayoutTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of this class for each test case, so every case, theory rows
    /// included, starts with its own host, road and generator.
    /// </summary>
    private readonly LayoutHost game = new();
    /// <summary>
    /// Collects the entries logged during a test; the empty map test counts the errors in it.
    /// </summary>
    private readonly MemoryLogSink log = new();

    public NoteLayoutTests() => Log.AddSink(log);

    /// <summary>
    /// Log is static and outlives the test, so a sink left in place would go on collecting entries
    /// from later tests.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(log);
        game.Dispose();
    }

    private static ConfigCenter Config => LayoutHost.Config;

    /// <summary>
    /// Gives the times of the lane moves in list order, such as "5400 5500", and an empty string
    /// when there are none, which is how the cases below write "no lane move".
    /// </summary>
    private static string LrMoves(List<Rhythm> laid) =>
        string.Join(" ", laid.Where(n => n.pressKey == RhythmKind.LrMove).Select(n => n.time));

    /// <summary>
    /// InitData alone is run here, without any notes, since the rule, the lane move count and the
    /// looks are settled before a note is placed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Setups))]
    public void The_song_sets_the_rule_the_lane_moves_and_the_looks(SongSetup setup, string rule, NanduEnum difficulty, bool lineMove, int fewestMoves, int mostMoves, bool purpleSecond)
    {
        game.Play(setup);
        var generator = game.Generator;
        // These two values differ from what InitData should leave, so the check for 0.2 and false
        // further down shows that it resets them.
        generator.isNear = true;
        generator.advanceTime = 3f;

        // Collects the distinct lane move counts over 60 seeds, so that both the limits and the
        // values between them can be checked.
        var counts = new HashSet<int>();
        for (var seed = 0; seed < 60; seed++)
        {
            Rng.Seed(seed);
            generator.InitData();
            counts.Add(generator.lrCount);
        }

        Assert.Equal((rule, difficulty, lineMove), (generator.gameNandu.name, generator.nownandu, generator.hasLineMove));
        // Range takes a start and a count: 4 to 7 becomes Range(4, 4), that is 4, 5, 6, 7, and 0
        // to 0 becomes the single value 0. The comparison needs every one of these counts to have
        // been drawn, not merely that none fell outside.
        Assert.Equal(Enumerable.Range(fewestMoves, mostMoves - fewestMoves + 1), counts.Order());
        Assert.Equal([BlockStyle.blue_Block, BlockStyle.normal_boom], Config.blockStyles1);
        // Only the second pair of looks depends on the song: purple blocks for Hard and Superhard,
        // blue for Easy. The bomb looks are the same for all songs.
        Assert.Equal([purpleSecond ? BlockStyle.purple_Block : BlockStyle.blue_Block, BlockStyle.bucket_boom], Config.blockStyles2);
        Assert.Equal((1f, 1f, -2f, 0.2f, false), (generator.offX, generator.offX_Old, generator.min_x_value_old, generator.advanceTime, generator.isNear));
        Assert.Same(game.Road, Config.levelSpline);
    }

    /// <summary>
    /// Positions 0 to 3 expect a rule of their own, and from position 4 on the level text decides.
    /// The last row shows that this text is matched by case: "Hard" is not "hard" and falls back to
    /// easy.
    /// </summary>
    public static TheoryData<SongSetup, string, NanduEnum, bool, int, int, bool> Setups() => new()
    {
        { SongSetup.NewPlayerTutorial, "rule0", NanduEnum.Easy, false, 0, 0, false },
        { SongSetup.FirstSong, "rule1", NanduEnum.Easy, false, 0, 0, false },
        { SongSetup.SecondSong, "rule2", NanduEnum.Hard, false, 4, 7, true },
        { SongSetup.ThirdSong, "rule3", NanduEnum.Easy, false, 0, 0, false },
        { SongSetup.FourthSong, "rule4", NanduEnum.Superhard, true, 4, 7, true },
        { SongSetup.LaterEasy, "easy", NanduEnum.Easy, false, 0, 0, false },
        { SongSetup.LaterHard, "hard", NanduEnum.Hard, false, 4, 7, true },
        { SongSetup.LaterSuperhard, "superhard", NanduEnum.Superhard, true, 4, 7, true },
        { new SongSetup("position 4, \"Hard\"", false, 4, "Hard"), "easy", NanduEnum.Easy, false, 0, 0, false },
    };

    [Fact]
    public void A_song_outside_the_order_takes_rule0_and_keeps_the_difficulty_it_had()
    {
        // The first InitData leaves Superhard and the line move set on the generator. The second
        // must run on the same generator, since what is checked is state carried over from the
        // first.
        game.Play(SongSetup.LaterSuperhard);
        game.Generator.InitData();
        game.Play(new SongSetup("not in the order", false, -1, "superhard"));
        game.Generator.InitData();

        Assert.Equal(("rule0", NanduEnum.Superhard, true), (game.Generator.gameNandu.name, game.Generator.nownandu, game.Generator.hasLineMove));
        Assert.InRange(game.Generator.lrCount, 4, 7);
    }

    // Kind, height above the road, whether it stands in its lane (else on the centre line), look.
    [Theory]
    [InlineData("light", -0.47f, true, BlockStyle.blue_Block)]
    [InlineData("heavy", 0.5f, true, BlockStyle.blue_Block)]
    [InlineData("lrmove", -0.47f, true, BlockStyle.blue_Block)]
    [InlineData("startLong", 0f, true, BlockStyle.blue_Block)]
    [InlineData("endLong", 0f, true, BlockStyle.blue_Block)]
    [InlineData("startLightLong", 0f, true, BlockStyle.blue_Block)]
    [InlineData("endLightLong", 0f, true, BlockStyle.blue_Block)]
    [InlineData("startHigh", 0f, false, BlockStyle.blue_Block)]
    [InlineData("endHigh", 0f, false, BlockStyle.blue_Block)]
    [InlineData("bang", 0f, false, BlockStyle.normal_boom)]
    [InlineData("Jump", 0f, false, BlockStyle.yellow_Block)]
    [InlineData("DragMashion", 0f, false, BlockStyle.yellow_Block)]
    [InlineData("Swing", 0f, false, BlockStyle.yellow_Block)]
    [InlineData("Sideways", 0f, false, BlockStyle.yellow_Block)]
    public void Each_kind_stands_at_its_height_in_its_lane_or_on_the_centre_line_in_its_look(string kind, float height, bool inLane, BlockStyle look)
    {
        // A new player's song gets no added bomb in the first 5 s, so the note at 2500 ms is sure
        // to be at index 1 of the laid list.
        game.Play(SongSetup.NewPlayerTutorial);

        // After a gap of 2.5 s a note may take any lane, so a lane shows in the sideways offset.
        var lanes = new HashSet<int>();
        for (var seed = 0; seed < 30; seed++)
        {
            var notes = Notes.Of($"light@0 {kind}@2500");
            // Yellow is a look set beforehand to see who overwrites it: blocks and bangs must lose
            // it, while Jump, DragMashion, Swing and Sideways must keep it.
            notes[1].style = BlockStyle.yellow_Block;
            var note = game.Lay(notes, seed)[1];

            // Distance is 20 plus 50 for each second, with one second added to the note's time:
            // 2500 ms gives 20 + 50 * 3.5 = 195.
            var len = 20f + (50f * (2.5f + 1f));
            Assert.Equal((len, look), (note.len, note.style));
            var pos = Assert.NotNull(note.pos);
            // Lanes 0 to 4 stand at x from -2 to 2, one unit apart. Kinds on the centre line have
            // x 0 whatever their index is.
            AssertNear(new Vector3(inLane ? -2f + note.index : 0f, height, len), pos.Position);
            Assert.Equal((Vector3.UnitZ, Vector3.UnitY), (pos.Forward, pos.Up));
            // The index is recorded for centre line kinds too: they are still given a lane, even
            // though their position does not show it.
            lanes.Add(note.index);
        }

        // End markers keep the lane before them (here lane 0); every other kind moves.
        Assert.Equal(RhythmKind.IsLongEnd(kind) ? 1 : 5, lanes.Count);
    }

    [Fact]
    public void The_first_note_takes_lane_0_on_the_left_and_a_note_at_0_ms_lies_70_along_the_road()
    {
        game.Play(SongSetup.LaterSuperhard);
        for (var seed = 0; seed < 50; seed++)
        {
            var laid = game.Lay(Notes.Of("light@0 heavy@900 light@3000"), seed);
            // Skips added bombs, so that the check holds for the map's own first note.
            var first = laid.First(n => !Notes.IsAddedBomb(n));

            // At 0 ms the distance is 20 + 50 * (0 + 1) = 70, the same sum as for later notes.
            Assert.Equal((0, 70f), (first.index, first.len));
            AssertNear(new Vector3(-2f, -0.47f, 70f), Assert.NotNull(first.pos).Position);
        }
    }

    [Fact]
    public void Notes_past_the_clip_end_keep_no_lane_look_or_place_and_mark_where_the_run_stops()
    {
        game.Play(SongSetup.LaterHard);
        // 77 is a marker no layout of three notes would give, so it shows whether the layout wrote
        // stopIndex at all.
        LayoutHost.Songs.stopIndex = 77;

        var laid = game.Lay(Notes.Of("light@1000 heavy@2000 light@3000"), seed: 4, posEndTime: 2500f);

        // The note at 3000 ms is the first one past the end at 2500 ms, and stopIndex takes its
        // index, 2.
        Assert.Equal(2, LayoutHost.Songs.stopIndex);
        var last = laid.Single(n => n.time == 3000f);
        Assert.Equal((0, BlockStyle.blue_Block, 0f, false), (last.index, last.style, last.len, last.pos.HasValue));
        Assert.All(laid.Where(n => n.time < 2500f), n => Assert.NotNull(n.pos));
        Assert.True(game.Generator.isPosOk);

        // The run places what was laid out, short of the song's end distance (on this road z is the distance).
        Assert.Equal(2, NotePlacement.PlaceableCount(laid, zLast: 10_000f));
        // The end distance itself is excluded. The notes lie at 120 and 170, and with the limit at
        // exactly 170 only the first is placeable.
        Assert.Equal(1, NotePlacement.PlaceableCount(laid, zLast: laid[1].len));

        // With the end at exactly the last note's time no note is past it, so stopIndex is not
        // written and the marker stays.
        LayoutHost.Songs.stopIndex = 77;
        game.Lay(Notes.Of("light@1000 heavy@2000 light@3000"), seed: 4, posEndTime: 3000f);
        Assert.Equal(77, LayoutHost.Songs.stopIndex);
    }

    [Theory]
    [MemberData(nameof(LaneMoveCases))]
    public void A_light_note_turns_the_next_block_a_gap_or_more_away_into_a_lane_move(string why, SongSetup setup, string map, string expected)
    {
        // The expected moves must come out the same for all seeds: they follow from the gaps
        // between notes and not from the random draws.
        for (var seed = 0; seed < 20; seed++)
        {
            game.Play(setup);
            var laid = game.Lay(Notes.Of(map), seed);
            Assert.True(expected == LrMoves(laid), $"{why}, seed {seed}: expected lane moves at [{expected}], got [{LrMoves(laid)}]");
        }
    }

    /// <summary>
    /// Each row gives a reason, a song, a map and the times that must become lane moves. The map
    /// ends at 9950 ms, so 20 % of it is 1990 ms and the notes from 2000 ms on lie past that point.
    /// The surrounding notes join the middle part at 150 ms steps, which leaves the gaps inside the
    /// middle part to decide. On Hard, 5000 to 5400 is 400 ms, more than the gap of 280, so 5400
    /// turns; 5000 to 5200 is too close. On Superhard 5500 joins 5400, but 5600, 200 ms away, does
    /// not.
    /// </summary>
    public static TheoryData<string, SongSetup, string, string> LaneMoveCases()
    {
        // Notes 150 ms apart never make a lane move; the flag is up from 20 % of the song on.
        static string Around(string middle) =>
            string.Join(" ", ["light@0", .. Notes.Every(150, 2000, 4850, "light"), middle, .. Notes.Every(150, 6050, 9950, "light")]);

        return new()
        {
            { "400 ms after a light note, with a gap of 280", SongSetup.LaterHard, Around("light@5000 light@5400 light@5600 light@5750 light@5900"), "5400" },
            { "a heavy note may become one", SongSetup.LaterHard, Around("light@5000 heavy@5400 light@5600 light@5750 light@5900"), "5400" },
            { "200 ms after a light note, with a gap of 280", SongSetup.LaterHard, Around("light@5000 light@5200 light@5400 light@5600 light@5750 light@5900"), "" },
            { "a jump is no block; the next light note tries again", SongSetup.LaterHard, Around("light@5000 Jump@5100 light@5200 light@5600 light@5750 light@5900"), "5600" },
            { "a second note closer than the gap joins, Superhard", SongSetup.LaterSuperhard, Around("light@5000 light@5400 light@5500 light@5650 light@5800 light@5900"), "5400 5500" },
            { "a second note exactly the gap away does not", SongSetup.LaterSuperhard, Around("light@5000 light@5400 light@5600 light@5750 light@5900"), "5400" },
            { "Hard has no second note", SongSetup.LaterHard, Around("light@5000 light@5400 light@5500 light@5650 light@5800 light@5900"), "5400" },
            { "Easy makes none", SongSetup.LaterEasy, Around("light@5000 light@5400 light@5600 light@5750 light@5900"), "" },
            { "nor does a new player's song", SongSetup.NewPlayerTutorial, Around("light@5000 light@5400 light@5600 light@5750 light@5900"), "" },
        };
    }

    [Fact]
    public void A_new_player_meets_no_bomb_in_the_first_5_s()
    {
        game.Play(SongSetup.NewPlayerTutorial);
        var map = string.Join(" ", Notes.Every(900, 0, 60_000, "light", "heavy", "light"));
        var bombs = 0;
        for (var seed = 0; seed < 40; seed++)
        {
            var laid = game.Lay(Notes.Of(map), seed);
            Assert.DoesNotContain(laid, n => Notes.IsAddedBomb(n) && n.time <= 5000f);
            bombs += laid.Count(Notes.IsAddedBomb);
        }

        // Without this count the check above would also pass if the generator added no bombs at
        // all.
        Assert.True(bombs > 40, $"only {bombs} bombs in 40 layouts: the test shows nothing");
    }

    [Fact]
    public void With_20_bomb_marks_in_210_s_each_10_s_window_gets_bombs_beside_one_note_at_most()
    {
        game.Play(SongSetup.LaterEasy);
        var map = string.Join(" ", Notes.Every(250, 0, 210_000, "light", "light", "heavy", "light"));
        var windows = 0;
        for (var seed = 0; seed < 20; seed++)
        {
            var laid = game.Lay(Notes.Of(map), seed);
            // One note can have several bombs, all at its own time, so Distinct counts bombed
            // notes and not bombs.
            var bombed = laid.Where(Notes.IsAddedBomb).Select(n => n.time).Distinct().ToList();

            Assert.All(bombed, t => Assert.True(t > 10_000f, $"seed {seed}: a bomb at {t} ms, before the first 10 s mark"));
            // Rounding up puts a time on a mark into the window that ends there: 10 250 and 20 000
            // ms both give 2, and 20 250 ms gives 3.
            var byWindow = bombed.GroupBy(t => (int)Math.Ceiling(t / 10_000f)).ToList();
            Assert.All(byWindow, w => Assert.True(w.Count() == 1, $"seed {seed}: notes at {string.Join(", ", w)} ms all got bombs in one 10 s window"));
            windows += byWindow.Count;
        }

        // 20 seeds with 20 windows each could give 400; more than 100 must hold a bomb for the
        // check to mean anything.
        Assert.True(windows > 100, $"bombs in only {windows} windows of 20 x 20: the test shows nothing");
    }

    [Fact]
    public void Bombs_share_their_note_time_and_follow_it_one_unit_above_the_road_in_their_lane_and_the_bomb_look()
    {
        game.Play(SongSetup.LaterSuperhard);
        // Swing stands in the map at times of its own, so a bomb added beside one would be caught
        // by the owner check.
        var map = string.Join(" ", Notes.Every(650, 0, 40_000, "light", "heavy", "Swing", "heavy", "light"));
        var bombs = 0;
        for (var seed = 0; seed < 20; seed++)
        {
            var laid = game.Lay(Notes.Of(map), seed);
            for (var i = 0; i < laid.Count; i++)
            {
                var bomb = laid[i];
                if (!Notes.IsAddedBomb(bomb))
                {
                    continue;
                }

                bombs++;
                // Searches backwards from the bomb to the nearest entry that is not an added bomb,
                // which must be the note it belongs to.
                var owner = laid.FindLastIndex(i, n => !Notes.IsAddedBomb(n));
                Assert.Contains(laid[owner].pressKey, new[] { "light", "heavy" });
                Assert.Equal(laid[owner].time, bomb.time);
                // Looks at the entries from the owner up to the one before this bomb: all share
                // its time, and no other light or heavy note lies between.
                Assert.All(laid.Skip(owner).Take(i - owner), n => Assert.True(n.time == bomb.time && (n.pressKey != "light" && n.pressKey != "heavy" || n == laid[owner])));
                Assert.Equal(laid[owner].style == BlockStyle.blue_Block ? BlockStyle.normal_boom : BlockStyle.bucket_boom, bomb.style);
                // The place is compared with the owner's distance, because an added bomb keeps 0
                // as its own.
                AssertNear(new Vector3(-2f + bomb.index, 1f, laid[owner].len), Assert.NotNull(bomb.pos).Position);
            }
        }

        Assert.True(bombs > 100, $"only {bombs} bombs: the test shows nothing");
    }

    [Fact]
    public void The_looks_switch_first_between_15_and_20_s_and_again_after_each_further_interval()
    {
        game.Play(SongSetup.LaterHard);
        var map = string.Join(" ", Notes.Every(50, 0, 80_000, "light"));
        var intervals = new HashSet<int>();
        for (var seed = 0; seed < 8; seed++)
        {
            var laid = game.Lay(Notes.Of(map), seed);
            // Bombs are left out, as their looks come from the other half of each pair and would
            // be counted as switches.
            var notes = laid.Where(n => !Notes.IsAddedBomb(n)).ToList();
            Assert.Equal(BlockStyle.blue_Block, notes[0].style);
            var switches = new List<float>();
            for (var i = 1; i < notes.Count; i++)
            {
                if (notes[i].style != notes[i - 1].style)
                {
                    switches.Add(notes[i].time);
                }
            }

            // The first switch is the first note past the interval, so the interval lies within 50 ms before it.
            Assert.InRange(switches[0], 15_000f, 20_050f);
            // Looks for a whole interval that explains every switch, not just the first. With the
            // first at 17 050 ms the candidates are 17 000 to 17 049. For 17 000 the marks are 17
            // 000, 34 000, 51 000 and 68 000, and each switch must be the first note after its
            // mark. Subtracting 1 from 80 000 drops a mark on the very end, which no note follows.
            // If nothing fits, FirstOrDefault gives 0.
            var interval = Enumerable.Range((int)switches[0] - 50, 50)
                .Where(candidate => candidate is >= 15_000 and < 20_000)
                .FirstOrDefault(candidate => switches.SequenceEqual(
                    Enumerable.Range(1, (int)((80_000 - 1) / candidate)).Select(k => notes.First(n => n.time > k * (float)candidate).time)));
            Assert.True(interval != 0, $"seed {seed}: switches at {string.Join(", ", switches)} follow no interval of 15 to 20 s");
            intervals.Add(interval);

            // A note's bombs come in the look of its pair.
            Assert.All(laid.Where(Notes.IsAddedBomb), b =>
                Assert.Equal(notes.Last(n => n.time == b.time).style == BlockStyle.blue_Block ? BlockStyle.normal_boom : BlockStyle.bucket_boom, b.style));
        }

        Assert.True(intervals.Count > 1, "every seed drew the same interval");
    }

    [Fact]
    public void Notes_of_one_time_keep_their_order_and_a_note_bombs_follow_it()
    {
        game.Play(SongSetup.LaterSuperhard);
        // Puts three entries at each time, a block, a Swing and a bang of the map's own, so that
        // any reordering within one time shows.
        var map = string.Join(" ", Notes.Every(1000, 0, 30_000, "heavy", "light")
            .SelectMany(n => new[] { n, "Swing@" + n.Split('@')[1], "bang@" + n.Split('@')[1] }));
        for (var seed = 0; seed < 20; seed++)
        {
            var read = Notes.Of(map);
            // Lay works on the list it is handed and bombs are inserted there, so it gets a copy
            // and the read list keeps the map's order for comparison.
            var laid = game.Lay([.. read], seed);

            // Without the added bombs, the list is the map in its own order; each added bomb sits
            // after every map entry of its time.
            Assert.Equal(read, laid.Where(n => !Notes.IsAddedBomb(n)));
            for (var i = 1; i < laid.Count; i++)
            {
                Assert.False(!Notes.IsAddedBomb(laid[i]) && Notes.IsAddedBomb(laid[i - 1]) && laid[i].time == laid[i - 1].time, $"seed {seed}: a map entry at {laid[i].time} ms after an added bomb");
            }
        }
    }

    [Fact]
    public void One_seed_gives_one_layout()
    {
        game.Play(SongSetup.LaterSuperhard);
        var map = string.Join(" ", Notes.Every(220, 0, 60_000, "light", "heavy", "light", "startLong", "endLong", "light", "Jump"));

        string Layout(int seed)
        {
            // A new generator for each layout keeps state from the one before out of the
            // comparison, leaving the seed as the only difference.
            game.NewGenerator();
            return string.Join(";", game.Lay(Notes.Of(map), seed).Select(n => $"{n.pressKey}@{n.time} {n.index} {n.style} {n.len} {n.pos?.Position}"));
        }

        Assert.Equal(Layout(9), Layout(9));
        // Shows that the text does reflect the random draws; otherwise the equality above would
        // prove little.
        Assert.NotEqual(Layout(9), Layout(10));
    }

    [Fact]
    public void An_empty_map_or_a_missing_road_is_reported_and_lays_out_nothing()
    {
        game.Play(SongSetup.LaterHard);
        var generator = game.Generator;
        generator.InitData();
        generator.list = [];
        generator.CreatePos();
        Assert.False(generator.isPosOk);

        // The road is removed after InitData, which would set it again. That is why this test
        // calls CreatePos itself and does not use Lay.
        Config.levelSpline = null;
        var notes = Notes.Of("light@0 heavy@500");
        generator.list = notes;
        generator.CreatePos();

        Assert.False(generator.isPosOk);
        Assert.All(notes, n => Assert.Null(n.pos));
        Assert.Equal(2, notes.Count);
        // One error for each of the two CreatePos calls.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    /// <summary>
    /// Compares by distance with a tolerance of 0.001, since positions worked out along the spline
    /// in floats need not match exactly.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
