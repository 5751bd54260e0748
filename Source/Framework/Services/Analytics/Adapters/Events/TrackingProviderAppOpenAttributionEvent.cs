namespace Velmora.Framework.Services.Analytics.Adapters.Events;

/// <summary>The app-open attribution an attribution provider reported; the service keeps the last one per provider.</summary>
public class TrackingProviderAppOpenAttributionEvent : AnalyticsImplementationEvent
{
    public TrackingProviderAppOpenAttributionEvent(string implementationId, Dictionary<string, object?>? payload)
        : base(implementationId, EventTypes.TrackingProviderAppOpenAttribution, null)
    {
        Payload = payload;
    }

    public Dictionary<string, object?>? Payload { get; }
}
