namespace Velmora.Framework.Core.Chrono;

/// <summary>A date-time provider whose two values are set by hand; both start at the device clock.</summary>
public sealed class DebuggableDateTimeProvider : IDateTimeProvider
{
    public DateTime Now { get; set; } = DateTime.Now;

    public DateTime UtcNow { get; set; } = DateTime.UtcNow;
}
