using Tumbra.Engine;
using Tumbra.Framework.Tests.Services.Advertising.Adapter;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Advertising.AdSlot;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Kxt.KxId;
using Xunit;
using ContextStore = Velmora.Framework.Core.Context.Context;

namespace Tumbra.Framework.Tests.Services.Advertising.Service;

/// <summary>The real service booted by the locator over the engine adapter and the desktop ad SDK stand-in.</summary>
public abstract class ServiceTest : AdapterTest
{
    protected const string Banner = "MOB_TUMBRA_BAN";
    protected const string BannerB = "MOB_TUMBRA_BAN_B";
    protected const string Content = "MOB_TUMBRA_CC";

    private readonly List<AdvertisingService> _services = new();

    public override void Dispose()
    {
        // The locator forgets its services between tests without destroying them; each service's adapter is let go
        // of here, or it reports itself as leaking when collected, which may be during a later test.
        foreach (var service in _services)
        {
            service.AdapterForTests.Dispose();
        }

        base.Dispose();
    }

    /// <summary>A service made by the test itself, its adapter disposed with the test.</summary>
    protected AdvertisingService Tracked(AdvertisingService service)
    {
        _services.Add(service);
        return service;
    }

    /// <summary>The game's slots: one each for banner, interstitial and rewarded.</summary>
    protected static void DeclareGameSlots(params (AdType Type, string Slot)[] extra)
    {
        var map = new Dictionary<AdType, AdSlotDefinition[]>
        {
            [AdType.BannerAd] = new AdSlotDefinition[] { Banner },
            [AdType.InterstitialAd] = new AdSlotDefinition[] { "MOB_TUMBRA_INT" },
            [AdType.RewardedAd] = new AdSlotDefinition[] { "MOB_TUMBRA_REW" },
        };
        AdsContext.Builder.Create(ContextStore.GetInstance()).AppendAdSlot(map);
        foreach (var (type, slot) in extra)
        {
            AdsContext.Builder.Create(ContextStore.GetInstance()).AppendAdSlot(slot, type);
        }
    }

    /// <summary>Boots the service with its two dependencies in one batch; null when the locator refused it.</summary>
    protected AdvertisingService Boot(AdvertisingService? service = null, bool adhoc = false)
    {
        service = Tracked(service ?? new AdvertisingService());
        service.SetAdhocForTests(adhoc);
        ServiceLocator.Instance.LoadServices(new[]
        {
            KeyValuePair.Create(typeof(IKxIdService), (IService)KxId),
            KeyValuePair.Create(typeof(IComplianceService), (IService)Compliance),
            KeyValuePair.Create(typeof(IAdvertisingService), (IService)service),
        });
        return service;
    }

    /// <summary>The game's slots, booted, and the engine's start report delivered.</summary>
    protected AdvertisingService Initialised(params (AdType Type, string Slot)[] extra)
    {
        DeclareGameSlots(extra);
        var service = Boot();
        Assert.True(Host.Host.StepUntil(() => service.IsInitialized, maxFrames: 30));
        Timeline.Clear();
        return service;
    }

    protected IEnumerable<string> Lines(LogChannel channel) => Log.Messages(channel);

    protected bool Logged(LogChannel channel, string text) => Log.Contains(channel, text);

    protected int Count(string text) => Log.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));
}
