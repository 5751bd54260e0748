using System.Globalization;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Analytics.SDK.Enums;
using Velmora.Framework.Services.Analytics.SDK.Utils;

namespace Velmora.Framework.Services.Analytics.SDK;

/// <summary>Builds the analytics records: time, identities, type letter, session map, details and payload.</summary>
public static class EventFactory
{
    private static readonly Logger Log = Logger.Factory.Create(typeof(EventFactory));

    private static readonly string[] FactoryKeys =
    [
        VqAConfig.AnalyticsEventPayloadKeyEventCreateIsClientOnline,
        VqAConfig.AnalyticsEventPayloadKeyEventCreateTimestamp,
    ];

    /// <summary>
    /// A record of <paramref name="type"/> made now. The payload is extended in place: payload additions (the
    /// caller's value wins), then "o" and "t"; a null payload stays null. Without a session the "s" map is null.
    /// </summary>
    public static Event CreateEvent(Session? session, EventType type, Dictionary<string, string?>? payload, string? eventName, int amount, VqAConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var now = AnalyticsUtils.GetTime();
        var record = new Event
        {
            t = now,
            u = config.UserUniqueId,
            a = config.ApplicationId,
            e = GetEventTypeName(type),
            s = session == null ? null : new Dictionary<string, string?>(StringComparer.Ordinal)
            {
                ["i"] = Text(session.GetIndex()),
                ["st"] = Text(now - session.GetSessionStart()),
            },
            d = Details(type, eventName, amount, config),
        };

        if (payload != null)
        {
            AddToPayload(payload, config, now);
        }

        record.p = payload;
        return record;
    }

    /// <summary>The letter of the type: "i", "l", "c", "r", "s".</summary>
    public static string GetEventTypeName(EventType type) => type switch
    {
        EventType.Install => "i",
        EventType.Login => "l",
        EventType.Event => "c",
        EventType.Revenue => "r",
        EventType.ServerRevenue => "s",
        _ => throw new NotImplementedException("Event type not implemented."),
    };

    private static Dictionary<string, string?> Details(EventType type, string? eventName, int amount, VqAConfig config) => type switch
    {
        EventType.Install => new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            ["idfa_gaid"] = config.IDFA,
            ["idfv"] = config.IDFV,
            ["device"] = VqAConfig.Device,
            ["os"] = VqAConfig.OS,
            ["app_version"] = config.ApplicationVersion,
            ["tz"] = VqAConfig.Timezone,
        },
        EventType.Login => new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            ["app_version"] = config.ApplicationVersion,
            ["sdk_version"] = VqAConfig.InternalSDKVersion,
        },
        EventType.Event => new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            ["ev"] = eventName,
            ["app_version"] = config.ApplicationVersion,
        },
        EventType.Revenue or EventType.ServerRevenue => new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            ["amount"] = Text(amount),
            ["app_version"] = config.ApplicationVersion,
        },
        _ => throw new NotImplementedException("Event type not implemented."),
    };

    private static void AddToPayload(Dictionary<string, string?> payload, VqAConfig config, long now)
    {
        // "o" and "t" are the factory's: a game event that brings its own must still be recorded, not thrown out
        // of tracking, so they are taken out (one Warn per key) and set below, after the additions.
        var warned = new HashSet<string>(StringComparer.Ordinal);
        if (payload.ContainsKey(FactoryKeys[0]) || payload.ContainsKey(FactoryKeys[1]))
        {
            foreach (var key in FactoryKeys)
            {
                if (payload.ContainsKey(key))
                {
                    WarnFactoryKey(key, warned);
                }
            }

            // Rebuilt rather than removed from, so the entries keep their order and the new ones go last.
            var kept = payload.Where(entry => Array.IndexOf(FactoryKeys, entry.Key) < 0).ToList();
            payload.Clear();
            foreach (var (key, value) in kept)
            {
                payload.Add(key, value);
            }
        }

        foreach (var (key, function) in config.PayloadAdditions)
        {
            if (Array.IndexOf(FactoryKeys, key) >= 0)
            {
                WarnFactoryKey(key, warned);
                continue;
            }

            if (payload.ContainsKey(key))
            {
                Log.Warn("Key collusion on key: " + key + ". Ignoring payload addition, continue with parameter provided.");
                continue;
            }

            payload.Add(key, function());
        }

        payload.Add(VqAConfig.AnalyticsEventPayloadKeyEventCreateIsClientOnline, config.IsSDKOnline);
        payload.Add(VqAConfig.AnalyticsEventPayloadKeyEventCreateTimestamp, Text(now));
    }

    private static void WarnFactoryKey(string key, HashSet<string> warned)
    {
        if (warned.Add(key))
        {
            Log.Warn("Key '" + key + "' is set by the SDK itself. Ignoring the value provided.");
        }
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
