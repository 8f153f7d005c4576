/*
 * Checks that SubDays returns the whole 24-hour periods since the date stored under "login_old"
 * and then stores the current time there. The tests replace the static TimeDataMath.Clock with one
 * that reads the now field, so assigning now moves time. Dispose puts the former clock back.
 */
using System.Globalization;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Storage;

namespace Tavrune.Game.Tests.Foundation;

public sealed class TimeDataMathTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the clock from before the
    /// replacement.
    /// </summary>
    private readonly Func<DateTimeOffset> previousClock = TimeDataMath.Clock;
    private DateTimeOffset now = new(2026, 12, 25, 23, 30, 0, TimeSpan.FromHours(8));

    // Whole days from 1 January of year 1 (UTC) to the clock's instant.
    private int DaysSinceYearOne => (int)(now.UtcDateTime - DateTime.MinValue).TotalDays;

    public TimeDataMathTests() => TimeDataMath.Clock = () => now;

    public void Dispose()
    {
        TimeDataMath.Clock = previousClock;
        host.Dispose();
    }

    [Fact]
    public void A_first_call_counts_the_days_since_year_one_and_stores_now_in_round_trip_form()
    {
        Assert.Equal(DaysSinceYearOne, TimeDataMath.SubDays());
        Assert.InRange(DaysSinceYearOne, 739_000, 740_000);
        Assert.Equal("2026-12-25T23:30:00.0000000+08:00", StoredSettings.GetString("login_old"));
    }

    /// <summary>
    /// Starting at 23:30, one hour later is already the next date but counts 0; 71 hours are 2.96
    /// periods and count 2.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0)]    // across midnight, within a day
    [InlineData(23.99, 0)]
    [InlineData(24.0, 1)]
    [InlineData(71.0, 2)]
    public void Only_completed_24_hour_periods_count(double hoursLater, int days)
    {
        TimeDataMath.SubDays();
        now = now.AddHours(hoursLater);
        Assert.Equal(days, TimeDataMath.SubDays());
    }

    [Fact]
    public void The_stored_text_is_culture_invariant()
    {
        var previous = CultureInfo.CurrentCulture;
        // This culture's default calendar is not Gregorian, so text formatted with it would carry
        // another year.
        CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
        try
        {
            TimeDataMath.SubDays();
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }

        Assert.Equal("2026-12-25T23:30:00.0000000+08:00", StoredSettings.GetString("login_old"));
    }

    [Fact]
    public void A_damaged_stored_date_reads_as_absent()
    {
        StoredSettings.SetString("login_old", "not a date");
        Assert.Equal(DaysSinceYearOne, TimeDataMath.SubDays());
        // The call above replaced the damaged text with now, and the clock has not moved, so no
        // day has passed.
        Assert.Equal(0, TimeDataMath.SubDays());
    }
}
