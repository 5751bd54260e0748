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
using Tumbra.TestSupport.Doubles;

namespace Tumbra.Framework.Tests.Services.Common;

/// <summary>What the suite's services find loaded before them: persistency over the engine's preferences, the user id and an analytics recorder.</summary>
internal sealed class SuiteTier
{
    public const string TessarAppId = "tessar-test-app";

    private SuiteTier(PersistencyService persistency, UserService user, AnalyticsServiceDouble analytics)
    {
        Persistency = persistency;
        User = user;
        Analytics = analytics;
    }

    public PersistencyService Persistency { get; }

    public UserService User { get; }

    public AnalyticsServiceDouble Analytics { get; }

    /// <summary>Writes the context start-up writes (the application id; the ad engine's id unless told not to) and loads the three services.</summary>
    public static SuiteTier Load(bool withTessarAppId = true)
    {
        var context = ContextBuilder.Create().BeginContext(CoreConsts.Context.Name).PutData(CoreConsts.Context.KeyAppId, StudioBackendTest.AppId, true).EndContext();
        if (withTessarAppId)
        {
            context.BeginContext(AdsContext.Name).PutData(AdsContext.KeyTessarAppId, TessarAppId, true).EndContext();
        }

        var tier = new SuiteTier(new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)]), new UserService(), new AnalyticsServiceDouble());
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

