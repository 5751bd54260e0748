namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>The slot name of the ad object that sent a manager event, or none for any other sender.</summary>
internal static class AdSlotOf
{
    public static string? Name(object? sender) => sender switch
    {
        InterstitialAd ad => ad.SlotName,
        RewardedAd ad => ad.SlotName,
        PrestitialAd ad => ad.SlotName,
        BannerAd ad => ad.SlotName,
        DynamicAdPlacement ad => ad.SlotName,
        CustomContentLoader loader => loader.SlotName,
        _ => null,
    };
}
