using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics.Adapters;
using Velmora.Framework.Services.Analytics.Adapters.Events;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Velmora.Framework.Services.Analytics;

/// <summary>Records the application's analytics events; every subsystem that reports events goes through it.</summary>
/// <remarks>
/// Events and revenue reach the adapters only once the service is ready; calls before that are dropped, not queued.
/// Revenue amounts are integers in hundredths of the currency unit.
/// </remarks>
public interface IAnalyticsService : IService
{
    /// <summary>The channel between adapters, raised by <see cref="PublishEvent"/> once the service is ready.</summary>
    event Action<AnalyticsImplementationEvent>? ImplementationEventDelegate;

    /// <summary>Handed on to every adapter listed at the time of the call.</summary>
    event Action? OnSessionEnding;

    /// <summary>Handed on to every adapter listed at the time of the call.</summary>
    event Action? OnSessionEnded;

    /// <summary>Handed on to every adapter listed at the time of the call.</summary>
    event Action? OnSessionCreated;

    /// <summary>The configured environment.</summary>
    Environment Environment { get; }

    bool IsReady();

    /// <summary>The record that adapter would send for the revenue, built and not sent; none for an empty or unknown id.</summary>
    object? CreateServerRevenueEvent(string? implementationId, int amount, Dictionary<string, string>? parameters);

    void TrackRevenue(int amount, Dictionary<string, string>? parameters);

    /// <summary>Records one named event with its payload (none is accepted); no result.</summary>
    void TrackEvent(string name, Dictionary<string, string>? payload);

    /// <summary>Keeps a provider's conversion or app-open payload, then hands the message to the channel's subscribers.</summary>
    void PublishEvent(AnalyticsImplementationEvent ev);

    /// <summary>Every adapter deletes what it keeps on the device, ready or not.</summary>
    void DestroyAnalyticsData();

    Dictionary<string, object?>? GetTrackingProviderConversionPayload(string? implementationId);

    Dictionary<string, object?>? GetTrackingProviderAppOpenAttributionPayload(string? implementationId);

    /// <summary>The first listed adapter with that id, or none.</summary>
    IAnalyticsAdapter? GetImplementationById(string? implementationId);

    /// <summary>Hands a payload addition (key and a text provider) to every adapter; one with the same key is replaced.</summary>
    void AddConfigFromContext(string key, Func<string?> function)
    {
    }

    /// <summary>Removes that payload addition from every adapter.</summary>
    void RemoveConfigFromContext(string key)
    {
    }
}
