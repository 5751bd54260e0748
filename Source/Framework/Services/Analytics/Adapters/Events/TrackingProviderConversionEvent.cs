namespace Velmora.Framework.Services.Analytics.Adapters.Events;

/// <summary>The conversion data an attribution provider reported for this install; the service keeps the last one per provider.</summary>
public class TrackingProviderConversionEvent : AnalyticsImplementationEvent
{
    public TrackingProviderConversionEvent(string implementationId, Dictionary<string, object?>? payload)
        : base(implementationId, EventTypes.TrackingProviderConversion, null)
    {
        Payload = payload;
    }

    public Dictionary<string, object?>? Payload { get; }
}
