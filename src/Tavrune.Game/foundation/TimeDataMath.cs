using System.Globalization;
using Tavrune.Engine.Storage;

/// <summary>Whole days between the last hall entry and now, kept under "login_old".</summary>
public static class TimeDataMath
{
    public const string LoginOldKey = "login_old";

    // Round-trip form: seven fractional digits and the UTC offset, so the span is exact across
    // daylight-saving changes and time-zone moves.
    private const string StoredFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffffzzz";

    public static DateTime pauseT;
    public static DateTime resumeT;
    public static TimeSpan ts1;
    public static TimeSpan ts2;
    public static TimeSpan tsSub;

    /// <summary>The local clock; tests replace it.</summary>
    public static Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.Now;

    /// <summary>
    /// Completed 24-hour periods since the stored date (the earliest date when there is none), then
    /// stores now. A first call ever returns the days since year 1.
    /// </summary>
    public static int SubDays()
    {
        var last = ReadLast();
        var now = Clock();
        pauseT = last.LocalDateTime;
        resumeT = now.LocalDateTime;
        tsSub = (now - last).Duration();
        StoredSettings.SetString(LoginOldKey, now.ToString(StoredFormat, CultureInfo.InvariantCulture));
        return tsSub.Days;
    }

    private static DateTimeOffset ReadLast()
    {
        var text = StoredSettings.GetString(LoginOldKey, "");
        // A damaged entry counts as no entry, as a missing one does, rather than stopping the hall.
        return DateTimeOffset.TryParseExact(text, StoredFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var last)
            || DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out last)
            ? last
            : new DateTimeOffset(DateTime.MinValue, TimeSpan.Zero);
    }
}
