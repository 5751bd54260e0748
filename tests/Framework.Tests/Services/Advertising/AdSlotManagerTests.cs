using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Advertising.AdSlot;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Advertising;

public sealed class AdSlotManagerTests : FrameworkStateTest
{
    private readonly LogCapture _log = new();

    public AdSlotManagerTests()
    {
        LogEverything();
    }

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Test_mode_switches_every_call_to_the_test_repository_and_back()
    {
        var manager = new AdSlotManager(
            new Dictionary<AdType, AdSlotDefinition[]> { [AdType.RewardedAd] = new AdSlotDefinition[] { "MOB_TUMBRA_RWD" } },
            new Dictionary<AdType, AdSlotDefinition[]> { [AdType.RewardedAd] = new AdSlotDefinition[] { "MOB_QDW_RWD_GAM_ADX", "MOB_QDW_RWD_GAM_FYBER" } });

        Assert.Equal("MOB_TUMBRA_RWD", manager.Get(AdType.RewardedAd, AdSlotPickBehavior.Ordered));
        manager.SetTestMode(true);
        Assert.Null(manager.GetCurrent(AdType.RewardedAd));
        Assert.Equal(2, manager.GetCount(AdType.RewardedAd));
        Assert.Equal("MOB_QDW_RWD_GAM_ADX", manager.Get(AdType.RewardedAd, AdSlotPickBehavior.Ordered));
        Assert.False(manager.Exists("MOB_TUMBRA_RWD"));
        manager.SetTestMode(false);

        Assert.Equal("MOB_TUMBRA_RWD", manager.GetCurrent(AdType.RewardedAd));
        Assert.Equal("MOB_QDW_RWD_GAM_ADX", manager.TestRepository.GetCurrent(AdType.RewardedAd));
        Assert.Equal(
            new[] { "Test Mode is now ENABLED for AdvertisingService.", "Test Mode is now DISABLED for AdvertisingService." },
            _log.Messages(LogChannel.Log).Select(m => m[(m.IndexOf("] Test", StringComparison.Ordinal) + 2)..]));
        Assert.All(_log.Messages(LogChannel.Log), m => Assert.Contains("[Velmora.Framework.Services.Advertising.AdSlot.AdSlotManager]", m, StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_maps_give_empty_repositories_where_every_pick_fails()
    {
        var manager = new AdSlotManager(adSlots: null, testAdSlots: null);
        manager.SetTestMode(true);

        Assert.False(manager.Next(AdType.RewardedAd, AdSlotPickBehavior.Ordered, null));
        Assert.False(manager.Repository.ContainsAny(AdType.RewardedAd));
        Assert.False(manager.TestRepository.Exists("MOB_TUMBRA_RWD"));
        Assert.Null(manager.GetAdType("MOB_TUMBRA_RWD"));
    }
}
