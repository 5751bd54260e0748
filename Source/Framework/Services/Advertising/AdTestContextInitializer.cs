/*
 * Builds a fixed table of slot definitions per ad type and appends it to the context store through
 * AdsContext.Builder. AdvertisingService.Awake runs it first when its ad hoc flag is set, so the
 * slots are stored before the fetcher reads them. The builder creates the section if it is
 * missing, yet Awake still raises an error when "adSlots" itself was never written.
 */
using Velmora.Framework.Services.Advertising.AdSlot;
using ContextStore = Velmora.Framework.Core.Context.Context;

namespace Velmora.Framework.Services.Advertising;

/// <summary>Writes the ad hoc build's test slots, one per mediation network and test creative, into "testAdSlots" only.</summary>
public static class AdTestContextInitializer
{
    /// <summary>
    /// Repeating the call adds nothing, since the builder skips a name that is already stored.
    /// </summary>
    public static void Initialize(ContextStore context)
    {
        ArgumentNullException.ThrowIfNull(context);
        AdsContext.Builder.Create(context).AppendTestAdSlot(TestSlots());
    }

    /// <summary>The 66 test slots, banner, interstitial, rewarded, prestitial, then custom content.</summary>
    internal static Dictionary<AdType, AdSlotDefinition[]> TestSlots() => new()
    {
        [AdType.BannerAd] = Concat(
            Grouped("BAN", AdsConsts.AdSlotGroup.GAM, "MediationTest", "ADX", "FACEBOOK", "ENGINEADS", "INMOBI", "VUNGLE", "FYBER", "CHARTBOOST", "A9"),
            Grouped("BAN", AdsConsts.AdSlotGroup.Helium, "MediationTest", "ADMOB", "FACEBOOK", "EngineAds", "Inmobi", "FYBER", "CB", "APS")),
        [AdType.InterstitialAd] = Concat(
            Grouped("I12", AdsConsts.AdSlotGroup.GAM, "MediationTest", "ADX", "FACEBOOK", "ENGINEADS", "INMOBI", "VUNGLE", "FYBER", "Applovin_AB", "IRONSOURCE", "CHARTBOOST", "A9"),
            Grouped("I12", AdsConsts.AdSlotGroup.Helium, "MediationTest", "ADMOB", "FACEBOOK", "EngineAds", "Inmobi", "VUNGLE", "FYBER", "Applovin", "IRONSOURCE", "CB", "APS")),
        [AdType.RewardedAd] = Concat(
            Grouped("RWD", AdsConsts.AdSlotGroup.GAM, "MediationTest", "ADX", "FACEBOOK", "ENGINEADS", "VUNGLE", "FYBER", "Applovin_AB", "IRONSOURCE", "CHARTBOOST"),
            Grouped("RWD", AdsConsts.AdSlotGroup.Helium, "MediationTest", "ADMOB", "FACEBOOK", "EngineAds", "Inmobi", "VUNGLE", "FYBER", "Applovin", "IRONSOURCE", "CB", "APS")),
        [AdType.PrestitialAd] = Kelvane("PRE", "IMAGE", "DIRECT_IMAGE", "RICH_URL", "SOCIAL"),
        [AdType.CustomContent] = Kelvane("CC", "DEMO", "MAX_LINEITEM_TEST", "Orvil_VAR_TEST"),
    };

    // Mediation test slots carry their group in the name as well: "MOB_QDW_" + type code + "_" + group + "_" + network.
    private static AdSlotDefinition[] Grouped(string typeCode, string group, params string[] networks) =>
        networks.Select(n => new AdSlotDefinition("MOB_QDW_" + typeCode + "_" + group + "_" + n, group, 1.0f)).ToArray();

    /// <summary>
    /// The group goes into the definition but not the name: "PRE" with "IMAGE" gives
    /// "MOB_QDW_PRE_IMAGE". The type code keeps names apart across ad types, which matters because
    /// the builder drops a repeated name even when its type differs.
    /// </summary>
    private static AdSlotDefinition[] Kelvane(string typeCode, params string[] names) =>
        names.Select(n => new AdSlotDefinition("MOB_QDW_" + typeCode + "_" + n, AdsConsts.AdSlotGroup.Kelvane, 1.0f)).ToArray();

    /// <summary>
    /// Keeps the order, so GAM slots are stored ahead of Helium ones; for banners that is 9 and
    /// then 8, 17 in all.
    /// </summary>
    private static AdSlotDefinition[] Concat(AdSlotDefinition[] first, AdSlotDefinition[] second) => first.Concat(second).ToArray();
}
