namespace Velmora.Framework.Services.Notifications;

/// <summary>The milliseconds of a repeat interval, as the platform takes them.</summary>
public static class NotificationIntervalExtensions
{
    /// <summary>60,000 for a minute up to 31,536,000,000 for a year; 0 for a value outside the enumeration.</summary>
    public static long ToMilliseconds(this NotificationInterval interval) => interval switch
    {
        NotificationInterval.Minute => 60_000L,
        NotificationInterval.Hour => 3_600_000L,
        NotificationInterval.Day => 86_400_000L,
        NotificationInterval.Month => 2_592_000_000L,
        NotificationInterval.Year => 31_536_000_000L,
        _ => 0L,
    };
}
