namespace Velmora.Framework.Services.Analytics.Adapters.Events;

/// <summary>The attribution provider's own id of this install, for the recording adapter.</summary>
public class TrackingProviderAttributionEvent : AnalyticsImplementationEvent
{
    public TrackingProviderAttributionEvent(string implementationId, string advertisingId)
        : base(implementationId, EventTypes.TrackingProviderAttribution, null)
    {
        AdvertisingId = advertisingId;
    }

    public string AdvertisingId { get; }
}
