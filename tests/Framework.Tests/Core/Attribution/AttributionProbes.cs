using Tumbra.Framework.Tests.Services.Common;
using Velmora.Framework.Core.Attribution;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Framework.Services.User;
using Tumbra.TestSupport.Doubles;

namespace Tumbra.Framework.Tests.Core.Attribution;

// The doubles and the loader of the attribution tests.

/// <summary>Persistency over the engine's preferences that journals the keys written and fails the writes of one key.</summary>
internal sealed class ProbePersistency : PersistencyService
{
    public ProbePersistency()
        : base([new PlayerPrefsAdapter(false, string.Empty)])
    {
    }

    public List<string> Written { get; } = new();

    public string? FailWritesOf { get; set; }

    public override void SetString(object key, string? valueToSet, bool flush)
    {
        if (Equals(key, FailWritesOf))
        {
            throw new IOException("disk full");
        }

        Written.Add((string)key);
        base.SetString(key, valueToSet, flush);
    }
}

/// <summary>One run of the services attribution finds before it, then the attribution service, over the engine's preferences.</summary>
internal sealed class AttributionRun
{
    private AttributionRun(ProbePersistency persistency, AnalyticsServiceDouble analytics, PALXAttributionService service)
    {
        Persistency = persistency;
        Analytics = analytics;
        Service = service;
    }

    public ProbePersistency Persistency { get; }

    public AnalyticsServiceDouble Analytics { get; }

    public PALXAttributionService Service { get; }

    public string? Record => Persistency.GetString(PALXAttributionServiceConsts.PersistencyKeyAppAttributionData, null);

    /// <summary>A run: no service from an earlier one, the preferences as they were; <paramref name="prepare"/> sees the persistency before attribution starts.</summary>
    public static AttributionRun Boot(Platform platform = Platform.Android, Action<ProbePersistency>? prepare = null)
    {
        ServiceLocator.ResetForTests();
        var persistency = new ProbePersistency();
        var analytics = new AnalyticsServiceDouble();
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), persistency),
            new KeyValuePair<Type, IService>(typeof(IUserService), new UserService()),
            new KeyValuePair<Type, IService>(typeof(IAnalyticsService), analytics),
        ]);
        prepare?.Invoke(persistency);
        var service = new PALXAttributionService { Platform = platform };
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IPALXAttributionService), service)]);
        return new AttributionRun(persistency, analytics, service);
    }
}

/// <summary>A clock at a given epoch second.</summary>
internal static class TestClock
{
    public static DebuggableDateTimeProvider Install(long epochSeconds)
    {
        var clock = new DebuggableDateTimeProvider();
        DateTimeUtils.Provider = clock;
        Set(clock, epochSeconds);
        return clock;
    }

    public static void Set(DebuggableDateTimeProvider clock, long epochSeconds) => clock.UtcNow = DateTimeUtils.FromEpochSeconds(epochSeconds);
}
