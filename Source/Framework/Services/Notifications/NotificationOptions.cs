using System.Globalization;

namespace Velmora.Framework.Services.Notifications;

/// <summary>How a notification is shown: icons, sound, ticker, vibration, repetition, badge number, grouping, the activity it opens and the values of its body's placeholders.</summary>
/// <remarks>
/// Made without arguments it is the service's default: cancelled when tapped, interval <see cref="NotificationInterval.Minute"/>,
/// every other flag off and every other value absent, and the studio's default activity class.
/// </remarks>
public sealed class NotificationOptions
{
    public string? smallIcon;
    public string? largeIcon;
    public bool autoCancel;
    public string? sound;
    public string? ticker;
    public long[]? vibratePattern;
    public bool isRepeating;
    public NotificationInterval interval;

    /// <summary>Shown with the notification; only values above 0 are handed over.</summary>
    public int number;

    public bool alertOnce;

    /// <summary>Accent colour, handed over unchanged.</summary>
    public string? color;

    public string? group;
    public string? sortKey;

    /// <summary>The activity class the notification opens; a setting of the whole platform once handed over.</summary>
    public string? engineClass;

    /// <summary>Values for the body's placeholders, by key; a key is matched in lower case.</summary>
    public Dictionary<string, string>? replacementParameters;

    /// <summary>An absent <paramref name="engineClass"/> becomes the studio's default activity class (a deployment setting).</summary>
    public NotificationOptions(string? smallIcon = null, string? largeIcon = null, bool autoCancel = true, string? sound = null, string? ticker = null,
        long[]? vibratePattern = null, bool isRepeating = false, NotificationInterval interval = NotificationInterval.Minute, int number = 0,
        bool alertOnce = false, string? color = null, string? group = null, string? sortKey = null, Dictionary<string, string>? replacementParameters = null,
        string? engineClass = null)
    {
        this.smallIcon = smallIcon;
        this.largeIcon = largeIcon;
        this.autoCancel = autoCancel;
        this.sound = sound;
        this.ticker = ticker;
        this.vibratePattern = vibratePattern;
        this.isRepeating = isRepeating;
        this.interval = interval;
        this.number = number;
        this.alertOnce = alertOnce;
        this.color = color;
        this.group = group;
        this.sortKey = sortKey;
        this.replacementParameters = replacementParameters;
        this.engineClass = engineClass ?? NotificationDeploymentSettings.DefaultActivityClass;
    }

    /// <summary>A new options object with every field copied; the vibration pattern and the replacement map are shared, not duplicated.</summary>
    public NotificationOptions Clone() => new(smallIcon, largeIcon, autoCancel, sound, ticker, vibratePattern, isRepeating, interval, number, alertOnce, color, group,
        sortKey, replacementParameters, engineClass) { engineClass = engineClass };

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "NotificationOptions(smallIcon: {0}, largeIcon: {1}, autoCancel: {2}, sound: {3}, ticker: {4}, vibratePattern: {5}, isRepeating: {6}, interval: {7}, " +
        "number: {8}, alertOnce: {9}, color: {10}, group: {11}, sortKey: {12}, engineClass: {13})",
        smallIcon, largeIcon, autoCancel, sound, ticker,
        vibratePattern == null ? string.Empty : string.Join(", ", vibratePattern.Select(v => v.ToString(CultureInfo.InvariantCulture))),
        isRepeating, interval, number, alertOnce, color, group, sortKey, engineClass);
}
