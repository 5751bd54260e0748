using System.Globalization;
using System.Text;

namespace Tumbra.DevicePlugins.LocalNotifications;

/// <summary>
/// One notification exactly as it was handed to the platform: every field the caller set, and null for every field
/// it left alone, so a reader can tell "set to false" from "never set".
/// </summary>
public sealed record LocalNotification
{
    public int Id { get; init; }

    public string? Title { get; init; }

    public string? Text { get; init; }

    /// <summary>Milliseconds from scheduling to display; null shows it at once.</summary>
    public long? DelayMilliseconds { get; init; }

    public string? SmallIcon { get; init; }

    public string? LargeIcon { get; init; }

    public string? Sound { get; init; }

    public string? Ticker { get; init; }

    public IReadOnlyList<long>? VibrationPattern { get; init; }

    public NotificationDefaults? Defaults { get; init; }

    public bool? AutoCancel { get; init; }

    public bool? Repeating { get; init; }

    public long? RepeatIntervalMilliseconds { get; init; }

    public int? Number { get; init; }

    public bool? AlertOnce { get; init; }

    /// <summary>The accent colour as the caller wrote it.</summary>
    public string? Color { get; init; }

    public string? Group { get; init; }

    public string? SortKey { get; init; }

    /// <summary>The platform-wide activity class at the moment this notification was scheduled (the one it opens); null when none was set.</summary>
    public string? ActivityClass { get; init; }

    /// <summary>One line with the fields that were set, for the log.</summary>
    public string Describe()
    {
        var text = new StringBuilder().Append("id ").Append(Id.ToString(CultureInfo.InvariantCulture))
            .Append(" \"").Append(Title).Append("\" / \"").Append(Text).Append('"');
        Add(text, "delay ms", DelayMilliseconds);
        Add(text, "small icon", SmallIcon);
        Add(text, "large icon", LargeIcon);
        Add(text, "sound", Sound);
        Add(text, "ticker", Ticker);
        Add(text, "vibration", VibrationPattern == null ? null : "[" + string.Join(", ", VibrationPattern.Select(v => v.ToString(CultureInfo.InvariantCulture))) + "]");
        Add(text, "defaults", Defaults);
        Add(text, "auto-cancel", AutoCancel);
        Add(text, "repeating", Repeating);
        Add(text, "interval ms", RepeatIntervalMilliseconds);
        Add(text, "number", Number);
        Add(text, "alert once", AlertOnce);
        Add(text, "colour", Color);
        Add(text, "group", Group);
        Add(text, "sort key", SortKey);
        Add(text, "activity", ActivityClass);
        return text.ToString();
    }

    private static void Add(StringBuilder text, string name, object? value)
    {
        if (value != null)
        {
            text.Append(", ").Append(name).Append(' ').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        }
    }
}
