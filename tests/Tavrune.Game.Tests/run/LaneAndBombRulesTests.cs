/*
 * Calls the layout generator's rule methods directly, without laying out a song, and compares
 * their answers with tables. Random choices are made testable in two ways: Banded sets a rule's
 * chances to 0 or 1 so that a draw lands in a known band, and Outcomes gathers the distinct
 * answers of many seeded draws into one string. Methods that depend on a rule read it from the
 * generator's gameNandu, so the tests set that before calling. The generator also carries
 * lineBlockCount and isNear from one call to the next.
 */
using Tavrune.Engine.Core;
using Tavrune.Game.Run;

namespace Tavrune.Game.Tests.Run;

/// <summary>The lane step and bomb candidate rules of the layout, one rule at a time.</summary>
public sealed class LaneAndBombRulesTests : IDisposable
{
    /// <summary>
    /// Passed as the off argument. The value also works as a width: with three bombs wanted, a
    /// heavy note in lane 1 takes lanes 1 and 2 out of the choice.
    /// </summary>
    private const int Light = 1;
    private const int Heavy = 2;

    /// <summary>
    /// Built anew for each table row, since xUnit creates an instance per case, so the generator's
    /// counters do not leak between rows.
    /// </summary>
    private readonly LayoutHost game = new();

    public void Dispose() => game.Dispose();

    private NoteLayoutGenerator Generator => game.Generator;

    /// <summary>A rule whose draws always fall in one band, and whose second draw always (or never) asks for both sides.</summary>
    private static BlockRule Banded(string band, bool bothSides = false)
    {
        // Any other name, such as "none", leaves all three chances at 0, so the draw falls in no
        // band and the method's fallback answer shows.
        var rule = LayoutHost.Config.hardRule;
        (rule.nearBoomP, rule.middleBoomP, rule.farBoomP) = band switch
        {
            "near" => (1f, 0f, 0f),
            "middle" => (0f, 1f, 0f),
            "far" => (0f, 0f, 1f),
            _ => (0f, 0f, 0f),
        };
        rule.lr_boomP = bothSides ? 1f : 0f;
        return rule;
    }

    /// <summary>Every distinct answer of <paramref name="draw"/> over many seeded draws, as "1,2|3,4" in sorted order.</summary>
    private static string Outcomes(Func<int[]> draw, int draws = 200)
    {
        // The fixed seed makes a row repeatable, and 200 draws leave practically no chance that
        // one side of an even toss goes unseen.
        Rng.Seed(11);
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < draws; i++)
        {
            // Lanes stay in the order the method gave them, so "0,4" and "4,0" count as two
            // outcomes. An empty array becomes an empty string, which is what rows expecting no
            // bombs compare with.
            seen.Add(string.Join(",", draw()));
        }

        return string.Join("|", seen);
    }

    /// <summary>
    /// Sorts the alternatives but not the lanes inside one, so a row may say "1|0" and still match
    /// the ordinal order of Outcomes.
    /// </summary>
    private static string Sorted(string outcomes) => string.Join("|", outcomes.Split('|').Order(StringComparer.Ordinal));

    // One candidate by band and lane; "a|b" lists what a toss (or a lane draw) may give.
    [Theory]
    [InlineData(Light, 0, "near", "1")]
    [InlineData(Light, 0, "middle", "2")]
    [InlineData(Light, 0, "far", "3|4")]
    [InlineData(Light, 0, "none", "0")]
    [InlineData(Light, 4, "near", "3")]
    [InlineData(Light, 4, "middle", "2")]
    [InlineData(Light, 4, "far", "1|0")]
    [InlineData(Light, 4, "none", "0")]
    [InlineData(Light, 1, "near", "0|2")]
    [InlineData(Light, 1, "middle", "0|3")]
    [InlineData(Light, 2, "near", "1|3")]
    [InlineData(Light, 2, "middle", "0|4")]
    [InlineData(Light, 3, "near", "2|4")]
    [InlineData(Light, 3, "middle", "1|4")]
    [InlineData(Light, 1, "far", "0|4")]
    [InlineData(Light, 3, "far", "0|4")]
    [InlineData(Light, 2, "none", "0")]
    [InlineData(Heavy, 0, "near", "2")]
    [InlineData(Heavy, 0, "middle", "3")]
    [InlineData(Heavy, 0, "far", "4")]
    [InlineData(Heavy, 0, "none", "0")]
    [InlineData(Heavy, 4, "near", "2")]
    [InlineData(Heavy, 4, "middle", "1")]
    [InlineData(Heavy, 4, "far", "0")]
    [InlineData(Heavy, 4, "none", "0")]
    [InlineData(Heavy, 1, "near", "3")]
    [InlineData(Heavy, 2, "near", "0")]
    [InlineData(Heavy, 3, "near", "1")]
    [InlineData(Heavy, 1, "middle", "4|3")]
    [InlineData(Heavy, 2, "middle", "0|4")]
    [InlineData(Heavy, 3, "middle", "1|0")]
    [InlineData(Heavy, 1, "far", "0")]
    [InlineData(Heavy, 2, "far", "0|4")]
    [InlineData(Heavy, 3, "far", "0")]
    [InlineData(Heavy, 2, "none", "0|4")]
    [InlineData(Heavy, 3, "none", "0")]
    public void One_bomb_candidate_follows_the_band_of_the_draw_and_the_note_lane(int off, int lane, string band, string expected)
    {
        // For a light note the near band is one lane away and the middle band two: lane 2 gives 1
        // or 3, then 0 or 4. Where one side leaves the road the row shows an edge lane instead:
        // from lane 1 the middle band gives 3 or 0. A heavy note in lane 0 starts at lane 2 for
        // near, one further out than a light one.
        Generator.gameNandu = Banded(band);

        // The method takes the lane first and the note's weight second, the reverse of the table's
        // columns.
        Assert.Equal(Sorted(expected), Outcomes(() => Generator.GetBangX1(lane, off)));
    }

    // Two candidates by band, lane and whether the second draw asks for both sides of the note.
    [Theory]
    [InlineData(Light, 0, "near", false, "1,2")]
    [InlineData(Light, 0, "middle", false, "2,3")]
    [InlineData(Light, 0, "far", true, "3,4")]
    [InlineData(Light, 0, "none", true, "0,0")]
    [InlineData(Light, 4, "near", true, "3,2")]
    [InlineData(Light, 4, "middle", false, "2,1")]
    [InlineData(Light, 4, "far", false, "0,1")]
    [InlineData(Light, 4, "none", false, "0,0")]
    [InlineData(Light, 1, "near", true, "0,2")]
    [InlineData(Light, 2, "near", true, "1,3")]
    [InlineData(Light, 3, "near", true, "2,4")]
    [InlineData(Light, 1, "near", false, "0,4|3,2")]
    [InlineData(Light, 2, "near", false, "1,0|4,3")]
    [InlineData(Light, 3, "near", false, "2,1|0,4")]
    [InlineData(Light, 2, "middle", true, "0,4")]
    [InlineData(Light, 1, "middle", false, "4,3|3,4")]
    [InlineData(Light, 2, "middle", false, "0,4|4,0")]
    [InlineData(Light, 3, "middle", false, "1,0|0,1")]
    [InlineData(Light, 1, "far", true, "0,4")]
    [InlineData(Light, 3, "far", false, "0,0")]
    [InlineData(Light, 2, "none", true, "0,0")]
    [InlineData(Heavy, 0, "near", true, "2,4")]
    [InlineData(Heavy, 0, "near", false, "2,3")]
    [InlineData(Heavy, 0, "middle", true, "3,4")]
    [InlineData(Heavy, 0, "none", false, "3,4")]
    [InlineData(Heavy, 4, "near", true, "0,2")]
    [InlineData(Heavy, 4, "near", false, "1,2")]
    [InlineData(Heavy, 4, "far", true, "0,1")]
    [InlineData(Heavy, 4, "none", false, "0,1")]
    [InlineData(Heavy, 1, "near", true, "3,0")]
    [InlineData(Heavy, 2, "near", true, "4,1")]
    [InlineData(Heavy, 3, "near", true, "5,2")]
    [InlineData(Heavy, 2, "near", false, "0,0")]
    [InlineData(Heavy, 1, "middle", true, "3,4")]
    [InlineData(Heavy, 2, "far", false, "0,4")]
    [InlineData(Heavy, 3, "none", true, "0,1")]
    public void Two_bomb_candidates_follow_the_band_the_lane_and_the_both_sides_draw(int off, int lane, string band, bool bothSides, string expected)
    {
        // Both sides means one bomb left and one right of the note: a light note in lane 2 with
        // the near band gives 1 and 3. Without it the pair shares a side, chosen by a toss: 1 and
        // 0, or 4 and 3.
        Generator.gameNandu = Banded(band, bothSides);

        Assert.Equal(Sorted(expected), Outcomes(() => Generator.GetBangX2(lane, off)));
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, 4, 2, new[] { 0, 1, 2 })]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, 2, 2, new[] { 0, 1, 4 })]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, 0, 2, new[] { 2, 3, 4 })]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, 3, 1, new[] { 0, 1, 2, 4 })]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, 4, 1, new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 0, 1, 2, 4 }, 3, 1, new[] { 0, 1, 2 })]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, 7, 1, new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, 1, 0, new[] { 0, 1, 2, 3, 4 })]
    public void Dropping_entries_keeps_the_rest_in_order_and_is_always_off_entries_shorter(int[] array, int index, int off, int[] expected)
    {
        // The index is a position, not a lane: in 0,1,2,4 position 3 removes the 4. When the run
        // to drop would pass the end, the tail goes instead: index 4 with two to drop removes 3
        // and 4, and index 7 with one removes the last. The result can therefore be relied on for
        // its length.
        Assert.Equal(expected, Generator.GetRandomChilds(array, index, off));
    }

    [Theory]
    [InlineData(3, 1, Heavy, "0,3,4")]
    [InlineData(3, 4, Heavy, "0,1,2")]
    [InlineData(3, 2, Light, "0,1,3|0,1,4|0,3,4|1,3,4")]
    [InlineData(3, 0, Light, "1,2,3|1,2,4|1,3,4|2,3,4")]
    [InlineData(3, 2, 0, "")]
    [InlineData(4, 2, Heavy, "0,1,3,4")]
    [InlineData(4, 0, Light, "1,2,3,4")]
    [InlineData(0, 2, Heavy, "")]
    [InlineData(5, 2, Heavy, "")]
    public void Three_or_four_bombs_take_the_lanes_left_after_dropping_some(int count, int lane, int off, string expected)
    {
        // For three bombs a light note loses its own lane and then one more at random, so lane 2
        // has four possible answers. For four bombs only the note's own lane goes, whatever its
        // weight. A count of 0 or 5, or a weight of 0, gives an empty array.
        Generator.gameNandu = Banded("near");

        Assert.Equal(Sorted(expected), Outcomes(() => Generator.GetBoomIdxs(count, lane, off)));
    }

    [Theory]
    [InlineData(1f, 2, "1|2")]
    [InlineData(1f, 1, "1|2|3")]
    [InlineData(0f, 2, "0")]
    public void A_bomb_count_is_drawn_up_to_the_rule_maximum_within_its_chance(float chance, int off, string expected)
    {
        var rule = LayoutHost.Config.Rule4;
        // A chance of 1 rules out a count of 0, and a chance of 0 leaves nothing else. The upper
        // limit depends on the weight: up to three for a light note, two for a heavy one.
        rule.boomP = chance;
        Generator.gameNandu = rule;

        Assert.Equal(expected, Outcomes(() => [Generator.GetBooms(off)]));
    }

    // Gaps in seconds; each rule's thresholds are inclusive, the middle band is drawn (below).
    [Theory]
    [InlineData("easy", 0.05f, 0)]
    [InlineData("easy", 0.1f, 0)]
    [InlineData("easy", 0.4f, 0)]
    [InlineData("easy", 0.71f, 3)]
    [InlineData("easy", 2f, 3)]
    [InlineData("easy", 2.01f, 5)]
    [InlineData("superhard", 0.15f, 0)]
    [InlineData("superhard", 0.51f, 5)]
    [InlineData("superhard", 3f, 5)]
    [InlineData("rule3", 1.07f, 3)]
    [InlineData("rule3", 1.08f, 0)]
    [InlineData("rule3", 1.1f, 0)]
    [InlineData("rule3", 1.11f, 5)]
    [InlineData("rule0", 1.1f, 3)]
    [InlineData("rule0", 1.2f, 5)]
    public void A_gap_outside_the_middle_band_allows_a_fixed_lane_step(string rule, float gap, int step)
    {
        var config = LayoutHost.Config;
        // Names without an arm of their own fall to Rule0, so a new rule in the table needs an arm
        // here.
        Generator.gameNandu = rule switch
        {
            "easy" => config.easyRule,
            "superhard" => config.superHardRule,
            "rule3" => config.Rule3,
            _ => config.Rule0,
        };
        // A count other than zero, so that both a reset and an increment would be noticed: a fixed
        // step must leave the held-lane count alone.
        Generator.lineBlockCount = 4;

        Assert.Equal(step, Generator.GetOffsetIndex(gap));
        Assert.Equal(4, Generator.lineBlockCount);
        Assert.False(Generator.isNear);
    }

    [Fact]
    public void A_middle_gap_steps_one_lane_at_random_and_at_the_latest_once_a_lane_is_held_max_line_notes()
    {
        var generator = Generator;
        generator.gameNandu = LayoutHost.Config.easyRule;
        var results = new List<int>();
        Rng.Seed(3);
        for (var i = 0; i < 400; i++)
        {
            // Read before the call, because the call itself changes the count.
            var held = generator.lineBlockCount;
            // Cleared each time so that a true afterwards comes from this call and not from an
            // earlier step.
            generator.isNear = false;
            // Half a second lies in the easy rule's middle band, above 0.4 s, which still gives 0,
            // and below 0.71 s, which gives 3.
            var step = generator.GetOffsetIndex(0.5f);
            results.Add(step);
            if (step == 1)
            {
                Assert.True(generator.isNear);
                Assert.Equal(0, generator.lineBlockCount);
            }
            else
            {
                Assert.Equal(0, step);
                Assert.False(generator.isNear);
                Assert.Equal(held + 1, generator.lineBlockCount);
            }
        }

        Assert.Contains(0, results);
        Assert.Contains(1, results);

        // One short of the rule's longest run: whatever the draw, this note steps aside.
        for (var seed = 0; seed < 20; seed++)
        {
            Rng.Seed(seed);
            // Set again for each seed because the forced step puts the count back to zero.
            generator.lineBlockCount = generator.gameNandu.maxLine - 1;
            Assert.Equal(1, generator.GetOffsetIndex(0.5f));
            Assert.Equal(0, generator.lineBlockCount);
        }
    }

    // "a|b" lists every lane the draws may give.
    [Theory]
    [InlineData(4, "heavy", 0.05f, "3")]
    [InlineData(2, "heavy", 0.05f, "2")]
    [InlineData(0, "Jump", 0.05f, "0")]
    [InlineData(4, "startHigh", 0.3f, "3")]
    [InlineData(4, "light", 0.05f, "4")]
    [InlineData(4, "endLong", 5f, "3")]
    [InlineData(4, "endLightLong", 0.8f, "3")]
    [InlineData(1, "endLong", 0.8f, "1")]
    [InlineData(2, "light", 5f, "0|1|2|3|4")]
    [InlineData(0, "heavy", 0.8f, "0|1|2|3")]
    [InlineData(4, "light", 0.8f, "1|2|3|4")]
    [InlineData(4, "light", 0.5f, "3|4")]
    [InlineData(4, "heavy", 0.5f, "3|4")]
    [InlineData(0, "light", 0.5f, "0|1")]
    public void A_lane_keeps_steps_or_jumps_by_the_gap_and_end_markers_keep_it_within_lanes_0_to_3(int from, string kind, float gap, string lanes)
    {
        Generator.gameNandu = LayoutHost.Config.easyRule;

        // The step from the gap is a limit, not a fixed distance: a light note 0.8 s after lane 4
        // may land in lanes 1 to 4. End markers ignore the gap and only come down to lane 3, so
        // even 5 s after lane 4 the answer is 3. The expected text is not sorted here, so rows
        // must list lanes in ascending order.
        Assert.Equal(lanes, Outcomes(() => [Generator.GetNewIndex(from, kind, gap)]));
    }
}
