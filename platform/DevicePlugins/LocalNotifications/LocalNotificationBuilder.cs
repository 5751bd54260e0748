namespace Tumbra.DevicePlugins.LocalNotifications;

/// <summary>Builds a <see cref="LocalNotification"/> field by field, as the platform's notification builder does; each setter returns the builder.</summary>
/// <remarks>A field never set stays unset (null) in the built notification; setting it again replaces it.</remarks>
public sealed class LocalNotificationBuilder
{
    private LocalNotification _notification;

    public LocalNotificationBuilder(int id, string? title, string? text)
    {
        _notification = new LocalNotification { Id = id, Title = title, Text = text };
    }

    public LocalNotificationBuilder SetDelay(long milliseconds) => With(_notification with { DelayMilliseconds = milliseconds });

    public LocalNotificationBuilder SetDelay(TimeSpan delay) => SetDelay((long)delay.TotalMilliseconds);

    public LocalNotificationBuilder SetSmallIcon(string? name) => With(_notification with { SmallIcon = name });

    public LocalNotificationBuilder SetLargeIcon(string? name) => With(_notification with { LargeIcon = name });

    public LocalNotificationBuilder SetSound(string? name) => With(_notification with { Sound = name });

    public LocalNotificationBuilder SetTicker(string? text) => With(_notification with { Ticker = text });

    /// <summary>The pattern is copied: later changes to the caller's array do not reach the notification.</summary>
    public LocalNotificationBuilder SetVibrationPattern(long[]? pattern) => With(_notification with { VibrationPattern = pattern?.ToArray() });

    public LocalNotificationBuilder SetDefaults(NotificationDefaults defaults) => With(_notification with { Defaults = defaults });

    public LocalNotificationBuilder SetAutoCancel(bool autoCancel) => With(_notification with { AutoCancel = autoCancel });

    public LocalNotificationBuilder SetRepeating(bool repeating) => With(_notification with { Repeating = repeating });

    public LocalNotificationBuilder SetRepeatInterval(long milliseconds) => With(_notification with { RepeatIntervalMilliseconds = milliseconds });

    public LocalNotificationBuilder SetNumber(int number) => With(_notification with { Number = number });

    public LocalNotificationBuilder SetAlertOnce(bool alertOnce) => With(_notification with { AlertOnce = alertOnce });

    public LocalNotificationBuilder SetColor(string? color) => With(_notification with { Color = color });

    public LocalNotificationBuilder SetGroup(string? group) => With(_notification with { Group = group });

    public LocalNotificationBuilder SetSortKey(string? sortKey) => With(_notification with { SortKey = sortKey });

    /// <summary>The notification as set so far; the builder can go on.</summary>
    public LocalNotification Build() => _notification;

    private LocalNotificationBuilder With(LocalNotification notification)
    {
        _notification = notification;
        return this;
    }
}
