using System.Globalization;

namespace Velmora.Framework.Services.Analytics.SDK.Buffers;

/// <summary>The payload entries a buffer sets again when it queues a record.</summary>
public static class EventUtils
{
    /// <summary>Sets payload "t" to the record's creation time (nothing without a payload).</summary>
    public static void AddEventCreateClientTimestampToPayload(Event record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.p != null)
        {
            record.p[VqAConfig.AnalyticsEventPayloadKeyEventCreateTimestamp] = record.t.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Sets payload "o" to the online flag (nothing without a payload).</summary>
    public static void AddOnlineStatusToPayload(Event record, string online)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.p != null)
        {
            record.p[VqAConfig.AnalyticsEventPayloadKeyEventCreateIsClientOnline] = online;
        }
    }
}
