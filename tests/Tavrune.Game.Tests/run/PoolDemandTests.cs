/*
 * Checks how many copies of each road object a run prepares, first as a plain calculation and then
 * in a running scene. PoolDemand.Of takes the entries, how many of them the run places, and the
 * reach, and returns counts by object key, which the first three tests compare with counts worked
 * out by hand. The last test lets a run fill its pool and follows the very same objects from the
 * inactive holder onto the road.
 */
using Tavrune.Game.Run;

namespace Tavrune.Game.Tests.Run;

/// <summary>The road objects a run copies before the car starts, so that placing them while driving copies nothing.</summary>
public sealed class PoolDemandTests : IDisposable
{
    private readonly RunHost run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// The stretch leaves out its far edge: from 100 with reach 100 the light at 200 falls outside,
    /// giving 2, while reach 101 takes it in, giving 3. In the last case the heavy note adds
    /// nothing to the lights, and 100 and 400 are too far apart to share a stretch of 50.
    /// </summary>
    [Theory]
    [InlineData("light:100 light:150 light:200 light:400", 100f, 2)]
    [InlineData("light:100 light:150 light:200 light:400", 101f, 3)]
    [InlineData("light:100 light:150 light:200 light:400", 1000f, 4)]
    [InlineData("light:100 heavy:101 light:400", 50f, 1)]
    public void Returned_objects_are_counted_over_the_busiest_stretch(string words, float reach, int lights)
    {
        var notes = RunHost.Entries(words);
        var copies = PoolDemand.Of(notes, notes.Count, reach, rowLength: 4, bodyBombs: false, jumpCoins: 10);
        Assert.Equal(lights, copies[GameMain.LightKey]);
    }

    [Fact]
    public void Kept_objects_are_counted_whole_a_jump_brings_its_coins_and_a_long_body_its_rows()
    {
        // Swings at 100 and 3000 count as 2 although the reach is 200, unlike returned objects.
        // The third field picks the jump's step: two jumps with 0 and one with 2 are counted under
        // different keys.
        var notes = RunHost.Entries("Jump:100:0 Jump:900:0 Jump:1700:2 startHigh:100 endHigh:2000 Swing:100 Swing:3000 startLong:3100 endLong:3140 light:9000!");
        var copies = PoolDemand.Of(notes, notes.Count - 1, reach: 200f, rowLength: 4, bodyBombs: true, jumpCoins: 10);
        Assert.Equal(2, copies[GameMain.JumpLStepKey]);
        Assert.Equal(1, copies[GameMain.JumpStepKey]);
        Assert.Equal(1, copies[GameMain.StartHighKey]);
        Assert.Equal(1, copies[GameMain.EndHighKey]);
        Assert.Equal(2, copies[GameMain.SwingKey]);
        Assert.Equal(8, copies[GameMain.CoinKey]);

        // 40 units of body in rows of 4: ten rows, bombs beside rows 4 to 6.
        Assert.Equal(10, copies[GameMain.HeavyKey]);
        Assert.Equal(3, copies[GameMain.BangKey]);

        // Entries the run never places need no copies.
        Assert.False(copies.ContainsKey(GameMain.LightKey));
    }

    [Fact]
    public void A_long_note_without_a_placed_end_and_a_crowded_stretch_stay_within_bounds()
    {
        // The 200 lights stand at 100 to 299, all within one reach of 500, so the count meets the
        // cap. The endLong is the last entry and lies outside the count passed in, so the long
        // note has no end and yields no body rows.
        var crowd = string.Join(' ', Enumerable.Range(0, 200).Select(i => $"light:{100 + i}"));
        var notes = RunHost.Entries(crowd + " startLong:400 endLong:500");
        var copies = PoolDemand.Of(notes, notes.Count - 1, reach: 500f, rowLength: 4, bodyBombs: false, jumpCoins: 10);
        Assert.Equal(PoolDemand.MostPerName, copies[GameMain.LightKey]);
        Assert.False(copies.ContainsKey(GameMain.HeavyKey));
    }

    [Fact]
    public void The_copies_wait_unwoken_and_the_run_places_them_instead_of_copying()
    {
        var notes = RunHost.Entries("light:100 light:120 light:140");
        RunHost.Songs.rhythmList = notes;
        run.Start(notes);
        // Set before the first frame, because that frame is the one expected to make the copies.
        run.Director.fillPool = true;
        run.Frames(1);

        var holder = run.Road3D.SceneObject.FindChild(GameMain.PoolHolderName);
        Assert.NotNull(holder);
        Assert.False(holder!.ActiveSelf);
        var waiting = holder.Children.ToList();
        Assert.NotEmpty(waiting);
        Assert.All(waiting, copy => Assert.False(copy.ActiveInHierarchy));

        // The first entry may be placed in the frame that made the copies.
        var made = waiting.Concat(run.OnRoad(GameMain.LightKey)).ToList();
        Assert.Equal(3, made.Count);

        run.Frames(5);
        var placed = run.OnRoad(GameMain.LightKey);
        Assert.Equal(3, placed.Count);
        // Compares the objects themselves: a light copied while driving would not be among those
        // made in the first frame.
        Assert.All(placed, p => Assert.Contains(p, made));
        Assert.All(placed, p => Assert.True(p.ActiveInHierarchy));
    }
}
