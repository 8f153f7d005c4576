/*
 * Drives the run director through a RunHost with small hand-written note lists and checks the
 * blocks that end up on the road. A test sets any song or config values, calls Start with entries
 * written as "kind:z:lane", steps frames or seconds, then reads OnRoad for a block kind. Entries
 * are consumed in list order, and IdxObj tells how far the director has got. Tests that replay a
 * song call EndRun before the next Start, so that each pass begins from an empty road.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Game.Run;

namespace Tavrune.Game.Tests.Run;

/// <summary>The run director: what it places, when, where, and how the placed targets add up to the most hits.</summary>
public sealed class SpawnerTests : IDisposable
{
    private readonly RunHost run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// With the car at z 0, the entries at 100 and 205 need one frame each, while 211 stays
    /// unplaced through ten more frames. Moving the car to z 1 brings 211 within 210 units, and a
    /// single frame then places it.
    /// </summary>
    [Fact]
    public void One_entry_is_placed_per_car_move_and_only_within_210_ahead()
    {
        run.Start(RunHost.Entries("light:100 light:205 light:211"), carZ: 0f);
        run.Frames(1);
        Assert.Single(run.OnRoad(GameMain.LightKey));
        run.Frames(1);
        Assert.Equal(2, run.OnRoad(GameMain.LightKey).Count);
        run.Frames(10);
        Assert.Equal(2, run.OnRoad(GameMain.LightKey).Count);

        run.Car.Transform.Position = new Vector3(0f, 0f, 1f);
        run.Frames(1);
        Assert.Equal(3, run.OnRoad(GameMain.LightKey).Count);
        Assert.Equal(3, run.Director.IdxObj);
    }

    /// <summary>
    /// The entry at 140 has no place, so the director halts there with IdxObj still 1. The one at
    /// 145 is never reached, although it lies before Zlast (150) and has a place of its own.
    /// </summary>
    [Fact]
    public void Placing_stops_for_good_at_an_entry_without_a_place_or_past_the_songs_end()
    {
        RunHost.Songs.Zlast = 150f;
        run.Start(RunHost.Entries("light:100 light:140! light:145 light:160"));
        run.Frames(10);
        Assert.Single(run.OnRoad(GameMain.LightKey));
        Assert.Equal(1, run.Director.IdxObj);
    }

    /// <summary>
    /// Ties two separate calculations together: ScoreManager counts targets from the list, the
    /// director builds them. If they drift apart, a perfect run could no longer reach hitMax. The
    /// long note at 580 ends at 640, past Zlast (600), so it must add nothing to either side, and
    /// neither may the light note at 700.
    /// </summary>
    [Fact]
    public void The_targets_placed_are_the_most_hits_the_score_keeper_counts()
    {
        RunHost.Songs.Zlast = 600f;
        RunHost.Config.DisPlayer = 1000f;
        var notes = RunHost.Entries(
            "light:80:0 heavy:90:1 lrmove:100:3 bang:100:0 Jump:110:4 startHigh:115 endHigh:118 DragMashion:120 Swing:125 " +
            "startLong:130:1 endLong:180:1 startLightLong:190:3 endLightLong:215:3 light:230:2 heavy:240:2 " +
            "startLong:580:0 endLong:640:0 light:700:1");
        run.Start(notes);
        run.Frames(120);

        // Only blocks active on the road are counted, but the targets inside them are counted even
        // when their own objects are switched off.
        var placedTargets = run.Road3D.SceneObject.Children
            .Where(o => o.ActiveSelf)
            .Sum(o => o.GetComponentsInChildren<BlockCollision>(includeInactive: true).Length);
        Assert.Equal(RunHost.Score.hitMax, placedTargets);
        // In list order: light 1, heavy 2, lane-move 1, the heavy long note 12 rows of 2 (span 50
        // / 4, rounded down), the light long note 6 rows of 1 (25 / 4), then light 1 and heavy 2
        // written as 1 + 2. The sum is 37; bombs, jumps, high sections, drag machines and hammers
        // add nothing.
        Assert.Equal(1 + 2 + 1 + (2 * 12) + 6 + 1 + 2, placedTargets);
    }

    /// <summary>
    /// The same note list is started twice on purpose, since a replay reuses its entries and
    /// anything the first pass changed in them would show in the second.
    /// </summary>
    [Fact]
    public void A_lane_move_block_starts_mirrored_across_the_centre_and_a_replay_starts_it_the_same()
    {
        var notes = RunHost.Entries("lrmove:100:3 lrmove:110:0");
        for (var replay = 0; replay < 2; replay++)
        {
            run.Start(notes);
            run.Frames(1);
            var block = run.OnRoad(GameMain.LrMoveKey)[0];

            // Lane 3 lies at x 1: the block starts at -1 pulled back 0.54 toward it, sliding left.
            Assert.Equal(-1f + 0.54f, block.Transform.Position.X, 3);
            Assert.Equal(-1f, block.FindChild(GameMain.StyleChildName)!.GetComponent<LRMoveBlock>()!.factor);
            // The entry must keep its own lane's x. Were the mirrored start written back into it,
            // the second pass would mirror it again and start on the wrong side.
            Assert.Equal(1f, notes[0].pos!.Value.Position.X);
            run.EndRun();
        }
    }

    /// <summary>
    /// The entry lies exactly 210 ahead of the car (230 - 20), so the first frame places it. The
    /// following 252 frames are 4.2 s at 60 frames a second, the director's dis_time, after which
    /// the block should be near lane 3's x of 1.
    /// </summary>
    [Fact]
    public void A_lane_move_block_crosses_its_lane_when_the_car_arrives()
    {
        run.Start(RunHost.Entries("lrmove:230:3"), carZ: 20f);
        run.Frames(1);
        var block = run.OnRoad(GameMain.LrMoveKey)[0];
        var x0 = block.Transform.Position.X;
        run.Frames(252);
        Assert.Equal(-0.46f, x0, 3);

        // Each turn at the road's edge comes up to a frame late, so it arrives a little short.
        Assert.InRange(block.Transform.Position.X, 0.7f, 1.05f);
    }

    /// <summary>
    /// A span of 50 gives 50 / 4 = 12 rows, rounded down. Twelve rows have 11 gaps, so row i lies
    /// at 100 + 50 / 11 * i, and the last one falls on the end marker at 150.
    /// </summary>
    [Fact]
    public void A_heavy_long_note_of_span_50_lays_12_rows_with_bombs_beside_rows_4_to_8()
    {
        run.Start(RunHost.Entries("startLong:100:1 endLong:150:1"));
        run.Director.CreateBoomLong = true;
        run.Host.RunFor(1.5);

        var rows = run.OnRoad(GameMain.HeavyKey).Select(r => r.Transform.Position).OrderBy(p => p.Z).ToList();
        Assert.Equal(12, rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            Assert.Equal(100f + (50f / 11f * i), rows[i].Z, 3);
            Assert.Equal(new Vector2(-1f, 0.5f), new Vector2(rows[i].X, rows[i].Y));
        }

        var bombs = run.OnRoad(GameMain.BangKey).Select(b => b.Transform.Position).OrderBy(p => p.Z).ToList();
        Assert.Equal(5, bombs.Count);
        // Bomb i belongs to row i + 4 and lies one gap further on, hence i + 5. The first belongs
        // to row 4 at about 118.2 and lies at about 122.7.
        for (var i = 0; i < bombs.Count; i++)
        {
            // Lane 1's bombs go to lane 4, one step ahead of their row, a unit up.
            Assert.Equal(100f + (50f / 11f * (i + 5)), bombs[i].Z, 3);
            Assert.Equal(new Vector2(2f, 1f), new Vector2(bombs[i].X, bombs[i].Y));
        }
    }

    /// <summary>
    /// A light long note has the same 12 rows as a heavy one of equal span but a wider stretch of
    /// bombs: rows 2 to 9 make 8, against 5 for the heavy kind.
    /// </summary>
    [Fact]
    public void A_light_long_note_of_span_50_has_bombs_beside_rows_2_to_9()
    {
        run.Start(RunHost.Entries("startLightLong:100:3 endLightLong:150:3"));
        run.Director.CreateBoomLong = true;
        run.Host.RunFor(1.5);
        Assert.Equal(12, run.OnRoad(GameMain.LightKey).Count);
        Assert.All(run.OnRoad(GameMain.LightKey), r => Assert.Equal(-0.47f, r.Transform.Position.Y, 4));
        Assert.Equal(8, run.OnRoad(GameMain.BangKey).Count);
    }

    /// <summary>
    /// Spans from 4 up to just under 8 give one row. Spreading rows divides the span by the number
    /// of gaps, which is zero here, so a single row needs a place of its own: the start marker, at
    /// lane 0's x of -2.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(7.9f)]
    public void A_one_row_long_body_lies_at_its_start(float span)
    {
        run.Start(RunHost.Entries($"startLong:100:0 endLong:{100f + span}:0"));
        run.Host.RunFor(0.5);
        var row = Assert.Single(run.OnRoad(GameMain.HeavyKey));
        Assert.Equal(-2f, row.Transform.Position.X, 4);
        Assert.Equal(0.5f, row.Transform.Position.Y, 4);
        Assert.Equal(100f, row.Transform.Position.Z, 3);
    }

    /// <summary>
    /// The unmatched start must not halt placing either: the light note after it still reaches the
    /// road.
    /// </summary>
    [Fact]
    public void A_long_start_without_an_end_lays_no_body()
    {
        run.Start(RunHost.Entries("startLong:100:0 light:120:0"));
        run.Host.RunFor(0.5);
        Assert.Empty(run.OnRoad(GameMain.HeavyKey));
        Assert.Single(run.OnRoad(GameMain.LightKey));
    }

    /// <summary>
    /// Lanes left of the centre give lane + 3 and lanes right of it lane - 3, so lane 1 gives 4 and
    /// lane 4 gives 1. A partner lane of -1 stands for no note on the hammer's beat, which gives 3.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 4)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(-1, 3)]
    public void A_hammer_takes_its_phase_from_the_lane_of_a_note_of_the_same_beat(int partnerLane, int expected)
    {
        // The extra notes at 130 and 90 belong to other beats and must be ignored. The one at 90
        // is in lane 2, so taking it for the partner would give 5 or -1, which no case expects.
        var words = partnerLane < 0 ? "Swing:100 light:130:0" : $"light:90:2 Swing:100 light:100:{partnerLane}";
        run.Start(RunHost.Entries(words));
        run.Frames(4);
        var hammer = run.OnRoad(GameMain.SwingKey)[0].Find("pivot/" + GameMain.HammerName)!.GetComponent<SwingingBallTest>()!;
        Assert.Equal(expected, hammer.block_Idx);
        Assert.Equal(4.2f, run.Director.dis_time, 4);
    }

    /// <summary>
    /// Lane 2 is the centre, so the phase may go either way, 2 + 3 or 2 - 3, and is drawn at
    /// random. The seed is set before each run because the draw happens while the hammer is placed.
    /// Comparing the whole set proves that both values turn up within twelve seeds and that no
    /// third one does.
    /// </summary>
    [Fact]
    public void A_hammer_whose_partner_is_in_lane_2_gets_5_or_minus_1()
    {
        var seen = new HashSet<int>();
        for (var seed = 0; seed < 12; seed++)
        {
            Rng.Seed(seed);
            run.Start(RunHost.Entries("Swing:100 light:100:2"));
            run.Frames(2);
            seen.Add(run.OnRoad(GameMain.SwingKey)[0].Find("pivot/" + GameMain.HammerName)!.GetComponent<SwingingBallTest>()!.block_Idx);
            run.EndRun();
        }

        Assert.Equal([-1, 5], seen.Order());
    }

    /// <summary>
    /// Lane 0 takes the left step, lane 4 the right one and lane 2 the plain one. The left step
    /// still carries the common JumpStep tag, so code that looks for tags need not know the
    /// variants. The last check shows that no object of any kind is waiting in the pool.
    /// </summary>
    [Fact]
    public void Jump_steps_and_markers_are_fresh_copies_every_time()
    {
        var notes = RunHost.Entries("Jump:100:0 Jump:110:4 Jump:120:2 startHigh:130 endHigh:140");
        run.Start(notes);
        run.Frames(8);
        Assert.Single(run.OnRoad(GameMain.JumpLStepKey));
        Assert.Single(run.OnRoad(GameMain.JumpRStepKey));
        Assert.Single(run.OnRoad(GameMain.JumpStepKey));
        Assert.Equal(NoteTags.JumpStep, run.OnRoad(GameMain.JumpLStepKey)[0].Tag);
        Assert.DoesNotContain(RunHost.Pool.pool, p => p.Value.Count > 0);
    }

    [Fact]
    public void The_song_starts_one_second_after_the_car()
    {
        run.Start(RunHost.Entries("light:100"));
        run.Frames(1);
        _ = ZuAdsManager.Instance;
        run.Director.StartFun();
        // Drops whatever was recorded up to and including StartFun, so that a "level" call found
        // later can only come from the delayed start. The two waits bracket the second: none after
        // 0.95 s, one by 1.05 s.
        ZuAdsManager.ClearCalls();
        run.Host.RunFor(0.95);
        Assert.DoesNotContain(ZuAdsManager.Calls, c => c.EventName == "level");
        run.Host.RunFor(0.1);
        Assert.Contains(ZuAdsManager.Calls, c => c.EventName == "level");
    }

    /// <summary>
    /// The drift leads from the outer lanes toward the centre, and a jump in the centre lane has
    /// none.
    /// </summary>
    [Theory]
    [InlineData(0, -2.4f, 0.1f)]
    [InlineData(4, 2.4f, -0.1f)]
    [InlineData(2, 0f, 0f)]
    public void A_jumps_coins_drift_from_its_lane_by_a_tenth_a_slot(int lane, float laneX, float drift)
    {
        var coin = SceneObject.CreateTemplate("coin");
        run.Start(RunHost.Entries($"Jump:100:{lane}"));
        run.Director.coin_pre = coin;
        run.Frames(12);
        var coins = run.OnRoad("coin(Clone)").Select(c => c.Transform.Position).OrderBy(p => p.Z).ToList();
        Assert.Equal(8, coins.Count);
        for (var i = 0; i < coins.Count; i++)
        {
            // Coins fill slots 2 to 9 of ten along 50 * 0.75 = 37.5 units. In lane 0 the first
            // lies at z 107.5 and x -2.2, the last at z 133.75 and x -1.5.
            var slot = i + 2;
            Assert.Equal(laneX + (drift * slot), coins[i].X, 4);
            Assert.Equal(100f + (50f * 0.75f * slot / 10f), coins[i].Z, 3);
            Assert.Equal(0.7f, coins[i].Y, 4);
        }
    }

    /// <summary>
    /// OldItem decides whether a starting run picks a next song. While it holds the song being
    /// played, nextItem is left as it was, here null. Once it is cleared, starting song A picks B,
    /// the one after it in SongIDs.
    /// </summary>
    [Fact]
    public void Replaying_the_song_just_won_keeps_the_next_song()
    {
        var songs = RunHost.Songs;
        songs.itemList = new() { ["A"] = new MusicItem { musicId = "A" }, ["B"] = new MusicItem { musicId = "B" } };
        songs.SongIDs = ["A", "B"];
        songs.musicItem = songs.itemList["A"];
        songs.OldItem = songs.musicItem;
        songs.nextItem = null;
        run.Start(RunHost.Entries("light:100"));
        run.Frames(1);
        Assert.Null(songs.nextItem);

        run.EndRun();
        songs.OldItem = null;
        run.Start(RunHost.Entries("light:100"));
        run.Frames(1);
        Assert.Equal("B", songs.nextItem?.musicId);
    }
}
