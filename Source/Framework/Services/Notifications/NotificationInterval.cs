namespace Velmora.Framework.Services.Notifications;

/// <summary>How often a repeating notification comes back; handed to the platform in milliseconds.</summary>
public enum NotificationInterval
{
    Minute = 0,
    Hour = 1,
    Day = 2,

    /// <summary>30 days.</summary>
    Month = 3,

    /// <summary>365 days.</summary>
    Year = 4,
}
