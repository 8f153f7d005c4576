/*
 * Checks that StableSort orders notes by time and keeps notes of equal time in their incoming
 * order. Each note's index records where it came in, and LINQ's OrderBy, which is stable, supplies
 * the expected order.
 */
using Tavrune.Game.Run;

namespace Tavrune.Game.Tests.Run;

public sealed class StableSortTests
{
    // Times of a note list, as the layout leaves them before its sort.
    [Theory]
    [InlineData("")]
    [InlineData("5")]
    [InlineData("1 2 2 3 5 8")]
    [InlineData("0 500 1000 1500 0 500 500 1500")]
    [InlineData("9 8 7 6 5 4 3 2 1 0")]
    [InlineData("4 4 4 4 4 4")]
    [InlineData("3 1 2 1 3 2 1 2 3 0 0 3")]
    public void Records_come_out_by_time_and_those_of_one_time_in_the_order_they_came_in(string times)
    {
        var notes = times.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select((t, i) => new Rhythm { time = float.Parse(t, System.Globalization.CultureInfo.InvariantCulture), index = i })
            .ToList();
        // Taken before the call because Sort rearranges the list in place. For "0 500 1000 1500 0
        // 500 500 1500" the indexes come out as 0 4 1 5 6 2 3 7.
        var expected = notes.OrderBy(n => n.time).ToList();

        StableSort.Sort(notes, new RhythmComparer());

        Assert.Equal(expected.Select(n => n.index), notes.Select(n => n.index));
    }

    [Fact]
    public void Shuffled_lists_of_few_distinct_times_sort_as_a_stable_sort_does()
    {
        // The fixed seed repeats the same lists on each run. Up to 299 notes share only 12 times
        // (0 to 11), so ties are long and an unstable sort would soon be caught.
        var random = new Random(17);
        for (var round = 0; round < 200; round++)
        {
            var notes = Enumerable.Range(0, random.Next(1, 300))
                .Select(i => new Rhythm { time = random.Next(0, 12), index = i })
                .ToList();
            var expected = notes.OrderBy(n => n.time).Select(n => n.index).ToList();

            StableSort.Sort(notes, new RhythmComparer());

            Assert.Equal(expected, notes.Select(n => n.index));
        }
    }
}
