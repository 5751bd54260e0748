namespace Velmora.Framework.Core.Chrono;

/// <summary>The Unix epoch and conversions from epoch seconds.</summary>
public static class DateTimeUtils
{
    /// <summary>1970-01-01 00:00:00 UTC.</summary>
    public static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The device's current UTC time in whole seconds since the epoch, fractions dropped.</summary>
    public static long GetCurrentEpochSeconds() => DateTime.UtcNow.ToEpochSeconds();

    /// <summary>The UTC date-time <paramref name="totalSeconds"/> after the epoch; an argument error outside the date-time range.</summary>
    public static DateTime FromEpochSeconds(long totalSeconds) => Epoch.AddSeconds(totalSeconds);
}
