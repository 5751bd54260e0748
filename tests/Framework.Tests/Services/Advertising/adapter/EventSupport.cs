using System.Reflection;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Analytics.Adapters;
using Velmora.Framework.Services.Analytics.Adapters.Events;

namespace Tumbra.Framework.Tests.Services.Advertising.Adapter;

/// <summary>The analytics service: each tracked "ad_request" goes onto the timeline as "analytics: type unit".</summary>
public sealed class AnalyticsDouble : AbstractService, IAnalyticsService
{
    private readonly AdTimeline timeline;

    public AnalyticsDouble(AdTimeline timeline) => this.timeline = timeline;

    public List<(string Name, Dictionary<string, string>? Payload)> Events { get; } = new();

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
        Events.Add((name, payload));
        timeline.Mark("analytics: " + name + " " + payload?["type"] + " " + payload?["ad_unit_id"]);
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

/// <summary>Listens to every event of the adapter; each raise goes onto the timeline as "raise: Event …what it carries".</summary>
public sealed class ServiceEventRecorder
{
    private readonly AdTimeline timeline;

    private ServiceEventRecorder(AdTimeline timeline) => this.timeline = timeline;

    public List<(string Event, object? Sender, EventArgs Args)> Raised { get; } = new();

    public static ServiceEventRecorder On(object adapter, AdTimeline timeline)
    {
        var recorder = new ServiceEventRecorder(timeline);
        foreach (var info in adapter.GetType().GetEvents(BindingFlags.Instance | BindingFlags.Public))
        {
            var handler = Delegate.CreateDelegate(info.EventHandlerType!, new Named(recorder, info.Name), Named.Method);
            info.AddEventHandler(adapter, handler);
        }

        return recorder;
    }

    /// <summary>What an argument object carries, in a fixed order, for a timeline entry.</summary>
    public static string Describe(EventArgs args) => args switch
    {
        RewardedAdCreditSuccessEventArgs c => $"slot={c.SlotName} surface={c.SurfaceName} reward={c.RewardType}/{c.RewardValue}/{c.RewardValidity}/{c.RewardValiditySignature}",
        RewardedAdCreditFailureEventArgs c => $"slot={c.SlotName} surface={c.SurfaceName} error={c.ErrorCode}/{c.ErrorMessage}",
        RewardedAdEventArgs r => $"surface={r.SurfaceName} credit={r.DidReceiveCredit} impression={r.ImpressionId}",
        RewardedAdFailedToDisplayEventArgs r => $"surface={r.SurfaceName} credit={r.DidReceiveCredit} impression={r.ImpressionId}",
        RewardedAdFailedMemoryThresholdEventArgs r => $"surface={r.SurfaceName} stage={r.Stage} credit={r.DidReceiveCredit} impression={r.ImpressionId}",
        InterstitialAdEventArgs i => $"surface={i.SurfaceName}",
        InterstitialAdFailedToDisplayEventArgs i => $"surface={i.SurfaceName}",
        InterstitialAdFailedToLoadEventArgs i => $"surface={i.SurfaceName}",
        InterstitialAdFailedMemoryThresholdEventArgs i => $"surface={i.SurfaceName} stage={i.Stage}",
        RewardedAdFailedToLoadEventArgs r => $"surface={r.SurfaceName}",
        BannerAdFailedMemoryThresholdEventArgs b => $"stage={b.Stage}",
        AdEventArgsBase a => $"type={a.AdType}",
        _ => args.GetType().Name,
    };

    private sealed class Named
    {
        public static readonly MethodInfo Method = typeof(Named).GetMethod(nameof(Handle))!;

        private readonly ServiceEventRecorder recorder;
        private readonly string name;

        public Named(ServiceEventRecorder recorder, string name)
        {
            this.recorder = recorder;
            this.name = name;
        }

        public void Handle(object? sender, EventArgs args)
        {
            recorder.Raised.Add((name, sender, args));
            recorder.timeline.Mark("raise: " + name + " " + Describe(args));
        }
    }
}
