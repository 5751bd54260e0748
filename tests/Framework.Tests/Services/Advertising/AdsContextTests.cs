/*
 * Tests the typed layer that keeps the advertising configuration in the shared context store,
 * where Builder writes and Fetcher reads. Both work on one section of the store, so values outlive
 * the object that wrote them. Single values and slot names follow a first-write-wins rule, which
 * means that a test needs the section to be free of earlier values when it starts. Slots are
 * stored as one flat list and grouped by ad type only when fetched. Some tests write to the store
 * directly, to create states that the typed setters cannot.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Advertising.AdSlot;
using Xunit;
using ContextStore = Velmora.Framework.Core.Context.Context;

namespace Tumbra.Framework.Tests.Services.Advertising;

public sealed class AdsContextTests : FrameworkStateTest
{
    private readonly LogCapture _log = new();

    public AdsContextTests()
    {
        LogEverything();
    }

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Asks for the instance at each use and keeps no copy, so the helpers below work on whatever
    /// store is current at that moment.
    /// </summary>
    private static ContextStore Store => ContextStore.GetInstance();

    private static AdsContext.Builder Builder() => AdsContext.Builder.Create(Store);

    private static AdsContext.Fetcher Fetcher() => AdsContext.Fetcher.Create(Store);

    /// <summary>
    /// A row holds the key, a first write, a second write with a different value, the matching read
    /// and the first value as the expectation. The switches write true and then false: an absent
    /// switch reads false, so a true can only come from the first write having been kept.
    /// </summary>
    public static TheoryData<string, Action<AdsContext.Builder>, Action<AdsContext.Builder>, Func<AdsContext.Fetcher, object?>, object> SecondWrites => new()
    {
        { AdsConsts.Context.KeyTessarAppId, b => b.SetTessarAppId("1234567"), b => b.SetTessarAppId("7654321"), f => f.GetTessarAppId(), "1234567" },
        { AdsConsts.Context.KeyAdmobAppIdentifier, b => b.SetAdmob("ca-app-pub-1~2"), b => b.SetAdmob("ca-app-pub-3~4"), f => f.GetAdmobAppIdentifier(), "ca-app-pub-1~2" },
        { AdsConsts.Context.KeyApplovinSdkKey, b => b.SetAppLovin("key-one"), b => b.SetAppLovin("key-two"), f => f.GetAppLovinSdkKey(), "key-one" },
        { AdsConsts.Context.KeyAdSlotPickBehavior, b => b.SetAdSlotPickBehavior(AdSlotPickBehavior.Weighted), b => b.SetAdSlotPickBehavior(AdSlotPickBehavior.Ordered), f => f.GetAdSlotPickBehavior(), AdSlotPickBehavior.Weighted },
        { AdsConsts.Context.KeyConfigDefaultBannerPosition, b => b.SetConfigDefaultBannerPosition(BannerPosition.BottomCenter), b => b.SetConfigDefaultBannerPosition(BannerPosition.Centered), f => f.GetConfigDefaultBannerPosition(), BannerPosition.BottomCenter },
        { AdsConsts.Context.KeyConfigDefaultMediator, b => b.SetConfigDefaultMediator(AdsConsts.Mediator.Helium), b => b.SetConfigDefaultMediator(AdsConsts.Mediator.GAM), f => f.GetConfigDefaultMediator(), AdsConsts.Mediator.Helium },
        { AdsConsts.Context.KeyConfigContinueLoadingInterstitial, b => b.SetConfigContinueLoadingInterstitial(true), b => b.SetConfigContinueLoadingInterstitial(false), f => f.GetConfigContinueLoadingInterstitial(), true },
        { "configEagerReloadExpiredAd", b => b.SetConfigEagerReloadExpiredAd(true), b => b.SetConfigEagerReloadExpiredAd(false), f => f.GetConfigEagerReloadExpiredAd(), true },
        { "configAutomatedInAppPurchaseTrackingEnabled", b => b.SetConfigAutomatedInAppPurchaseTrackingEnabled(true), b => b.SetConfigAutomatedInAppPurchaseTrackingEnabled(false), f => f.GetConfigAutomatedInAppPurchaseTrackingEnabled(), true },
    };

    [Theory]
    [MemberData(nameof(SecondWrites))]
    public void A_second_write_keeps_the_first_value_and_names_only_the_key(
        string key, Action<AdsContext.Builder> first, Action<AdsContext.Builder> second, Func<AdsContext.Fetcher, object?> read, object expected)
    {
        // The two writes use separate builders, so the rule has to be enforced on the store and
        // not within one builder.
        first(Builder());
        second(Builder());

        Assert.Equal(expected, read(Fetcher()));
        // The filter lets other log lines pass but demands exactly one refusal, which shows that
        // the first write was accepted without one.
        var line = Assert.Single(_log.Entries, e => e.Message.Contains("Context has already data", StringComparison.Ordinal));
        Assert.Equal(LogChannel.Log, line.Channel);
        // The line ends right after the key and the fixed words, so neither the old nor the new
        // value can follow them.
        Assert.EndsWith("[Velmora.Framework.Services.Advertising.AdsContext] Context has already data for key: " + key + ". Cannot be overwritten.", line.Message);
    }

    [Fact]
    public void The_ids_and_keys_written_never_reach_the_log()
    {
        // The first three calls store their values and the next three are refused, which accounts
        // for the three log lines expected below.
        Builder().SetTessarAppId("1234567").SetAdmob("ca-app-pub-9~8").SetAppLovin("secret-sdk-key")
            .SetTessarAppId("1111111").SetAdmob("ca-app-pub-0~0").SetAppLovin("other-sdk-key");

        Assert.Equal(3, _log.Entries.Count);
        // Fragments cover several values at once: "ca-app-pub" matches both AdMob ids and
        // "sdk-key" both AppLovin keys. A new test value needs a matching fragment here, or it
        // goes unchecked.
        foreach (var value in new[] { "1234567", "1111111", "ca-app-pub", "sdk-key" })
        {
            Assert.False(_log.Contains(value), value);
        }
    }

    [Fact]
    public void A_slot_name_is_stored_once_across_ad_types_and_compared_exactly()
    {
        // The second call repeats the name under another type and the third repeats it with a
        // group; both are dropped. The fourth differs in case and counts as a new name.
        Builder()
            .AppendAdSlot("MOB_TUMBRA_RWD", AdType.RewardedAd)
            .AppendAdSlot("MOB_TUMBRA_RWD", AdType.BannerAd)
            .AppendAdSlot(("MOB_TUMBRA_RWD", "GAM"), AdType.RewardedAd)
            .AppendAdSlot("mob_tumbra_rwd", AdType.BannerAd);

        var slots = Fetcher().GetAdSlots();

        Assert.Equal(new[] { AdType.RewardedAd, AdType.BannerAd }, slots.Keys);
        // The stored definition is the first one, without a group and with the weight 1.0 that a
        // slot gets when none is given.
        Assert.Equal(new AdSlotDefinition("MOB_TUMBRA_RWD", null, 1.0f), Assert.Single(slots[AdType.RewardedAd]));
        Assert.Equal("mob_tumbra_rwd", Assert.Single(slots[AdType.BannerAd]).AdSlot);
        // A repeated slot name is dropped silently, whereas a second write of a single value is
        // logged.
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_map_appends_in_map_then_array_order_and_an_empty_array_appends_nothing()
    {
        // B2 is given as a name with a number, which converts to a slot with that weight, while a
        // name with a string gives it a group.
        Builder().AppendAdSlot(new Dictionary<AdType, AdSlotDefinition[]>
        {
            [AdType.RewardedAd] = new AdSlotDefinition[] { "MOB_TUMBRA_RWD" },
            [AdType.PrestitialAd] = Array.Empty<AdSlotDefinition>(),
            [AdType.BannerAd] = new AdSlotDefinition[] { "B1", ("B2", 3.0f) },
        });

        // Reads the raw value past the Fetcher, because the order of the flat list is visible only
        // here. The cast also fixes the stored type.
        var stored = (List<AdsContext.AdSlotStore>)Store.GetData(AdsConsts.Context.Name, AdsConsts.Context.KeyAdSlots)!;
        Assert.Equal(
            new[] { ("MOB_TUMBRA_RWD", AdType.RewardedAd), ("B1", AdType.BannerAd), ("B2", AdType.BannerAd) },
            stored.Select(s => (s.AdSlotDefinition.AdSlot, s.AdType)));
        Assert.Equal(3.0f, stored[2].AdSlotDefinition.Weight);
        // A type with an empty array leaves no trace in the list, so it has no entry in the
        // result, not an entry with an empty array.
        Assert.False(Fetcher().GetAdSlots().ContainsKey(AdType.PrestitialAd));
    }

    [Theory]
    [InlineData(AdsConsts.Context.KeyAdSlots)]
    [InlineData(AdsConsts.Context.KeyTestAdSlots)]
    public void A_slot_appended_over_a_value_of_another_type_is_reported_and_the_value_stays(string key)
    {
        // Section and value are written by hand, since the builder itself would store a list of
        // the right type.
        Store.CreateContext(AdsConsts.Context.Name, false);
        var foreign = new List<string> { "written by someone else" };
        Store.PutData(AdsConsts.Context.Name, key, foreign, false);

        var builder = Builder();
        // The key of the row decides which append is called, so that the call meets the foreign
        // value and not the other, still empty key.
        if (key == AdsConsts.Context.KeyAdSlots)
        {
            builder.AppendAdSlot("MOB_TUMBRA_BAN", AdType.BannerAd);
        }
        else
        {
            builder.AppendTestAdSlot("MOB_TUMBRA_BAN", AdType.BannerAd);
        }

        // The same instance must remain: appending neither replaces the foreign list nor converts
        // it.
        Assert.Same(foreign, Store.GetData(AdsConsts.Context.Name, key));
        var error = Assert.Single(_log.Entries);
        Assert.Equal(LogChannel.Error, error.Channel);
        // The error names both the key and the slot, so the log tells which slot was lost and
        // where.
        Assert.Contains("'" + key + "'", error.Message, StringComparison.Ordinal);
        Assert.Contains("'MOB_TUMBRA_BAN'", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Absent_keys_read_as_their_defaults(bool sectionExists)
    {
        if (sectionExists)
        {
            // Brings the section into being without a usable value, as the null Vungle id read
            // below confirms. The other row leaves the section out altogether, and both must read
            // alike.
            Builder().SetVungle(null);
        }

        var fetcher = Fetcher();

        Assert.Null(fetcher.GetTessarAppId());
        Assert.Null(fetcher.GetAdmobAppIdentifier());
        Assert.Null(fetcher.GetAppLovinSdkKey());
        Assert.Null(fetcher.GetVungleAppId());
        Assert.Null(fetcher.GetTestAdSlots());
        Assert.Null(fetcher.GetAdSlotPickBehavior());
        Assert.Null(fetcher.GetConfigDefaultMediator());
        // Not all defaults are null: the banner position falls back to TopCenter and the switches
        // to false, so a caller cannot tell these from values that were set.
        Assert.Equal(BannerPosition.TopCenter, fetcher.GetConfigDefaultBannerPosition());
        Assert.False(fetcher.GetConfigEagerReloadExpiredAd());
        Assert.False(fetcher.GetConfigContinueLoadingInterstitial());
        Assert.False(fetcher.GetConfigAutomatedInAppPurchaseTrackingEnabled());
        // The normal slots are the exception among these reads: their absence throws, while absent
        // test slots give null. Assert.Throws accepts only the exact type, so even a class derived
        // from Exception would fail here.
        var missing = Assert.Throws<Exception>(() => fetcher.GetAdSlots());
        Assert.Equal("adSlots is required for AdsContext", missing.Message);
    }

    /// <summary>
    /// Values close to the right type are chosen on purpose. A plain int is not accepted for an
    /// enum, the text "true" is not parsed as a bool, and a list of bare definitions does not pass
    /// for the stored list, whose entries also carry the ad type.
    /// </summary>
    public static TheoryData<string, object, Action<AdsContext.Fetcher>> WrongTypes => new()
    {
        { AdsConsts.Context.KeyTessarAppId, 1234567, f => f.GetTessarAppId() },
        { AdsConsts.Context.KeyAdSlots, "MOB_TUMBRA_RWD", f => f.GetAdSlots() },
        { AdsConsts.Context.KeyTestAdSlots, new List<AdSlotDefinition> { "MOB_QDW_CC_DEMO" }, f => f.GetTestAdSlots() },
        { AdsConsts.Context.KeyAdSlotPickBehavior, 1, f => f.GetAdSlotPickBehavior() },
        { AdsConsts.Context.KeyConfigDefaultBannerPosition, 2, f => f.GetConfigDefaultBannerPosition() },
        { AdsConsts.Context.KeyConfigDefaultMediator, "GAM", f => f.GetConfigDefaultMediator() },
        { AdsConsts.Context.KeyConfigEagerReloadExpiredAd, "true", f => f.GetConfigEagerReloadExpiredAd() },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void A_value_of_another_type_raises_an_invalid_cast(string key, object value, Action<AdsContext.Fetcher> read)
    {
        Store.CreateContext(AdsConsts.Context.Name, false);
        // The value goes in through the store because the typed setters could not write it. A
        // wrong type has to surface as an exception when read and must not fall back to the
        // default for an absent key.
        Store.PutData(AdsConsts.Context.Name, key, value, false);

        Assert.Throws<InvalidCastException>(() => read(Fetcher()));
    }

    [Fact]
    public void Slots_come_back_grouped_by_type_in_order_of_first_appearance()
    {
        // The types are interleaved on purpose. B2 comes after R1 but joins B1, and BannerAd leads
        // the result because its first slot was appended first.
        Builder()
            .AppendAdSlot("B1", AdType.BannerAd)
            .AppendAdSlot("R1", AdType.RewardedAd)
            .AppendAdSlot(("B2", "GAM"), AdType.BannerAd)
            .AppendAdSlot("I1", AdType.InterstitialAd)
            .AppendAdSlot("R2", AdType.RewardedAd);

        var slots = Fetcher().GetAdSlots();

        Assert.Equal(new[] { AdType.BannerAd, AdType.RewardedAd, AdType.InterstitialAd }, slots.Keys);
        Assert.Equal(new[] { "B1", "B2" }, slots[AdType.BannerAd].Select(s => s.AdSlot));
        Assert.Equal("GAM", slots[AdType.BannerAd][1].Group);
        Assert.Equal(new[] { "R1", "R2" }, slots[AdType.RewardedAd].Select(s => s.AdSlot));
    }

    [Fact]
    public void The_test_configuration_writes_its_66_slots_in_order_into_the_test_key_only()
    {
        AdTestContextInitializer.Initialize(Store);

        // With only the test key written, asking for the normal slots would still throw, so the
        // test configuration cannot stand in for the normal one.
        Assert.False(Store.ContainsData(AdsConsts.Context.Name, AdsConsts.Context.KeyAdSlots));
        var slots = Fetcher().GetTestAdSlots()!;
        // The counts add up to 66: 17 + 22 + 20 + 4 + 3. The order of the pairs is checked too,
        // and it follows the order in which the types were first appended.
        Assert.Equal(
            new[] { (AdType.BannerAd, 17), (AdType.InterstitialAd, 22), (AdType.RewardedAd, 20), (AdType.PrestitialAd, 4), (AdType.CustomContent, 3) },
            slots.Select(p => (p.Key, p.Value.Length)));

        var all = slots.Values.SelectMany(s => s).ToList();
        // Appending drops a repeated name without a message, so a duplicate in the configuration
        // would only be noticed through these counts.
        Assert.Equal(66, all.Select(s => s.AdSlot).Distinct().Count());
        Assert.All(all, s => Assert.Equal(1.0f, s.Weight));
        Assert.All(slots[AdType.PrestitialAd].Concat(slots[AdType.CustomContent]), s => Assert.Equal("Kelvane", s.Group));
        foreach (var (adType, code) in new[] { (AdType.BannerAd, "BAN"), (AdType.InterstitialAd, "I12"), (AdType.RewardedAd, "RWD") })
        {
            // Each mediated list is its GAM rows, then its Helium rows, each group named in the slot name.
            var groups = slots[adType].Select(s => s.Group).ToList();
            // False sorts before true and OrderBy is stable, so the sorted list equals the
            // original only if no other group comes after a Helium row.
            Assert.Equal(groups.OrderBy(g => g == "Helium").ToList(), groups);
            // The group must appear in the name as well, for example "MOB_QDW_BAN_GAM_" at the
            // start of a banner slot in GAM.
            Assert.All(slots[adType], s => Assert.StartsWith("MOB_QDW_" + code + "_" + s.Group + "_", s.AdSlot));
            Assert.Equal("MOB_QDW_" + code + "_GAM_MediationTest", slots[adType][0].AdSlot);
            // IndexOf finds the first Helium row, so both halves of a list must open with their
            // MediationTest slot.
            Assert.Equal("MOB_QDW_" + code + "_Helium_MediationTest", slots[adType][groups.IndexOf("Helium")].AdSlot);
        }

        Assert.Equal(new[] { "MOB_QDW_PRE_IMAGE", "MOB_QDW_PRE_DIRECT_IMAGE", "MOB_QDW_PRE_RICH_URL", "MOB_QDW_PRE_SOCIAL" }, slots[AdType.PrestitialAd].Select(s => s.AdSlot));
        Assert.Equal(new[] { "MOB_QDW_CC_DEMO", "MOB_QDW_CC_MAX_LINEITEM_TEST", "MOB_QDW_CC_Orvil_VAR_TEST" }, slots[AdType.CustomContent].Select(s => s.AdSlot));
        // Single positions are sampled in the long lists. Inserting or removing a row before index
        // 8 shifts these names, so such a change means updating the indexes along with the counts
        // above.
        Assert.Equal("MOB_QDW_BAN_GAM_A9", slots[AdType.BannerAd][8].AdSlot);
        Assert.Equal("MOB_QDW_I12_Helium_APS", slots[AdType.InterstitialAd][^1].AdSlot);
        Assert.Equal("MOB_QDW_RWD_GAM_CHARTBOOST", slots[AdType.RewardedAd][8].AdSlot);
    }

    [Fact]
    public void The_suite_reads_the_engine_app_id_through_the_same_section()
    {
        Builder().SetTessarAppId("1234567");

        // Create and the public constructor must lead to the same section, so a value written
        // through one is found through the other.
        Assert.Equal("1234567", new AdsContext.Fetcher(Store).GetTessarAppId());
        // The section name and the key are available both on AdsConsts.Context and on AdsContext.
        // If the two drifted apart, code using one set would miss values written with the other.
        Assert.Equal(AdsConsts.Context.Name, AdsContext.Name);
        Assert.Equal("1234567", Store.GetData(AdsContext.Name, AdsContext.KeyTessarAppId));
    }
}
