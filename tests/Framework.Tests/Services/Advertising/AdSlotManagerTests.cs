/*
 * Exercises a manager that owns two slot repositories, a normal one and a test one, and passes
 * calls to the one that the test mode selects. Switching the mode changes only where calls go:
 * both repositories keep their own current slot across switches. The tests give the two maps
 * different names and counts, so that an answer reveals which repository gave it. xUnit creates a
 * new instance of the class for each test, so the log capture holds the lines of a single test.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Advertising.AdSlot;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Advertising;

public sealed class AdSlotManagerTests : FrameworkStateTest
{
    /// <summary>
    /// Field initialisers run before the base constructor, so the capture already exists when the
    /// base class and the constructor body do their work.
    /// </summary>
    private readonly LogCapture _log = new();

    public AdSlotManagerTests()
    {
        LogEverything();
    }

    public override void Dispose()
    {
        // The capture is released before the base class tears down its state, the reverse of the
        // order in which the constructor bodies ran.
        _log.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Test_mode_switches_every_call_to_the_test_repository_and_back()
    {
        // The slot names convert implicitly from string to AdSlotDefinition. One normal slot
        // against two test slots makes the counts tell the repositories apart.
        var manager = new AdSlotManager(
            new Dictionary<AdType, AdSlotDefinition[]> { [AdType.RewardedAd] = new AdSlotDefinition[] { "MOB_TUMBRA_RWD" } },
            new Dictionary<AdType, AdSlotDefinition[]> { [AdType.RewardedAd] = new AdSlotDefinition[] { "MOB_QDW_RWD_GAM_ADX", "MOB_QDW_RWD_GAM_FYBER" } });

        Assert.Equal("MOB_TUMBRA_RWD", manager.Get(AdType.RewardedAd, AdSlotPickBehavior.Ordered));
        manager.SetTestMode(true);
        // Nothing has been picked from the test repository yet, so its current slot is null
        // although the normal one already has a pick.
        Assert.Null(manager.GetCurrent(AdType.RewardedAd));
        Assert.Equal(2, manager.GetCount(AdType.RewardedAd));
        Assert.Equal("MOB_QDW_RWD_GAM_ADX", manager.Get(AdType.RewardedAd, AdSlotPickBehavior.Ordered));
        Assert.False(manager.Exists("MOB_TUMBRA_RWD"));
        manager.SetTestMode(false);

        // The pick made before the switch is still there, without another call to Get.
        Assert.Equal("MOB_TUMBRA_RWD", manager.GetCurrent(AdType.RewardedAd));
        // Repository and TestRepository stay reachable directly, whatever the mode is.
        Assert.Equal("MOB_QDW_RWD_GAM_ADX", manager.TestRepository.GetCurrent(AdType.RewardedAd));
        // The log adds a prefix that ends in "] ". The search finds the bracket before "Test" and
        // skips two characters, leaving the bare text. Comparing the full list also proves that
        // the picks and queries in between wrote nothing to this channel.
        Assert.Equal(
            new[] { "Test Mode is now ENABLED for AdvertisingService.", "Test Mode is now DISABLED for AdvertisingService." },
            _log.Messages(LogChannel.Log).Select(m => m[(m.IndexOf("] Test", StringComparison.Ordinal) + 2)..]));
        Assert.All(_log.Messages(LogChannel.Log), m => Assert.Contains("[Velmora.Framework.Services.Advertising.AdSlot.AdSlotManager]", m, StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_maps_give_empty_repositories_where_every_pick_fails()
    {
        var manager = new AdSlotManager(adSlots: null, testAdSlots: null);
        // In test mode the Next call below reaches the test repository, while the two checks after
        // it address both repositories by property, so both missing maps are covered.
        manager.SetTestMode(true);

        Assert.False(manager.Next(AdType.RewardedAd, AdSlotPickBehavior.Ordered, null));
        Assert.False(manager.Repository.ContainsAny(AdType.RewardedAd));
        Assert.False(manager.TestRepository.Exists("MOB_TUMBRA_RWD"));
        Assert.Null(manager.GetAdType("MOB_TUMBRA_RWD"));
    }

    [Fact]
    public void The_managers_slot_questions_and_SetCurrent_follow_the_test_mode()
    {
        var manager = new AdSlotManager(
            new Dictionary<AdType, AdSlotDefinition[]>
            {
                [AdType.RewardedAd] = new AdSlotDefinition[] { "REAL_A", "REAL_B" },
                [AdType.BannerAd] = new AdSlotDefinition[] { "REAL_BANNER" },
            },
            new Dictionary<AdType, AdSlotDefinition[]> { [AdType.RewardedAd] = new AdSlotDefinition[] { "TEST_A" } });

        // InterstitialAd has no entry in the normal map: the answer is false, not an exception for
        // a missing key.
        Assert.Equal((true, false), (manager.ContainsAny(AdType.RewardedAd), manager.ContainsAny(AdType.InterstitialAd)));
        // With a type given, the name must be declared under that very type. REAL_B exists, but
        // not as a banner.
        Assert.Equal((true, false, false), (manager.Exists(AdType.RewardedAd, "REAL_B"), manager.Exists(AdType.BannerAd, "REAL_B"), manager.Exists(AdType.RewardedAd, "TEST_A")));

        manager.SetCurrent(AdType.RewardedAd, "REAL_B");
        Assert.Equal("REAL_B", manager.GetCurrent(AdType.RewardedAd));

        // A name of another type, or of the other repository, changes nothing.
        manager.SetCurrent(AdType.RewardedAd, "REAL_BANNER");
        manager.SetCurrent(AdType.RewardedAd, "TEST_A");
        Assert.Equal("REAL_B", manager.GetCurrent(AdType.RewardedAd));

        manager.SetTestMode(true);
        Assert.Equal((true, false, true), (manager.ContainsAny(AdType.RewardedAd), manager.ContainsAny(AdType.BannerAd), manager.Exists(AdType.RewardedAd, "TEST_A")));
        // The same call was ignored while the normal repository was active; now the name is
        // declared in the repository being asked.
        manager.SetCurrent(AdType.RewardedAd, "TEST_A");
        Assert.Equal("TEST_A", manager.GetCurrent(AdType.RewardedAd));
        manager.SetTestMode(false);
        Assert.Equal("REAL_B", manager.GetCurrent(AdType.RewardedAd));
    }
}
