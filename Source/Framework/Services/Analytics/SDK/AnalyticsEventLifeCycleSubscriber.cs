using Velmora.Framework.Core.PlatformUtils.AppLifeCycle.SortedEventSubscribers;

namespace Velmora.Framework.Services.Analytics.SDK;

/// <summary>The analytics SDK's ordered life-cycle subscriber: first of all, so a session ends before anyone else hears of the pause.</summary>
public sealed class AnalyticsEventLifeCycleSubscriber : InternalEventSubscriber
{
    public const string SubscriberName = "AnalyticsEventLifeCycleSubscriber";

    public AnalyticsEventLifeCycleSubscriber(VqAnalytics analytics)
        : base(int.MinValue, SubscriberName)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        Analytics = analytics;
    }

    /// <summary>The SDK instance this subscriber belongs to.</summary>
    public VqAnalytics Analytics { get; }
}
