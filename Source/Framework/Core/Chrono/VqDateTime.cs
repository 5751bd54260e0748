using System.Globalization;
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.Chrono;

/// <summary>The studio date-time: a UTC instant read on the device, which a known server offset moves onto the server's clock.</summary>
/// <remarks>Only <see cref="OriginalUtcValue"/> is stored; the offset is process-wide and never persisted.</remarks>
public class VqDateTime : SerializableBaseObject
{
    private static readonly Logger Log = Logger.Factory.Create(typeof(VqDateTime));

    /// <summary>A value at the date-time minimum, for the JSON reader.</summary>
    public VqDateTime()
    {
        OriginalUtcValue = DateTime.MinValue;
    }

    public VqDateTime(DateTime utcNow)
    {
        OriginalUtcValue = utcNow;
    }

    /// <summary>Device UTC time minus server time, from the last <see cref="SetOnlineTimestamp"/>; absent until then.</summary>
    public static TimeSpan? OnlineTimeDifference { get; set; }

    /// <summary>A new value holding the device's current UTC time.</summary>
    public static VqDateTime UtcNow => new(DeviceClock());

    /// <summary>Where <see cref="UtcNow"/> reads the device's UTC time; tests set it to step across token lifetimes.</summary>
    internal static Func<DateTime> DeviceClock { get; set; } = () => DateTimeUtils.UtcNow;

    /// <summary>The instant as read from the device.</summary>
    [JsonPropertyName("originalUtcValue")]
    public DateTime OriginalUtcValue { get; set; }

    /// <summary>The instant on the server's clock when the offset is known, else the device reading.</summary>
    [JsonIgnore]
    public DateTime UtcValue
    {
        get
        {
            if (OnlineTimeDifference is not { } difference)
            {
                return OriginalUtcValue;
            }

            // Clamped, so a default value with a known offset never fails to read.
            var ticks = Math.Clamp(OriginalUtcValue.Ticks - difference.Ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
            return new DateTime(ticks, OriginalUtcValue.Kind);
        }
    }

    [JsonIgnore]
    public bool IsOnline => OnlineTimeDifference.HasValue;

    /// <summary>Stores the offset between the device clock and the server time given in epoch seconds.</summary>
    public static void SetOnlineTimestamp(long onlineTimestamp)
    {
        var device = DateTime.UtcNow;
        var server = DateTimeUtils.FromEpochSeconds(onlineTimestamp);
        var difference = device - server;
        OnlineTimeDifference = difference;
        Log.Debug("Online Timestamp has been set. ServerTime: " + server + ", DeviceTime: " + device + ", " + "TimeDifferenceInSeconds: {0}",
            difference.TotalSeconds.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The span between the two device readings; the offset plays no part.</summary>
    public TimeSpan Subtract(VqDateTime other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return OriginalUtcValue - other.OriginalUtcValue;
    }

    /// <summary>A new value whose device reading lies the span earlier.</summary>
    public VqDateTime Subtract(TimeSpan span) => new(OriginalUtcValue - span);

    /// <summary>Forgets the server offset and puts the device clock back.</summary>
    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState()
    {
        OnlineTimeDifference = null;
        DeviceClock = () => DateTimeUtils.UtcNow;
    }
}
