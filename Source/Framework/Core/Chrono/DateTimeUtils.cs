namespace Velmora.Framework.Core.Chrono;

/// <summary>The Unix epoch, the framework's current time and conversions from epoch seconds.</summary>
/// <remarks>
/// Every "now" of the framework's records comes through <see cref="Provider"/>, so a test (or a debug build that
/// moves the date) sets the time in one place; it is the device clock unless replaced.
/// </remarks>
public static class DateTimeUtils
{
    /// <summary>1970-01-01 00:00:00 UTC.</summary>
    public static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static IDateTimeProvider? s_provider;
    private static TimeZoneInfo? s_localZone;

    /// <summary>The source of the current time; the device clock unless replaced (null puts the device clock back).</summary>
    public static IDateTimeProvider Provider
    {
        get => s_provider ?? SystemDateTimeProvider.Instance;
        set => s_provider = value;
    }

    /// <summary>The device's time zone; tests set another so local texts do not move with the machine.</summary>
    public static TimeZoneInfo LocalZone
    {
        get => s_localZone ?? TimeZoneInfo.Local;
        set => s_localZone = value;
    }

    /// <summary>The current UTC date-time of <see cref="Provider"/>.</summary>
    public static DateTime UtcNow => Provider.UtcNow;

    /// <summary>The current UTC time in whole seconds since the epoch, fractions dropped.</summary>
    public static long GetCurrentEpochSeconds() => Provider.UtcNow.ToEpochSeconds();

    /// <summary>The UTC date-time <paramref name="totalSeconds"/> after the epoch; an argument error outside the date-time range.</summary>
    public static DateTime FromEpochSeconds(long totalSeconds) => Epoch.AddSeconds(totalSeconds);

    /// <summary>Puts the device clock back.</summary>
    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState()
    {
        s_provider = null;
        s_localZone = null;
    }
}
