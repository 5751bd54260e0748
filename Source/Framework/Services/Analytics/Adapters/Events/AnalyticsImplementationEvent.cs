namespace Velmora.Framework.Services.Analytics.Adapters.Events;

/// <summary>A message on the analytics service's channel between adapters: which adapter it is about and what kind it is.</summary>
public class AnalyticsImplementationEvent
{
    public AnalyticsImplementationEvent(string type, object? data)
        : this(null, type, data)
    {
    }

    public AnalyticsImplementationEvent(string? implementationId, string type, object? data)
    {
        ImplementationId = implementationId;
        Type = type;
        Data = data;
    }

    /// <summary>The id of the adapter the message is about.</summary>
    public string? ImplementationId { get; }

    /// <summary>One of <see cref="EventTypes"/>.</summary>
    public string Type { get; }

    public object? Data { get; }
}
