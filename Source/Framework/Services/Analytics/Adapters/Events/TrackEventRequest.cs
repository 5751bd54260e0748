namespace Velmora.Framework.Services.Analytics.Adapters.Events;

/// <summary>Asks the recording adapter to record an event, once per installation when <see cref="OnlyOnce"/> is set.</summary>
public class TrackEventRequest : AnalyticsImplementationEvent
{
    public TrackEventRequest(string implementationId, string eventName, Dictionary<string, string>? parameters, bool onlyOnce)
        : base(implementationId, EventTypes.TrackEvent, null)
    {
        EventName = eventName;
        Parameters = parameters;
        OnlyOnce = onlyOnce;
    }

    public string EventName { get; }

    public Dictionary<string, string>? Parameters { get; }

    public bool OnlyOnce { get; }
}
