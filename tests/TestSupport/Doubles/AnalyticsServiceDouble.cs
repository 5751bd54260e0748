/*
 * Stands in for the analytics service in tests: it records tracked events and payload additions,
 * and leaves the rest of the interface inert. A test hands it to the code under test, then reads
 * Events and PayloadAdditions, or sets Tracked to follow events as they come. Nothing is sent
 * anywhere, and lookups answer null.
 */
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Analytics.Adapters;
using Velmora.Framework.Services.Analytics.Adapters.Events;

namespace Tumbra.TestSupport.Doubles;

/// <summary>An analytics service that keeps what it is told: every tracked event (its payload copied) and the payload additions held.</summary>
public sealed class AnalyticsServiceDouble : AbstractService, IAnalyticsService
{
    public List<(string Name, Dictionary<string, string>? Payload)> Events { get; } = new();

    /// <summary>The payload additions held now, by key.</summary>
    public Dictionary<string, Func<string?>> PayloadAdditions { get; } = new(StringComparer.Ordinal);

    /// <summary>Called with each tracked event after it is kept (a test's timeline, for one).</summary>
    public Action<string, Dictionary<string, string>?>? Tracked { get; set; }

    /// <summary>
    /// Subscribers are accepted and forgotten, here and in the three session events below, so a
    /// handler added by the code under test is never called.
    /// </summary>
    public event Action<AnalyticsImplementationEvent>? ImplementationEventDelegate
    {
        add { }
        remove { }
    }

    public event Action? OnSessionEnding
    {
        add { }
        remove { }
    }

    public event Action? OnSessionEnded
    {
        add { }
        remove { }
    }

    public event Action? OnSessionCreated
    {
        add { }
        remove { }
    }

    public Velmora.Framework.Core.Infra.Environment Environment => Velmora.Framework.Core.Infra.Environment.Production;

    public void TrackEvent(string name, Dictionary<string, string>? payload)
    {
        // The copy keeps the record as it was at the call even if the caller reuses its
        // dictionary. A null payload stays null, so a test can tell it from an empty one.
        Events.Add((name, payload == null ? null : new Dictionary<string, string>(payload)));
        // Runs after the event is stored, so the callback can already find it in Events. It gets
        // the caller's own dictionary, not the copy.
        Tracked?.Invoke(name, payload);
    }

    /// <summary>
    /// A second addition under the same key replaces the first. The function is stored without
    /// being called; a test invokes it to see its value.
    /// </summary>
    public void AddConfigFromContext(string key, Func<string?> function) => PayloadAdditions[key] = function;

    /// <summary>
    /// Removing a key that is not held does nothing.
    /// </summary>
    public void RemoveConfigFromContext(string key) => PayloadAdditions.Remove(key);

    public bool IsReady() => true;

    public object? CreateServerRevenueEvent(string? implementationId, int amount, Dictionary<string, string>? parameters) => null;

    public void TrackRevenue(int amount, Dictionary<string, string>? parameters)
    {
    }

    public void PublishEvent(AnalyticsImplementationEvent ev)
    {
    }

    public void DestroyAnalyticsData()
    {
    }

    public Dictionary<string, object?>? GetTrackingProviderConversionPayload(string? implementationId) => null;

    public Dictionary<string, object?>? GetTrackingProviderAppOpenAttributionPayload(string? implementationId) => null;

    public IAnalyticsAdapter? GetImplementationById(string? implementationId) => null;

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }
}
