using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Analytics.Adapters.Events;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Framework.Services.User;
using Context = Velmora.Framework.Core.Context.Context;
using Tumbra.TestSupport.Doubles;

namespace Tumbra.Framework.Tests.Services.Analytics.Adapters;

/// <summary>
/// A running engine with the tier-1 services, the two compliance doubles and the analytics service; what the
/// service publishes to its adapters is kept in <see cref="Published"/>.
/// </summary>
/// <remarks>
/// Persistency writes into the engine's preference store, so a bed made later on the same data folder (after
/// <see cref="Quit"/>) reads what this one saved, as the next run of the game would.
/// </remarks>
internal sealed class AttributionTestBed : IDisposable
{
    public const string DeveloperKey = "TestKey0123456789abcdef";

    /// <param name="dataFolder">The data folder; a fresh one when null.</param>
    /// <param name="collectorUrl">Where the studio SDK uploads; without one its records stay queued.</param>
    public AttributionTestBed(string? dataFolder = null, string? collectorUrl = null)
    {
        Host = new TestHost(dataFolder);
        Velmora.Framework.Services.Analytics.SDK.AnalyticsSettings.Configure(SDK.AnalyticsTestSettings.Create(collectorUrl, collectorUrl));
    }

    public TestHost Host { get; }

    public LogCapture Log { get; } = new();

    public AnalyticsService? Service { get; private set; }

    public UserService Users { get; } = new();

    public List<AnalyticsImplementationEvent> Published { get; } = new();

    /// <summary>The event requests among the publications, in order.</summary>
    public IEnumerable<TrackEventRequest> Requests => Published.OfType<TrackEventRequest>();

    /// <summary>Writes the "AnalyticsService" section: the game's keys, then the given ones (a null value removes a key).</summary>
    public static void WriteSection(params (string Key, object? Value)[] values)
    {
        var context = Context.GetInstance();
        context.CreateContext("AnalyticsService", true);
        context.PutData("AnalyticsService", "ApplicationId", "app-1", true);
        context.PutData("AnalyticsService", "AppsFlyerDevKey", DeveloperKey, true);
        context.PutData("AnalyticsService", "AppsFlyerAppId", null, true);
        context.PutData("AnalyticsService", "AppsFlyerCustomEventTokenMap", new Dictionary<string, string>(), true);
        context.PutData("AnalyticsService", "SkipiOSNotificationRegistration", false, true);
        foreach (var (key, value) in values)
        {
            if (value == null)
            {
                context.RemoveData("AnalyticsService", key);
            }
            else
            {
                context.PutData("AnalyticsService", key, value, true);
            }
        }
    }

    /// <summary>Loads the services in one batch, as the start-up's tiers end up; compliance reports the age gate as told.</summary>
    public AnalyticsService Boot(bool ageGateVerified = true, List<Velmora.Framework.Services.Analytics.Adapters.IAnalyticsAdapter>? adapters = null)
    {
        var service = new AnalyticsService(adapters);
        var batch = new List<KeyValuePair<Type, IService>>
        {
            new(typeof(IPersistencyService), new PersistencyService([new PlayerPrefsAdapter(false, string.Empty, Host.Runtime.Preferences)])),
            new(typeof(IUserService), Users),
            new(typeof(IPALXCoreComplianceService), new CoreComplianceDouble()),
            new(typeof(IComplianceService), new ComplianceServiceDouble { AgeGateVerified = ageGateVerified }),
            new(typeof(IAnalyticsService), service),
        };
        ServiceLocator.Instance.LoadServices(batch);
        service.ImplementationEventDelegate += Published.Add;
        Service = service;
        return service;
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Steps frames until <paramref name="done"/> holds; false when it did not within <paramref name="limit"/> frames.</summary>
    public bool StepUntil(Func<bool> done, int limit = 600)
    {
        for (var i = 0; i < limit && !done(); i++)
        {
            Host.Step();
        }

        return done();
    }

    public IEnumerable<string> Lines(LogChannel channel) => Log.Messages(channel);

    /// <summary>Ends the run as the player closing the game does: quit handlers, the persistency save, the store written.</summary>
    public void Quit() => Host.Host.Quit();

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
