public static partial class StaticUtlis
{
    private const long UnixEpochTicks = 621355968000000000L;
    private const long TicksPerSecond = 10_000_000L;

    public static DateTime ZeroTimeStampDateTime => TimeStampToDateTime(0);

    public static long TimeStampNow() => (DateTime.UtcNow.Ticks - UnixEpochTicks) / TicksPerSecond;

    public static long DateTimeToTimeStamp(DateTime date) =>
        (date.ToUniversalTime().Ticks - UnixEpochTicks) / TicksPerSecond;

    // The seconds are added before the move to local time: the local offset of 1970 is not the
    // offset of the stamp's own day (summer time, zones that changed), and adding after would
    // break the round trip with DateTimeToTimeStamp.
    public static DateTime TimeStampToDateTime(long seconds) =>
        DateTime.UnixEpoch.AddSeconds(seconds).ToLocalTime();

    public static double CalculateTimeSpanDoubleValue(DateTime from, DateTime to) => (to - from).TotalSeconds;

    public static float CalculateTimeSpanFloatValue(DateTime from, DateTime to) => (float)(to - from).TotalSeconds;

    public static int CalculateTimeSpanIntValue(DateTime from, DateTime to) => (int)(to - from).TotalSeconds;

    public static bool IsSameDay(DateTime a, DateTime b) => a.Year == b.Year && a.Month == b.Month && a.Day == b.Day;
}
