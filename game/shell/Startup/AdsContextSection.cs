using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Advertising.AdSlot;
using ContextStore = Velmora.Framework.Core.Context.Context;

/// <summary>The game's "AdsContext" section: the three account values, then one ad slot per ad type the game shows.</summary>
/// <remarks>
/// Written once, before any service wakes, and only through the section's builder, so a key that already holds a
/// value keeps it. A value missing from the deployment is written as none: the advertising service names the missing
/// keys and stays idle, and the token proxy, which reads the same application id, is left out of its tier.
/// </remarks>
public static class AdsContextSection
{
    public const string RewardedSlot = "MOB_TUMBRA_RWD";
    public const string BannerSlot = "MOB_TUMBRA_BAN";
    public const string InterstitialSlot = "MOB_TUMBRA_I12";

    /// <summary>The game's slots by ad type, in the order they are appended; prestitials and custom content have none.</summary>
    public static IReadOnlyDictionary<AdType, AdSlotDefinition[]> AdSlots() => new OrderedDictionary<AdType, AdSlotDefinition[]>
    {
        [AdType.RewardedAd] = [new AdSlotDefinition(RewardedSlot)],
        [AdType.BannerAd] = [new AdSlotDefinition(BannerSlot)],
        [AdType.InterstitialAd] = [new AdSlotDefinition(InterstitialSlot)],
        [AdType.PrestitialAd] = [],
        [AdType.CustomContent] = [],
    };

    public static void Write(ContextStore context, AdsDeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(settings);
        AdsContext.Builder.Create(context)
            .SetTessarAppId(settings.TessarAppId)
            .SetAdmob(settings.AdmobAppIdentifier)
            .SetAppLovin(settings.ApplovinSdkKey)
            .AppendAdSlot(AdSlots());
    }
}
