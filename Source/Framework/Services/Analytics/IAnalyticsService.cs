using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.Analytics;

/// <summary>Records the application's analytics events; every subsystem that reports events goes through it.</summary>
public interface IAnalyticsService : IService
{
    /// <summary>Records one named event with its payload (none is accepted); no result.</summary>
    void TrackEvent(string name, Dictionary<string, string>? payload);
}
