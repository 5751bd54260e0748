using System.Text;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Analytics.Adapters;
using Velmora.Framework.Services.Analytics.Adapters.Events;
using Environment = Velmora.Framework.Core.Infra.Environment;

/// <summary>The headless session's analytics: events kept in order for the session and written to the engine log.</summary>
/// <remarks>
/// Handed to the start-up in place of the analytics service, so that bots, benchmarks and game tests write no
/// analytics files and can read every event tracked; nothing is buffered or uploaded.
/// </remarks>
public sealed class LocalAnalyticsService : AbstractService, IAnalyticsService
{
    private readonly List<(string Name, Dictionary<string, string> Payload)> _events = new();

    /// <summary>Every event tracked so far, oldest first.</summary>
    public IReadOnlyList<(string Name, Dictionary<string, string> Payload)> Events => _events;

    /// <summary>Raised with every event right after it is recorded.</summary>
    public event Action<string, IReadOnlyDictionary<string, string>>? Tracked;

    /// <summary>Whether each event is also written to the engine log.</summary>
    public bool WriteToLog { get; set; } = true;

    // Nothing publishes, no adapter has sessions and no lookup finds anything: there are no adapters behind it.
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

    public Environment Environment => Environment.Production;

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    public void TrackEvent(string name, Dictionary<string, string>? payload)
    {
        var copy = payload == null ? new Dictionary<string, string>() : new Dictionary<string, string>(payload);
        _events.Add((name, copy));
        Tracked?.Invoke(name, copy);
        if (!WriteToLog)
        {
            return;
        }

        var line = new StringBuilder("[Analytics] ").Append(name);
        foreach (var (key, value) in copy)
        {
            line.Append(' ').Append(key).Append('=').Append(value);
        }

        EngineLog.Log(line.ToString());
    }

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

    /// <summary>The tracked events named <paramref name="name"/>, oldest first.</summary>
    public List<Dictionary<string, string>> EventsNamed(string name) =>
        _events.Where(e => e.Name == name).Select(e => e.Payload).ToList();
}
