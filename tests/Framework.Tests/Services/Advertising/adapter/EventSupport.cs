/*
 * Records what an adapter raises so that tests can check events together with the other entries on
 * a shared timeline. On uses reflection to attach one handler per public instance event, and each
 * handler knows the name of its event. A raise is stored in Raised with its sender and arguments,
 * then marked on the timeline in the text that Describe builds. The first matching arm of Describe
 * wins, so the base type comes after the specific ones and the type name is the last resort.
 */
using System.Reflection;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Analytics.Adapters;
using Velmora.Framework.Services.Analytics.Adapters.Events;

namespace Tumbra.Framework.Tests.Services.Advertising.Adapter;

/// <summary>Listens to every event of the adapter; each raise goes onto the timeline as "raise: Event …what it carries".</summary>
public sealed class ServiceEventRecorder
{
    private readonly AdTimeline timeline;

    private ServiceEventRecorder(AdTimeline timeline) => this.timeline = timeline;

    /// <summary>
    /// Grows in the order of the raises and is not emptied here, so a test that needs a clean start
    /// attaches a new recorder late.
    /// </summary>
    public List<(string Event, object? Sender, EventArgs Args)> Raised { get; } = new();

    public static ServiceEventRecorder On(object adapter, AdTimeline timeline)
    {
        var recorder = new ServiceEventRecorder(timeline);
        foreach (var info in adapter.GetType().GetEvents(BindingFlags.Instance | BindingFlags.Public))
        {
            // One Handle method fits events of different handler types because delegate binding
            // accepts a parameter declared as a base type: a handler taking an EventArgs subclass
            // can bind to a method taking EventArgs.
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
        /// <summary>
        /// Handle must stay public, since GetMethod with only a name finds public methods;
        /// otherwise the lookup gives null and CreateDelegate throws.
        /// </summary>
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
