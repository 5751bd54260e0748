using Tumbra.Framework.Tests.Fakes;
using Velmora.Framework.Core;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Network.UnifiedRestApi.Adapter;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Analytics.Adapters;
using Velmora.Framework.Services.Analytics.Adapters.Events;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Framework.Services.User;

namespace Tumbra.Framework.Tests.Services.Common;

/// <summary>What the suite's services find loaded before them: persistency over the engine's preferences, the user id and an analytics recorder.</summary>
internal sealed class SuiteTier
{
    public const string TessarAppId = "tessar-test-app";

    private SuiteTier(PersistencyService persistency, UserService user, RecordingAnalyticsService analytics)
    {
        Persistency = persistency;
        User = user;
        Analytics = analytics;
    }

    public PersistencyService Persistency { get; }

    public UserService User { get; }

    public RecordingAnalyticsService Analytics { get; }

    /// <summary>Writes the context start-up writes (the application id; the ad engine's id unless told not to) and loads the three services.</summary>
    public static SuiteTier Load(bool withTessarAppId = true)
    {
        var context = ContextBuilder.Create().BeginContext(CoreConsts.Context.Name).PutData(CoreConsts.Context.KeyAppId, StudioBackendTest.AppId, true).EndContext();
        if (withTessarAppId)
        {
            context.BeginContext(AdsContext.Name).PutData(AdsContext.KeyTessarAppId, TessarAppId, true).EndContext();
        }

        var tier = new SuiteTier(new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)]), new UserService(), new RecordingAnalyticsService());
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), tier.Persistency),
            new KeyValuePair<Type, IService>(typeof(IUserService), tier.User),
            new KeyValuePair<Type, IService>(typeof(IAnalyticsService), tier.Analytics),
        ]);
        return tier;
    }

    /// <summary>A new run over the same data folder: no service, no cached answer, the context written again.</summary>
    public static SuiteTier Restart(bool withTessarAppId = true)
    {
        ServiceLocator.ResetForTests();
        URApiAdapter.ResetForTests();
        Velmora.Framework.Core.Context.Context.Destroy();
        return Load(withTessarAppId);
    }

    /// <summary>Loads one service under its interface, as a tier of start-up does.</summary>
    public static T Add<TInterface, T>(T service)
        where TInterface : IService
        where T : IService
    {
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(TInterface), service)]);
        return service;
    }
}

/// <summary>An analytics service that keeps what it was told.</summary>
internal sealed class RecordingAnalyticsService : AbstractService, IAnalyticsService
{
    public List<(string Name, Dictionary<string, string>? Payload)> Events { get; } = new();

    /// <summary>The payload additions held now, by key.</summary>
    public Dictionary<string, Func<string?>> PayloadAdditions { get; } = new(StringComparer.Ordinal);

    public void AddConfigFromContext(string key, Func<string?> function) => PayloadAdditions[key] = function;

    public void RemoveConfigFromContext(string key) => PayloadAdditions.Remove(key);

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

    public void TrackEvent(string name, Dictionary<string, string>? payload) => Events.Add((name, payload == null ? null : new Dictionary<string, string>(payload)));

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
