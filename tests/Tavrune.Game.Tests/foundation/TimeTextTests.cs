/*
 * Checks that ToMS and ToS add up minutes, seconds and milliseconds, and return -1 unless given
 * exactly three values.
 */
namespace Tavrune.Game.Tests.Foundation;

public class TimeTextTests
{
    /// <summary>
    /// For 1, 2, 3 the total is 60,000 + 2,000 + 3 = 62,003 ms, or 62 whole seconds.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, 62003, 62)]
    [InlineData(new[] { 0, 0, 999 }, 999, 0)] // the milliseconds never reach the seconds form
    [InlineData(new[] { 3, 75, 0 }, 255000, 255)] // parts are not range-checked
    [InlineData(new[] { 1, 2 }, -1, -1)]
    [InlineData(new[] { 1, 2, 3, 4 }, -1, -1)]
    [InlineData(new int[0], -1, -1)]
    public void Minute_second_millisecond_parts_need_exactly_three_values(int[] parts, int ms, int s)
    {
        Assert.Equal(ms, parts.ToMS());
        Assert.Equal(s, parts.ToS());
    }
}
