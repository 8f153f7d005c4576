/*
 * Checks the conversions between DateTime and Unix seconds, the differences between two times, and
 * the same-day test. The round trip runs under several local time zones, switched by a nested
 * scope that changes the TZ variable and restores it on disposal.
 */
using System.Globalization;

namespace Tavrune.Game.Tests.Foundation;

public class TimeStampTests
{
    [Fact]
    public void Stamps_count_seconds_since_1970_in_utc()
    {
        Assert.Equal(0L, StaticUtlis.DateTimeToTimeStamp(DateTime.UnixEpoch));
        // The 999 milliseconds are dropped, not rounded up to the next second.
        Assert.Equal(
            1_700_000_000L,
            StaticUtlis.DateTimeToTimeStamp(new DateTime(2023, 11, 14, 22, 13, 20, 999, DateTimeKind.Utc)));
        Assert.Equal(DateTime.UnixEpoch.ToLocalTime(), StaticUtlis.ZeroTimeStampDateTime);

        // The clock may pass into the next second between the two reads, hence the allowance of
        // one.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        long now = StaticUtlis.TimeStampNow();
        Assert.InRange(now, before, before + 1);
    }

    [Theory]
    [InlineData("UTC")]
    [InlineData("Europe/London")] // on UTC+1 all year in 1970, UTC+0 in winter now
    [InlineData("America/New_York")]
    public void A_stamp_turned_into_local_time_turns_back_into_the_same_stamp(string zone)
    {
        using var scope = new TimeZoneScope(zone);
        // The stamps fall in January 1970, January 2024 and July 2024. In London those have
        // offsets of +1, 0 and +1 hours, so using the 1970 offset throughout would put the second
        // one an hour out.
        foreach (long stamp in new[] { 0L, 1_705_000_000L, 1_720_000_000L })
        {
            DateTime local = StaticUtlis.TimeStampToDateTime(stamp);
            Assert.Equal(DateTimeKind.Local, local.Kind);
            Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(stamp).ToLocalTime().DateTime, local);
            Assert.Equal(stamp, StaticUtlis.DateTimeToTimeStamp(local));
        }
    }

    [Fact]
    public void Span_values_are_total_seconds_of_to_minus_from()
    {
        var from = new DateTime(2024, 3, 1, 10, 0, 0);
        var to = from.AddSeconds(-90.75);
        Assert.Equal(-90.75, StaticUtlis.CalculateTimeSpanDoubleValue(from, to), 6);
        Assert.Equal(-90.75f, StaticUtlis.CalculateTimeSpanFloatValue(from, to), 4);
        // The cast to int cuts towards zero: -90.75 gives -90, where rounding or flooring would
        // give -91.
        Assert.Equal(-90, StaticUtlis.CalculateTimeSpanIntValue(from, to));
        Assert.Equal(90, StaticUtlis.CalculateTimeSpanIntValue(to, from));
    }

    /// <summary>
    /// Elapsed time does not matter: nearly 24 hours within one date is the same day, while one
    /// second across midnight is not. The last pair differs only in its year.
    /// </summary>
    [Theory]
    [InlineData("2024-03-01T00:00:00", "2024-03-01T23:59:59", true)]
    [InlineData("2024-03-01T23:59:59", "2024-03-02T00:00:00", false)]
    [InlineData("2023-03-01T12:00:00", "2024-03-01T12:00:00", false)]
    public void IsSameDay_compares_the_calendar_date(string a, string b, bool expected)
    {
        Assert.Equal(expected, StaticUtlis.IsSameDay(DateTime.Parse(a, CultureInfo.InvariantCulture), DateTime.Parse(b, CultureInfo.InvariantCulture)));
    }

    /// <summary>Switches the process's local zone through TZ, which .NET reads on Linux.</summary>
    private sealed class TimeZoneScope : IDisposable
    {
        /// <summary>
        /// Null when TZ was not set; writing null back in Dispose removes the variable again.
        /// </summary>
        private readonly string? old = Environment.GetEnvironmentVariable("TZ");

        public TimeZoneScope(string zone)
        {
            Environment.SetEnvironmentVariable("TZ", zone);
            // .NET caches the local zone, so a new TZ value has no effect until the cache is
            // cleared.
            TimeZoneInfo.ClearCachedData();
            // Stops the test if the switch did not take, since it would otherwise pass without
            // testing the zone. UTC is exempt because the system may report it under another id.
            Assert.True(
                TimeZoneInfo.Local.Id == zone || zone == "UTC",
                $"the local zone did not switch to {zone} (it is {TimeZoneInfo.Local.Id})");
        }

        public void Dispose()
        {
            Environment.SetEnvironmentVariable("TZ", old);
            TimeZoneInfo.ClearCachedData();
        }
    }
}
