using System.Globalization;
using Velmora.Framework.Core.Chrono;

namespace Velmora.Framework.Services.Compliance;

/// <summary>The age bracket as this device stored it: the bracket, when it was chosen, and where the player was.</summary>
public sealed class LocalAgeGateData
{
    public LocalAgeGateData(string? age, long entryUtcDateTimestamp, string? countryCode)
    {
        Age = age;
        EntryUtcDateTimestamp = entryUtcDateTimestamp;
        CountryCode = countryCode;
        EntryUtcDate = ToUtcDate(entryUtcDateTimestamp);
    }

    public string? Age { get; set; }

    /// <summary>Seconds since 1970-01-01 UTC; 0 when none was stored.</summary>
    public long EntryUtcDateTimestamp { get; set; }

    public DateTime EntryUtcDate { get; set; }

    public string? CountryCode { get; set; }

    /// <summary>The entry in the device's zone, as the back end wants it: milliseconds and a signed offset.</summary>
    public string EntryLocalDateRfc3339Format =>
        TimeZoneInfo.ConvertTime(new DateTimeOffset(EntryUtcDate, TimeSpan.Zero), DateTimeUtils.LocalZone)
            .ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);

    public bool HasAge => !string.IsNullOrEmpty(Age);

    // A stored timestamp outside the calendar (a corrupt key) reads as the epoch rather than failing the boot checks.
    private static DateTime ToUtcDate(long timestamp)
    {
        try
        {
            return DateTimeUtils.FromEpochSeconds(timestamp);
        }
        catch (ArgumentOutOfRangeException)
        {
            return DateTimeUtils.Epoch;
        }
    }
}
