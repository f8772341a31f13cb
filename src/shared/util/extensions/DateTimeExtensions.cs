namespace Vantrel;

/// <summary>Conversions from C-style time values (seconds since 1970-01-01 UTC).</summary>
public static class DateTimeExtensions
{
    private const long TicksPerSecond = 10_000_000L;
    private const long FileTimeOfUnixEpoch = 116_444_736_000_000_000L;

    /// <summary>The UTC date-time <paramref name="time_t"/> seconds after 1970-01-01 00:00:00 UTC.</summary>
    public static DateTime DateTimeFromTime_T(uint time_t) =>
        DateTime.FromFileTimeUtc(time_t * TicksPerSecond + FileTimeOfUnixEpoch);

    /// <summary>
    /// <paramref name="dateTime"/> advanced by <paramref name="time_t"/> seconds. Adding the ticks of the
    /// absolute date instead would also add the 1969 years before the epoch.
    /// </summary>
    public static DateTime AddTime_T(this DateTime dateTime, uint time_t) =>
        dateTime.AddTicks(time_t * TicksPerSecond);
}
