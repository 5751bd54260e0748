using System.Reflection;
using Velmora.Framework.Services.Analytics;

namespace Tumbra.Framework.Tests.Services.Advertising;

/// <summary>
/// An analytics service double that records every tracked event; any other member does nothing and answers its
/// type's default, so the double keeps fitting as the interface grows.
/// </summary>
public class RecordingAnalytics : DispatchProxy
{
    public List<(string Name, Dictionary<string, string>? Payload)> Events { get; } = new();

    public static (IAnalyticsService Service, RecordingAnalytics Recorder) Create()
    {
        var service = DispatchProxy.Create<IAnalyticsService, RecordingAnalytics>();
        return (service, (RecordingAnalytics)(object)service);
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod?.Name == nameof(IAnalyticsService.TrackEvent) && args is { Length: 2 })
        {
            Events.Add(((string)args[0]!, (Dictionary<string, string>?)args[1]));
            return null;
        }

        var returnType = targetMethod?.ReturnType;
        return returnType is { IsValueType: true } && returnType != typeof(void) ? Activator.CreateInstance(returnType) : null;
    }
}
