namespace Velmora.Framework.Services.Analytics.Adapters.Events;

/// <summary>The kinds of message on the analytics service's channel between adapters.</summary>
public static class EventTypes
{
    public const string TrackEvent = "TrackEvent";
    public const string TrackingProviderAttribution = "TrackingProviderAttribution";
    public const string TrackingProviderConversion = "TrackingProviderConversion";
    public const string TrackingProviderAppOpenAttribution = "TrackingProviderAppOpenAttribution";

    // No message of this program carries it; an adapter of a second attribution provider would.
    public const string AdjustSKANConversionValueUpdate = "AdjustSKANConversionValueUpdate";
}
