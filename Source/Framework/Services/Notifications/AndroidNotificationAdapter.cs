/*
 * Turns a notification definition and its options into one platform builder and schedules it, and
 * passes cancel and clear calls straight to the same static platform class. Notify fills the
 * body's placeholders, copies over the options that carry a value, then builds and schedules. The
 * adapter holds no state but its logger, so the id in the data is what links a later Cancel to a
 * scheduled notification.
 */
using Tumbra.DevicePlugins.LocalNotifications;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.Notifications;

/// <summary>Hands notifications to Android's local-notification platform: fills in the body's placeholders and sets each option the platform takes.</summary>
public sealed class AndroidNotificationAdapter : INotificationAdapter
{
    private readonly Logger _logger = Logger.Factory.Create(typeof(AndroidNotificationAdapter));

    public void Notify(NotificationData data, NotificationOptions options)
    {
        // Both checks come before any platform call; there is no fallback to default options here,
        // so the caller must have settled them.
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(options);
        // Only the body goes through the placeholders; the title is passed as it stands.
        var builder = new LocalNotificationBuilder(data.Id, data.title, FillPlaceholders(data.body, options.replacementParameters));
        // A delay of zero or below is not passed on, which leaves the builder's own setting.
        if (data.delay > 0)
        {
            builder.SetDelay(data.delay);
        }

        if (IsPresent(options.smallIcon))
        {
            builder.SetSmallIcon(options.smallIcon);
        }

        if (IsPresent(options.largeIcon))
        {
            builder.SetLargeIcon(options.largeIcon);
        }

        if (IsPresent(options.sound))
        {
            builder.SetSound(options.sound);
        }

        if (IsPresent(options.ticker))
        {
            builder.SetTicker(options.ticker);
        }

        // Only null is left out; an empty pattern still reaches the builder.
        if (options.vibratePattern != null)
        {
            builder.SetVibrationPattern(options.vibratePattern);
        }

        builder.SetAutoCancel(options.autoCancel);
        builder.SetRepeating(options.isRepeating);

        // Handed over also for a notification that does not repeat: the platform ignores it then.
        builder.SetRepeatInterval(options.interval.ToMilliseconds());
        if (options.number > 0)
        {
            builder.SetNumber(options.number);
        }

        builder.SetAlertOnce(options.alertOnce);
        if (IsPresent(options.color))
        {
            builder.SetColor(options.color);
        }

        if (IsPresent(options.group))
        {
            builder.SetGroup(options.group);
        }

        if (IsPresent(options.sortKey))
        {
            builder.SetSortKey(options.sortKey);
        }

        // Set on the static platform class and not on the builder, so it is a separate call made
        // before Schedule.
        if (IsPresent(options.engineClass))
        {
            LocalNotifications.SetActivityClass(options.engineClass);
        }

        _logger.Debug("Notifying notification with id: {0}", data.Id);
        LocalNotifications.Schedule(builder.Build());
    }

    public void Cancel(int id)
    {
        _logger.Debug("Cancelling notification with id: {0}", id);
        LocalNotifications.Cancel(id);
    }

    public void CancelAll()
    {
        _logger.Debug("Cancelling all notifications.");
        LocalNotifications.CancelAll();
    }

    public void ClearAll()
    {
        _logger.Debug("Clearing all notifications.");
        LocalNotifications.ClearAll();
    }

    /// <summary>Each pair's placeholder is its key in lower case within braces; the body's own capitals are kept, so "{Name}" never matches.</summary>
    private static string? FillPlaceholders(string? body, Dictionary<string, string>? replacements)
    {
        if (body == null || replacements == null)
        {
            return body;
        }

        // Pairs are applied one after another, so a value holding a later pair's placeholder is
        // filled in turn. With key "Name" and value "Ada", "Hi {name}" becomes "Hi Ada".
        foreach (var (key, value) in replacements)
        {
            var placeholder = "{" + key.ToLowerInvariant() + "}";
            if (body.Contains(placeholder, StringComparison.Ordinal))
            {
                body = body.Replace(placeholder, value, StringComparison.Ordinal);
            }
        }

        return body;
    }

    /// <summary>
    /// White space alone counts as present.
    /// </summary>
    private static bool IsPresent(string? value) => !string.IsNullOrEmpty(value);
}
